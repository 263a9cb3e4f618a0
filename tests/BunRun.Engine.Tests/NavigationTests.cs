/*
 * Checks the navigation grid and the agent that walks on it. The grid tests call FindPath and
 * SamplePosition directly on a NavGrid built from blocked boxes and circles, and judge a path by
 * sampling its segments against IsWalkable, by its length and by its number of points. The agent
 * tests place a NavAgent in a TestWorld, usually with a grid set on that world, call
 * SetDestination and then step the world, since planning and walking happen in the steps. Each
 * test builds its own grid or world, so no state passes from one to another.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.Navigation;

namespace BunRun.Engine.Tests;

public class NavigationTests
{
    // A 10 x 10 room with a wall across the middle from the left side, open only near the right side.
    private static NavGrid WallRoom(float yaw = 0f)
    {
        var grid = new NavGrid(new Vector2(-5, -5), new Vector2(5, 5));
        // The size is given as half extents: at yaw 0 the wall spans X from -6.5 to 2.5, beyond
        // the floor's left edge at -5, so the only way through is the 2.5 wide gap on the right.
        grid.AddBlockedBox(new Vector3(-2f, 0, 0), new Vector3(4.5f, 1, 0.1f), yaw);
        return grid;
    }

    /// <summary>
    /// Samples each segment densely instead of testing the corners alone, since two free corners
    /// can still have a blocker between them. A path of fewer than two points passes without a
    /// single check, so callers must test the count or contents themselves.
    /// </summary>
    private static void AssertWalkOnFloor(NavGrid grid, List<Vector3> path)
    {
        for (var i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i]; var b = path[i + 1];
            // Adding 1 keeps n above zero, even for two equal points, and keeps the samples less
            // than 0.02 apart: a segment of 0.05 gives 2.5, cut to 2, so n = 3 and the steps are
            // about 0.017.
            var n = (int)(Vector3.Distance(a, b) / 0.02f) + 1;
            for (var k = 0; k <= n; k++)
            {
                var p = Vector3.Lerp(a, b, k / (float)n);
                Assert.True(grid.IsWalkable(p), $"segment {i} enters a blocked cell at {p}");
            }
        }
    }

    private static float Length(List<Vector3> path)
    {
        // Stays 0 for an empty path or a single point.
        var sum = 0f;
        for (var i = 0; i + 1 < path.Count; i++) sum += Vector3.Distance(path[i], path[i + 1]);
        return sum;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    [InlineData(-35f)]
    public void PathGoesAroundTheWallOnFreeFloorWithFewCorners(float yaw)
    {
        var grid = WallRoom(yaw);
        var from = new Vector3(0, 0, -3);
        var to = new Vector3(0, 0, 3);
        // The wall's centre is blocked at each tested yaw, which shows that the straight line
        // between the two points is really cut off.
        Assert.False(grid.IsWalkable(new Vector3(-2, 0, 0)));

        var path = new List<Vector3>();
        Assert.True(grid.FindPath(from, to, path));

        // Both ends are walkable, so they must come back exactly as given and not moved to the
        // centre of a cell.
        Assert.Equal(from, path[0]);
        Assert.Equal(to, path[^1]);
        AssertWalkOnFloor(grid, path);
        Assert.InRange(path.Count, 3, 5);                 // round the wall's end: a corner or two, not a staircase of cells
        // The straight line is 6 long. At yaw 0 the wall ends at X = 2.5, so a path touching its
        // very tip would measure 2 * sqrt(2.5² + 3²), about 7.8; the limits leave room for
        // clearance and for the turned walls.
        Assert.True(Length(path) > 6.5f, "the path should have gone round the wall's end");
        Assert.True(Length(path) < 9f, "the path should be pulled tight, not follow the cells");
    }

    [Fact]
    public void OpenRoomGivesAStraightLineAndCircleIsAvoided()
    {
        var grid = new NavGrid(new Vector2(0, 0), new Vector2(8, 6));
        var path = new List<Vector3>();
        Assert.True(grid.FindPath(new Vector3(0.4f, 0, 0.7f), new Vector3(7.3f, 0, 5.1f), path));
        // Start and goal only: with nothing in between, the slanted line must not pick up corners
        // from the cells it crosses.
        Assert.Equal(2, path.Count);

        // The blocker goes onto a grid that has already been searched, so the next search has to
        // see it. The same list is passed again, still holding the two points of the first path.
        grid.AddBlockedCircle(new Vector3(4, 0, 3), 1f);
        Assert.True(grid.FindPath(new Vector3(1, 0, 3), new Vector3(7, 0, 3), path));
        AssertWalkOnFloor(grid, path);
        Assert.InRange(path.Count, 3, 5);
        // Radius 1 plus 0.2 of clearance. The direct line runs through the circle's centre, so the
        // path has to bend. This looks at the corners; the stretches between them were sampled
        // above.
        foreach (var p in path) Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(4, 3)) >= 1.2f);
    }

    [Fact]
    public void UnreachableGoalGivesNoPath()
    {
        // The four walls below have half lengths of 1.5 and centres 1.5 away from (3, 3), so they
        // meet at the corners and leave no gap.
        var grid = new NavGrid(new Vector2(-5, -5), new Vector2(5, 5));
        // A closed pen around (3, 3).
        grid.AddBlockedBox(new Vector3(3, 0, 1.5f), new Vector3(1.5f, 1, 0.1f));
        grid.AddBlockedBox(new Vector3(3, 0, 4.5f), new Vector3(1.5f, 1, 0.1f));
        grid.AddBlockedBox(new Vector3(1.5f, 0, 3), new Vector3(0.1f, 1, 1.5f));
        grid.AddBlockedBox(new Vector3(4.5f, 0, 3), new Vector3(0.1f, 1, 1.5f));
        // Starts with a point in it to prove that a failed search empties the list and leaves no
        // old path behind.
        var path = new List<Vector3> { Vector3.One };
        var inside = new Vector3(3, 0, 3);
        // The goal itself is free, so the search below fails because of the closed walls and not
        // because the goal is blocked.
        Assert.True(grid.IsWalkable(inside));

        Assert.False(grid.FindPath(new Vector3(-3, 0, -3), inside, path));
        Assert.Empty(path);

        using var t = new TestWorld();
        NavGrid.Set(t.World, grid);
        var agent = t.Create("walker").AddComponent<NavAgent>();
        agent.Transform.Position = new Vector3(-3, 0, -3);
        // True means only that the destination was accepted. That it can't be reached comes out in
        // the steps: pending ends, no path appears, the remaining distance is infinite and the
        // agent stays put.
        Assert.True(agent.SetDestination(inside));
        t.Step(5);
        Assert.False(agent.pathPending);
        Assert.False(agent.hasPath);
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);
        Approx.Equal(new Vector3(-3, 0, -3), agent.Transform.Position);
    }

    [Fact]
    public void BlockedStartAndGoalMoveToTheNearestFreeFloor()
    {
        // The boxes cover X -3 to -1 and 1 to 3, both with Z from -1 to 1. The start lies 0.1
        // inside the +Z face of the first and the goal 0.1 inside the -Z face of the second, so
        // the nearest way out is clear for both.
        var grid = new NavGrid(new Vector2(-5, -5), new Vector2(5, 5));
        grid.AddBlockedBox(new Vector3(-2, 0, 0), new Vector3(1, 1, 1));
        grid.AddBlockedBox(new Vector3(2, 0, 0), new Vector3(1, 1, 1));
        var path = new List<Vector3>();

        Assert.True(grid.FindPath(new Vector3(-2, 0, 0.9f), new Vector3(2, 0, -0.9f), path));
        // A blocked start stays in the path as its first point, because the walker really stands
        // there, and the free point it steps out to comes second. A blocked goal is replaced by
        // free floor.
        Assert.Equal(new Vector3(-2, 0, 0.9f), path[0]);
        Assert.True(grid.IsWalkable(path[1]));
        Assert.True(path[1].Z > 1.2f && path[1].Z < 1.6f, $"should step out on the near side, got {path[1]}");
        Assert.True(grid.IsWalkable(path[^1]));
        Assert.True(path[^1].Z < -1.2f && path[^1].Z > -1.6f, $"should end on the near side, got {path[^1]}");
        // The first point lies in a blocked cell and would fail the walk check, so only the part
        // from the step out onwards is sampled.
        path.RemoveAt(0);
        AssertWalkOnFloor(grid, path);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 1f, true, 0.5f, 0.5f)]    // free already: the point itself
    [InlineData(-2.1f, 0.2f, 2f, true, -2.125f, 1.375f)] // inside the box: out on the nearest side
    [InlineData(-2.1f, 0.2f, 0.5f, false, 0f, 0f)]       // too far from free floor
    [InlineData(-7f, 3.1f, 3f, true, -4.875f, 3.125f)] // off the floor: the nearest edge cell
    public void SamplePositionFindsTheNearestWalkablePoint(float x, float z, float max, bool found, float hx, float hz)
    {
        // The expected hits are centres of quarter-unit cells counted from -5: -5 + 11.5 * 0.25 =
        // -2.125 and -5 + 25.5 * 0.25 = 1.375.
        var grid = new NavGrid(new Vector2(-5, -5), new Vector2(5, 5), floorY: 0.25f);
        grid.AddBlockedBox(new Vector3(-2, 0, 0), new Vector3(1, 1, 1));
        // The query sits at height 3, 2.75 above the floor, yet a reach of 1 finds the point in
        // the first row: reach is measured in the XZ plane, and the hit takes its height from the
        // floor.
        Assert.Equal(found, grid.SamplePosition(new Vector3(x, 3, z), max, out var hit));
        if (found) Approx.Equal(new Vector3(hx, 0.25f, hz), hit, 1e-3f);
    }

    [Fact]
    public void EachWorldHasItsOwnFloor()
    {
        using var a = new TestWorld();
        using var b = new TestWorld();
        var grid = new NavGrid(Vector2.Zero, Vector2.One);
        NavGrid.Set(a.World, grid);
        Assert.Same(grid, NavGrid.Of(a.World));
        Assert.Null(NavGrid.Of(b.World));
        // Setting null takes the floor away again, and Of then gives null as it does for a world
        // that never had one.
        NavGrid.Set(a.World, null);
        Assert.Null(NavGrid.Of(a.World));
    }

    /// <summary>
    /// With a null grid the world is left without a floor. The position is written straight to the
    /// transform, before the first step, so the first plan starts from there.
    /// </summary>
    private static NavAgent Walker(TestWorld t, NavGrid? grid, Vector3 at)
    {
        if (grid != null) NavGrid.Set(t.World, grid);
        var agent = t.Create("walker").AddComponent<NavAgent>();
        agent.Transform.Position = at;
        return agent;
    }

    /// <summary>
    /// The pending test is needed because a new destination has no plan until the next step. After
    /// arrival the path is gone but the remaining distance stays within the stopping distance,
    /// whereas a failed or reset path reports infinity and so doesn't count as arrived.
    /// </summary>
    private static bool Arrived(NavAgent a)
        => !a.pathPending && a.remainingDistance <= a.stoppingDistance && (!a.hasPath || a.velocity == Vector3.Zero);

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.6f)]
    [InlineData(0f)]
    public void AgentWalksRoundTheWallAndArrives(float stopping)
    {
        using var t = new TestWorld();
        var grid = WallRoom();
        var agent = Walker(t, grid, new Vector3(0, 0, -3));
        agent.stoppingDistance = stopping;
        var target = new Vector3(0, 0, 3);

        Assert.True(agent.SetDestination(target));
        Assert.True(agent.pathPending);
        Assert.False(Arrived(agent));
        t.Step();
        Assert.False(agent.pathPending);         // pending for the one frame only
        Assert.True(agent.hasPath);
        // Measured along the path round the wall; the straight distance would be about 6.
        Assert.InRange(agent.remainingDistance, 6.5f, 9f);

        // Starts at 1 because the planning step above has already run. The cap of 1000 frames, 20
        // seconds at 0.02 each, turns a stuck agent into a failed check instead of an endless
        // loop.
        var frames = 1;
        var topSpeed = 0f;
        var lastMove = Vector3.Zero;
        while (!Arrived(agent) && frames < 1000)
        {
            Assert.True(agent.hasPath);
            t.Step();
            frames++;
            Assert.True(grid.IsWalkable(agent.Transform.Position), $"walked into a blocker at {agent.Transform.Position}");
            topSpeed = MathF.Max(topSpeed, agent.velocity.Length());
            // The velocity is zero once the agent has arrived, so the last one that wasn't is kept
            // for the facing check.
            if (agent.velocity != Vector3.Zero) lastMove = agent.velocity;
        }

        Assert.True(Arrived(agent));
        Assert.False(agent.hasPath);
        Assert.Equal(Vector3.Zero, agent.velocity);
        // The agent must stop at the stopping distance, neither short of it nor closer in, to
        // within 0.01. With a stopping distance of 0 it has to end on the target itself.
        Assert.InRange(Vector3.Distance(agent.Transform.Position, target), stopping - 0.01f, stopping + 0.01f);
        Assert.InRange(topSpeed, agent.speed - 0.01f, agent.speed + 0.01f);
        Assert.InRange(frames * 0.02f, 3f, 4.6f);  // about 7.5 units at 2.2 per second, plus speeding up and braking
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.Normalize(lastMove)) > 0.99f, "should face the way it last walked");

        // Standing still afterwards: the arrival test keeps holding and nothing moves.
        var at = agent.Transform.Position;
        t.Step(10);
        Assert.True(Arrived(agent));
        Assert.Equal(at, agent.Transform.Position);
    }

    [Fact]
    public void TurnsAtItsAngularSpeed()
    {
        using var t = new TestWorld();
        // No grid is set, and the agent is still expected to turn towards its destination.
        var agent = Walker(t, null, Vector3.Zero);
        agent.angularSpeed = 90f;
        agent.SetDestination(new Vector3(0, 0, -10)); // straight behind it
        t.Step(10);                                   // ten frames of 1.8 degrees (the planning frame walks too)
        // Yaw is 0 along +Z, where the agent faces at first. With the target exactly behind, a
        // turn to either side is equally short, so only the size of the angle is checked: 10 *
        // 0.02 * 90 = 18 degrees.
        var yaw = MathF.Atan2(agent.Transform.Forward.X, agent.Transform.Forward.Z) * MathX.Rad2Deg;
        Assert.InRange(MathF.Abs(yaw), 17.9f, 18.1f);

        agent.updateRotation = false;
        var rot = agent.Transform.Rotation;
        t.Step(10);
        Assert.Equal(rot, agent.Transform.Rotation);
    }

    [Fact]
    public void SwitchedOffItStopsAndDropsThePathThenResumesFromWhereItStands()
    {
        using var t = new TestWorld();
        var agent = Walker(t, WallRoom(), new Vector3(0, 0, -3));
        agent.SetDestination(new Vector3(0, 0, 3));
        t.Step(30);
        var left = agent.remainingDistance;
        Assert.True(agent.hasPath);

        // Takes effect at once: path and velocity are checked before any step runs. While switched
        // off the agent also refuses new destinations, so none can be left pending.
        agent.Enabled = false;
        var at = agent.Transform.Position;
        Assert.False(agent.hasPath);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.False(agent.SetDestination(new Vector3(4, 0, 4)));
        t.Step(20);
        Assert.Equal(at, agent.Transform.Position);
        Assert.False(agent.pathPending);

        agent.Enabled = true;
        // Enabling alone doesn't bring the old path back; the destination is set again and planned
        // from the present position, so the distance picks up close to where it left off.
        Assert.True(agent.SetDestination(new Vector3(0, 0, 3)));
        t.Step();
        Assert.True(agent.hasPath);
        Assert.InRange(agent.remainingDistance, left - 0.2f, left + 0.05f); // planned from where it stood
        Assert.True(Vector3.Distance(at, agent.Transform.Position) < 0.1f);
    }

    [Fact]
    public void StoppedResetAndWarp()
    {
        using var t = new TestWorld();
        var grid = WallRoom();
        var agent = Walker(t, grid, new Vector3(-3, 0, -3));
        agent.SetDestination(new Vector3(3, 0, -3));
        t.Step(20);

        agent.isStopped = true;
        // One step lets the stop take effect before position and distance are noted; from then on
        // neither may change, though the path is kept.
        t.Step();
        var at = agent.Transform.Position;
        var left = agent.remainingDistance;
        t.Step(10);
        Assert.Equal(at, agent.Transform.Position);
        Assert.True(agent.hasPath);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.Equal(left, agent.remainingDistance, 4);
        // Walking goes on along the kept path, with no new call to SetDestination.
        agent.isStopped = false;
        t.Step(5);
        Assert.True(agent.remainingDistance < left);

        agent.ResetPath();
        Assert.False(agent.hasPath);
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);

        Assert.True(agent.Warp(new Vector3(2, 0, 2)));
        Assert.Equal(new Vector3(2, 0, 2), agent.Transform.Position);
        // A refused warp returns false and leaves the agent where it was.
        Assert.False(agent.Warp(new Vector3(40, 0, 40)));   // nowhere near the floor
        Assert.Equal(new Vector3(2, 0, 2), agent.Transform.Position);
    }

    [Fact]
    public void WalkingAndReplanningAllocateNothing()
    {
        using var t = new TestWorld();
        var grid = new NavGrid(new Vector2(-20, -3), new Vector2(20, 3));
        // Seven turned blockers, 5 apart, alternate between the two sides. Each reaches a little
        // past the middle line, so the agent has to weave. In C# -3 % 2 is -1, not 0, so odd
        // negative indexes land on the -1.5 side like the positive ones.
        for (var i = -3; i <= 3; i++) grid.AddBlockedBox(new Vector3(i * 5f, 0, i % 2 == 0 ? 1.5f : -1.5f), new Vector3(0.4f, 1, 1.6f), 15f);
        var agent = Walker(t, grid, new Vector3(-19, 0, 0));
        var ends = new[] { new Vector3(19, 0, 0), new Vector3(-19, 0, 0) };
        agent.SetDestination(ends[0]);
        t.Step(10); // first calls compiled, lists grown

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 400; frame++)
        {
            // Replans at frames 50, 150, 250 and 350, towards ends 0, 1, 0 and 1. The agent turns
            // back long before it reaches an end, so it is still walking when the count is taken.
            if (frame % 100 == 50) agent.SetDestination(ends[(frame / 100) % 2]);
            t.Step();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(agent.hasPath);
        Assert.Equal(0, allocated);
    }
}
