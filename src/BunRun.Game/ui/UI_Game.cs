using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The one way to reach a screen: by its <see cref="UIID"/>. Screens are built from the templates at
/// "UI/" + the identifier's name the first time they are asked for, kept for reuse under
/// <see cref="CanvasParentTF"/> (which lives as long as the manager, so a screen outlasts a scene change),
/// and opened and closed here. The manager also keeps the stack of screens that take the back key.
/// </summary>
public sealed class UI_Game : Singleton<UI_Game>, ILateUpdatable
{
    public const string UI_PATH = "UI/";

    // One resource path per identifier, built once: asking for a screen must not build strings.
    private static readonly string[] s_paths = BuildPaths();

    /// <summary>The screen made for each identifier; an entry may point at a screen destroyed since.</summary>
    public readonly Dictionary<UIID, UICanvas> UICanvas = new();
    public readonly Dictionary<UICanvas, Action> BackActionEvents = new();
    /// <summary>Screens that take the back key, oldest first.</summary>
    public readonly List<UICanvas> backCanvas = new();

    /// <summary>Parent of every screen. Made under the manager when the scene does not give one.</summary>
    public Transform? CanvasParentTF;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(Instance, this)) return;
        if (CanvasParentTF == null || CanvasParentTF.GameObject.IsDestroyed)
            CanvasParentTF = World.CreateObject("Canvases", Transform).Transform;
    }

    private static string[] BuildPaths()
    {
        var values = Enum.GetValues<UIID>();
        var max = 0;
        foreach (var v in values) max = Math.Max(max, (int)v);
        var paths = new string[max + 1];
        foreach (var v in values) paths[(int)v] = UI_PATH + v;
        return paths;
    }

    /// <summary>The resource path of an identifier's template ("UI/Victory").</summary>
    public static string PathOf(UIID id)
    {
        var i = (int)id;
        return i >= 0 && i < s_paths.Length ? s_paths[i] : UI_PATH + id;
    }

    // ---- screens --------------------------------------------------------------------------------

    /// <summary>
    /// The screen for <paramref name="id"/>, built (hidden) from its template when there is none alive.
    /// Nothing when the template is missing or carries no screen.
    /// </summary>
    public UICanvas? GetUI(UIID id)
    {
        if (UICanvas.TryGetValue(id, out var canvas))
        {
            if (!canvas.IsDiscarded) return canvas;
            // A destroyed screen can never take the back key again; its registration would only keep
            // the dead screen in memory, one per level for a screen rebuilt every level.
            BackActionEvents.Remove(canvas);
            backCanvas.Remove(canvas);
        }

        var path = PathOf(id);
        var template = World.Resources.Load<Prefab>(path);
        if (template == null)
        {
            World.Log.Info("UI Error " + path + " : IS EMPTY!!!");
            return null;
        }
        var go = World.Instantiate(template, CanvasParent);
        var made = go.GetComponent<UICanvas>();
        if (made == null)
        {
            World.Log.Info("UI Error " + path + " : NO SCREEN!!!");
            World.Destroy(go);
            return null;
        }
        // A new screen waits hidden until it is opened.
        go.SetActive(false);
        UICanvas[id] = made;
        return made;
    }

    public T? GetUI<T>(UIID id) where T : UICanvas => GetUI(id) as T;

    /// <summary>Builds the screen if needed, then sets it up and shows it.</summary>
    public UICanvas? OpenUI(UIID id)
    {
        var canvas = GetUI(id);
        if (canvas == null) return null;
        canvas.Setup();
        canvas.Open();
        AfterOpenUI?.Invoke();
        return canvas;
    }

    public T? OpenUI<T>(UIID id) where T : UICanvas => OpenUI(id) as T;

    /// <summary>Closes the screen if there is one alive; never builds one.</summary>
    public void CloseUI(UIID id)
    {
        if (IsOpened(id)) UICanvas[id].Close();
    }

    /// <summary>A screen is alive for <paramref name="id"/>, shown or not.</summary>
    public bool IsOpened(UIID id) => UICanvas.TryGetValue(id, out var canvas) && !canvas.IsDiscarded;

    /// <summary>A screen is alive for <paramref name="id"/> and on screen.</summary>
    public bool IsOpenedUI(UIID id) => UICanvas.TryGetValue(id, out var canvas) && canvas.IsShown;

    /// <summary>
    /// Called after every <see cref="OpenUI(UIID)"/>, so a tool that shows or hides all screens (the
    /// developer panel) can bring a newly opened one in line.
    /// </summary>
    public Action? AfterOpenUI;

    private Transform CanvasParent
    {
        get
        {
            if (CanvasParentTF == null || CanvasParentTF.GameObject.IsDestroyed)
                CanvasParentTF = World.CreateObject("Canvases", Transform).Transform;
            return CanvasParentTF;
        }
    }

    // ---- back key -------------------------------------------------------------------------------

    public void AddBackUI(UICanvas canvas)
    {
        if (!backCanvas.Contains(canvas)) backCanvas.Add(canvas);
    }

    public void RemoveBackUI(UICanvas canvas) => backCanvas.Remove(canvas);

    public void ClearBackKey() => backCanvas.Clear();

    /// <summary>Registers a screen's back action; the first registration stays.</summary>
    public void PushBackAction(UICanvas canvas, Action action) => BackActionEvents.TryAdd(canvas, action);

    public UICanvas? BackTopUI => backCanvas.Count > 0 ? backCanvas[backCanvas.Count - 1] : null;

    /// <summary>
    /// After every update: while the back key (Escape) is held, the top screen's back action runs, once
    /// per frame. A full-screen advert keeps the key, as it keeps every touch: the screen under it stays.
    /// </summary>
    public void LateUpdate()
    {
        if (!World.Input.GetKey(Key.Escape)) return;
        if (LocalAdNetwork.FullScreenNow) return;
        var top = BackTopUI;
        if (top == null || top.IsDestroyed) return;
        if (BackActionEvents.TryGetValue(top, out var action)) action();
    }
}
