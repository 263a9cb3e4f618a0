using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The emoji bubble over a burger. Showing a face replays the bubble's pop from the start: it springs
/// up, holds, and shrinks away, after which the bubble is hidden until the next face.
/// </summary>
public partial class BurgerEmoji : GameUnit, IUpdatable
{
    /// <summary>Indexes the bubble's sprites; kept in step with <see cref="UIEmoji.State"/>.</summary>
    public enum State { Cry = 0, Smile = 1, Scare = 2, Heart = 3, Surprise = 4 }

    public const float TIME_ALIVE = 2.0f;

    /// <summary>The face's renderer.</summary>
    public MeshRenderer? image;
    /// <summary>One face per <see cref="State"/>, indexed by its value.</summary>
    public Mesh?[] sprite = new Mesh?[5];
    /// <summary>The bubble's size over the time since the face was shown.</summary>
    public AnimationCurve animation = BurgerCurves.EmojiPop;
    /// <summary>The bubble's visible object.</summary>
    public Transform? child;
    public float time;
    public Vector3 scale = Vector3.One;

    private float m_AnimTime;
    private bool m_Playing;

    public bool IsPlaying => m_Playing;

    public void SetEmoji(State state)
    {
        var i = (int)state;
        if (image != null && i >= 0 && i < sprite.Length) image.Mesh = sprite[i];
        if (child != null) child.GameObject.SetActive(true);
        m_AnimTime = 0f;
        m_Playing = true;
        Apply();
    }

    public void Stop()
    {
        m_Playing = false;
        if (child != null) child.GameObject.SetActive(false);
    }

    public void Update()
    {
        if (!m_Playing) return;
        m_AnimTime += World.Time.DeltaTime;
        Apply();
        if (m_AnimTime >= animation.Length) Stop();
    }

    private void Apply()
    {
        if (child == null) return;
        var s = animation.Evaluate(m_AnimTime);
        child.LocalScale = new Vector3(s, s, s);
    }
}
