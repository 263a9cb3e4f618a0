using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>The coffee shop's room as data: where people come in, order, sit, and where the furniture stands.</summary>
public sealed class ShopRoomInfo
{
    /// <summary>Just inside the door: where customers appear and where they walk to when they leave.</summary>
    public Vector3[] SpawnPoints = Array.Empty<Vector3>();
    /// <summary>Where a customer stands to order, in front of the bar (on the floor).</summary>
    public Vector3[] BarPlaces = Array.Empty<Vector3>();
    /// <summary>Yaw in degrees a customer at the bar faces.</summary>
    public float BarPlaceYaw;
    /// <summary>The walkable floor rectangle (X, Z).</summary>
    public Vector2 FloorMin, FloorMax;
    /// <summary>Walls, the bar and every fixed prop, as boxes on the floor (centre at floor height, half size, yaw in degrees).</summary>
    public List<(Vector3 Center, Vector3 HalfSize, float Yaw)> Blockers = new();
    /// <summary>The camera's home: a view from above at an angle over the middle of the room.</summary>
    public Vector3 CameraPosition;
    /// <summary>The camera's rotation as Euler degrees (pitch down, yaw, roll).</summary>
    public Vector3 CameraEuler;
    /// <summary>How far the camera may pan: bounds of its position on X and Z.</summary>
    public Vector2 CameraMin, CameraMax;
    public ShopSlotInfo[] Slots = Array.Empty<ShopSlotInfo>();
}

/// <summary>One furniture slot: a place in the room that holds one piece of a kind, at one of its levels.</summary>
public sealed class ShopSlotInfo
{
    /// <summary>Stable name of the slot ("Table1", "Chair1a", "Sofa1" ...).</summary>
    public string Id = "";
    /// <summary>One of <see cref="ShopArt.Kinds"/>.</summary>
    public string Kind = "";
    /// <summary>Where the piece's origin goes (on the floor; on the counter or wall for pieces that stand there).</summary>
    public Vector3 Position;
    public float Yaw;
    /// <summary>Half size of its footprint on the floor, for the walkable floor; zero for pieces on walls, counters and rugs.</summary>
    public Vector3 HalfSize;
    public int MaxLevel = ShopArt.MAX_LEVEL;
    /// <summary>Seat number for a chair or sofa, -1 for everything else.</summary>
    public int SeatIndex = -1;
    /// <summary>
    /// Where a seated customer's root goes: on the floor (y = 0) under its hips. Placed there, facing
    /// <see cref="SeatYaw"/>, the sit poses lift the hips to <see cref="ShopArt.SIT_HIP"/> onto the seat.
    /// </summary>
    public Vector3 SeatPoint;
    public float SeatYaw;
    /// <summary>The seat's own kind of sitting: 0 upright on a chair, 1 sunk into a sofa. Either pose fits either seat.</summary>
    public int SitType;
    /// <summary>A floor point next to the seat, clear of the furniture, where the customer walks before sitting.</summary>
    public Vector3 StandPoint;
    /// <summary>For a seat: index into <see cref="ShopRoomInfo.Slots"/> of its table.</summary>
    public int TableOf = -1;
    /// <summary>For a seat: where its plate goes on the table top.</summary>
    public Vector3 FoodPoint;
}

/// <summary>
/// The coffee shop made by code: the room, the furniture in four levels each, the customers with their
/// poses, their food, the money and dust bursts and the unlock cards' pictures.
///
/// Conventions: Y up; a piece faces +Z at yaw 0 with its origin on the floor at its centre. The room's
/// open front is toward −Z, where the camera stands. Meshes are made once per run and shared by every
/// copy, with a handful of materials, so the renderer can draw them together.
/// </summary>
public static partial class ShopArt
{
    public const int MAX_LEVEL = 3;
    /// <summary>Customer looks; other numbers are taken modulo this.</summary>
    public const int LOOK_COUNT = 5;
    /// <summary>Food models of <see cref="CustomerFood"/>: burger on a plate, fries, a drink; more wrap round.</summary>
    public const int FOOD_COUNT = 3;

    /// <summary>Height of a seat's cushion top (chairs and sofas alike).</summary>
    public const float SEAT_TOP = 0.46f;
    /// <summary>Height of the hips of a seated customer above its root.</summary>
    public const float SIT_HIP = SEAT_TOP + 0.185f * CUSTOMER_SCALE;
    /// <summary>Height of a table's top.</summary>
    public const float TABLE_TOP = 0.76f;
    /// <summary>Height of the bar counter's top.</summary>
    public const float BAR_TOP = 1.08f;

    public const string KIND_TABLE = "Table";
    public const string KIND_CHAIR = "Chair";
    public const string KIND_SOFA = "Sofa";
    public const string KIND_LAMP = "Lamp";
    public const string KIND_PLANT = "Plant";
    public const string KIND_COFFEE_MACHINE = "CoffeeMachine";
    public const string KIND_WALL_ART = "WallArt";
    public const string KIND_SHELF = "Shelf";
    public const string KIND_RUG = "Rug";

    /// <summary>Every kind <see cref="Furniture"/> builds.</summary>
    public static readonly string[] Kinds =
    {
        KIND_TABLE, KIND_CHAIR, KIND_SOFA, KIND_LAMP, KIND_PLANT, KIND_COFFEE_MACHINE, KIND_WALL_ART, KIND_SHELF, KIND_RUG,
    };

    // Customer animator: parameters.
    public const string PARAM_MOVE = "IsMove";
    public const string PARAM_WALK_BURGER = "IsWalkBurger";
    public const string PARAM_SIT = "IsSit";
    public const string PARAM_SAD = "IsSad";
    public const string PARAM_OUT_TABLE = "IsOutTable";
    public const string PARAM_SIT_TYPE = "SitType";

    // Customer animator: states.
    public const string STATE_IDLE = "Idle";
    public const string STATE_WALK = "Walk";
    public const string STATE_WALK_BURGER = "WalkBurger";
    public const string STATE_SIT_CHAIR = "SitChair";
    public const string STATE_SIT_SOFA = "SitSofa";
    public const string STATE_EAT_CHAIR = "EatChair";
    public const string STATE_EAT_SOFA = "EatSofa";
    public const string STATE_SAD = "Sad";
    public const string STATE_SAD_WALK = "SadWalk";
    public const string STATE_STAND_UP = "StandUp";

    /// <summary>Below a customer's root: the point between its hands where a carried tray sits.</summary>
    public const string PART_HANDS = FinishFigures.PART_HANDS;
    /// <summary>Below a customer's root: a point above its head for mood icons.</summary>
    public const string PART_MOOD = "Mood";

    /// <summary>Name of the icon for a piece's unlock card: "Shop_" + kind + "_" + level.</summary>
    public static string CardIcon(string kind, int level) => "Shop_" + kind + "_" + Math.Clamp(level, 0, MAX_LEVEL);
}
