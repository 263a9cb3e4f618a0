/*
 * Waits timeSplash seconds in a coroutine, then lets Update count _time up to timeLoad and print
 * it as a percentage. The count is a clock only: the main scene's load is requested after it has
 * run out, and just once, because loading is cleared first.
 */
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>A timed splash: a pause, then a percentage counting up, then the main scene.</summary>
public sealed class LoadingScene : Component, IUpdatable
{
    public float timeLoad = 5f;
    public Text? tvPercent;
    public float timeSplash = 1.5f;
    public bool loading;
    private float _time;
    /// <summary>
    /// Starts at −1, which no percentage equals, so the first one is written even when it is 0.
    /// </summary>
    private int _shownPercent = -1;

    public AsyncSceneLoad? GameLoad { get; private set; }

    protected override void Start()
    {
        StartRoutine(Schedule());
        _time = 0f;
    }

    private System.Collections.IEnumerator Schedule()
    {
        yield return new WaitForSeconds(timeSplash);
        EnableLoading();
    }

    public void EnableLoading() => loading = true;

    public void Update()
    {
        if (!loading) return;
        if (_time < timeLoad)
        {
            _time += World.Time.DeltaTime;
            if (tvPercent != null)
            {
                // With timeLoad at 5, a _time of 1.23 gives 24.6, shown as 25%.
                var percent = (int)Math.Round(_time / timeLoad * 100f, MidpointRounding.AwayFromZero);
                if (percent != _shownPercent)
                {
                    _shownPercent = percent;
                    tvPercent.Value = percent.ToString("0") + "%";
                }
            }
        }
        else
        {
            loading = false;
            GotoGame();
        }
    }

    public void GotoGame() => GameLoad = World.Scenes.LoadSceneAsync(Scenes.Main, LoadSceneMode.Single);
}
