using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The root of a built level: it knows the end of the track and the level's pick-up points and gates,
/// and starts them when the level starts. The lists come from the level file, where the authoring step
/// (<see cref="GetItem"/>, then <see cref="ResetItemPoint"/>) stored them.
/// </summary>
public sealed class Level : Component
{
    /// <summary>The end of the track; the level's finish stands 10 units before it.</summary>
    public Transform? lastPoint;
    public readonly List<BurgerPoint> burgerPoints = new();
    /// <summary>The free ingredient points: those that no gate fills.</summary>
    public readonly List<BurgerItemPoint> itemPoints = new();
    public readonly List<DoorBurgerItem> doorPoints = new();

    /// <summary>The file the level was built from.</summary>
    public LevelFile? file;
    /// <summary>The object built for each entry of the file's "components", in file order (none where it failed).</summary>
    public readonly List<GameObject?> built = new();
    /// <summary>The kind of each entry of <see cref="built"/>.</summary>
    public readonly List<string> kinds = new();
    /// <summary>What went wrong while building, each line naming the file and the JSON path.</summary>
    public readonly List<string> problems = new();

    /// <summary>Places the ingredients, the free burgers and the gates, in that order.</summary>
    public void OnInit()
    {
        SpawnItem();
        SpawnBurger();
        SpawnDoorItem();
    }

    public void SpawnItem()
    {
        for (var i = 0; i < itemPoints.Count; i++)
            if (itemPoints[i].IsAlive()) itemPoints[i].OnInit();
    }

    public void SpawnBurger()
    {
        for (var i = 0; i < burgerPoints.Count; i++)
            if (burgerPoints[i].IsAlive()) burgerPoints[i].OnInit();
    }

    public void SpawnDoorItem()
    {
        for (var i = 0; i < doorPoints.Count; i++)
            if (doorPoints[i].IsAlive()) doorPoints[i].OnInit();
    }

    // ---- authoring ----------------------------------------------------------------------------------

    /// <summary>Fills the three lists with every burger point, ingredient point and gate of the level.</summary>
    public void GetItem()
    {
        burgerPoints.Clear();
        itemPoints.Clear();
        doorPoints.Clear();
        GameObject.GetComponentsInChildren(burgerPoints, includeInactive: true);
        GameObject.GetComponentsInChildren(itemPoints, includeInactive: true);
        GameObject.GetComponentsInChildren(doorPoints, includeInactive: true);
    }

    /// <summary>
    /// What <see cref="GetItem"/> and then <see cref="ResetItemPoint"/> leave in the lists, without placing
    /// anything: every burger point and gate under <paramref name="root"/>, and the ingredient points no gate fills.
    /// </summary>
    public static void FindPoints(GameObject root, List<BurgerPoint> burgerPoints, List<BurgerItemPoint> itemPoints, List<DoorBurgerItem> doorPoints)
    {
        root.GetComponentsInChildren(burgerPoints, includeInactive: true);
        root.GetComponentsInChildren(itemPoints, includeInactive: true);
        root.GetComponentsInChildren(doorPoints, includeInactive: true);
        for (var i = 0; i < doorPoints.Count; i++)
        {
            var points = doorPoints[i].burgerItemPoints;
            for (var j = 0; j < points.Length; j++) itemPoints.Remove(points[j]);
        }
    }

    /// <summary>
    /// Sets every point on the ground; the gates' points leave the free list (their gate fills them),
    /// and every gate joins its group.
    /// </summary>
    public void ResetItemPoint()
    {
        for (var i = 0; i < burgerPoints.Count; i++) burgerPoints[i].CheckGround();
        for (var i = 0; i < itemPoints.Count; i++) itemPoints[i].CheckGround();
        for (var i = 0; i < doorPoints.Count; i++)
        {
            var points = doorPoints[i].burgerItemPoints;
            for (var j = 0; j < points.Length; j++)
            {
                var point = points[j];
                if (point == null) continue;
                itemPoints.Remove(point);
                point.CheckGround();
            }
        }
        for (var i = 0; i < doorPoints.Count; i++) doorPoints[i].OnSetup();
    }
}
