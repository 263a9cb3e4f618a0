using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Puts <see cref="parent"/> one unit above the ground under the track's centre line, keeping its x and z,
/// when it is created. Pieces that hang over the track (hands, cutters, presses) build on it.
/// </summary>
public class FixedPointY : Component
{
    /// <summary>Height of <see cref="parent"/> above the ground it finds.</summary>
    public const float RAISE = 1.0f;

    public Transform? parent;

    protected override void Awake()
    {
        base.Awake();
        FixHeight();
    }

    public void FixHeight()
    {
        if (parent == null) return;
        var at = parent.Position;
        // From the centre line: a piece beside the track (a hand on its post) still finds the track's height.
        if (GroundProbe.Find(new Vector3(0f, 0f, at.Z), out var ground))
            parent.Position = new Vector3(at.X, ground.Y + RAISE, at.Z);
        else
            World.Log.Info("BurgerPoint Error " + Name);
    }
}
