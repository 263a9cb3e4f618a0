using System.Collections;
using System.Globalization;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>One slot of the ingredient tally: the ingredient's picture and a count that ticks up to its total.</summary>
public sealed class UIItemCollect : Component
{
    private static readonly WaitForSeconds StartDelay = new(0.35f);
    private static readonly WaitForSeconds TickDelay = new(0.05f);

    public Image? icon;
    public Text? amountTxt;
    /// <summary>Shows or hides the slot; the slot object itself stays active so the row keeps its layout.</summary>
    public CanvasGroup? canvasGroup;

    private Routine? m_Count;

    public void SetActive(bool show)
    {
        if (canvasGroup != null) canvasGroup.Alpha = show ? 1f : 0f;
        if (!show && m_Count != null)
        {
            StopRoutine(m_Count);
            m_Count = null;
        }
    }

    public void SetItem(string? sprite, int amount, Color color)
    {
        if (canvasGroup != null) canvasGroup.Alpha = 1f;
        if (icon != null) icon.Icon = sprite;
        if (amountTxt != null) amountTxt.Color = color;
        if (m_Count != null) StopRoutine(m_Count);
        m_Count = IsActiveAndEnabled ? StartRoutine(IECount(amount)) : null;
    }

    private IEnumerator IECount(int amount)
    {
        SetText(0);
        yield return StartDelay;
        for (var i = 0; i <= amount; i++)
        {
            SetText(i);
            yield return TickDelay;
        }
        m_Count = null;
    }

    private void SetText(int value)
    {
        if (amountTxt != null) amountTxt.Value = "x" + value.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDisable()
    {
        StopRoutine(m_Count);
        m_Count = null;
    }
}
