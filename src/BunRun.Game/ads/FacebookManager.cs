using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Starts the social SDK and tells it the app was activated. While the SDK covers the game (it says
/// so through its hide handler) the game's clock stops.
/// </summary>
public sealed class FacebookManager : Component
{
    /// <summary>The logged-in user's id, empty if nobody is logged in.</summary>
    public string m_FacebookID = "";
    /// <summary>The SDK to use; set before the component wakes, else the local one.</summary>
    public ISocialSdk? sdk;

    protected override void Awake()
    {
        World.DontDestroyOnLoad(GameObject);
        sdk ??= new JournalSocialSdk(EventJournal.For(World));
    }

    protected override void Start()
    {
        var s = sdk!;
        if (s.IsInitialized)
        {
            s.ActivateApp();
            return;
        }
        s.Init(InitCallback, OnHideUnity);
    }

    private void InitCallback()
    {
        var s = sdk!;
        if (!s.IsInitialized)
        {
            World.Log.Info("Failed to Initialize the Facebook SDK");
            return;
        }
        s.ActivateApp();
        World.Log.Info("INIT success");
        if (s.IsLoggedIn)
        {
            World.Log.Info("Facebook user is logged in");
            Authenticate(false);
        }
    }

    public void Authenticate(bool _) => m_FacebookID = sdk?.CurrentUserId ?? "";

    private void OnHideUnity(bool isGameShown) => World.Time.TimeScale = isGameShown ? 1f : 0f;
}

/// <summary>The social SDK as the game uses it.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    /// <summary>Starts the SDK; <paramref name="onInit"/> follows, and <paramref name="onHideUnity"/> whenever the SDK covers or uncovers the game.</summary>
    void Init(Action onInit, Action<bool> onHideUnity);
    void ActivateApp();
    bool IsLoggedIn { get; }
    string CurrentUserId { get; }
}

/// <summary>
/// The local social SDK: it initialises at once, nobody is ever logged in, and the activation signal
/// goes to the journal. <see cref="SetGameShown"/> plays the SDK covering the game.
/// </summary>
public sealed class JournalSocialSdk(EventJournal journal) : ISocialSdk
{
    public const string ActivateAppEvent = "fb_mobile_activate_app";
    private Action<bool>? _onHide;

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => false;
    public string CurrentUserId => "";

    public void Init(Action onInit, Action<bool> onHideUnity)
    {
        IsInitialized = true;
        _onHide = onHideUnity;
        onInit();
    }

    public void ActivateApp() => journal.Write(EventJournal.Social, ActivateAppEvent, (IReadOnlyList<AnalyticsParameter>?)null);

    public void SetGameShown(bool shown) => _onHide?.Invoke(shown);
}
