using System.Collections;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The start-up loader: brings the main scene in on top of the start-up scene, holding it back until
/// the start-up advert has had its chance to show.
/// </summary>
public sealed class FirstScene : Component
{
    public const string SceneLoadedLog = "Change Scene Success";
    public const float StartDelay = 1f;
    public const float HoldAfterLoad = 4f;

    public string m_NextScene = Scenes.MainName;
    private AsyncSceneLoad? m_AsyncLoad;
    private Action<Scene, LoadSceneMode>? _onLoaded;

    /// <summary>The load in progress (for the splash's bar), if it has begun.</summary>
    public AsyncSceneLoad? Load => m_AsyncLoad;
    /// <summary>Game time at which the hold after loading began; negative until then.</summary>
    public float HoldStartedAt { get; private set; } = -1f;

    protected override void Awake() => World.DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        _onLoaded = OnSceneLoaded;
        World.Scenes.SceneLoaded += _onLoaded;
        StartRoutine(LoadingRoutine(m_NextScene));
    }

    private IEnumerator LoadingRoutine(string scene)
    {
        yield return new WaitForSeconds(StartDelay);
        m_AsyncLoad = World.Scenes.LoadSceneAsync(scene, LoadSceneMode.Additive, allowActivation: false);
        yield return WaitForEndOfFrame.Instance;
        while (m_AsyncLoad.Progress < 0.9f)
        {
            yield return null;
            yield return WaitForEndOfFrame.Instance;
        }
        HoldStartedAt = World.Time.Time;
        yield return new WaitForSeconds(HoldAfterLoad);
        AppOpenAdsManager.IsDoneShowAdsFirstTime = true;
        m_AsyncLoad.AllowSceneActivation = true;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // Stays subscribed: later loads repeat this on the already hidden loader, which is harmless.
        World.Log.Info(SceneLoadedLog);
        if (!GameObject.IsDestroyed) GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_onLoaded != null) World.Scenes.SceneLoaded -= _onLoaded;
    }
}
