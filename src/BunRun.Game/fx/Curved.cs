using System.Collections;
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Flies its object along an arc to a target that may be moving, scaling a model by a curve on the
/// way: a quadratic Bézier from the start over a point 7 units up (in world height) halfway to where
/// the target was at the start, to wherever the target is now.
/// </summary>
public class Curved : GameUnit
{
    /// <summary>Progress added per frame: 50 frames from start to target.</summary>
    public const float HZ = 0.02f;
    /// <summary>World height of the arc's control point.</summary>
    public const float ARC_HEIGHT = 7f;

    public Transform? model;
    /// <summary>The model's scale over the flight's progress (0..1).</summary>
    public AnimationCurve curve = AnimationCurve.Constant(1f);
    /// <summary>Kept for the designers; the flight does not use it.</summary>
    public float bodySize;

    /// <summary>
    /// Starts a flight from <paramref name="startPos"/> to <paramref name="target"/>;
    /// <paramref name="doneAction"/> runs once the progress has passed 1. Disabling the object ends
    /// the flight without it.
    /// </summary>
    public void SetTarget(Vector3 startPos, Transform target, Action? doneAction)
    {
        if (model != null) model.LocalScale = Vector3.One;
        StartRoutine(IEFly(startPos, target, doneAction));
    }

    private IEnumerator IEFly(Vector3 start, Transform target, Action? doneAction)
    {
        var ratio = 0f;
        var t0 = target.Position;
        var control = new Vector3((start.X + t0.X) * 0.5f, ARC_HEIGHT, (start.Z + t0.Z) * 0.5f);
        while (ratio <= 1f)
        {
            var r = MathX.Clamp01(ratio);
            var end = target.Position;
            var position = Vector3.Lerp(Vector3.Lerp(start, control, r), Vector3.Lerp(control, end, r), r);
            ratio += HZ;
            Progress(position, ratio);
            tf.Position = position;
            yield return null;
        }
        doneAction?.Invoke();
    }

    /// <summary>Called every frame of a flight with the new position and progress; scales the model by the curve.</summary>
    public virtual void Progress(Vector3 target, float ratio)
    {
        if (model == null) return;
        var s = curve.Evaluate(ratio);
        model.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>A random point at height <paramref name="y"/> whose x and z lie uniformly inside the unit circle.</summary>
    public Vector3 GetOnCircle(float y)
    {
        var random = World.Random;
        var radius = MathF.Sqrt(random.Value);
        var angle = random.Range(0f, MathF.PI * 2f);
        return new Vector3(radius * MathF.Cos(angle), y, radius * MathF.Sin(angle));
    }
}
