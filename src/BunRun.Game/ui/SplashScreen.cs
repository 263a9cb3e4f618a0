using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// The start-up splash: the title over a little burger, and a bar that follows the start-up loader
/// (its opening pause, the main scene's preparation, then the hold before the scene shows).
/// </summary>
public sealed class SplashScreen : Component, IUpdatable
{
    public FirstScene? loader;
    public Image? fill;
    public Text? percentText;
    public Transform? burger;
    private float _shown;
    private int _shownPercent = -1;
    private float _time;

    /// <summary>The bar's target from the loader's phase, 0..1.</summary>
    public float TargetProgress
    {
        get
        {
            if (loader == null) return 0f;
            var load = loader.Load;
            if (load == null) return 0.1f * MathX.Clamp01(_time / FirstScene.StartDelay);
            if (loader.HoldStartedAt < 0f) return 0.1f + 0.5f * MathX.Clamp01(load.Progress / 0.9f);
            var hold = (World.Time.Time - loader.HoldStartedAt) / FirstScene.HoldAfterLoad;
            return 0.6f + 0.4f * MathX.Clamp01(hold);
        }
    }

    public float ShownProgress => _shown;

    public void Update()
    {
        var dt = World.Time.DeltaTime;
        _time += dt;
        // Ease toward the target so the bar glides rather than jumps between phases.
        _shown = MathX.MoveTowards(_shown, TargetProgress, Math.Max(0.6f * dt, (TargetProgress - _shown) * 6f * dt));
        if (fill != null) fill.FillAmount = _shown;
        var percent = (int)(_shown * 100f);
        if (percentText != null && percent != _shownPercent)
        {
            _shownPercent = percent;
            percentText.Value = percent.ToString() + "%";
        }
        if (burger != null)
        {
            // A gentle bob and squash keeps the splash alive while it waits.
            var t = _time * 3.2f;
            var squash = 1f + 0.04f * MathF.Sin(t * 2f);
            burger.LocalScale = new Vector3(1f / squash, squash, 1f);
            if (burger.GameObject.GetComponent<RectTransform>() is { } r)
                r.AnchoredPosition = new Vector2(0, 120 + 14f * MathF.Sin(t));
        }
    }
}
