using System.Collections;
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// The scene-change curtain. Opening it wipes a full-screen panel in from the right; 1.2 s after opening
/// (<see cref="Appear"/>) the hide action runs under cover (callers load the next scene there) and the
/// panel wipes out to the left; 1.2 s later the show action runs and the curtain closes, 2.4 s after it
/// opened. It lives under the screen manager, so it outlasts the scene it covers.
/// </summary>
public sealed class CanvasChangeScene : UICanvas, IUpdatable
{
    /// <summary>Seconds the curtain covers before the hide action, and again before it closes.</summary>
    public const float TIME_COVER = 1.2f;
    /// <summary>Length of each wipe; well inside <see cref="TIME_COVER"/>, so the screen is covered when the hide action runs.</summary>
    public const float WIPE_TIME = 0.35f;
    /// <summary>The panel stays put this long after the hide action, so a scene loaded there is in place before it shows.</summary>
    public const float UNCOVER_DELAY = 0.25f;

    public Action? OnHideDoneAction;
    public Action? OnShowDoneAction;
    public readonly CounterTime counterTime = new();

    /// <summary>The panel that wipes across the screen.</summary>
    public RectTransform? wipe;

    private Routine? m_Wipe;
    private Action? m_Appear;
    private Action? m_Close;

    /// <summary>The panel covers the whole screen.</summary>
    public bool IsCovering => wipe != null && MathF.Abs(wipe.AnchoredPosition.X) < 0.5f && GameObject.ActiveInHierarchy;

    public override void Setup()
    {
        base.Setup();
        counterTime.CounterStart(null, m_Appear ??= Appear, TIME_COVER);
    }

    public override void Open()
    {
        StopWipe();
        base.Open();
    }

    /// <summary>Hands over the callers' actions; either may be absent.</summary>
    public void OnInit(Action? onHideAction, Action? onShowAction)
    {
        OnHideDoneAction = onHideAction;
        OnShowDoneAction = onShowAction;
    }

    /// <summary>Under cover: runs the hide action, starts uncovering and counts down to closing.</summary>
    public void Appear()
    {
        StopWipe();
        if (IsActiveAndEnabled) m_Wipe = StartRoutine(IEWipe(0f, -1f, UNCOVER_DELAY));
        var hide = OnHideDoneAction;
        OnHideDoneAction = null;
        hide?.Invoke();
        counterTime.CounterStart(null, m_Close ??= Close, TIME_COVER);
    }

    public override void Close()
    {
        var show = OnShowDoneAction;
        OnShowDoneAction = null;
        show?.Invoke();
        StopWipe();
        base.Close();
    }

    public void Update() => counterTime.CounterExecute();

    protected override IEnumerator IEOpenTransition() => IEWipe(1f, 0f, 0f);

    // Already uncovered when it closes: nothing to fade.
    protected override IEnumerator IECloseTransition()
    {
        yield break;
    }

    /// <summary>Slides the panel from <paramref name="from"/> to <paramref name="to"/> screen widths off centre.</summary>
    private IEnumerator IEWipe(float from, float to, float delay)
    {
        var t = -delay;
        SetWipe(from);
        while (t < WIPE_TIME)
        {
            var k = MathX.Clamp01(t / WIPE_TIME);
            SetWipe(from + (to - from) * (k * k * (3f - 2f * k)));
            yield return null;
            t += World.Time.UnscaledDeltaTime;
        }
        SetWipe(to);
        m_Wipe = null;
    }

    private void SetWipe(float widths)
    {
        if (wipe == null) return;
        var width = RectTransform.Size.X;
        wipe.AnchoredPosition = new Vector2(widths * width, 0f);
    }

    private void StopWipe()
    {
        if (m_Wipe != null) StopRoutine(m_Wipe);
        m_Wipe = null;
    }
}
