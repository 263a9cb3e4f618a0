using System.Globalization;
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// The overlay that stays on top of every scene: the cash counter, the "LEVEL " label and the settings
/// button. Earned cash reaches the saved total only through <see cref="AddCoin"/>: icons fly into the
/// counter and each landing adds its share, so cash still in the air when the game stops is not kept.
/// </summary>
public sealed class Canvas_Static : Singleton<Canvas_Static>, IUpdatable
{
    public const string LEVEL_PREFIX = "LEVEL ";

    public Text? cashTxt;
    /// <summary>Where flying cash lands.</summary>
    public RectTransform? cashIcon;
    /// <summary>Parent of the flying icons.</summary>
    public Transform? canvasVFX;
    public Prefab? cashPrefab;
    public readonly MiniPool<UICashFly> miniPool = new();
    public Prefab? emojiPrefab;
    public readonly MiniPool<UICashFly> miniPoolEmoji = new();
    public UserData? userData;
    public Text? levelTextMesh;
    /// <summary>The level label's group, hidden in the coffee shop.</summary>
    public GameObject? level;
    public Button? settingButton;
    /// <summary>The emoji bar; the overlay's layout has none yet, and nothing feeds it.</summary>
    public UIProgress? progress;

    private bool m_Started;
    /// <summary>Cash total labels made ahead for the flights in the air, by the total.</summary>
    private readonly Dictionary<int, string> m_CashLabels = new();
    /// <summary>The cash label's size as built; a total too wide for its box at that size is drawn smaller.</summary>
    private float m_CashFontSize;
    /// <summary>Cash in the air, not yet in the saved total.</summary>
    private int m_CashComing;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(Instance, this)) return;
        // Made on first use: it lays itself out.
        if (cashTxt == null) MenuContent.BuildStatic(World, this);
    }

    protected override void Start()
    {
        if (m_Started) return;
        m_Started = true;
        if (cashPrefab != null) miniPool.OnInit(cashPrefab, canvasVFX);
        if (emojiPrefab != null) miniPoolEmoji.OnInit(emojiPrefab, canvasVFX);
        settingButton?.OnClick.AddListener(SettingButton);
        UpdateCashUI();
        UpdateLevelUI();
    }

    private UserData? Data => userData ??= GameManager.HasInstance ? GameManager.Instance.userData : null;

    public void UpdateCashUI()
    {
        var data = Data;
        if (cashTxt == null || data == null) return;
        var value = m_CashLabels.TryGetValue(data.Cash, out var label) ? label : data.Cash.ToString(CultureInfo.InvariantCulture);
        cashTxt.Value = value;
        // Five digits and more would run under the level label at the pill's own size.
        if (m_CashFontSize <= 0f) m_CashFontSize = cashTxt.FontSize;
        var room = cashTxt.GetComponent<RectTransform>()?.Size.X ?? 0f;
        cashTxt.FontSize = room > 0f ? FontMetrics.FitSize(value, m_CashFontSize, room) : m_CashFontSize;
    }

    private float m_LevelFontSize;

    public void UpdateLevelUI()
    {
        var data = Data;
        if (levelTextMesh == null || data == null) return;
        var value = LEVEL_PREFIX + (data.PlayingLevel + 1).ToString(CultureInfo.InvariantCulture);
        levelTextMesh.Value = value;
        // Four digits and more would run out of the pill and into the cash counter at its own size.
        if (m_LevelFontSize <= 0f) m_LevelFontSize = levelTextMesh.FontSize;
        var room = levelTextMesh.GetComponent<RectTransform>()?.Size.X ?? 0f;
        levelTextMesh.FontSize = room > 0f ? FontMetrics.FitSize(value, m_LevelFontSize, room) : m_LevelFontSize;
    }

    public void SettingButton() => UI_Game.Instance.OpenUI(UIID.Setting);

    /// <summary>The menu key (a gamepad's start) presses the settings button, when nothing covers it.</summary>
    public void Update()
    {
        if (settingButton != null && World.Input.GetKeyDown(Key.Menu) && settingButton.IsActiveAndEnabled)
            World.UI.Focus.Press(settingButton);
    }

    public void ShowLevel(bool active)
    {
        if (level != null && !level.IsDestroyed) level.SetActive(active);
    }

    /// <summary>
    /// Flies <paramref name="amount"/> icons from <paramref name="startPoint"/> (overlay canvas units) into
    /// the counter. Each landing adds cash / amount; the first to land also brings the remainder, so 23 in
    /// 5 icons lands as 7, 4, 4, 4, 4.
    /// </summary>
    private int m_InFlight;

    /// <summary>Cash icons on their way to the counter whose cash has not landed yet.</summary>
    public int CashInFlight => m_InFlight;

    public void AddCoin(Vector3 startPoint, int cash, int amount)
    {
        if (amount <= 0) return;
        if (!m_Started) Start();
        var cashUnit = cash / amount;
        var mod = cash % amount;
        // The totals this flight will show, written now (on the result screen) rather than as its icons
        // land, which is in the first second of the next level's play.
        if (m_InFlight == 0) { m_CashLabels.Clear(); m_CashComing = 0; }
        var total = (Data?.Cash ?? 0) + m_CashComing + mod;
        for (var i = 0; i < amount; i++)
        {
            total += cashUnit;
            m_CashLabels.TryAdd(total, total.ToString(CultureInfo.InvariantCulture));
        }
        m_CashComing += cash;
        m_InFlight += amount;
        void Land()
        {
            m_InFlight--;
            m_CashComing -= cashUnit + mod;
            var data = Data;
            data?.AddCash(cashUnit + mod);
            mod = 0;
            UpdateCashUI();
            SoundManager.Instance.PlayFx(FxID.CashCollect);
        }
        Action land = Land;
        var start = new Vector2(startPoint.X, startPoint.Y);
        for (var i = 0; i < amount; i++)
        {
            var icon = miniPool.Spawn(Vector3.Zero, Quaternion.Identity);
            if (icon == null) { land(); continue; }
            icon.Position = start;
            if (cashIcon != null) icon.OnInit(cashIcon, land);
            else { land(); icon.GameObject.SetActive(false); }
        }
    }

    /// <summary>One step on the emoji bar; the position is not used.</summary>
    public void AddEmoji(Vector3 position) => progress?.AddProgress();
}
