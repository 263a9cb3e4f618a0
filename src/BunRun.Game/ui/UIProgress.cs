using System.Collections;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// A bar that fills one step per reaction and warms from <see cref="startColor"/> to <see cref="finishColor"/>;
/// the level counts as passed from a third of the steps.
/// </summary>
public sealed class UIProgress : Component
{
    public const float FILL_TIME = 1.5f;

    public int min, max, progress;
    public Image? progressUI;
    public Color startColor = Color.White;
    public Color finishColor = Color.Hex("#37C26B");

    private Routine? m_Fill;

    public bool IsPassLevel => progress >= min;

    public void OnInit(int max)
    {
        min = max / 3;
        this.max = max;
        progress = 0;
        GameObject.SetActive(true);
        if (progressUI != null)
        {
            progressUI.FillAmount = 0f;
            progressUI.Color = Color.White;
        }
    }

    public void AddProgress()
    {
        progress++;
        if (m_Fill != null) StopRoutine(m_Fill);
        m_Fill = IsActiveAndEnabled ? StartRoutine(IEFill()) : null;
    }

    private IEnumerator IEFill()
    {
        for (var t = 0f; t < FILL_TIME; t += World.Time.DeltaTime)
        {
            if (progressUI != null && max > 0)
            {
                progressUI.FillAmount = (float)progress / max;
                progressUI.Color = Color.Lerp(startColor, finishColor, MathX.Clamp(progress / (max * 0.7f), 0f, 1f));
            }
            yield return null;
        }
        m_Fill = null;
    }
}
