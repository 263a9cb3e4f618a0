using System.Collections;
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// A selling machine: it takes every burger of the column that enters it and slides it, in a second,
/// onto its output, where it stays until the level is cleared.
/// </summary>
public sealed class MachineSell : Component, ITriggerEnterHandler
{
    public const float SLIDE_TIME = 1f;

    /// <summary>The output point.</summary>
    public Transform? finish;

    public void OnTriggerEnter(Collider other)
    {
        var burger = TrackContact.InPlay(other);
        if (burger == null || !burger.IsCollected || finish == null) return;
        burger.Lost();
        StartRoutine(IESell(burger, finish));
    }

    private IEnumerator IESell(Burger burger, Transform output)
    {
        var end = output.Position;
        var now = burger.tf.Position;
        // The burger is at the output's depth at once; only its side and height glide.
        var start = new Vector3(now.X, now.Y, end.Z);
        var e = 0f;
        while (e < SLIDE_TIME)
        {
            e = MathF.Min(e + World.Time.DeltaTime, SLIDE_TIME);
            if (burger.IsAlive()) burger.tf.Position = Vector3.Lerp(start, end, e / SLIDE_TIME);
            yield return null;
        }
    }
}
