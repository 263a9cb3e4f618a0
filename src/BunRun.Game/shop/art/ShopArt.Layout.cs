using System.Numerics;

namespace BunRun.Game;

// Where everything stands. The room is 10 wide (X −5..5) and 14 deep (Z −7..7): walls on the left,
// the right and at the back, the front open to the camera. The bar runs along the back on the left,
// the door is in the right wall near the front, the tables fill the middle with an aisle down it.
public static partial class ShopArt
{
    public const float ROOM_HALF_WIDTH = 5f;
    public const float ROOM_HALF_DEPTH = 7f;
    public const float WALL_HEIGHT = 3.2f;
    public const float WALL_THICKNESS = 0.3f;

    /// <summary>The bar counter: centre on the floor and half size.</summary>
    internal static readonly Vector3 BarCenter = new(-1.6f, 0f, 5.3f);
    internal static readonly Vector3 BarHalf = new(2.4f, BAR_TOP / 2f, 0.45f);
    /// <summary>The door's middle on the right wall's inner face, and its half width.</summary>
    internal static readonly Vector3 DoorCenter = new(ROOM_HALF_WIDTH, 0f, -5f);
    internal const float DOOR_HALF_WIDTH = 0.65f;
    internal const float DOOR_HEIGHT = 2.3f;

    // Footprints of the pieces that stand on the floor.
    internal static readonly Vector3 TableHalf = new(0.45f, TABLE_TOP / 2f, 0.45f);
    internal static readonly Vector3 ChairHalf = new(0.25f, 0.45f, 0.25f);
    internal static readonly Vector3 SofaHalf = new(0.9f, 0.45f, 0.5f);
    internal static readonly Vector3 LampHalf = new(0.3f, 0.9f, 0.3f);
    internal static readonly Vector3 PlantHalf = new(0.45f, 0.6f, 0.45f);

    private static ShopRoomInfo? s_layout;

    /// <summary>The room's layout (the same data every call; do not change it).</summary>
    public static ShopRoomInfo Layout() => s_layout ??= MakeLayout();

    private static ShopRoomInfo MakeLayout()
    {
        var info = new ShopRoomInfo
        {
            SpawnPoints = new[] { new Vector3(4.2f, 0f, -5.3f), new Vector3(4.2f, 0f, -4.6f) },
            BarPlaces = new[] { new Vector3(-2.7f, 0f, 4.3f), new Vector3(-0.6f, 0f, 4.3f) },
            BarPlaceYaw = 0f,
            FloorMin = new Vector2(-ROOM_HALF_WIDTH, -ROOM_HALF_DEPTH),
            FloorMax = new Vector2(ROOM_HALF_WIDTH, ROOM_HALF_DEPTH),
            CameraPosition = new Vector3(0f, 11.2f, -7.4f),
            CameraEuler = new Vector3(52f, 0f, 0f),
            CameraMin = new Vector2(-2f, -12.5f),
            CameraMax = new Vector2(2f, -4.5f),
        };

        // Walls just outside the floor, and the bar with the staff corner behind it.
        var h = WALL_HEIGHT / 2f;
        var t = WALL_THICKNESS / 2f;
        info.Blockers.Add((new Vector3(0f, 0f, ROOM_HALF_DEPTH + t), new Vector3(ROOM_HALF_WIDTH + WALL_THICKNESS, h, t), 0f));
        info.Blockers.Add((new Vector3(-ROOM_HALF_WIDTH - t, 0f, 0f), new Vector3(t, h, ROOM_HALF_DEPTH), 0f));
        info.Blockers.Add((new Vector3(ROOM_HALF_WIDTH + t, 0f, 0f), new Vector3(t, h, ROOM_HALF_DEPTH), 0f));
        var barBack = ROOM_HALF_DEPTH - (BarCenter.Z - BarHalf.Z);
        var barRight = BarCenter.X + BarHalf.X;
        info.Blockers.Add((new Vector3((barRight - ROOM_HALF_WIDTH) / 2f, 0f, ROOM_HALF_DEPTH - barBack / 2f), new Vector3((barRight + ROOM_HALF_WIDTH) / 2f, BarHalf.Y, barBack / 2f), 0f));

        var slots = new List<ShopSlotInfo>();
        void Seats(string id, Vector3 at, bool booth)
        {
            var table = slots.Count;
            slots.Add(new ShopSlotInfo { Id = "Table" + id, Kind = KIND_TABLE, Position = at, HalfSize = TableHalf });
            if (!booth)
            {
                // Two chairs across the table, left and right, facing each other; they are stood up to from the front.
                Seat("Chair" + id + "a", KIND_CHAIR, at + new Vector3(-0.85f, 0f, 0f), 90f, ChairHalf, table, new Vector3(-0.85f, 0f, -0.8f), 0);
                Seat("Chair" + id + "b", KIND_CHAIR, at + new Vector3(0.85f, 0f, 0f), -90f, ChairHalf, table, new Vector3(0.85f, 0f, -0.8f), 0);
            }
            else
            {
                // A booth: a sofa behind and in front of a long table, entered from the aisle on the left.
                Seat("Sofa" + id + "a", KIND_SOFA, at + new Vector3(0f, 0f, 1.05f), 180f, SofaHalf, table, new Vector3(-1.4f, 0f, 1.0f), 1);
                Seat("Sofa" + id + "b", KIND_SOFA, at + new Vector3(0f, 0f, -1.05f), 0f, SofaHalf, table, new Vector3(-1.4f, 0f, -1.0f), 1);
            }
        }
        var seat = 0;
        void Seat(string id, string kind, Vector3 at, float yaw, Vector3 half, int table, Vector3 standOffset, int sitType)
        {
            var forward = Forward(yaw);
            var tableAt = slots[table].Position;
            // The hips sit well forward of the back: the figures are round.
            var hip = at + forward * (kind == KIND_SOFA ? 0.1f : 0.06f);
            slots.Add(new ShopSlotInfo
            {
                Id = id, Kind = kind, Position = at, Yaw = yaw, HalfSize = half, SeatIndex = seat++,
                SeatPoint = new Vector3(hip.X, 0f, hip.Z), SeatYaw = yaw, SitType = sitType,
                StandPoint = tableAt + standOffset with { Y = 0f },
                TableOf = table,
                // The plate sits on the table's near half, toward the seat.
                FoodPoint = new Vector3(tableAt.X - forward.X * 0.24f, TABLE_TOP, tableAt.Z - forward.Z * 0.24f),
            });
        }

        Seats("1", new Vector3(-2.6f, 0f, 1.6f), false);
        Seats("2", new Vector3(2.4f, 0f, 1.6f), false);
        Seats("3", new Vector3(-2.6f, 0f, -2.6f), false);
        Seats("4", new Vector3(2.6f, 0f, -2.2f), true);
        Seats("5", new Vector3(-0.9f, 0f, -5.6f), false);

        void Piece(string id, string kind, Vector3 at, float yaw, Vector3 half) =>
            slots.Add(new ShopSlotInfo { Id = id, Kind = kind, Position = at, Yaw = yaw, HalfSize = half });
        Piece("CoffeeMachine", KIND_COFFEE_MACHINE, new Vector3(-3.3f, BAR_TOP, 5.35f), 180f, Vector3.Zero);
        Piece("Lamp1", KIND_LAMP, new Vector3(-4.45f, 0f, -0.5f), 90f, LampHalf);
        Piece("Lamp2", KIND_LAMP, new Vector3(1.6f, 0f, 6.5f), 180f, LampHalf);
        Piece("Plant1", KIND_PLANT, new Vector3(4.4f, 0f, 6.4f), 0f, PlantHalf);
        Piece("Plant2", KIND_PLANT, new Vector3(-4.4f, 0f, -6.4f), 0f, PlantHalf);
        Piece("WallArt1", KIND_WALL_ART, new Vector3(3.1f, 1.75f, ROOM_HALF_DEPTH), 180f, Vector3.Zero);
        Piece("WallArt2", KIND_WALL_ART, new Vector3(-ROOM_HALF_WIDTH, 1.75f, 3.6f), 90f, Vector3.Zero);
        Piece("Shelf1", KIND_SHELF, new Vector3(ROOM_HALF_WIDTH, 1.55f, 4.2f), -90f, Vector3.Zero);
        Piece("Rug1", KIND_RUG, new Vector3(2.6f, 0f, -2.2f), 0f, Vector3.Zero);
        info.Slots = slots.ToArray();
        return info;
    }

    /// <summary>The way a piece at <paramref name="yawDegrees"/> faces, on the floor.</summary>
    internal static Vector3 Forward(float yawDegrees)
    {
        var a = yawDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }
}
