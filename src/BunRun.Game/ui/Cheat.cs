using System.Collections;
using System.Globalization;
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// The developer panel (F1): jump to a level by number, hide every screen for clean recordings, stop
/// game time. It is made hidden; every operation does nothing while the panel's object is inactive,
/// so switching the object off switches the whole tool off.
/// </summary>
public sealed class Cheat : Component, IUpdatable
{
    // Above the scene curtain: a developer who stopped time under it must still reach the panel.
    public const int ORDER_CHEAT = 3900;

    public static Cheat? Instance { get; private set; }

    public bool isShowUI = true;
    public UserData? userData;
    public UIInputField? inputField;
    public readonly Dictionary<UICanvas, CanvasGroup> canvasDic = new();
    public CanvasGroup? canvasGroup;
    public Text? showUILabel;
    public Text? pauseLabel;

    private CanvasGroup? m_StaticGroup;
    private CanvasGroup? m_ShopGroup;
    private readonly List<UICanvas> m_Screens = new(16);

    private UserData? Data => userData ??= GameManager.HasInstance ? GameManager.Instance.userData : null;
    private bool Live => GameObject.ActiveInHierarchy;

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Makes the panel once for the run (it lives across scenes) and hooks it to the screen manager.</summary>
    public static Cheat Place(World world)
    {
        if (Instance != null && !Instance.IsDestroyed && ReferenceEquals(Instance.World, world)) return Instance;
        var cheat = CheatContent.Build(world);
        world.DontDestroyOnLoad(cheat.GameObject);
        UI_Game.Instance.AfterOpenUI += cheat.UpdateUI;
        return cheat;
    }

    public bool IsPanelShown => canvasGroup != null && canvasGroup.Alpha > 0.5f;

    public void Update()
    {
        if (World.Input.GetKeyDown(Key.F1)) HideCheat();
        if (!IsPanelShown) return;
        if (inputField != null && inputField.IsFocused && World.Input.GetKeyDown(Key.Enter)) NewLevel();
    }

    /// <summary>Saves the typed level (counted from 1) and, outside the coffee shop, rebuilds the game on it.</summary>
    public void NewLevel()
    {
        if (!Live) return;
        var typed = inputField?.text ?? "";
        if (typed.Length > 0)
        {
            // Only a level that exists in the player's count: a 0 would save level -1.
            if (!int.TryParse(typed, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < 1) return;
            var data = Data;
            if (data == null) return;
            data.SetIntData(UserData.Key_Level, ref data.PlayingLevel, Math.Min(number, UserData.MAX_LEVEL) - 1);
            if (Canvas_Static.HasInstance) Canvas_Static.Instance.UpdateLevelUI();
        }
        if (GameManager.HasInstance && GameManager.Instance.IsState(GameState.Shop)) return;
        if (!LevelManager.HasInstance) return;
        var ui = UI_Game.Instance;
        ui.CloseUI(UIID.GamePlay);
        // A result still up belongs to the level being replaced: left open, it would sit over the new
        // level's menu, and its buttons would build yet another level.
        if (ui.IsOpenedUI(UIID.Victory)) ui.CloseUI(UIID.Victory);
        Player.Instance?.OnReset();
        LevelManager.Instance.OnReset();
        StartRoutine(IEDelay(Rebuild, 0.1f));
    }

    private static void Rebuild()
    {
        if (LevelManager.HasInstance) LevelManager.Instance.LoadLevel();
        if (GameManager.HasInstance) GameManager.Instance.ChangeState(GameState.MainMenu);
    }

    public void ShowUI()
    {
        if (!Live) return;
        isShowUI = !isShowUI;
        if (showUILabel != null) showUILabel.Value = isShowUI ? "HIDE UI" : "SHOW UI";
        UpdateUI();
    }

    /// <summary>Brings every screen, the overlay, the shop's screen and the banner in line with the show/hide switch; hidden screens stay clickable.</summary>
    public void UpdateUI()
    {
        if (!Live) return;
        var alpha = isShowUI ? 1f : 0f;
        m_Screens.Clear();
        foreach (var canvas in UI_Game.Instance.UICanvas.Values) m_Screens.Add(canvas);
        for (var i = 0; i < m_Screens.Count; i++)
        {
            var screen = m_Screens[i];
            if (screen.IsDestroyed) { canvasDic.Remove(screen); continue; }
            if (!canvasDic.TryGetValue(screen, out var group))
            {
                // A group of its own, apart from the one the screen fades with.
                group = screen.GameObject.AddComponent<CanvasGroup>();
                canvasDic[screen] = group;
            }
            group.Alpha = alpha;
        }
        if (Canvas_Static.HasInstance)
        {
            if (m_StaticGroup == null || m_StaticGroup.IsDestroyed) m_StaticGroup = Canvas_Static.Instance.GameObject.AddComponent<CanvasGroup>();
            m_StaticGroup.Alpha = alpha;
        }
        // The coffee shop's screen and the banner advert are not managed screens, but would spoil a clean
        // recording all the same.
        if (UICoffeeShop.instance is { IsDestroyed: false } shop && ReferenceEquals(shop.World, World))
        {
            if (m_ShopGroup == null || m_ShopGroup.IsDestroyed || !ReferenceEquals(m_ShopGroup.GameObject, shop.GameObject))
                m_ShopGroup = shop.GameObject.AddComponent<CanvasGroup>();
            m_ShopGroup.Alpha = alpha;
        }
        if (LocalAdNetwork.HasInstance && LocalAdNetwork.Instance.View is { } adverts) adverts.BannerGroup.Alpha = alpha;
    }

    /// <summary>Shows or hides the panel itself. Hidden, it also lets the finger through to the game.</summary>
    public void HideCheat()
    {
        if (!Live || canvasGroup == null) return;
        canvasGroup.Alpha = MathF.Abs(1f - canvasGroup.Alpha);
        canvasGroup.BlocksRaycasts = canvasGroup.Interactable = canvasGroup.Alpha > 0.5f;
        if (inputField != null) inputField.IsFocused = IsPanelShown;
    }

    public void Pause()
    {
        if (!Live) return;
        World.Time.TimeScale = MathF.Abs(1f - World.Time.TimeScale);
        if (pauseLabel != null) pauseLabel.Value = World.Time.TimeScale == 0f ? "RESUME" : "PAUSE";
    }

    public IEnumerator IEDelay(Action? callBack, float delay)
    {
        yield return new WaitForSeconds(delay);
        callBack?.Invoke();
    }
}

/// <summary>A one-line number field: tap to type, Backspace to delete; digits only.</summary>
public sealed class UIInputField : Component, IUpdatable, IPointerClickHandler
{
    public string text = "";
    public int maxLength = 5;
    public Text? label;
    public string placeholder = "";
    public bool IsFocused;

    private float m_Blink;

    public void OnPointerClick(PointerEventData data) => IsFocused = true;

    public void Update()
    {
        if (!IsFocused) { Show(false); return; }
        var input = World.Input;
        var changed = false;
        var typed = input.TypedText;
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            if (c < '0' || c > '9' || text.Length >= maxLength) continue;
            text += c;
            changed = true;
        }
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0) { text = text[..^1]; changed = true; }
        if (changed) m_Blink = 0f;
        m_Blink += World.Time.UnscaledDeltaTime;
        Show(m_Blink % 1f < 0.55f);
    }

    private string? m_Shown;
    private bool m_ShownCaret;

    // The label changes only when the text or the caret does: no new string every frame of typing.
    private void Show(bool caret)
    {
        if (label == null || (ReferenceEquals(m_Shown, text) && m_ShownCaret == caret)) return;
        m_Shown = text;
        m_ShownCaret = caret;
        label.Value = text.Length == 0 && !caret ? placeholder : caret ? text + "|" : text;
    }
}

/// <summary>The panel's layout: a compact card on the right, clear of the cash counter.</summary>
internal static class CheatContent
{
    private static readonly Color Card = Color.Hex("#2B2230").WithAlpha(0.92f);
    private static readonly Color Field = Color.Hex("#FFF8EE");

    public static Cheat Build(World world)
    {
        var canvas = UIFactory.Canvas(world, "Canvas_Cheat", Cheat.ORDER_CHEAT);
        var go = canvas.GameObject;
        go.AddComponent<RectTransform>().Stretch();
        var group = go.AddComponent<CanvasGroup>();
        var cheat = go.AddComponent<Cheat>();
        cheat.canvasGroup = group;
        // Made hidden: F1 brings it up.
        group.Alpha = 0f;
        group.BlocksRaycasts = group.Interactable = false;

        var right = new Vector2(1f, 0.5f);
        var card = UIFactory.Image(world, "Panel", go.Transform, right, new Vector2(-270, 260), new Vector2(480, 860), Card, ImageShape.Rounded);
        card.CornerRadius = 36;
        var t = card.Transform;
        var top = new Vector2(0.5f, 1f);
        UIFactory.Text(world, "Title", t, top, new Vector2(0, -60), new Vector2(440, 70), "DEVELOPER", 48, Color.Hex("#FFD36B"));
        UIFactory.Text(world, "Hint", t, top, new Vector2(0, -112), new Vector2(440, 44), "F1 shows and hides this panel", 28, Color.White.WithAlpha(0.7f));

        var field = UIFactory.Image(world, "LevelField", t, top, new Vector2(0, -200), new Vector2(400, 100), Field, ImageShape.Rounded);
        field.CornerRadius = 22;
        var input = field.GameObject.AddComponent<UIInputField>();
        input.placeholder = "level number";
        input.label = UIFactory.Text(world, "Text", field.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380, 90), input.placeholder, 44, UIFactory.Ink);
        input.label.RaycastTarget = false;
        cheat.inputField = input;

        Add(world, t, "GoButton", -320, "GO TO LEVEL", UIFactory.Accent, UIFactory.AccentDark).OnClick.AddListener(cheat.NewLevel);
        var show = Add(world, t, "ShowUIButton", -460, "HIDE UI", Color.Hex("#4DA3FF"), Color.Hex("#2A6FC0"));
        show.OnClick.AddListener(cheat.ShowUI);
        cheat.showUILabel = show.GetComponentInChildren<Text>();
        var pause = Add(world, t, "PauseButton", -600, "PAUSE", UIFactory.AdGreen, Color.Hex("#1F8A45"));
        pause.OnClick.AddListener(cheat.Pause);
        cheat.pauseLabel = pause.GetComponentInChildren<Text>();
        Add(world, t, "HideButton", -740, "CLOSE PANEL", Color.Hex("#8A7F8E"), Color.Hex("#5E5462")).OnClick.AddListener(cheat.HideCheat);
        return cheat;
    }

    private static Button Add(World world, Transform parent, string name, float y, string label, Color color, Color bottom) =>
        UIFactory.Button(world, name, parent, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(400, 110), label, color, bottom);
}
