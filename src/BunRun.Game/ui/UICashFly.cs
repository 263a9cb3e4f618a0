using System.Collections;
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// One cash icon of the overlay: it bursts out in a random direction for a moment, pauses, then races
/// to its target and lands there, running the landing action once and going back to its pool.
/// Positions are in canvas units of the overlay.
/// </summary>
public sealed class UICashFly : Component
{
    /// <summary>How long the burst lasts.</summary>
    public const float BURST_TIME = 0.3f;
    /// <summary>The pause between the burst and the flight to the target.</summary>
    public const float WAIT_TIME = 0.2f;

    public RectTransform? tf;

    private Routine? m_Flight;

    protected override void Awake()
    {
        tf = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        // The pause of the flight is a cached wait: made with the icon rather than as the first cash lands.
        Cache.GetWFS(WAIT_TIME);
    }

    /// <summary>The icon's place on the overlay.</summary>
    public Vector2 Position
    {
        get => tf!.CanvasPosition;
        set => tf!.CanvasPosition = value;
    }

    /// <summary>Starts the flight toward <paramref name="target"/>; <paramref name="action"/> runs as it lands.</summary>
    public void OnInit(RectTransform target, Action? action)
    {
        if (m_Flight != null) StopRoutine(m_Flight);
        m_Flight = StartRoutine(IEFly(target, action));
    }

    private IEnumerator IEFly(RectTransform target, Action? action)
    {
        var random = World.Random;
        var angle = random.Value * MathF.PI * 2f;
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float burstSpeed = random.Range(10, 20);
        float travelSpeed = random.Range(2500, 3500);

        // The burst moves a fixed step per frame, whatever the frame time.
        var t = 0f;
        while (t < BURST_TIME)
        {
            Position += direction * burstSpeed;
            yield return null;
            t += World.Time.DeltaTime;
        }
        yield return Cache.GetWFS(WAIT_TIME);

        while (true)
        {
            var to = target.CanvasPosition;
            var here = Position;
            if (Vector2.Distance(here, to) <= 1f) break;
            Position = MoveTowards(here, to, World.Time.DeltaTime * travelSpeed);
            yield return null;
        }
        m_Flight = null;
        action?.Invoke();
        GameObject.SetActive(false);
    }

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float step)
    {
        var d = to - from;
        var length = d.Length();
        return length <= step || length < 1e-5f ? to : from + d / length * step;
    }
}
