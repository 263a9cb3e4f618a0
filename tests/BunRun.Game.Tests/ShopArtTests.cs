/*
 * Checks the shop's art from the outside: the room layout, the furniture meshes and their
 * unlock-card icons, the customers' animation states, the food models and the particle bursts. The
 * layout tests read one shared Info, fetched once and only read here, and use Obstacles,
 * WalkPoints, InBox and OnFloor to turn it into plain geometry on the XZ plane. The remaining
 * tests build objects in a ScratchWorld of their own, disposed when the test ends, and step it by
 * hand because states and particles are read only after frames have run. Constants such as
 * AgentRadius and the tolerances are part of what is checked, so changing one changes what the art
 * must satisfy.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.Navigation;

namespace BunRun.Game.Tests;

public class ShopArtTests
{
    private const float AgentRadius = 0.3f;
    private static readonly ShopRoomInfo Info = ShopArt.Layout();

    /// <summary>
    /// Turns the offset from the centre back by the box's yaw and compares it with the half sizes,
    /// leaving height out. With yaw 90 an offset of (1, 0, 0) gives x = 0 and z = 1, so world +X is
    /// the box's own +Z, which agrees with the facing formula used for seats. A positive grow
    /// widens the box on its four sides, a negative one shrinks it, and a point exactly on the
    /// border counts as outside.
    /// </summary>
    private static bool InBox(Vector3 p, Vector3 center, Vector3 half, float yaw, float grow)
    {
        var a = -yaw * MathF.PI / 180f;
        var d = p - center;
        var x = d.X * MathF.Cos(a) + d.Z * MathF.Sin(a);
        var z = -d.X * MathF.Sin(a) + d.Z * MathF.Cos(a);
        return MathF.Abs(x) < half.X + grow && MathF.Abs(z) < half.Z + grow;
    }

    /// <summary>
    /// Joins the fixed blockers with the furniture that takes up floor. A slot whose half size is
    /// zero in X has no footprint to walk round, so it is left out; otherwise growing it by the
    /// agent's radius would block floor that is free.
    /// </summary>
    private static IEnumerable<(string What, Vector3 Center, Vector3 Half, float Yaw)> Obstacles()
    {
        foreach (var b in Info.Blockers) yield return ("blocker", b.Center, b.HalfSize, b.Yaw);
        foreach (var s in Info.Slots)
            if (s.HalfSize.X > 0f) yield return (s.Id, s.Position, s.HalfSize, s.Yaw);
    }

    /// <summary>Every point a customer walks to, by name.</summary>
    private static IEnumerable<(string What, Vector3 At)> WalkPoints()
    {
        // Seats contribute their stand point and not their seat point, because the seat point lies
        // inside the seat's own footprint and would fail the clearance check.
        for (var i = 0; i < Info.SpawnPoints.Length; i++) yield return ("spawn " + i, Info.SpawnPoints[i]);
        for (var i = 0; i < Info.BarPlaces.Length; i++) yield return ("bar place " + i, Info.BarPlaces[i]);
        foreach (var s in Info.Slots)
            if (s.SeatIndex >= 0) yield return ("stand point of " + s.Id, s.StandPoint);
    }

    /// <summary>
    /// FloorMin and FloorMax are two-dimensional, so their Y is compared with the world's Z. The
    /// borders themselves count as off the floor.
    /// </summary>
    private static bool OnFloor(Vector3 p) =>
        p.X > Info.FloorMin.X && p.X < Info.FloorMax.X && p.Z > Info.FloorMin.Y && p.Z < Info.FloorMax.Y;

    [Fact]
    public void LayoutHasTheSlotsSeatsAndPlacesTheShopNeeds()
    {
        // Layout has to hand back the same object on a second call; the tests here and other
        // callers then read one set of slots, whose indices agree.
        Assert.Same(Info, ShopArt.Layout());
        Assert.True(Info.Slots.Length >= 8);
        Assert.Equal(Info.Slots.Length, Info.Slots.Select(s => s.Id).Distinct().Count());
        Assert.All(Info.Slots, s =>
        {
            Assert.Contains(s.Kind, ShopArt.Kinds);
            Assert.Equal(ShopArt.MAX_LEVEL, s.MaxLevel);
        });
        Assert.True(Info.SpawnPoints.Length >= 2);
        Assert.True(Info.BarPlaces.Length >= 2);
        // The kinds the shop is furnished with, each at least once.
        foreach (var kind in new[] { ShopArt.KIND_TABLE, ShopArt.KIND_CHAIR, ShopArt.KIND_SOFA, ShopArt.KIND_LAMP, ShopArt.KIND_PLANT, ShopArt.KIND_COFFEE_MACHINE, ShopArt.KIND_WALL_ART })
            Assert.Contains(Info.Slots, s => s.Kind == kind);

        var seats = Info.Slots.Where(s => s.SeatIndex >= 0).ToList();
        Assert.True(seats.Count >= 6);
        // Sorted seat indices must equal 0, 1, 2 and so on up to the count less one, which rules
        // out gaps and duplicates in one comparison. Six seats numbered 0 to 4 and 6 would fail at
        // the last.
        Assert.Equal(Enumerable.Range(0, seats.Count), seats.Select(s => s.SeatIndex).OrderBy(i => i));
        Assert.Contains(seats, s => s.SitType == 0);
        Assert.Contains(seats, s => s.SitType == 1);
        foreach (var s in seats)
        {
            Assert.True(s.Kind is ShopArt.KIND_CHAIR or ShopArt.KIND_SOFA, s.Id);
            // TableOf is an index into Slots, not a seat index or a table count, so reordering the
            // slots means renumbering it. The range check comes first so that a bad index fails as
            // an assertion and not as an exception on the next line.
            Assert.InRange(s.TableOf, 0, Info.Slots.Length - 1);
            var table = Info.Slots[s.TableOf];
            Assert.Equal(ShopArt.KIND_TABLE, table.Kind);
            // The plate is on that table's top, and the seat faces the table.
            Assert.Equal(ShopArt.TABLE_TOP, s.FoodPoint.Y, 3);
            // The negative grow pulls the table's edges in by 0.05, so the plate's centre must be
            // at least that far from the rim.
            Assert.True(InBox(s.FoodPoint, table.Position, table.HalfSize, table.Yaw, -0.05f), s.Id + " food off its table");
            // Height is dropped before normalising so that only the heading counts. The limit of
            // 0.9 on the dot product lets the seat point about 25 degrees away from the table's
            // centre.
            var toTable = Vector3.Normalize((table.Position - s.SeatPoint) with { Y = 0f });
            var facing = new Vector3(MathF.Sin(s.SeatYaw * MathF.PI / 180f), 0f, MathF.Cos(s.SeatYaw * MathF.PI / 180f));
            Assert.True(Vector3.Dot(toTable, facing) > 0.9f, s.Id + " does not face its table");
            // The customer sits on the seat's own footprint, on the floor under the hips.
            Assert.Equal(0f, s.SeatPoint.Y);
            Assert.True(InBox(s.SeatPoint, s.Position, s.HalfSize, s.Yaw, 0f), s.Id + " seat point off the seat");
        }
        // Slots that are not seats must carry -1, which keeps them apart from slot 0, a valid
        // table index.
        Assert.All(Info.Slots.Where(s => s.SeatIndex < 0), s => Assert.Equal(-1, s.TableOf));
    }

    /// <summary>
    /// Checks the points twice: by plain geometry, which names the obstacle at fault, and then by
    /// path search, which also catches a point that is clear but walled in. The boxes come from
    /// Obstacles in both halves, so they cannot disagree about what blocks the way.
    /// </summary>
    [Fact]
    public void WalkPointsAreOnTheFloorClearOfEverythingAndReachable()
    {
        foreach (var (what, at) in WalkPoints())
        {
            Assert.True(OnFloor(at), what + " off the floor");
            Assert.Equal(0f, at.Y);
            // The box is grown by the agent's radius, so the centre of a walker may stand here
            // without its body touching. The corners grow square and not round, which makes the
            // check slightly stricter there than a true circle.
            foreach (var o in Obstacles())
                Assert.False(InBox(at, o.Center, o.Half, o.Yaw, AgentRadius), $"{what} at {at} is inside {o.What}");
        }
        // Floor pieces stand on the floor, inside the room.
        foreach (var s in Info.Slots.Where(s => s.HalfSize.X > 0f))
            Assert.True(OnFloor(s.Position) && s.Position.Y == 0f, s.Id);

        // Through the navigation grid the shop bakes: from each spawn point to every other walk point.
        var grid = new NavGrid(Info.FloorMin, Info.FloorMax) { AgentRadius = AgentRadius };
        // The blocked boxes go in before Bake, and paths are asked for only after it, so that the
        // baked grid takes the obstacles into account.
        foreach (var o in Obstacles()) grid.AddBlockedBox(o.Center, o.Half, o.Yaw);
        grid.Bake();
        // One list serves every search, since only the returned success is looked at and the route
        // itself is not.
        var path = new List<Vector3>();
        foreach (var spawn in Info.SpawnPoints)
            foreach (var (what, at) in WalkPoints())
                Assert.True(grid.FindPath(spawn, at, path), $"no way from the door to {what}");
    }

    [Fact]
    public void CameraHomeLiesInsideItsPanBounds()
    {
        var p = Info.CameraPosition;
        // The camera bounds are two-dimensional like the floor's: their X limits world X and their
        // Y limits world Z. Both ends are allowed.
        Assert.InRange(p.X, Info.CameraMin.X, Info.CameraMax.X);
        Assert.InRange(p.Z, Info.CameraMin.Y, Info.CameraMax.Y);
        Assert.InRange(Info.CameraEuler.X, 30f, 80f);
    }

    public static TheoryData<string> KindNames() => new(ShopArt.Kinds);

    /// <summary>
    /// Runs once for each kind, building its levels in turn and holding the meshes so that they can
    /// be compared with one another at the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindNames))]
    public void EveryKindBuildsAtEveryLevelAsItsOwnSharedMesh(string kind)
    {
        using var sw = new ScratchWorld();
        var meshes = new List<Mesh>();
        for (var level = 0; level <= ShopArt.MAX_LEVEL; level++)
        {
            var go = ShopArt.Furniture(sw.World, kind, level, null);
            var mesh = go.GetComponent<MeshRenderer>()!.Mesh!;
            // 36 indices make 12 triangles, the amount in a single box, so a piece must have at
            // least that much.
            Assert.True(mesh.Indices.Length >= 36, $"{kind} {level} is nearly empty");
            // A second build of the same kind and level must reuse the mesh object. Placing many
            // copies then costs no more meshes, but it also means that changing the mesh of one
            // piece would change its copies.
            Assert.Same(mesh, ShopArt.Furniture(sw.World, kind, level, null).GetComponent<MeshRenderer>()!.Mesh);
            if (kind is ShopArt.KIND_WALL_ART or ShopArt.KIND_SHELF)
                // Hung on the wall's face: nothing goes into the wall.
                Assert.True(mesh.BoundsMin.Z > -0.02f, $"{kind} {level} reaches {mesh.BoundsMin.Z} into the wall");
            else
                // Pieces stand on their origin: nothing sinks into the floor or counter.
                Assert.True(mesh.BoundsMin.Y > -0.05f, $"{kind} {level} reaches {mesh.BoundsMin.Y} below its origin");
            // The first slot of this kind with a footprint stands for the kind. Its half sizes are
            // compared with the mesh's own bounds, both before the slot's yaw, and kinds that take
            // no floor skip the size check.
            var slot = Info.Slots.FirstOrDefault(s => s.Kind == kind && s.HalfSize.X > 0f);
            if (slot != null)
            {
                // Within its footprint, give or take a soft edge.
                Assert.True(mesh.BoundsMax.X <= slot.HalfSize.X + 0.06f && -mesh.BoundsMin.X <= slot.HalfSize.X + 0.06f, $"{kind} {level} too wide");
                Assert.True(mesh.BoundsMax.Z <= slot.HalfSize.Z + 0.06f && -mesh.BoundsMin.Z <= slot.HalfSize.Z + 0.06f, $"{kind} {level} too deep");
            }
            meshes.Add(mesh);
        }
        // Four distinct meshes mean that levels 0 to 3 each look different, so no level may fall
        // back on another's model.
        Assert.Equal(4, meshes.Distinct().Count());
        // Out-of-range levels clamp to the nearest one.
        Assert.Same(meshes[0], ShopArt.Furniture(sw.World, kind, -2, null).GetComponent<MeshRenderer>()!.Mesh);
        Assert.Same(meshes[3], ShopArt.Furniture(sw.World, kind, 9, null).GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void CardIconsAreRegisteredForEveryKindAndLevel()
    {
        using var sw = new ScratchWorld();
        // An unknown kind has to fail loudly, unlike a level out of range, which is clamped.
        Assert.Throws<ArgumentException>(() => ShopArt.Furniture(sw.World, "Piano", 1, null));
        ShopArt.RegisterIcons(sw.World);
        var names = new HashSet<string>();
        foreach (var kind in ShopArt.Kinds)
            for (var level = 0; level <= ShopArt.MAX_LEVEL; level++)
            {
                var name = ShopArt.CardIcon(kind, level);
                // Add returns false for a name already in the set, so two cards sharing an icon
                // name would fail here.
                Assert.True(names.Add(name));
                Assert.True(sw.World.Rendering.TryGetIconMesh(name, out var mesh));
                // The card shows the full model, turned so its front (+Z) faces the baker's view from −Z;
                // the room draws the same piece, its size unchanged, in no more triangles.
                Assert.Same(ShopArt.CardPicture(kind, level), mesh);
                var model = ShopArt.CardMesh(kind, level);
                Assert.Equal(model.Indices.Length, mesh!.Indices.Length);
                // A half turn about Y negates both X and Z, so the new minimum is the old maximum
                // with its sign changed. A model reaching from -0.2 to 0.3 in Z must reach from
                // -0.3 to 0.2 on the card. Checking X as well tells a turn from a flip of Z alone.
                Assert.Equal(-model.BoundsMax.Z, mesh.BoundsMin.Z, 4);
                Assert.Equal(-model.BoundsMax.X, mesh.BoundsMin.X, 4);
                if (kind == ShopArt.KIND_CHAIR)
                {
                    // The top of the chair's back stands behind the seat, as the view from −Z sees it.
                    var top = mesh.BoundsMax.Y - 0.08f;
                    // Averages the Z of the vertices in the top 0.08 of the turned chair, a slice
                    // meant to hold only the back. The count must be above zero or the average
                    // means nothing.
                    float z = 0f; var n = 0;
                    foreach (var v in mesh.Vertices) if (v.Y > top) { z += v.Z; n++; }
                    Assert.True(n > 0 && z / n > 0.1f, $"chair {level}: its back is not behind the seat on the card ({z / Math.Max(1, n):0.00})");
                }
                var piece = ShopArt.Furniture(sw.World, kind, level, null).GetComponent<MeshRenderer>()!.Mesh!;
                // The maxima are negated so that one test serves both corners: smaller then means
                // further out. With a card maximum of 0.500 and a room maximum of 0.505, -0.505 <=
                // -0.500 passes and the gap of 0.005 is within the limit.
                foreach (var (card, room) in new[] { (model.BoundsMin, piece.BoundsMin), (-model.BoundsMax, -piece.BoundsMax) })
                {
                    Assert.True(room.X <= card.X && room.Y <= card.Y && room.Z <= card.Z, $"{kind} {level} is smaller in the room than on its card");
                    Assert.True((card - room).Length() < 0.01f, $"{kind} {level} is {(card - room).Length()} bigger in the room than on its card");
                }
                Assert.True(piece.Indices.Length <= mesh.Indices.Length, $"{kind} {level} has more triangles in the room than on its card");
            }
    }

    // ---- customers ----------------------------------------------------------------------------------

    private static Animator Guest(ScratchWorld sw, int look, out GameObject customer)
    {
        customer = ShopArt.Customer(sw.World, look, null);
        var a = customer.GetComponent<Animator>()!;
        sw.Step();
        return a;
    }

    [Theory]
    [InlineData(0, ShopArt.STATE_SIT_CHAIR, ShopArt.STATE_EAT_CHAIR)]
    [InlineData(1, ShopArt.STATE_SIT_SOFA, ShopArt.STATE_EAT_SOFA)]
    public void SittingDownByTypeLandsOnTheSeatAndEats(int sitType, string sitState, string eatState)
    {
        using var sw = new ScratchWorld();
        for (var look = 0; look < ShopArt.LOOK_COUNT; look++)
        {
            var a = Guest(sw, look, out var c);
            a.SetBool(ShopArt.PARAM_MOVE, true);
            sw.Step(3);
            // The burger walk is entered from walking, so the move flag is set and given a few
            // frames before the trigger.
            a.SetTrigger(ShopArt.PARAM_WALK_BURGER);
            sw.Step();
            Assert.Equal(ShopArt.STATE_WALK_BURGER, a.CurrentState);
            a.SetBool(ShopArt.PARAM_MOVE, false);
            // The sit type is set before the trigger is acted on in the next step, because it
            // decides which of the two sitting states the trigger leads to.
            a.SetInteger(ShopArt.PARAM_SIT_TYPE, sitType);
            a.SetTrigger(ShopArt.PARAM_SIT);
            sw.Step();
            Assert.Equal(sitState, a.CurrentState);
            // Nothing is set during these frames: the sitting clip has to run out and pass into
            // eating by itself.
            sw.Step(60);
            Assert.Equal(eatState, a.CurrentState);
            // The seat of the pants is on the cushion: the hips sit at the shared hip height (the kid's a little lower).
            var hips = c.Transform.Find(FinishFigures.PART_HIPS)!;
            Assert.InRange(hips.Position.Y, ShopArt.SIT_HIP - 0.03f, ShopArt.SIT_HIP + 0.01f);
            // Staying put: eating loops.
            sw.Step(200);
            Assert.Equal(eatState, a.CurrentState);
        }
    }

    [Fact]
    public void CustomersWalkSulkAndStandUpOnTheirCues()
    {
        using var sw = new ScratchWorld();
        var a = Guest(sw, 2, out var c);
        Assert.Equal(ShopArt.STATE_IDLE, a.CurrentState);
        a.SetBool(ShopArt.PARAM_MOVE, true);
        sw.Step();
        Assert.Equal(ShopArt.STATE_WALK, a.CurrentState);
        a.SetBool(ShopArt.PARAM_MOVE, false);
        sw.Step();
        Assert.Equal(ShopArt.STATE_IDLE, a.CurrentState);

        // Sad at the bar, then walking out sad.
        a.SetTrigger(ShopArt.PARAM_SAD);
        sw.Step();
        Assert.Equal(ShopArt.STATE_SAD, a.CurrentState);
        a.SetBool(ShopArt.PARAM_MOVE, true);
        sw.Step();
        Assert.Equal(ShopArt.STATE_SAD_WALK, a.CurrentState);

        // Seated, then up: standing up ends standing, and walking once moving.
        a.SetBool(ShopArt.PARAM_MOVE, false);
        // The sit type is left untouched in this test, and its starting value leads to the chair.
        a.SetTrigger(ShopArt.PARAM_SIT);
        sw.Step(40);
        Assert.Equal(ShopArt.STATE_EAT_CHAIR, a.CurrentState);
        a.SetTrigger(ShopArt.PARAM_OUT_TABLE);
        sw.Step();
        Assert.Equal(ShopArt.STATE_STAND_UP, a.CurrentState);
        sw.Step(60);
        Assert.Equal(ShopArt.STATE_IDLE, a.CurrentState);
        var hips = c.Transform.Find(FinishFigures.PART_HIPS)!;
        // Seated hips are the higher ones on these figures, so having stood up shows as a drop of
        // more than 0.1 below the seated height.
        Assert.True(hips.LocalPosition.Y < ShopArt.SIT_HIP - 0.1f, "still seated after standing up");
        a.SetBool(ShopArt.PARAM_MOVE, true);
        sw.Step();
        Assert.Equal(ShopArt.STATE_WALK, a.CurrentState);
    }

    [Fact]
    public void EveryLookHasItsPartsAndDistinctClips()
    {
        using var sw = new ScratchWorld();
        var controllers = new HashSet<AnimatorController>();
        for (var look = 0; look < ShopArt.LOOK_COUNT; look++)
        {
            var c = ShopArt.Customer(sw.World, look, null);
            var controller = c.GetComponent<Animator>()!.Controller!;
            // A look past the end wraps round, so look 0 and look LOOK_COUNT share one controller.
            // The count at the end of the test then proves that different looks do not share.
            Assert.Same(controller, ShopArt.Customer(sw.World, look + ShopArt.LOOK_COUNT, null).GetComponent<Animator>()!.Controller);
            controllers.Add(controller);
            Assert.NotNull(c.Transform.Find(ShopArt.PART_HANDS));
            Assert.NotNull(c.Transform.Find(ShopArt.PART_MOOD));
            // A clip names the parts it moves by path. A path with no matching child would leave
            // that track without a target, so renaming a figure's part without its clips shows up
            // here.
            foreach (var state in controller.States)
                for (var p = 0; p < state.Clip!.PathCount; p++)
                    Assert.True(c.Transform.Find(state.Clip.GetPath(p)) != null, $"look {look} {state.Name}: no part {state.Clip.GetPath(p)}");
        }
        Assert.Equal(ShopArt.LOOK_COUNT, controllers.Count);
    }

    // ---- food and bursts ----------------------------------------------------------------------------

    [Fact]
    public void FoodComesInItsModelsWrappingRound()
    {
        using var sw = new ScratchWorld();
        var meshes = Enumerable.Range(0, ShopArt.FOOD_COUNT).Select(i => ShopArt.CustomerFood(sw.World, i, null).GetComponent<MeshRenderer>()!.Mesh!).ToList();
        Assert.Equal(ShopArt.FOOD_COUNT, meshes.Distinct().Count());
        Assert.Same(meshes[1], ShopArt.CustomerFood(sw.World, 1 + ShopArt.FOOD_COUNT, null).GetComponent<MeshRenderer>()!.Mesh);
        // Minus one must give the last model. The remainder operator alone would yield -1 for it,
        // so the index has to be brought back into range for negative numbers too.
        Assert.Same(meshes[^1], ShopArt.CustomerFood(sw.World, -1, null).GetComponent<MeshRenderer>()!.Mesh);
        // Food stands on its own origin, with 0.001 allowed for rounding, and stays narrower than
        // 0.4.
        Assert.All(meshes, m => Assert.True(m.BoundsMin.Y >= -0.001f && m.BoundsMax.X - m.BoundsMin.X < 0.4f));
    }

    public static TheoryData<string> BurstNames() => new() { "money", "dust" };

    [Theory]
    [MemberData(nameof(BurstNames))]
    public void BurstsPlayOnceAndRemoveThemselves(string which)
    {
        using var sw = new ScratchWorld();
        var burst = which == "money" ? ShopArt.MoneyBurst(sw.World) : ShopArt.DustBurst(sw.World);
        burst.Transform.Position = new Vector3(1f, 0.5f, 2f);
        var systems = new List<ParticleSystem>();
        burst.GetComponentsInChildren(systems);
        Assert.NotEmpty(systems);
        sw.Step(5);
        Assert.All(systems, ps => Assert.True(ps.ParticleCount > 0));
        // Pieces fly out and up from where it was put.
        var piece = burst.Transform.Find("Piece0")!;
        Assert.True(piece.Position.Y > 0.5f);
        // Turns the lifetime into frames of 0.02 seconds, rounded up, with two to spare. A
        // lifetime of 1 second would give 52, run on top of the five frames already stepped.
        var frames = (int)MathF.Ceiling(ShopBurst.LIFETIME / 0.02f) + 2;
        sw.Step(frames);
        Assert.True(burst.IsDestroyed);
    }
}
