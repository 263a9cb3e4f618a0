/*
 * Place builds the panel in code and fills the manager's public fields, Awake connects the buttons
 * to the Test methods, and Update toggles the panel. The interstitial and rewarded tests go
 * through RewardAdsManager and so obey the same cooldowns as the game, while the app-open test
 * calls AppOpenAdsManager directly. Only the rewarded callbacks and the reset button change the
 * result line.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// The developer panel for adverts: one button per kind of advert and a line with the last rewarded
/// result. F2 shows and hides it; it starts hidden.
/// </summary>
public sealed class TestAdsManager : Component, IUpdatable
{
    /// <summary>
    /// Lies between the banner's order (900) and the full-screen advert's (5000), so an advert
    /// started from the panel covers it.
    /// </summary>
    public const int ORDER_PANEL = 4000;
    public const string ResultUnDone = "Reward Ads Result: UnDone";
    public const string ResultSuccess = "Reward Ads Result: Success";
    public const string ResultFail = "Reward Ads Result: Fail";

    public Button? m_ButtonTestGoogleAds;
    public Button? m_ButtonTestInterstitialAds;
    public Button? m_ButtonTestRewardAds;
    public Button? m_ButtonResetRewardAdsResult;
    public Text? m_TextRewardAdsResult;
    /// <summary>The panel that F2 shows and hides.</summary>
    public GameObject? panel;

    /// <summary>
    /// Created on the first rewarded test and reused by later ones.
    /// </summary>
    private Action? _onSuccess, _onFail;

    public bool IsShown => panel is { ActiveSelf: true };

    /// <summary>Builds the panel (hidden) under <paramref name="parent"/>.</summary>
    public static TestAdsManager Place(World world, Transform? parent)
    {
        // AddComponent comes before the button fields are filled, yet Awake reads them. Keep the
        // whole construction between BeginBuild and EndBuild, because an Awake that ran too early
        // would find null buttons and connect nothing, without an error.
        world.BeginBuild();
        try
        {
            var go = world.CreateObject("TestAdsManager", parent);
            var manager = go.AddComponent<TestAdsManager>();
            var canvas = UIFactory.Canvas(world, "Canvas_TestAds", ORDER_PANEL, go.Transform);
            var card = UIFactory.Image(world, "Panel", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0, -560), new Vector2(860, 860), UIFactory.PanelWhite, ImageShape.Rounded);
            card.CornerRadius = 48;
            card.ShadowOffset = new Vector2(0, -14);
            card.OutlineColor = UIFactory.Ink.WithAlpha(0.25f);
            card.OutlineWidth = 4;
            var c = card.Transform;
            UIFactory.Text(world, "Title", c, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(800, 80), "Advert tests (F2)", 58, UIFactory.Ink);
            manager.m_ButtonTestGoogleAds = UIFactory.Button(world, "AppOpenButton", c, new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(700, 130), "App-open advert", Color.Hex("#4F8EF7"), Color.Hex("#2F63C4"));
            manager.m_ButtonTestInterstitialAds = UIFactory.Button(world, "InterstitialButton", c, new Vector2(0.5f, 1f), new Vector2(0, -350), new Vector2(700, 130), "Interstitial", UIFactory.Accent, UIFactory.AccentDark);
            manager.m_ButtonTestRewardAds = UIFactory.Button(world, "RewardButton", c, new Vector2(0.5f, 1f), new Vector2(0, -500), new Vector2(700, 130), "Rewarded", UIFactory.AdGreen, Color.Hex("#23984F"));
            manager.m_ButtonResetRewardAdsResult = UIFactory.Button(world, "ResetButton", c, new Vector2(0.5f, 1f), new Vector2(0, -650), new Vector2(700, 110), "Reset result", Color.Hex("#9C8A7A"), Color.Hex("#75655A"));
            manager.m_TextRewardAdsResult = UIFactory.Text(world, "Result", c, new Vector2(0.5f, 1f), new Vector2(0, -775), new Vector2(800, 70), ResultUnDone, 44, UIFactory.Ink);
            // The toggled object is the canvas, a child of the manager's own object. The manager
            // therefore stays active while the panel is hidden, and its Update can still see F2.
            manager.panel = canvas.GameObject;
            canvas.GameObject.SetActive(false);
            return manager;
        }
        finally
        {
            // In a finally block, so the build is closed even when a step of the construction
            // throws.
            world.EndBuild();
        }
    }

    protected override void Awake()
    {
        // A missing button is skipped, so the panel also works with only some of its fields set.
        m_ButtonTestGoogleAds?.OnClick.AddListener(TestAppOpenAds);
        m_ButtonTestInterstitialAds?.OnClick.AddListener(TestInterstitialAds);
        m_ButtonTestRewardAds?.OnClick.AddListener(TestRewardAds);
        m_ButtonResetRewardAdsResult?.OnClick.AddListener(ResetRewardResult);
    }

    public void Update()
    {
        if (World.Input.GetKeyDown(Key.F2) && panel != null) panel.SetActive(!panel.ActiveSelf);
    }

    public void TestAppOpenAds()
    {
        World.Log.Info("Show App Open Ads");
        AppOpenAdsManager.Instance.ShowAdIfAvailable();
    }

    public void TestInterstitialAds()
    {
        World.Log.Info("Show Interstitial Ads");
        // With no callbacks to run, a refused press changes nothing on the panel.
        RewardAdsManager.ShowInterstitial(null, null, false);
    }

    public void TestRewardAds()
    {
        World.Log.Info("Show Reward Ads");
        // The text changes only when one of these callbacks runs. A press during the rewarded
        // cooldown leaves the previous result standing, so reset the line first to tell the two
        // apart.
        RewardAdsManager.ShowRewardAds(WatchVideoRewardType.TEST_ADS, _onSuccess ??= () => SetResult(ResultSuccess), _onFail ??= () => SetResult(ResultFail));
    }

    public void ResetRewardResult() => SetResult(ResultUnDone);

    private void SetResult(string text)
    {
        if (m_TextRewardAdsResult != null) m_TextRewardAdsResult.Value = text;
    }
}
