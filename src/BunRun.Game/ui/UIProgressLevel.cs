using System.Collections;
using System.Globalization;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// The burger-goal bar. Each time it shows it counts from the figure it showed last up to the saved count;
/// reaching the goal plays the theme icons, grows the goal by 5 (up to 50), moves the theme on and goes on
/// counting from 0. This is where a completed goal is settled, so it must be seen between levels.
/// </summary>
public sealed class UIProgressLevel : Component
{
    public const int GOAL_STEP = 5, GOAL_MAX = 50;

    private static readonly WaitForSeconds StartDelay = new(0.2f);
    private static readonly WaitForSeconds StepDelay = new(0.03f);

    public UserData? userData;
    /// <summary>Theme icons, by theme number in <see cref="GameMode"/> order.</summary>
    public string?[] sprites = new string?[4];
    public Image? iconStart, iconTarget;
    public Image? fill;
    public Text? burgerCountTxt;
    public LegacyAnimation? icon1, icon2;
    /// <summary>The count the bar showed last.</summary>
    public int burgerCount;

    private Routine? m_Count;

    /// <summary>The count-up is running (shown, and not yet at the saved figure).</summary>
    public bool IsCounting => m_Count != null;

    /// <summary>A bar starts from the saved count; one handed its record (and its figure) before waking keeps them.</summary>
    protected override void Awake()
    {
        if (userData != null || !GameManager.HasInstance) return;
        userData = GameManager.Instance.userData;
        if (userData != null) burgerCount = userData.burgerCount;
    }

    protected override void OnEnable()
    {
        userData ??= GameManager.HasInstance ? GameManager.Instance.userData : null;
        if (userData == null) return;
        StopRoutine(m_Count);
        m_Count = StartRoutine(IECountUp());
    }

    protected override void OnDisable()
    {
        StopRoutine(m_Count);
        m_Count = null;
    }

    public void SetProgress(int count)
    {
        burgerCount = count;
        if (userData == null) return;
        var require = userData.burgerRequire;
        if (burgerCountTxt != null)
            burgerCountTxt.Value = count.ToString(CultureInfo.InvariantCulture) + "/" + require.ToString(CultureInfo.InvariantCulture);
        if (fill != null && require > 0) fill.FillAmount = (float)count / require;
        var k = ((userData.burgerIndex % 4) + 4) % 4;
        if (iconStart != null) iconStart.Icon = sprites[k];
        if (iconTarget != null) iconTarget.Icon = sprites[k == 3 ? 0 : k + 1];
    }

    private IEnumerator IECountUp()
    {
        var data = userData!;
        var start = burgerCount;
        var finish = data.burgerCount;
        yield return StartDelay;
        var c = start;
        for (var v = start; v <= finish; v++)
        {
            var r = data.burgerRequire;
            if (r <= 0) break;
            if (v != start) c++;
            SetProgress(c);
            if (start % r != 0 && c % r == 0)
            {
                icon1?.Play();
                icon2?.Play();
            }
            if (start != finish && c != 0 && c % r == 0)
            {
                c -= r;
                // The goal's burgers are taken off the saved count, so a count that covers more than one
                // goal carries its rest into the next one instead of losing it.
                data.SetIntData(UserData.Key_BurgerCount, ref data.burgerCount, Math.Max(0, data.burgerCount - r));
                data.SetIntData(UserData.Key_BurgerRequire, ref data.burgerRequire, r < GOAL_MAX ? r + GOAL_STEP : GOAL_MAX);
                data.AddCount(UserData.Key_BurgerIndex, ref data.burgerIndex, 1);
                burgerCount = c;
            }
            yield return StepDelay;
        }
        m_Count = null;
    }
}
