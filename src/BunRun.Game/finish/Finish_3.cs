using System.Collections;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The stack finish: a giant face at the end of the track. When the run ends it opens its mouth, the
/// camera glides to a fixed viewpoint and the column's burgers fly into the mouth one after another,
/// each paying four times its price. The last burger swallowed decides the face's reaction (heart eyes,
/// a smile, fire or sickness) and whether the level is won.
/// </summary>
public sealed class Finish_3 : FinishGame
{
    public const string ANIM_OPEN_MOUTH = "openmouth";
    public const string ANIM_SPICY = "spicy";
    public const string ANIM_SICK = "sick";
    public const string ANIM_EAT = "eat";
    public const string ANIM_HEART = "heart";
    public const string ANIM_SMILE = "smile";
    public const float CAMERA_SPEED = 14f;
    /// <summary>Seconds the face chews before it reacts.</summary>
    public const float REACTION_DELAY = 2f;
    /// <summary>How far past the mouth the column is carried.</summary>
    public const float CARRY_PAST = 2f;

    /// <summary>The reaction of each <see cref="BurgerState"/>, by value.</summary>
    public static readonly string[] REACTIONS = { ANIM_HEART, ANIM_SMILE, ANIM_SPICY, ANIM_SMILE, ANIM_SICK, ANIM_SICK };
    /// <summary>The effect of each <see cref="BurgerState"/>, by value: an index of <see cref="vfxs"/>.</summary>
    public static readonly int[] EFFECTS = { 0, 1, 2, 1, 3, 3 };

    /// <summary>The entrance, under which the ground is probed.</summary>
    public Transform? gate;
    public FaceCharacter? faceCharacter;
    /// <summary>The face's body; it gets the same cues as the face.</summary>
    public Animator? faceAnim;
    /// <summary>The reaction effects: hearts, smile, fire, sickness.</summary>
    public ParticleSystem?[] vfxs = new ParticleSystem?[4];
    /// <summary>The camera's viewpoint at the finish.</summary>
    public Transform? cameraPoint;
    /// <summary>The mouth, which the column is carried to.</summary>
    public CollectBurger_3? mouth;
    /// <summary>The condition of the last burger swallowed; it carries over from one level to the next.</summary>
    public BurgerState burgerState = BurgerState.Shit;

    private Routine? m_Reaction;

    public Finish_3()
    {
        delayTime = 3.5f;
    }

    public BurgerState BurgerState => burgerState;

    /// <summary>The reaction cue and effect index of a burger's condition.</summary>
    public static (string Trigger, int Effect) Reaction(BurgerState state)
    {
        var i = (int)state;
        return i >= 0 && i < REACTIONS.Length ? (REACTIONS[i], EFFECTS[i]) : ("", 0);
    }

    /// <summary>
    /// In a rotten level only a stone burger loses; elsewhere rotten food loses too.
    /// </summary>
    public static bool Wins(GameMode mode, BurgerState state)
    {
        if (mode == GameMode.Rotten) return state != BurgerState.Shit;
        return state is BurgerState.Good or BurgerState.CutOff or BurgerState.Spicy or BurgerState.Flat;
    }

    public override bool IsWin => Wins(LevelManager.Instance.GetGameMode(), burgerState);

    public override void OnInit()
    {
        CheckPoint(gate);
        GameObject.SetActive(true);
    }

    public override void OnEnter()
    {
        faceAnim?.SetTrigger(ANIM_OPEN_MOUTH);
        MoveCamera(cameraPoint, CAMERA_SPEED);
        var end = mouth != null ? mouth.Transform.Position.Z : Transform.Position.Z;
        Carry(end + CARRY_PAST);
    }

    public override void OnExit()
    {
        if (m_Reaction is { IsRunning: true }) StopRoutine(m_Reaction);
        m_Reaction = IsActiveAndEnabled ? StartRoutine(IEReaction()) : null;
    }

    public override void OnReset()
    {
        StopAll();
        GameObject.SetActive(false);
    }

    protected override bool HandOver(Burger burger)
    {
        if (mouth == null || !mouth.IsActiveAndEnabled) return false;
        mouth.Take(burger);
        return true;
    }

    private IEnumerator IEReaction()
    {
        var (trigger, effect) = Reaction(burgerState);
        faceCharacter?.ChangeAnim(ANIM_EAT);
        faceAnim?.SetTrigger(ANIM_EAT);
        yield return Cache.GetWFS(REACTION_DELAY);
        faceCharacter?.ChangeAnim(trigger);
        faceAnim?.SetTrigger(trigger);
        if (effect >= 0 && effect < vfxs.Length) vfxs[effect]?.Play();
        m_Reaction = null;
    }
}
