using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>A pooled emoji bubble: shows one face for <see cref="TIME_ALIVE"/> seconds, then goes back to its pool.</summary>
public partial class UIEmoji : GameUnit, IUpdatable
{
    /// <summary>Indexes the bubble's sprites; kept in step with <see cref="BurgerEmoji.State"/>.</summary>
    public enum State { Cry = 0, Smile = 1, Scare = 2, Heart = 3, Surprise = 4 }

    public const float TIME_ALIVE = 2.0f;

    public Image? image;
    /// <summary>The part that mirrors for a bubble pointing the other way.</summary>
    public Transform? child;
    /// <summary>One icon per <see cref="State"/>.</summary>
    public string?[] sprite = new string?[5];
    public float time;
    public Vector3 scale = Vector3.One;

    /// <param name="isLeft">1 keeps the bubble as built, -1 mirrors it.</param>
    public void SetEmoji(State state, int isLeft)
    {
        var i = (int)state;
        if (image != null && i >= 0 && i < sprite.Length) image.Icon = sprite[i];
        time = TIME_ALIVE;
        if (child != null)
        {
            scale = child.LocalScale;
            scale.X = isLeft;
            child.LocalScale = scale;
        }
    }

    public void Update()
    {
        if (time <= 0f) return;
        time -= World.Time.DeltaTime;
        if (time < 0f) SimplePool.Despawn(this);
    }
}
