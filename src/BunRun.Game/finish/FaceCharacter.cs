using BunRun.Engine;

namespace BunRun.Game;

/// <summary>The giant face's expressions. A cue is passed on only when it differs from the last one.</summary>
public sealed class FaceCharacter : Component
{
    public const string ANIM_EAT = "eat";
    public const string ANIM_SAD = "sad";
    public const string ANIM_BROKEN_TEETH = "brokenteeth";
    public const string ANIM_HEART = "heart";
    public const string ANIM_SMILE = "smile";
    public const string ANIM_SPICY = "spicy";
    public const string ANIM_SICK = "sick";

    public Animator? anim;
    /// <summary>The last trigger set; none at first.</summary>
    public string? animName;

    public void ChangeAnim(string name)
    {
        if (name == animName) return;
        animName = name;
        anim?.SetTrigger(name);
    }
}
