using System.Collections;
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>Throws <see cref="Tf"/> from <see cref="Begin"/> to <see cref="End"/> on a ballistic arc, again and again.</summary>
public sealed class Parabol : Component
{
    /// <summary>Pause at the launch point before each throw.</summary>
    public const float WAIT = 0.25f;

    public Transform? Begin;
    public Transform? End;
    public Transform? Tf;
    public float firingAngle = 45f;
    public float gravity = 20f;

    protected override void Start() => StartRoutine(IEThrow());

    private IEnumerator IEThrow()
    {
        while (true)
        {
            if (Begin == null || End == null || Tf == null) yield break;
            Tf.Position = Begin.Position;
            yield return Cache.GetWFS(WAIT);

            var target = End.Position;
            var d = Vector3.Distance(Tf.Position, target);
            // Nothing to throw across (the ends meet), or no arc reaches (a flat or upright angle, no gravity).
            var s2 = MathF.Sin(2f * firingAngle * MathF.PI / 180f);
            if (d < 1e-4f || !(s2 > 1e-4f) || !(gravity > 0f)) continue;
            var angle = firingAngle * MathF.PI / 180f;
            var v = MathF.Sqrt(d / (MathF.Sin(2f * angle) / gravity));
            var vx = v * MathF.Cos(angle);
            var vy = v * MathF.Sin(angle);
            var flight = d / vx;
            Tf.LookAt(target);

            var e = 0f;
            while (e < flight)
            {
                var dt = World.Time.DeltaTime;
                Tf.Position += Tf.TransformDirection(new Vector3(0f, (vy - e * gravity) * dt, vx * dt));
                e += dt;
                yield return null;
            }
        }
    }
}
