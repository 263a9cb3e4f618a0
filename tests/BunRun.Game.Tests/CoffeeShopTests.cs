/*
 * Runs the coffee shop headlessly from the main menu and checks its customers, furniture sales,
 * saved progress, camera and screens. ShopRig does the shared work: it seeds cash and bought
 * pieces, enters through the store button, and gives the tests taps, piece lookup and a customer
 * list. The state machine tests come first, on a plain logging state and then on a real customer.
 * The remaining tests step the host in frames of 0.02 seconds, so a limit written as 80 * 50 means
 * 80 seconds. Shop singletons are valid only between entering the shop and leaving it.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;
using BunRun.Game;

namespace BunRun.Game.Tests;

/// <summary>The main scene, then the coffee shop entered through the menu's store button, with the curtain gone.</summary>
internal sealed class ShopRig : IDisposable
{
    /// <summary>
    /// Shorthand for a shop without adverts. The saved pairs give a slot's id and the level already
    /// bought for it.
    /// </summary>
    public ShopRig(int cash = 0, int seed = 1, params (int Id, int Level)[] saved) : this(cash, seed, false, saved) { }

    /// <param name="withAdverts">The advert layer, as the start-up scene places it, with a network that loads at once.</param>
    public ShopRig(int cash, int seed, bool withAdverts, params (int Id, int Level)[] saved)
    {
        // Order matters here: adverts, cash and bought levels are all in place before the store
        // button is tapped, because the shop reads the saved levels when it is built. Levels
        // written after the tap could come too late to decide which pieces stand.
        Main = new MainSceneRig(seed);
        if (withAdverts) InstantAdverts.Place(World);
        Data.SetIntData(UserData.Key_Cash, ref Data.Cash, cash);
        foreach (var (id, level) in saved) World.Prefs.SetInt(HiddenItemManager.KEY_PREFIX + id, level);
        // Lets the main menu run for 20 frames before its store button is tapped.
        Main.Step(20);
        Tap(UI_Game.Instance.GetUI<Canvas_MainMenu>(UIID.MainMenu)!.Transform.Find("StoreButton"));
        // The shop's screen existing is not enough: the scene-change screen must be closed too, so
        // that the first tap of a test reaches the shop.
        Assert.True(Host.StepUntil(() => UICoffeeShop.instance != null && !UI_Game.Instance.IsOpenedUI(UIID.ChangeScene), 400));
        Assert.Equal(GameState.Shop, GameManager.Instance.State);
    }

    public MainSceneRig Main { get; }
    public World World => Main.World;
    public HeadlessHost Host => Main.Host;
    public UserData Data => Main.Data;
    public ShopGameManager Shop => ShopGameManager.instance!;
    public HiddenItemManager Items => HiddenItemManager.instance!;
    public UICoffeeShop Screen => UICoffeeShop.instance!;
    /// <summary>
    /// Reads the stored value rather than the one in memory. The default of -1 tells a key that was
    /// never written from a saved total of 0.
    /// </summary>
    public int SavedCash => World.Prefs.GetInt(UserData.Key_Cash, -1);

    /// <summary>
    /// Fails with the object's name when the target is missing or inactive, instead of tapping an
    /// empty spot and leaving a later check to fail for no visible reason. The tap itself goes
    /// through the screen position, so something lying on top can still take it.
    /// </summary>
    public void Tap(Transform? target)
    {
        Assert.NotNull(target);
        Assert.True(target!.GameObject.ActiveInHierarchy, target.GameObject.Name + " is not on screen");
        Host.Tap(Host.CanvasToScreen(target.GameObject.GetComponent<RectTransform>()!.CanvasPosition));
    }

    /// <summary>The piece built for slot <paramref name="slot"/> at <paramref name="level"/>, or null once it is gone.</summary>
    public GameObject? Piece(string slot, int level)
    {
        // Pieces are named by slot and level, such as Table1_0 for the worn table and Table1_1 for
        // the first one bought. Pieces that are inactive are found as well, so a null means the
        // piece does not exist and an inactive one has to be tested through ActiveSelf. The shop
        // scene must be loaded.
        foreach (var root in World.Scenes.GetLoadedScene(Scenes.CoffeeShop)!.Roots)
            if (root.Name == "Furniture") return root.Transform.Find(slot + "_" + level)?.GameObject;
        return null;
    }

    public List<Customer> Customers()
    {
        var found = new List<Customer>();
        // Each root is searched with its children because a seated customer hangs under its seat's
        // chair position, while one that walks has no parent.
        foreach (var root in World.Scenes.GetLoadedScene(Scenes.CoffeeShop)!.Roots) root.GetComponentsInChildren(found);
        return found;
    }

    public void OpenPanel()
    {
        Tap(Screen.BtnShowPanelUnlockItem!.Transform);
        // The panel is given 0.4 seconds to come up before cards or its close button are tapped.
        Host.StepSeconds(0.4f);
        Assert.True(Screen.IsPanelOpen);
    }

    public void Dispose() => Main.Dispose();
}

public class StateMachineTests
{
    /// <summary>
    /// The owner type is a list of strings only to satisfy the generic state; entries go to the
    /// list captured at construction, so several recorders can share one log and show the order of
    /// calls between them.
    /// </summary>
    private sealed class Recorder(string name, List<string> log) : State<List<string>>
    {
        public override void Start(List<string> owner) => log.Add(name + ".Start");
        public override void Execute(List<string> owner) => log.Add(name + ".Execute");
        public override void Exit(List<string> owner) => log.Add(name + ".Exit");
    }

    [Fact]
    public void ChangingStateRunsTheOldExitBeforeTheNewStartAndRevertGoesBack()
    {
        var log = new List<string>();
        var idle = new Recorder("Idle", log);
        var walk = new Recorder("Walk", log);
        var machine = new StateMachine<List<string>>(log);
        // With no current state yet, an update must do nothing rather than fail.
        machine.Update();
        Assert.Empty(log);

        // Setting the state runs none of its code.
        machine.SetCurrentState(idle);
        Assert.Empty(log);
        machine.ChangeState(walk);
        machine.Update();
        Assert.Equal(new[] { "Idle.Exit", "Walk.Start", "Walk.Execute" }, log);
        Assert.Same(idle, machine.PreviousState);

        log.Clear();
        // Reverting is an ordinary change, with exit and start both run, and it records the state
        // it left: Walk becomes the previous state in its turn.
        machine.RevertToPreviousState();
        Assert.Equal(new[] { "Walk.Exit", "Idle.Start" }, log);
        Assert.Same(idle, machine.CurrentState);
        Assert.Same(walk, machine.PreviousState);
    }

    [Fact]
    public void ACustomerStartsIdleWithoutEnteringItAndItsFirstChangeLeavesIdle()
    {
        using var rig = new ShopRig();
        var shop = rig.Shop;
        // The shop's own spawner is stopped and a customer is built by hand, so that its state can
        // be read before InitCustomer has run.
        shop.IsSpawnCustomer = false;
        var go = rig.World.Instantiate(shop.Customers[0], shop.GetInitPos(), Quaternion.Identity);
        var customer = go.GetComponent<Customer>()!;
        Assert.Same(CustomerIdleState.Instance, customer.StateMachine.CurrentState);
        Assert.Null(customer.StateMachine.PreviousState);
        // Leaves Idle by a normal change, which is why Idle shows up as the previous state. The
        // bar place is reserved in the same call, before the customer has walked a step.
        customer.InitCustomer();
        Assert.Same(CustomerToBarState.Instance, customer.StateMachine.CurrentState);
        Assert.Same(CustomerIdleState.Instance, customer.StateMachine.PreviousState);
        Assert.True(customer.IsMoving);
        Assert.NotNull(customer.BarLobbyTarget);
        Assert.False(customer.BarLobbyTarget!.IsEmpty);
    }
}

public class CoffeeShopTests
{
    [Fact]
    public void ACustomerVisitPaysThreeToSixIntoTheSavedCashWhenItsCoinLands()
    {
        using var rig = new ShopRig(cash: 100);
        var overlay = Canvas_Static.Instance;
        var inFlight = false;
        // The condition doubles as a probe. While the saved cash is still 100 it notes any active
        // icon in the overlay's pool, so inFlight can become true only before the payment is
        // stored.
        var rose = rig.Host.StepUntil(() =>
        {
            foreach (var icon in overlay.miniPool.list)
                if (icon.ActiveInHierarchy && rig.SavedCash == 100) inFlight = true;
            return rig.SavedCash != 100;
        }, 80 * 50);
        Assert.True(rose, "no customer paid within 80 s");
        // The coin flew first; the cash came with its landing, one visit's worth.
        Assert.True(inFlight);
        // InRange includes both ends while PAY_MAX_EXCLUSIVE is itself never paid, hence the minus
        // one. A second payment inside the same frame would push the difference past the range.
        Assert.InRange(rig.SavedCash - 100, CustomerBase.PAY_MIN, CustomerBase.PAY_MAX_EXCLUSIVE - 1);
        Assert.Equal(rig.SavedCash, rig.Data.Cash);
        Assert.Equal(0, rig.World.Log.ErrorCount);
    }

    [Fact]
    public void BuyingTheFirstOfferSavesItsLevelTakesFiveHundredAndAReloadShowsItInPlaceOfTheWornPiece()
    {
        using var rig = new ShopRig(cash: 1200);
        rig.OpenPanel();
        var card = rig.Screen.UIHiddenItems[0];
        Assert.Equal(1, card.item!.ID);
        Assert.Equal(500, card.price);
        Assert.True(card.btnActiveGold!.Interactable);
        rig.Tap(card.btnActiveGold.Transform);
        // The price is taken at the tap, 1200 - 500 = 700, while the piece needs the appear delay
        // to pass before it stands.
        Assert.Equal(700, rig.SavedCash);
        rig.Host.StepSeconds(HiddenItemManager.APPEAR_DELAY + 0.2f);
        Assert.Equal(1, rig.World.Prefs.GetInt(HiddenItemManager.KEY_PREFIX + "1", 0));
        Assert.True(rig.Piece("Table1", 1)!.ActiveSelf);
        // Null, not merely inactive: the worn version is removed for good once its replacement has
        // appeared.
        Assert.Null(rig.Piece("Table1", 0));

        // Next visit: the bought table stands and the worn one is not built back.
        rig.Tap(rig.Screen.BtnClosePanelUnlockItem!.Transform);
        rig.Tap(rig.Screen.BtnChangeScene!.Transform);
        // The level must be waiting and the scene-change screen closed before the store button can
        // be used again.
        Assert.True(rig.Host.StepUntil(() => LevelManager.Instance.IsWaitingForPlay && !UI_Game.Instance.IsOpenedUI(UIID.ChangeScene), 400));
        rig.Host.StepSeconds(0.6f);
        rig.Tap(UI_Game.Instance.GetUI<Canvas_MainMenu>(UIID.MainMenu)!.Transform.Find("StoreButton"));
        Assert.True(rig.Host.StepUntil(() => UICoffeeShop.instance != null && !UI_Game.Instance.IsOpenedUI(UIID.ChangeScene), 400));
        Assert.True(rig.Piece("Table1", 1)!.ActiveInHierarchy);
        Assert.Null(rig.Piece("Table1", 0));
        Assert.False(rig.Piece("Table1", 2)!.ActiveSelf);
        // A slot owned at level 1 moves on to the level 2 offers and must leave the level 1 list,
        // or the same piece could be sold twice.
        Assert.Contains(rig.Items.hiddenItems_Lv2, i => i.ID == 1);
        Assert.DoesNotContain(rig.Items.hiddenItems_Lv1, i => i.ID == 1);
        Assert.Equal(700, rig.Data.Cash);
        Assert.Equal(0, rig.World.Log.ErrorCount);
    }

    [Fact]
    public void TheReturnButtonBringsTheMainMenuOverAFreshLevelWithLevelAndCashUnchanged()
    {
        using var rig = new ShopRig(cash: 321);
        var level = rig.Data.PlayingLevel;
        rig.Host.StepSeconds(2f);
        rig.Tap(rig.Screen.BtnChangeScene!.Transform);
        Assert.True(UI_Game.Instance.IsOpenedUI(UIID.ChangeScene));
        // The tap only starts the change of scene; the game stays in the Shop state until the wait
        // below sees the main menu.
        Assert.Equal(GameState.Shop, GameManager.Instance.State);
        Assert.True(rig.Host.StepUntil(() => GameManager.Instance.State == GameState.MainMenu, 200));
        rig.Host.StepSeconds(0.1f);
        // Leaving must take the shop's globals along: the scene, the manager's static instance and
        // the world's navigation grid. One left behind would still be there when the main scene
        // runs or the shop is entered again.
        Assert.Null(rig.World.Scenes.GetLoadedScene(Scenes.CoffeeShop));
        Assert.Null(ShopGameManager.instance);
        Assert.Null(BunRun.Engine.Navigation.NavGrid.Of(rig.World));
        var levels = LevelManager.Instance;
        Assert.True(levels.IsWaitingForPlay);
        Assert.True(levels.level.IsAlive());
        Assert.True(UI_Game.Instance.IsOpenedUI(UIID.MainMenu));
        Assert.True(Canvas_Static.Instance.level!.ActiveSelf);
        Assert.Equal(level, rig.Data.PlayingLevel);
        Assert.Equal(321, rig.SavedCash);
        Assert.Equal(0, rig.World.Log.ErrorCount);
    }

    [Fact]
    public void TheBackKeyClosesThePanelFirstThenLeavesTheShop()
    {
        using var rig = new ShopRig(cash: 0);
        rig.OpenPanel();
        // One press does one thing. With the panel open it is used up by closing the panel, so
        // IsLeaving has to stay false until the second press.
        rig.Host.Key(Key.Escape);
        rig.Host.Step();
        Assert.False(rig.Screen.IsPanelOpen);
        Assert.False(rig.Screen.IsLeaving);
        rig.Host.Key(Key.Escape);
        rig.Host.Step();
        Assert.True(rig.Screen.IsLeaving);
        Assert.True(rig.Host.StepUntil(() => GameManager.Instance.State == GameState.MainMenu, 200));
    }

    [Theory]
    [InlineData(499, 499)]
    [InlineData(500, 0)]
    public void ConsumeCashTakesOnlyWhatThereIs(int cash, int after)
    {
        using var rig = new ShopRig(cash: cash);
        // Taken after the rig is ready, so that writes made while entering the shop do not count
        // towards the comparison.
        var writes = rig.World.Prefs.WriteCount;
        // All or nothing: with 499 the call leaves the total alone and writes nothing, with 500 it
        // stores 0. The label must agree in both cases.
        rig.Shop.ConsumeCash(500);
        rig.Host.Step();
        Assert.Equal(after, rig.Data.Cash);
        Assert.Equal(after, rig.SavedCash);
        Assert.Equal(cash == 500, rig.World.Prefs.WriteCount > writes);
        Assert.Equal(after.ToString(), Canvas_Static.Instance.cashTxt!.Value);
    }

    [Fact]
    public void TheSpawnerNeedsAFreeSeatWithAChairAndAFreeBarPlace()
    {
        using var rig = new ShopRig();
        var shop = rig.Shop;
        shop.IsSpawnCustomer = false;
        // Customers destroyed this way may leave their reservations behind, so the bar places and
        // seats are marked empty by hand right after. Together with the stopped spawner this gives
        // the test a shop with no customers and nothing taken.
        foreach (var c in rig.Customers()) rig.World.DestroyImmediate(c.GameObject);
        foreach (var b in shop.BarLobbys) b.IsEmpty = true;
        foreach (var t in shop.Tables) t.IsEmpty = true;

        // Nothing bought yet: only the starter seats have chairs, and only they are ever offered.
        var chaired = shop.Tables.FindAll(t => t.IsHasChairActive);
        Assert.Equal(ShopScene.STARTER_SEATS, chaired.Count);
        Assert.True(shop.Tables.Count >= 6);
        var offered = new HashSet<TablePos>();
        // Gathers 200 picks into a set. Equality with the chaired seats then says two things: each
        // of them is offered at some point, and a seat without a chair is not offered even once.
        for (var i = 0; i < 200; i++) offered.Add(shop.GetEmptyTable()!);
        Assert.Equal(chaired.ToHashSet(), offered);

        // The two needs are tested one at a time: first seats are free but no bar place is, then
        // bar places are free but no seat is. Either shortage makes SpawnCustomer return false.
        foreach (var b in shop.BarLobbys) shop.UseLobby(b);
        Assert.False(shop.SpawnCustomer());
        foreach (var b in shop.BarLobbys) shop.OutBarLobby(b);
        foreach (var t in chaired) shop.UseTable(t);
        Assert.Null(shop.GetEmptyTable());
        Assert.False(shop.SpawnCustomer());
        Assert.Empty(rig.Customers());
        // One free seat is enough, as the bar places were already released above.
        shop.OutTable(chaired[0]);
        Assert.True(shop.SpawnCustomer());
        rig.Host.Step();
        var made = Assert.Single(rig.Customers());
        Assert.Same(CustomerToBarState.Instance, made.StateMachine.CurrentState);
        // The customer reserved its place at once: one place stays for the next.
        Assert.Equal(shop.BarLobbys.Count - 1, shop.BarLobbys.FindAll(b => b.IsEmpty).Count);
    }

    [Fact]
    public void WithOneSeatTheSecondCustomerTurnsSadLeavesTheBarAfterThreeSecondsAndPaysNothing()
    {
        using var rig = new ShopRig(cash: 50);
        var shop = rig.Shop;
        var w = rig.World;
        shop.IsSpawnCustomer = false;
        foreach (var c in rig.Customers()) w.DestroyImmediate(c.GameObject);
        foreach (var b in shop.BarLobbys) b.IsEmpty = true;
        foreach (var t in shop.Tables) t.IsEmpty = true;
        var seats = shop.Tables.FindAll(t => t.IsHasChairActive);
        // A first visit has two chaired seats. Taking the second by hand leaves seats[0] for the
        // first customer and none for the other.
        shop.UseTable(seats[1]); // one seat left

        Assert.True(shop.SpawnCustomer());
        // The gap gives the first customer a head start, so that it reaches the only seat's
        // reservation before the second one asks.
        rig.Host.StepSeconds(1.5f);
        Assert.True(shop.SpawnCustomer());
        var both = rig.Customers();
        Assert.Equal(2, both.Count);
        var first = both[0];
        var second = both[1];

        float? firstEats = null, firstLeaves = null, sadAt = null, freedAt = null, goneAt = null;
        // Remembered when the second customer turns away, so that its place at the bar can still
        // be watched after the customer has moved on or been destroyed.
        BarLobby? sadPlace = null;
        // Runs until the second customer is gone and the first has started to leave, or for 60
        // seconds at most. The null checks inside keep the first moment at which each event is
        // seen.
        for (var frame = 0; frame < 60 * 50 && (goneAt == null || firstLeaves == null); frame++)
        {
            rig.Host.Step();
            var now = w.Time.Time;
            if (firstEats == null && first.StateMachine.CurrentState == CustomerUseFoodState.Instance) firstEats = now;
            if (firstLeaves == null && first.StateMachine.CurrentState == CustomerOutTableState.Instance) firstLeaves = now;
            // Being in the to-table state with no table is how a customer without a seat shows
            // here: it has been served at the bar but found nothing to reserve.
            if (sadAt == null && second.StateMachine.CurrentState == CustomerToTableState.Instance)
            {
                sadAt = now;
                sadPlace = second.BarLobbyTarget;
                Assert.Null(second.TableTarget);
                // The first one holds the only seat by then.
                Assert.Same(seats[0], first.TableTarget);
                Assert.False(seats[0].IsEmpty);
            }
            if (sadAt != null && freedAt == null && sadPlace!.IsEmpty) freedAt = now;
            if (sadAt != null && goneAt == null && second.IsDestroyed) goneAt = now;
        }
        Assert.NotNull(goneAt);
        // The bar place is held for SAD_TIME and only then released. The allowance of 0.03 is one
        // and a half frames, since the times are sampled once per 0.02 second step.
        Assert.InRange(freedAt!.Value - sadAt!.Value, Customer.SAD_TIME - 0.03f, Customer.SAD_TIME + 0.03f);
        Assert.True(second.IsOut);
        // Leaving sad paid nothing; the first customer has not finished eating yet.
        Assert.True(firstLeaves == null || firstLeaves > goneAt);
        Assert.Equal(50, rig.SavedCash);
        Assert.Equal(0, w.Log.ErrorCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EatingLastsTwentyToThirtyNineSecondsThenTheSeatIsFreeWhileTheCustomerStandsUp(int seed)
    {
        using var rig = new ShopRig(seed: seed);
        var w = rig.World;
        Customer? eater = null;
        // Entering the shop starts the spawner, so the test waits for any customer to begin eating
        // and keeps that one. The assignment inside the condition is what carries it out of the
        // lambda.
        Assert.True(rig.Host.StepUntil(() => (eater = rig.Customers().Find(c => c.StateMachine.CurrentState == CustomerUseFoodState.Instance)) != null, 40 * 50));
        var seat = eater!.TableTarget!;
        Assert.False(seat.IsEmpty);
        // Sitting is done by parenting the customer to the chair position, which is why the parent
        // is checked again after standing up.
        Assert.Same(seat.ChairPos, eater.Transform.Parent);
        var start = w.Time.Time;
        Assert.True(rig.Host.StepUntil(() => eater.StateMachine.CurrentState == CustomerOutTableState.Instance, 45 * 50));
        // The eating wait, then the money burst's second.
        var eaten = w.Time.Time - start - Customer.PAY_DELAY;
        // The upper bound is exclusive and the last wait is one whole second below it, so the
        // range ends at EAT_MAX_EXCLUSIVE - 1. PAY_DELAY has been subtracted because the customer
        // stays in the eating state through it.
        Assert.InRange(eaten, Customer.EAT_MIN - 0.03f, Customer.EAT_MAX_EXCLUSIVE - 1 + 0.03f);
        // The seat is released as soon as the leaving state begins, before STAND_UP_TIME has
        // passed, so a new customer may already reserve it while the old one is rising.
        Assert.True(seat.IsEmpty);
        rig.Host.StepSeconds(Customer.STAND_UP_TIME + 0.1f);
        Assert.Null(eater.Transform.Parent);
        Assert.True(eater.IsMoving);
    }

    [Fact]
    public void AFirstVisitShowsTheWornPiecesAndOffersLevelOnesByIdThenTwosThenThrees()
    {
        using var rig = new ShopRig();
        var items = rig.Items;
        Assert.True(rig.Piece("Table1", 0)!.ActiveSelf);
        Assert.False(rig.Piece("Table1", 1)!.ActiveSelf);
        Assert.Null(rig.Piece("Chair2a", 0)); // past the starter seats a chair must be bought
        foreach (var item in items.baseItems) Assert.True(item.gameObject!.ActiveSelf);
        foreach (var item in items.hiddenItems_All) Assert.False(item.gameObject!.ActiveSelf);

        var dealt = new List<HiddenItem>();
        while (items.FindNewItemToSell() is { } offer) dealt.Add(offer);
        // Each slot sells three levels, so the deal has three entries per slot.
        Assert.Equal(ShopArt.Layout().Slots.Length * 3, dealt.Count);
        for (var i = 1; i < dealt.Count; i++)
        {
            // Comparing neighbours is enough to prove the whole order. Level comes first and id
            // second, so the highest id of level 1 is still dealt before id 1 of level 2. Strict
            // comparison also rules out an offer dealt twice.
            var (a, b) = (dealt[i - 1], dealt[i]);
            Assert.True(a.Level < b.Level || (a.Level == b.Level && a.ID < b.ID), $"offer {i}: L{b.Level} #{b.ID} after L{a.Level} #{a.ID}");
        }
        Assert.False(items.IsHasItemToSell());
    }

    [Fact]
    public void SavedLevelsDecideWhatStandsAndWhatIsOnSale()
    {
        // Slot 1 (a table) at level 2, slot 5 (a chair past the starters) at level 3.
        using var rig = new ShopRig(saved: new[] { (1, 2), (5, 3) });
        var items = rig.Items;
        // Versions below the saved level are not kept in the scene at all, while higher ones exist
        // but stay inactive until they are bought or previewed.
        Assert.Null(rig.Piece("Table1", 0));
        Assert.Null(rig.Piece("Table1", 1));
        Assert.True(rig.Piece("Table1", 2)!.ActiveSelf);
        Assert.False(rig.Piece("Table1", 3)!.ActiveSelf);
        Assert.True(rig.Piece("Chair2a", 3)!.ActiveSelf);
        Assert.DoesNotContain(items.hiddenItems_Lv1, i => i.ID == 1 || i.ID == 5);
        Assert.DoesNotContain(items.hiddenItems_Lv2, i => i.ID == 1 || i.ID == 5);
        // Slot 1 stands at level 2, so only its level 3 is left to sell. Slot 5 is at level 3, the
        // top, and has no offer in any of the lists.
        Assert.Contains(items.hiddenItems_Lv3, i => i.ID == 1);
        Assert.DoesNotContain(items.hiddenItems_Lv3, i => i.ID == 5);
        Assert.Contains(items.hiddenItems_All, i => i.ID == 1 && i.Level == 2 && i.IsActive);
        // The bought chair makes its seat usable.
        Assert.Equal(ShopScene.STARTER_SEATS + 1, rig.Shop.Tables.FindAll(t => t.IsHasChairActive).Count);
    }

    [Fact]
    public void CardsKeepTheirOffersAcrossClosingAndFreshOnesComeAfterThem()
    {
        using var rig = new ShopRig(cash: 600);
        rig.OpenPanel();
        var cards = rig.Screen.UIHiddenItems;
        // The panel holds three cards, and a first visit fills them with the lowest ids of level
        // 1.
        Assert.Equal(new[] { 1, 2, 3 }, cards.ConvertAll(c => c.item!.ID));
        Assert.All(cards, c => Assert.Equal(500, c.price));
        rig.Tap(rig.Screen.BtnClosePanelUnlockItem!.Transform);
        Assert.False(rig.Screen.IsPanelOpen);
        rig.OpenPanel();
        // Dealing takes offers off the sale lists, so a card has to keep its own over a close.
        // Dealing again on reopening would skip to 4, 5 and 6.
        Assert.Equal(new[] { 1, 2, 3 }, cards.ConvertAll(c => c.item!.ID));

        // The middle one bought: its card comes back last with the next offer, and now too dear.
        rig.Tap(cards[1].btnActiveGold!.Transform);
        rig.Host.StepSeconds(HiddenItemManager.APPEAR_DELAY + 0.4f);
        Assert.True(rig.Screen.IsPanelOpen);
        // Ids 1 and 3 are still on the other cards, so the next one dealt is 4.
        Assert.Equal(4, cards[1].item!.ID);
        Assert.Same(cards[1].Transform, cards[1].Transform.Parent!.GetChild(2));
        // From 600 the purchase left 100, which is below the price of 500 on the remaining cards.
        Assert.False(cards[0].btnActiveGold!.Interactable);
        Assert.False(cards[0].btnActiveAds!.Interactable); // this rig has no advert layer: nothing is loaded
        var x = cards.ConvertAll(c => c.GetComponent<RectTransform>()!.AnchoredPosition.X);
        // From left to right the cards now run 0, 2, 1: the refilled card has gone to the end of
        // the row. The child order checked above and the position on screen have to agree.
        Assert.True(x[0] < x[2] && x[2] < x[1]);
    }

    [Fact]
    public void TheUpgradeButtonStaysWhileOffersWaitOnCardsAndGoesWithTheLastOne()
    {
        using var rig = new ShopRig(cash: 1000);
        var items = rig.Items;
        // Leave two offers: the cards deal them and the sale lists are empty.
        items.hiddenItems_Lv2.Clear();
        items.hiddenItems_Lv3.Clear();
        // Only the first two level 1 offers remain, ids 1 and 2, and the cash of 1000 pays for
        // exactly both at 500 each.
        items.hiddenItems_Lv1.RemoveRange(2, items.hiddenItems_Lv1.Count - 2);
        rig.OpenPanel();
        // The third card has nothing to show and stays inactive, so filtering by ActiveSelf leaves
        // the two in use.
        var cards = rig.Screen.UIHiddenItems.FindAll(c => c.GameObject.ActiveSelf);
        Assert.Equal(2, cards.Count);
        // The heart of the test: the sale lists are empty now although two offers are unsold.
        // Whether the button stays must therefore depend on the cards as well as on the lists.
        Assert.False(items.IsHasItemToSell());
        var upgrade = rig.Screen.BtnShowPanelUnlockItem!.GameObject;
        // While the upgrade button exists, the play button stands at its own offset beside it.
        Assert.Equal(rig.Screen.playButtonX, rig.Screen.BtnChangeScene!.GetComponent<RectTransform>()!.AnchoredPosition.X);

        // Closed with both offers on their cards: the button stays, and brings the same offers back.
        for (var round = 0; round < 2; round++)
        {
            rig.Tap(rig.Screen.BtnClosePanelUnlockItem!.Transform);
            Assert.True(upgrade.ActiveSelf);
            Assert.True(rig.Screen.changeScene!.ActiveSelf);
            rig.OpenPanel();
            Assert.All(cards, c => Assert.True(c.GameObject.ActiveSelf));
        }

        // One bought: the other still waits, so the button comes back after a close.
        rig.Tap(cards[0].btnActiveGold!.Transform);
        rig.Host.StepSeconds(HiddenItemManager.APPEAR_DELAY + 0.4f);
        // After a purchase the panel is up again by itself, as long as some card still has an
        // offer.
        Assert.True(rig.Screen.IsPanelOpen);
        rig.Tap(rig.Screen.BtnClosePanelUnlockItem!.Transform);
        Assert.True(upgrade.ActiveSelf);

        // The last one bought: nothing is left, the panel closes itself and the button goes.
        rig.OpenPanel();
        // Uses up the last 500, and with it the last offer. With nothing left to deal, the panel
        // must not come back after the piece has appeared.
        rig.Tap(cards[1].btnActiveGold!.Transform);
        rig.Host.StepSeconds(HiddenItemManager.APPEAR_DELAY + 0.4f);
        Assert.False(rig.Screen.IsPanelOpen);
        Assert.False(upgrade.ActiveSelf);
        Assert.True(rig.Screen.changeScene!.ActiveSelf);
        Assert.Equal(0, rig.SavedCash);
        // Alone now, the play button moves to the middle.
        Assert.Equal(0f, rig.Screen.BtnChangeScene!.GetComponent<RectTransform>()!.AnchoredPosition.X);
    }

    [Theory]
    [InlineData(true)]  // the chair under them
    [InlineData(false)] // the table in front of them
    public void ACustomerAtAPieceBeingReplacedKeepsSittingThroughTheDustAndEatsOn(bool chair)
    {
        using var rig = new ShopRig(cash: 3000);
        Customer? eater = null;
        Assert.True(rig.Host.StepUntil(() => (eater = rig.Customers().Find(c => c.StateMachine.CurrentState == CustomerUseFoodState.Instance)) != null, 40 * 50));
        var seat = eater!.TableTarget!;
        // A first visit seats customers only at the starter table.
        var versions = chair ? seat.ChairSets : new List<GameObject> { rig.Piece("Table1", 0)!, rig.Piece("Table1", 1)! };
        Assert.Contains(versions, v => v.ActiveInHierarchy);
        var worn = versions.Find(c => c.ActiveInHierarchy)!;
        rig.OpenPanel();
        // Finds the card whose offer is the next version of the piece in use, whatever place it
        // has in the row.
        var card = rig.Screen.UIHiddenItems.Find(c => c.item != null && versions.Contains(c.item.gameObject!))!;
        var bought = card.item!;
        var food = eater.Foods.Find(f => f.ActiveInHierarchy)!;
        rig.Tap(card.btnActiveGold!.Transform);

        var frames = 0;
        // Steps by hand so that the conditions hold on each single frame between the purchase and
        // the new piece, not just at the end. The limit of 200 frames is 4 seconds.
        for (; frames < 200 && !bought.IsActive; frames++)
        {
            rig.Host.Step();
            Assert.False(eater.IsDestroyed);
            Assert.True(eater.GameObject.ActiveInHierarchy);
            Assert.True(food.ActiveInHierarchy);
            Assert.Same(seat.ChairPos, eater.Transform.Parent);
            Assert.Same(CustomerUseFoodState.Instance, eater.StateMachine.CurrentState);
            Assert.False(seat.IsEmpty);
            // The seat must keep counting as chaired during the swap; otherwise it would look
            // unusable while someone sits on it.
            Assert.True(seat.IsHasChairActive);
            // Always exactly one version standing: the old one until the new one pops in.
            Assert.Single(versions, c => !c.IsDestroyed && c.ActiveInHierarchy);
        }
        Assert.True(bought.IsActive, "the bought piece never appeared");
        // The frame count times 0.02 gives the time until the piece appeared; anything shorter
        // than the delay means the dust was cut off.
        Assert.True(frames * 0.02f >= HiddenItemManager.APPEAR_DELAY);
        // One more step before looking at the worn piece, which must be destroyed by then and not
        // just switched off.
        rig.Host.Step();
        Assert.True(worn.IsDestroyed);
        Assert.True(bought.gameObject!.ActiveInHierarchy);

        // The meal goes on and is paid for.
        var before = rig.SavedCash;
        // The customer kept its place in the eating state, so the wait ends normally; the payment
        // follows later, when its coin lands, and has a limit of its own.
        Assert.True(rig.Host.StepUntil(() => eater.StateMachine.CurrentState == CustomerOutTableState.Instance, 45 * 50));
        Assert.True(rig.Host.StepUntil(() => rig.SavedCash > before, 10 * 50), "the customer did not pay");
        Assert.Equal(0, rig.World.Log.ErrorCount);
    }

    [Fact]
    public void APreviewedChairIsNeverASeatWhileTheBoughtChairAPreviewHidesStillIs()
    {
        // Slot 5 (Chair2a) has its first chair; slot 6 (Chair2b) has none.
        using var rig = new ShopRig(saved: new[] { (5, 1) });
        var shop = rig.Shop;
        var items = rig.Items;
        shop.IsSpawnCustomer = false;
        foreach (var c in rig.Customers()) rig.World.DestroyImmediate(c.GameObject);
        foreach (var b in shop.BarLobbys) b.IsEmpty = true;
        foreach (var t in shop.Tables) t.IsEmpty = true;
        // Seats are found through the piece they contain, since a seat knows its chair versions
        // but not the slot id.
        var chair6 = items.hiddenItems_Lv1.Find(i => i.ID == 6)!;
        var seat6 = shop.Tables.Find(t => t.ChairSets.Contains(chair6.gameObject!))!;
        var seat5 = shop.Tables.Find(t => t.ChairSets.Contains(rig.Piece("Chair2a", 1)!))!;
        // Every real seat taken.
        foreach (var t in shop.Tables) if (t.IsHasChairActive) shop.UseTable(t);

        rig.OpenPanel();
        // The preview makes the chair visible without its being owned, so IsHasChairActive must go
        // by ownership and not by what is shown. If it did not, a customer could sit on a chair
        // that vanishes when the panel closes.
        items.OnPreviewItem(chair6);
        Assert.True(chair6.gameObject!.ActiveInHierarchy);
        Assert.False(seat6.IsHasChairActive);
        Assert.Null(shop.GetEmptyTable());
        Assert.False(shop.SpawnCustomer());

        // Previewing the next chair of slot 5 hides its bought one, which still seats a customer.
        shop.OutTable(seat5);
        // The reverse case: the owned chair is switched off in favour of its level 2 preview, yet
        // the seat has to remain usable.
        items.OnPreviewItem(items.hiddenItems_Lv2.Find(i => i.ID == 5)!);
        Assert.False(rig.Piece("Chair2a", 1)!.ActiveSelf);
        Assert.True(seat5.IsHasChairActive);
        // Repeated because a single pick could be right by luck; with one seat free, each of the
        // 50 must return it.
        for (var i = 0; i < 50; i++) Assert.Same(seat5, shop.GetEmptyTable());
        Assert.True(shop.SpawnCustomer());
        rig.Host.Step();
        var customer = Assert.Single(rig.Customers());

        // The customer sits down while the preview is up, and keeps the seat after it closes.
        Assert.True(rig.Host.StepUntil(() => customer.StateMachine.CurrentState == CustomerUseFoodState.Instance, 40 * 50));
        Assert.Same(seat5, customer.TableTarget);
        // Closing the panel ends the preview and switches the owned chair back on, under a
        // customer who sat down in the meantime. Neither the state nor the parent may change
        // through it.
        rig.Tap(rig.Screen.BtnClosePanelUnlockItem!.Transform);
        Assert.True(rig.Piece("Chair2a", 1)!.ActiveSelf);
        Assert.False(rig.Piece("Chair2a", 2)!.ActiveSelf);
        Assert.False(chair6.gameObject.ActiveSelf);
        rig.Host.StepSeconds(1f);
        Assert.Same(CustomerUseFoodState.Instance, customer.StateMachine.CurrentState);
        Assert.Same(seat5.ChairPos, customer.Transform.Parent);
    }

    [Fact]
    public void TheDustAndMoneyBurstsFlyFromWhereTheyAreShown()
    {
        using var rig = new ShopRig(cash: 600);
        rig.OpenPanel();
        var piece = rig.Screen.UIHiddenItems[0].item!.gameObject!;
        rig.Tap(rig.Screen.UIHiddenItems[0].btnActiveGold!.Transform);
        ShopBurst? dust = null;
        // The burst does not exist until the purchase has triggered it, so it is looked up anew on
        // each step.
        Assert.True(rig.Host.StepUntil(() => (dust = rig.World.FindObjectOfType<ShopBurst>()) != null, 100));
        // A few frames let particles be emitted; before that there may be no positions to compare.
        rig.Host.Step(3);
        AssertParticlesNear(dust!, piece.Transform.Position + new Vector3(0f, HiddenItemManager.DUST_UP, 0f));

        // A spot away from the furniture: particles that started at the world's origin, or at the
        // prefab's own position, would fall outside the allowed distance.
        var at = new Vector3(3f, 0.5f, -4f);
        var money = CashoutEffect.instance!.SpawnEffect(at)!;
        rig.Host.Step(3);
        AssertParticlesNear(money.GetComponent<ShopBurst>()!, at);
    }

    /// <summary>
    /// Checks particle positions rather than the burst's transform, as the object may stand in the
    /// right place while its particles fly elsewhere. The limit is 1.5 units for each particle,
    /// which leaves room for three frames of movement.
    /// </summary>
    private static void AssertParticlesNear(ShopBurst burst, Vector3 at)
    {
        var systems = new List<ParticleSystem>();
        burst.GameObject.GetComponentsInChildren(systems);
        var seen = 0;
        foreach (var ps in systems)
            foreach (var p in ps.Positions)
            {
                seen++;
                Assert.True(Vector3.Distance(p, at) < 1.5f, $"{burst.GameObject.Name}: a particle at {p}, far from {at}");
            }
        // With no particles the loops would check nothing, so at least one is required.
        Assert.True(seen > 0);
    }

    [Fact]
    public void TheBackKeyRightAfterACashPurchaseLeavesWithThePieceSavedWithItsCash()
    {
        using var rig = new ShopRig(cash: 1200);
        rig.OpenPanel();
        var card = rig.Screen.UIHiddenItems[0];
        Assert.Equal(1, card.item!.ID);
        rig.Tap(card.btnActiveGold!.Transform);
        // The cash and the piece are on disk together, before any of the show has played.
        var file = File.ReadAllText(rig.World.Prefs.FilePath);
        Assert.Contains("\"Cash\": 700", file);
        Assert.Contains("\"LevelItem_1\": 1", file);

        // A single press leaves here, whereas an idle open panel would use it up by closing. The
        // appear delay has not run out, so the purchase has to be complete without its show.
        rig.Host.Key(Key.Escape);
        rig.Host.Step();
        Assert.True(rig.Screen.IsLeaving);
        Assert.True(rig.Host.StepUntil(() => LevelManager.Instance.IsWaitingForPlay && !UI_Game.Instance.IsOpenedUI(UIID.ChangeScene), 400));
        Assert.Equal(1, rig.World.Prefs.GetInt(HiddenItemManager.KEY_PREFIX + "1", 0));
        Assert.Equal(700, rig.SavedCash);

        // The next visit has the table in place of the worn one, and sells its next level.
        rig.Host.StepSeconds(0.6f);
        rig.Tap(UI_Game.Instance.GetUI<Canvas_MainMenu>(UIID.MainMenu)!.Transform.Find("StoreButton"));
        Assert.True(rig.Host.StepUntil(() => UICoffeeShop.instance != null && !UI_Game.Instance.IsOpenedUI(UIID.ChangeScene), 400));
        Assert.True(rig.Piece("Table1", 1)!.ActiveInHierarchy);
        Assert.Null(rig.Piece("Table1", 0));
        Assert.Contains(rig.Items.hiddenItems_Lv2, i => i.ID == 1);
        Assert.DoesNotContain(rig.Items.hiddenItems_Lv1, i => i.ID == 1);
        Assert.Equal(0, rig.World.Log.ErrorCount);
    }

    [Fact]
    public void APreviewShowsTheOfferInPlaceOfTheCurrentPieceUntilThePanelCloses()
    {
        using var rig = new ShopRig(saved: new[] { (5, 1) });
        // Slot 5 is owned at level 1, so its next offer is in the level 2 list. It is previewed
        // directly because the cards show level 1 offers first.
        var level2 = rig.Items.hiddenItems_Lv2.Find(i => i.ID == 5)!;
        rig.OpenPanel();
        rig.Items.OnPreviewItem(level2);
        Assert.True(rig.Piece("Chair2a", 2)!.ActiveSelf);
        Assert.False(rig.Piece("Chair2a", 1)!.ActiveSelf);
        Assert.True(CameraMove.instance!.isPrevewTarget);

        // A tap on a card previews its piece; the worn table steps aside for it.
        var card = rig.Screen.UIHiddenItems[0];
        rig.Tap(card.Transform.Find("Picture"));
        Assert.True(rig.Piece("Table1", 1)!.ActiveSelf);
        Assert.False(rig.Piece("Table1", 0)!.ActiveSelf);
        // A new preview undoes the one before it: the owned chair is back and its level 2 version
        // is hidden again, so only one piece is previewed at a time.
        Assert.True(rig.Piece("Chair2a", 1)!.ActiveSelf);
        Assert.False(rig.Piece("Chair2a", 2)!.ActiveSelf);

        rig.Tap(rig.Screen.BtnClosePanelUnlockItem!.Transform);
        // Nothing was bought, so closing restores the worn table, which a preview only hides and
        // does not destroy.
        Assert.False(rig.Piece("Table1", 1)!.ActiveSelf);
        Assert.True(rig.Piece("Table1", 0)!.ActiveSelf);
    }

    [Fact]
    public void BuyingByAdvertTakesNoCashOnlyOnceTheAdvertIsWatched()
    {
        using var rig = new ShopRig(100, 1, withAdverts: true);
        rig.OpenPanel();
        var card = rig.Screen.UIHiddenItems[0];
        // The 100 in the purse does not cover the price of 500, leaving the advert as the only way
        // to get this piece.
        Assert.False(card.btnActiveGold!.Interactable);
        Assert.True(rig.Host.StepUntil(() => card.btnActiveAds!.Interactable, 300), "no rewarded advert loaded");
        rig.Tap(card.btnActiveAds!.Transform);
        var network = LocalAdNetwork.Instance;
        Assert.True(rig.Host.StepUntil(() => network.IsFullScreenShowing, 100), "the advert did not come up: " + string.Join(" | ", rig.Main.Scratch.Lines.TakeLast(12)));
        Assert.True(rig.Host.StepUntil(() => network.RewardEarned, 1500), "the advert never reached its end");
        // The reward is earned by watching to the end but handed over only when the advert is
        // closed, so nothing may be saved at this point.
        Assert.Equal(0, rig.World.Prefs.GetInt(HiddenItemManager.KEY_PREFIX + "1", 0));
        rig.Tap(network.View!.CloseButton.Transform);
        rig.Host.StepSeconds(HiddenItemManager.APPEAR_DELAY + 0.3f);
        Assert.Equal(1, rig.World.Prefs.GetInt(HiddenItemManager.KEY_PREFIX + "1", 0));
        Assert.Equal(100, rig.SavedCash);
        Assert.True(rig.Piece("Table1", 1)!.ActiveSelf);
        Assert.Contains("OnActiveItem", rig.Main.Scratch.Lines);
    }

    [Fact]
    public void TheBackKeyUnderAnAdvertLeavesThePanelAndTheShopAlone()
    {
        using var rig = new ShopRig(100, 1, withAdverts: true);
        rig.OpenPanel();
        var card = rig.Screen.UIHiddenItems[0];
        Assert.True(rig.Host.StepUntil(() => card.btnActiveAds!.Interactable, 300), "no rewarded advert loaded");
        rig.Tap(card.btnActiveAds!.Transform);
        var network = LocalAdNetwork.Instance;
        Assert.True(rig.Host.StepUntil(() => network.IsFullScreenShowing, 100));
        // Two presses, because that is what it would take to close the panel and then leave the
        // shop if the keys reached the screen below.
        for (var i = 0; i < 2; i++)
        {
            rig.Host.Key(Key.Escape);
            rig.Host.Step();
        }
        Assert.True(rig.Screen.IsPanelOpen);
        Assert.False(rig.Screen.IsLeaving);
        Assert.True(network.IsFullScreenShowing);

        rig.Tap(network.View!.CloseButton.Transform); // closed early: nothing bought
        rig.Host.StepSeconds(0.5f);
        // With the advert gone the key works again, and it does the first of its two steps only:
        // the panel closes and the shop stays.
        rig.Host.Key(Key.Escape);
        rig.Host.Step();
        Assert.False(rig.Screen.IsPanelOpen);
        Assert.False(rig.Screen.IsLeaving);
    }

    [Fact]
    public void ADragOverTheFloorPansTheShopButOneStartedOnAButtonDoesNot()
    {
        using var rig = new ShopRig();
        var camera = rig.World.FindObjectOfType<CameraMove>()!;
        var screen = rig.World.Screen;
        var start = camera.Transform.Position;

        // From the upgrade button, across the room.
        var button = rig.Host.CanvasToScreen(rig.Screen.BtnShowPanelUnlockItem!.GetComponent<RectTransform>()!.CanvasPosition);
        rig.Host.PointerDown(button);
        rig.Host.Step();
        // Ten moves reach an offset of 120 by 200 pixels, far enough to count as a drag. What
        // decides is where the press began, not where the pointer is now.
        for (var i = 1; i <= 10; i++) { rig.Host.PointerMove(button + new System.Numerics.Vector2(i * 12f, i * 20f)); rig.Host.Step(); }
        rig.Host.PointerUp();
        rig.Host.Step();
        // An exact comparison: a press that began on a button must not move the camera at all,
        // even after the pointer has left the button.
        Assert.Equal(start, camera.Transform.Position);
        Assert.False(rig.Screen.IsPanelOpen); // released away from it: no click either

        // The same drag from the middle of the room.
        var floor = new System.Numerics.Vector2(screen.Width * 0.5f, screen.Height * 0.55f);
        // Uses the same offsets as before, so the starting point is the only difference between
        // the drag that pans and the one that does not.
        rig.Host.PointerDown(floor);
        rig.Host.Step();
        for (var i = 1; i <= 10; i++) { rig.Host.PointerMove(floor + new System.Numerics.Vector2(i * 12f, i * 20f)); rig.Host.Step(); }
        rig.Host.PointerUp();
        rig.Host.Step();
        Assert.NotEqual(start, camera.Transform.Position);
    }
}
