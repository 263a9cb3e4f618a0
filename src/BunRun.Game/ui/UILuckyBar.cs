using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The multiplier bar: a needle sweeping back and forth over 0..1, reporting the part it enters. The
/// parts are given by their ascending upper bounds; the last bound should lie above 1 so every position
/// falls in a part.
/// </summary>
public sealed class UILuckyBar : Component, IUpdatable
{
    public Transform? arrow;
    public float halfIntervalDuration = 1f;
    public bool isSliding = true;
    public readonly List<float> partLimits = new();
    /// <summary>Raised with the new part's index.</summary>
    public Action<int>? onChangePart;
    public float sliderValue;
    public float sign = 1f;
    public int lastPart;

    public void ReplaySlidingAt(float start)
    {
        sliderValue = start;
        isSliding = true;
        TurnArrow();
        lastPart = GetCurrentPart();
        onChangePart?.Invoke(lastPart);
    }

    public void StopSliding() => isSliding = false;

    /// <summary>The needle's angle for a position: -70 degrees at 0 to +70 at 1.</summary>
    public static float AngleOf(float position) => 140f * (position - 0.5f);

    private void TurnArrow()
    {
        if (arrow != null) arrow.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, AngleOf(sliderValue));
    }

    public int GetCurrentPart()
    {
        for (var i = 0; i < partLimits.Count; i++)
            if (partLimits[i] > sliderValue) return i;
        return -1;
    }

    public void Update()
    {
        if (!isSliding) return;
        sliderValue += sign * World.Time.DeltaTime / halfIntervalDuration;
        if (sliderValue >= 1f)
        {
            sliderValue = MathF.Floor(sliderValue) - sliderValue + 1f;
            sign = -sign;
        }
        else if (sliderValue <= 0f)
        {
            sliderValue = MathF.Abs(sliderValue);
            sign = -sign;
        }
        TurnArrow();
        var part = GetCurrentPart();
        if (part != lastPart)
        {
            lastPart = part;
            onChangePart?.Invoke(part);
        }
    }
}
