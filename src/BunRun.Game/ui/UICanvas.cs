using System.Collections;
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// Base of every full-screen panel. The manager makes it from its template, then <see cref="Setup"/> and
/// <see cref="Open"/> show it; <see cref="Close"/> takes it off the back list and hides it.
///
/// Screens ease in and out in code: opening scales the panel up from 92 % (<see cref="HiddenScale"/>)
/// while it fades in, closing fades it out while it shrinks a little, <see cref="TRANSITION_TIME"/> each
/// way on unscaled time (so a paused game still shows its popups). A screen counts as closed from the moment <see cref="Close"/> runs: it is
/// off the back list, takes no touches, and a destroy-on-close screen is already replaced on the next
/// request; only its picture lingers for the fade.
/// </summary>
public abstract class UICanvas : Component
{
    public const float TRANSITION_TIME = 0.25f;

    /// <summary>Destroy the instance as it closes, so the next request builds a fresh one.</summary>
    public bool IsDestroyOnClose;

    protected RectTransform? m_RectTransform;
    protected UI_Game? manager;
    protected CanvasGroup? m_CanvasGroup;

    private Routine? m_Transition;
    private bool m_Closing;
    private bool m_Discarded;

    /// <summary>Closed (or closing) but not yet hidden: the fade-out is still on screen.</summary>
    public bool IsClosing => m_Closing;

    /// <summary>Closed with <see cref="IsDestroyOnClose"/>: on its way out, and no longer the screen for its identifier.</summary>
    public bool IsDiscarded => m_Discarded || IsDestroyed;

    /// <summary>Shown and not on its way out.</summary>
    public bool IsShown => !IsDiscarded && !m_Closing && GameObject.ActiveInHierarchy;

    public RectTransform RectTransform => m_RectTransform ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected override void Awake()
    {
        m_CanvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
    }

    protected override void Start()
    {
        m_RectTransform ??= GetComponent<RectTransform>();
        manager ??= UI_Game.Instance;
    }

    /// <summary>Puts the screen on the back list and registers its back action (the first registration stays).</summary>
    public virtual void Setup()
    {
        var ui = manager ??= UI_Game.Instance;
        ui.AddBackUI(this);
        ui.PushBackAction(this, BackKey);
    }

    public virtual void BackKey() { }

    /// <summary>Shows the screen (again, if it was fading out).</summary>
    public virtual void Open()
    {
        m_Closing = false;
        GameObject.SetActive(true);
        SetInteractive(true);
        StopTransition();
        // A screen shown under a hidden parent cannot run routines; it simply appears when the parent does.
        if (IsActiveAndEnabled) m_Transition = StartRoutine(IEOpen());
        else ShowAtRest();
    }

    /// <summary>Takes the screen off the back list and hides it; destroys it when <see cref="IsDestroyOnClose"/> is set.</summary>
    public virtual void Close()
    {
        (manager ?? (UI_Game.HasInstance ? UI_Game.Instance : null))?.RemoveBackUI(this);
        if (IsDestroyOnClose) m_Discarded = true;
        if (m_Closing) return; // already fading out
        if (!GameObject.ActiveInHierarchy || IsDestroyed)
        {
            FinishClose();
            return;
        }
        m_Closing = true;
        SetInteractive(false);
        StopTransition();
        m_Transition = StartRoutine(IEClose());
    }

    private void FinishClose()
    {
        m_Closing = false;
        m_Transition = null;
        if (IsDestroyed) return;
        GameObject.SetActive(false);
        ShowAtRest();
        if (m_Discarded) World.Destroy(GameObject);
    }

    private void SetInteractive(bool on)
    {
        if (m_CanvasGroup == null) return;
        m_CanvasGroup.Interactable = on;
        m_CanvasGroup.BlocksRaycasts = on;
    }

    private void ShowAtRest()
    {
        if (m_CanvasGroup != null) m_CanvasGroup.Alpha = 1f;
        Transform.LocalScale = Vector3.One;
    }

    private void StopTransition()
    {
        if (m_Transition != null) StopRoutine(m_Transition);
        m_Transition = null;
    }

    private IEnumerator IEOpen()
    {
        var body = IEOpenTransition();
        while (body.MoveNext()) yield return body.Current;
        ShowAtRest();
        m_Transition = null;
    }

    private IEnumerator IEClose()
    {
        var body = IECloseTransition();
        while (body.MoveNext()) yield return body.Current;
        FinishClose();
    }

    /// <summary>The opening ease; screens with their own entrance (the curtain's wipe) override it.</summary>
    protected virtual IEnumerator IEOpenTransition()
    {
        var t = 0f;
        while (t < TRANSITION_TIME)
        {
            var k = t / TRANSITION_TIME;
            var eased = 1f - (1f - k) * (1f - k) * (1f - k);
            SetLook(eased, HiddenScale + (1f - HiddenScale) * eased);
            yield return null;
            t += World.Time.UnscaledDeltaTime;
        }
    }

    /// <summary>The closing ease; the screen is hidden (and destroyed when asked) once it ends.</summary>
    protected virtual IEnumerator IECloseTransition()
    {
        var t = 0f;
        while (t < TRANSITION_TIME)
        {
            var k = t / TRANSITION_TIME;
            SetLook(1f - k, 1f - (1f - HiddenScale) * 0.5f * k);
            yield return null;
            t += World.Time.UnscaledDeltaTime;
        }
    }

    /// <summary>The scale a screen grows from as it opens (and shrinks half-way back to as it closes).</summary>
    protected virtual float HiddenScale => 0.92f;

    protected void SetLook(float alpha, float scale)
    {
        if (m_CanvasGroup != null) m_CanvasGroup.Alpha = alpha;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
