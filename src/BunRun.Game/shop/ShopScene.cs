using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.Navigation;

namespace BunRun.Game;

/// <summary>
/// Builds the coffee-shop scene: the room, every version of every furniture slot (the saved levels pick
/// which stand), the seats and bar places, the walkable floor, the customers' templates, the managers,
/// the panning camera and the shop's screen.
/// </summary>
public static class ShopScene
{
    /// <summary>Seats that come with a worn chair before anything is bought, so a first visit has customers.</summary>
    public const int STARTER_SEATS = 2;

    public static void Build(World world)
    {
        var layout = ShopArt.Layout();
        var data = GameManager.HasInstance ? GameManager.Instance.userData : null;
        ShopArt.RegisterIcons(world);

        var camera = MainSceneArt.BuildCameraAndLight(world);
        world.Rendering.FogStart = 0f;
        camera.Transform.Position = layout.CameraPosition;
        camera.Transform.Rotation = MathX.Euler(layout.CameraEuler.X, layout.CameraEuler.Y, layout.CameraEuler.Z);
        var move = camera.GameObject.AddComponent<CameraMove>();
        move.BorderX_Left = layout.CameraMin.X;
        move.BorderX_Right = layout.CameraMax.X;
        move.BorderZ_Bottom = layout.CameraMin.Y;
        move.BorderZ_Top = layout.CameraMax.Y;

        ShopArt.BuildRoom(world, null);

        var managers = world.CreateObject("ShopGameManager");
        var shop = managers.AddComponent<ShopGameManager>();
        shop.userData = data;
        var items = world.CreateObject("HiddenItemManager").AddComponent<HiddenItemManager>();
        items.DustEffect = new Prefab("DustBurst", ShopArt.DustBurst);
        world.CreateObject("CashoutEffect").AddComponent<CashoutEffect>().MoneyEffect = new Prefab("MoneyBurst", ShopArt.MoneyBurst);

        for (var i = 0; i < layout.SpawnPoints.Length; i++)
        {
            var point = world.CreateObject("InitCustomerPos", managers.Transform);
            point.Transform.Position = layout.SpawnPoints[i];
            shop.InitCustomerPos.Add(point.Transform);
        }
        for (var i = 0; i < layout.BarPlaces.Length; i++)
        {
            var place = world.CreateObject("BarLobby", managers.Transform);
            place.Transform.Position = layout.BarPlaces[i];
            place.Transform.Rotation = MathX.Euler(0f, layout.BarPlaceYaw, 0f);
            shop.BarLobbys.Add(new BarLobby(place.Transform));
        }
        for (var look = 0; look < ShopArt.LOOK_COUNT; look++) shop.Customers.Add(CustomerTemplate(look));

        BuildFurniture(world, layout);
        NavGrid.Set(world, Floor(layout));

        CoffeeShopContent.Build(world, ShopArt.CardIcon(ShopArt.KIND_SOFA, 2));
        var overlay = Canvas_Static.Instance;
        overlay.ShowLevel(false);
        overlay.UpdateCashUI();
    }

    /// <summary>
    /// The floor customers walk on: the room less its walls and bar, less the footprint of every slot
    /// whether or not its piece is bought yet, so a piece bought mid-visit never lands on someone's way.
    /// </summary>
    public static NavGrid Floor(ShopRoomInfo layout)
    {
        var grid = new NavGrid(layout.FloorMin, layout.FloorMax);
        for (var i = 0; i < layout.Blockers.Count; i++)
        {
            var (center, half, yaw) = layout.Blockers[i];
            grid.AddBlockedBox(center, half, yaw);
        }
        for (var i = 0; i < layout.Slots.Length; i++)
        {
            var slot = layout.Slots[i];
            if (slot.HalfSize.X > 0f && slot.HalfSize.Z > 0f) grid.AddBlockedBox(slot.Position with { Y = 0f }, slot.HalfSize, slot.Yaw);
        }
        grid.Bake();
        return grid;
    }

    /// <summary>The saved id of a slot: its place in the layout, from 1.</summary>
    public static int SlotId(int slotIndex) => slotIndex + 1;

    /// <summary>Whether a slot starts with a worn piece: everything but the seats past the starters and the decoration.</summary>
    public static bool HasBasePiece(ShopSlotInfo slot) =>
        slot.SeatIndex >= 0 ? slot.SeatIndex < STARTER_SEATS : slot.Kind is ShopArt.KIND_TABLE or ShopArt.KIND_COFFEE_MACHINE;

    private static void BuildFurniture(World world, ShopRoomInfo layout)
    {
        var root = world.CreateObject("Furniture").Transform;
        var seatsRoot = world.CreateObject("Seats").Transform;
        var slots = layout.Slots;
        var versions = new List<HiddenItem>[slots.Length];
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            versions[i] = new List<HiddenItem>(ShopArt.MAX_LEVEL + 1);
            for (var level = HasBasePiece(slot) ? 0 : 1; level <= slot.MaxLevel; level++)
            {
                var piece = ShopArt.Furniture(world, slot.Kind, level, root);
                piece.Name = slot.Id + "_" + level;
                piece.Transform.Position = slot.Position;
                piece.Transform.Rotation = MathX.Euler(0f, slot.Yaw, 0f);
                versions[i].Add(new HiddenItem
                {
                    gameObject = piece,
                    ID = SlotId(i),
                    Level = level,
                    SprUI = ShopArt.CardIcon(slot.Kind, level),
                    Title = TitleOf(slot.Kind),
                });
            }
        }

        var seats = new TablePos?[slots.Length];
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (slot.SeatIndex < 0) continue;
            var chairPos = world.CreateObject("ChairPos_" + slot.Id, seatsRoot);
            chairPos.Transform.Position = slot.SeatPoint;
            chairPos.Transform.Rotation = MathX.Euler(0f, slot.SeatYaw, 0f);
            var seat = new TablePos(chairPos.Transform) { StandPoint = slot.StandPoint, FoodPoint = slot.FoodPoint, SitType = slot.SitType };
            for (var v = 0; v < versions[i].Count; v++) seat.ChairSets.Add(versions[i][v].gameObject!);
            seats[i] = seat;
        }

        // One group per table with its seats' chairs; the bar's things; and the rest of the room.
        var placed = new bool[slots.Length];
        for (var t = 0; t < slots.Length; t++)
        {
            if (slots[t].Kind != ShopArt.KIND_TABLE) continue;
            var set = world.CreateObject("TableSet_" + slots[t].Id).AddComponent<TableSet>();
            set.list.AddRange(versions[t]);
            placed[t] = true;
            for (var s = 0; s < slots.Length; s++)
            {
                if (slots[s].TableOf != t || seats[s] == null) continue;
                set.list.AddRange(versions[s]);
                set.TablePositions.Add(seats[s]!);
                placed[s] = true;
            }
        }
        var bar = world.CreateObject("BarSet").AddComponent<BarSet>();
        var rest = world.CreateObject("TableSet_Room").AddComponent<TableSet>();
        for (var i = 0; i < slots.Length; i++)
        {
            if (placed[i]) continue;
            if (slots[i].Kind is ShopArt.KIND_COFFEE_MACHINE or ShopArt.KIND_SHELF) bar.list.AddRange(versions[i]);
            else rest.list.AddRange(versions[i]);
            if (seats[i] != null) rest.TablePositions.Add(seats[i]!);
        }
    }

    private static string TitleOf(string kind) => kind switch
    {
        ShopArt.KIND_COFFEE_MACHINE => "Coffee Machine",
        ShopArt.KIND_WALL_ART => "Wall Art",
        _ => kind,
    };

    /// <summary>A customer of look <paramref name="look"/>: the figure, its walking agent, its visit and the food it can carry.</summary>
    public static Prefab CustomerTemplate(int look) => new("Customer" + look, w =>
    {
        var go = ShopArt.Customer(w, look, null);
        go.Name = "Customer" + look;
        var agent = go.AddComponent<NavAgent>();
        var customer = go.AddComponent<Customer>();
        customer.Agent = agent;
        customer.m_Animator = go.GetComponent<Animator>();
        customer.IsFemale = look % 2 == 1;
        var hands = go.Transform.Find(ShopArt.PART_HANDS) ?? go.Transform;
        customer.foodHolder = hands;
        for (var i = 0; i < ShopArt.FOOD_COUNT; i++)
        {
            var food = ShopArt.CustomerFood(w, i, hands);
            food.SetActive(false);
            customer.Foods.Add(food);
        }
        return go;
    });
}
