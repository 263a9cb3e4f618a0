/*
 * Loads the scene named in m_MainScene alongside the running ones while a popup shows the
 * progress. Awake keeps the popup alive across scene changes, and Start subscribes to SceneLoaded
 * before it starts the coroutine. The coroutine holds the new scene back until the bar is full;
 * the SceneLoaded handler then hides the popup.
 */
using System.Collections;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>The other start-up loader: a popup with a filling bar, "Loading..." dots and the version.</summary>
public sealed class PopupLoading : Component, IUpdatable
{
    public string m_MainScene = Scenes.MainName;
    public Image? m_ImageLoading;
    public Text? m_TextLoading;
    public Text? m_TextVersion;
    private AsyncSceneLoad? m_AsyncLoad;
    private float m_Time;
    private int _shownDots = -1;
    private Action<Scene, LoadSceneMode>? _onLoaded;

    public float ElapsedTime => m_Time;

    protected override void Awake()
    {
        World.DontDestroyOnLoad(GameObject);
        m_Time = 0f;
        if (m_TextVersion != null) m_TextVersion.Value = "Version " + GameBootstrap.GameVersion;
    }

    protected override void Start()
    {
        _onLoaded = OnSceneLoaded;
        World.Scenes.SceneLoaded += _onLoaded;
        StartRoutine(LoadingRoutine(m_MainScene));
    }

    private IEnumerator LoadingRoutine(string scene)
    {
        if (m_ImageLoading != null) m_ImageLoading.FillAmount = 0f;
        yield return new WaitForSeconds(0.5f);
        // With activation withheld, 0.9 counts as fully loaded, so the loop below stops there; the
        // scene comes up when AllowSceneActivation is set, one second after the bar is filled.
        m_AsyncLoad = World.Scenes.LoadSceneAsync(scene, LoadSceneMode.Additive, allowActivation: false);
        yield return WaitForEndOfFrame.Instance;
        while (m_AsyncLoad.Progress < 0.9f)
        {
            if (m_ImageLoading != null) m_ImageLoading.FillAmount = m_AsyncLoad.Progress;
            yield return null;
            yield return WaitForEndOfFrame.Instance;
        }
        if (m_ImageLoading != null) m_ImageLoading.FillAmount = 1f;
        yield return new WaitForSeconds(1f);
        m_AsyncLoad.AllowSceneActivation = true;
    }

    public void Update()
    {
        m_Time += World.Time.DeltaTime;
        // Whole seconds since Awake: at 3.7 the label ends in three dots, and their number keeps
        // growing.
        var dots = (int)m_Time;
        if (dots == _shownDots || m_TextLoading == null) return;
        // The label only changes once a second; rebuilding it only then keeps the frame allocation-free.
        _shownDots = dots;
        m_TextLoading.Value = "Loading" + new string('.', dots);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        World.Log.Info(FirstScene.SceneLoadedLog);
        if (!GameObject.IsDestroyed) GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Removes the very delegate that Start stored; it is null when Start never ran.
        if (_onLoaded != null) World.Scenes.SceneLoaded -= _onLoaded;
    }
}
