using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

// The built-in player's coffee-shop visit, every GameSettings.ShopEvery level results: it taps the store
// button, looks round and pans the room by dragging, opens the unlock panel, previews and buys every offer
// it can pay for in cash, lets customers come and pay a while and goes back through the return button.
// Like a person it only touches the screen: presses, drags and releases where the buttons stand.
public sealed partial class AutoPlayer
{
    /// <summary>It leaves the shop once this many customers have paid, or after <see cref="SHOP_STAY_MAX"/>.</summary>
    public const int SHOP_PAYMENTS = 2;
    public const float SHOP_STAY_MAX = 100f;

    private enum ShopStep { None, Enter, Entering, Look, Pan, Open, Choose, Preview, Buy, Bought, Close, Stay, Leave, Leaving }

    private ShopStep _shop;
    private float _shopTime;
    private int _shopVisitAt;
    private bool _shopTap;
    private int _shopBought;
    private int _shopPaid;
    private int _shopCash;
    private UIHiddenItem? _shopCard;

    /// <summary>Visits made to the coffee shop.</summary>
    public int ShopVisits { get; private set; }

    partial void FeedShop(float dt, ref bool handled)
    {
        var every = GameSettings.Current.ShopEvery;
        if (every <= 0 && _shop == ShopStep.None) return;
        if (_shop == ShopStep.None)
        {
            if (!WantsShop(every)) return;
            _shop = ShopStep.Enter;
            _shopTime = 0f;
        }
        handled = true;
        _shopTime += dt;
        var ui = UI_Game.Instance;
        var screen = UICoffeeShop.instance;
        switch (_shop)
        {
            case ShopStep.Enter:
                if (TapOn(ui.GetUI<Canvas_MainMenu>(UIID.MainMenu)?.Transform.Find("StoreButton"))) Next(ShopStep.Entering);
                break;
            case ShopStep.Entering:
                if (screen != null && !ui.IsOpenedUI(UIID.ChangeScene) && GameManager.Instance.IsState(GameState.Shop))
                {
                    ShopVisits++;
                    _shopBought = _shopPaid = 0;
                    Next(ShopStep.Look);
                }
                else if (_shopTime > 10f) Abandon("the shop did not open");
                break;
            case ShopStep.Look:
                if (_shopTime > 1f) Next(ShopStep.Pan);
                break;
            case ShopStep.Pan:
                if (Pan()) Next(ShopStep.Open);
                break;
            case ShopStep.Open:
                if (screen == null) { Next(ShopStep.Stay); break; }
                if (screen.BtnShowPanelUnlockItem is not { GameObject.ActiveInHierarchy: true } open) { Next(ShopStep.Stay); break; }
                if (_shopTime > 0.4f && TapOn(open.Transform)) Next(ShopStep.Choose);
                break;
            case ShopStep.Choose:
                // The panel slides in first.
                if (_shopTime < 0.6f) break;
                _shopCard = AffordableCard(screen);
                Next(_shopCard != null ? ShopStep.Preview : ShopStep.Close);
                break;
            case ShopStep.Preview:
                // A tap on the card's picture shows the piece in the room.
                if (_shopCard == null || !_shopCard.GameObject.ActiveInHierarchy) { Next(ShopStep.Choose); break; }
                if (TapOn(_shopCard.Transform.Find("Picture"))) Next(ShopStep.Buy);
                break;
            case ShopStep.Buy:
                if (_shopTime < 1.2f) break;
                if (_shopCard?.btnActiveGold is not { Interactable: true } gold || !_shopCard.GameObject.ActiveInHierarchy) { Next(ShopStep.Choose); break; }
                if (TapOn(gold.Transform))
                {
                    _shopBought++;
                    Next(ShopStep.Bought);
                }
                break;
            case ShopStep.Bought:
                // The piece appears after its dust and the panel comes back with the next offer, or closes.
                if (_shopTime < HiddenItemManager.APPEAR_DELAY + 0.6f) break;
                Next(screen != null && screen.IsPanelOpen ? ShopStep.Choose : ShopStep.Stay);
                break;
            case ShopStep.Close:
                if (screen == null || !screen.IsPanelOpen) { Next(ShopStep.Stay); break; }
                if (TapOn(screen.BtnClosePanelUnlockItem?.Transform)) Next(ShopStep.Stay);
                break;
            case ShopStep.Stay:
                var cash = ShopGameManager.instance?.GetCashValue() ?? 0;
                if (_shopTime < 0.05f) _shopCash = cash;
                if (cash > _shopCash) _shopPaid++;
                _shopCash = cash;
                if (_shopPaid >= SHOP_PAYMENTS || _shopTime > SHOP_STAY_MAX) Next(ShopStep.Leave);
                break;
            case ShopStep.Leave:
                if (screen == null) { Next(ShopStep.Leaving); break; }
                if (TapOn(screen.BtnChangeScene?.Transform))
                {
                    _world.Log.Info($"Autoplay: coffee-shop visit {ShopVisits}: bought {_shopBought}, {_shopPaid} customer(s) paid.");
                    Next(ShopStep.Leaving);
                }
                break;
            case ShopStep.Leaving:
                var back = LevelManager.HasInstance && LevelManager.Instance.IsWaitingForPlay && GameManager.Instance.IsState(GameState.MainMenu);
                if (back && !ui.IsOpenedUI(UIID.ChangeScene)) Finish();
                else if (_shopTime > 10f) Abandon("the way back did not finish");
                break;
        }
    }

    /// <summary>A level waits on the main menu, enough results have come since the last visit, and nothing else is on screen.</summary>
    private bool WantsShop(int every)
    {
        if (!LevelManager.HasInstance || !GameManager.HasInstance || !UI_Game.HasInstance) return false;
        var levels = LevelManager.Instance;
        if (levels.resultCount < _shopVisitAt + every || !levels.IsWaitingForPlay || !GameManager.Instance.IsState(GameState.MainMenu)) return false;
        var ui = UI_Game.Instance;
        if (!ui.IsOpenedUI(UIID.MainMenu) || ui.IsOpenedUI(UIID.Victory) || ui.IsOpenedUI(UIID.ChangeScene) || ui.IsOpenedUI(UIID.Setting)) return false;
        // It looks at the menu a moment first, as before starting a level.
        return _idle > 0.3f && !_held;
    }

    private void Next(ShopStep step)
    {
        _shop = step;
        _shopTime = 0f;
    }

    private void Finish()
    {
        _shopVisitAt = LevelManager.Instance.resultCount;
        _shop = ShopStep.None;
        _idle = 0f;
        if (_shopTap) _world.Input.SetPointer(_world.Input.PointerPosition, false);
        _shopTap = false;
        _held = false;
    }

    private void Abandon(string why)
    {
        _world.Log.Info("Autoplay: coffee-shop visit given up: " + why + ".");
        Finish();
    }

    /// <summary>One half of a tap per call on the middle of <paramref name="target"/>'s rectangle: true once released.</summary>
    private bool TapOn(Transform? target)
    {
        var rect = target?.GameObject.GetComponent<RectTransform>();
        var canvas = rect?.Canvas;
        if (rect == null || canvas == null || !rect.GameObject.ActiveInHierarchy) return false;
        var at = rect.CanvasPosition * canvas.ScaleFactor;
        _shopTap = !_shopTap;
        _held = _shopTap;
        _world.Input.SetPointer(at, _shopTap);
        return !_shopTap;
    }

    /// <summary>A slow drag left across the room and back to the right, in the open middle of the screen; true when done.</summary>
    private bool Pan()
    {
        const float each = 0.9f;
        var s = _world.Screen;
        var t = _shopTime;
        var from = new Vector2(s.Width * 0.5f, s.Height * 0.6f);
        if (t >= 2f * each + 0.1f)
        {
            _world.Input.SetPointer(from, false);
            _held = false;
            return true;
        }
        var k = t < each ? t / each : 1f - MathX.Clamp01((t - each) / each);
        var at = from + new Vector2(-0.3f * s.Width * k, -0.08f * s.Height * k);
        if (!_held)
        {
            _held = true;
            _world.Input.SetPointer(at, true);
        }
        else _world.Input.MovePointer(at);
        return false;
    }

    private static UIHiddenItem? AffordableCard(UICoffeeShop? screen)
    {
        if (screen == null || !screen.IsPanelOpen) return null;
        for (var i = 0; i < screen.UIHiddenItems.Count; i++)
        {
            var card = screen.UIHiddenItems[i];
            if (card.GameObject.ActiveInHierarchy && card.item != null && card.btnActiveGold is { Interactable: true }) return card;
        }
        return null;
    }
}
