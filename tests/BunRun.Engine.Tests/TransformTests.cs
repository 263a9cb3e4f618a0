/*
 * Checks how Transform turns local position, rotation and scale into world placement, and what
 * reparenting does to that placement, to the scene's root list and to component activity. Each
 * test builds its own TestWorld, whose disposal removes the data folder, so no objects carry over
 * between tests. Most expected values are worked out by hand from quarter turns and whole-number
 * scales and compared through Approx with a small tolerance. Several tests read a world value,
 * move an ancestor and read again, so a stale cached matrix shows up as a wrong position. Keep
 * those reads where they are, since they are what fills such a cache.
 */
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Shared quarter turn about +Y. It sends +Z to +X and +X to -Z, so the expected vectors below
    /// stay on the axes.
    /// </summary>
    private static readonly Quaternion Yaw90 = MathX.Euler(0, 90, 0);

    /// <summary>
    /// Order matters here: a local point is scaled, then turned, then moved. The child's (1, 0, 0)
    /// becomes (2, 0, 0), then (0, 0, -2), then (1, 2, 1) after adding the parent's position.
    /// </summary>
    [Fact]
    public void AChildsWorldPlacementComposesItsParentsPositionRotationAndScale()
    {
        using var t = new TestWorld();
        var parent = t.Create("parent").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = Yaw90;
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = t.Create("child", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        child.LocalRotation = Yaw90;
        child.LocalScale = new Vector3(0.5f, 3, 1);

        // A quarter turn to the right turns +X (right) into -Z (back) and +Z (forward) into +X.
        Approx.Equal(new Vector3(1, 2, 1), child.Position);
        Approx.Equal(child.Position, parent.TransformPoint(new Vector3(1, 0, 0)));
        Approx.Equal(new Vector3(1, 2, 3) + new Vector3(2, 0, 0), parent.TransformPoint(Vector3.UnitZ));
        Approx.Equal(MathX.Euler(0, 180, 0), child.Rotation);
        Approx.Equal(new Vector3(0, 0, -1), child.Forward);
        Approx.Equal(new Vector3(-1, 0, 0), child.Right);
        // Scales multiply per axis without regard to the turn: 0.5 * 2, 3 * 2 and 1 * 2.
        Approx.Equal(new Vector3(1, 6, 2), child.LossyScale);
        // A point one unit forward of the child, through the child's own scale and turn and then the parent's.
        Approx.Equal(new Vector3(1, 2, 1) + new Vector3(0, 0, -2), child.TransformPoint(Vector3.UnitZ));
        Approx.Equal(new Vector3(0, 0, 1), child.InverseTransformPoint(child.TransformPoint(new Vector3(0, 0, 1))));
        // The angles are compared in degrees, so the tolerance is wider than the default one for
        // positions.
        Approx.Equal(new Vector3(0, 180, 0), child.EulerAngles, 1e-2f);
    }

    /// <summary>
    /// All three transforms are read or written between moves of their ancestors, so a change at
    /// the root has to reach the leaf two levels down.
    /// </summary>
    [Fact]
    public void MovingAnAncestorMovesEveryDescendantEvenAfterTheyWereRead()
    {
        using var t = new TestWorld();
        var root = t.Create("root").Transform;
        var mid = t.Create("mid", root).Transform;
        var leaf = t.Create("leaf", mid).Transform;
        mid.LocalPosition = new Vector3(0, 0, 1);
        leaf.LocalPosition = new Vector3(0, 0, 1);
        Approx.Equal(new Vector3(0, 0, 2), leaf.Position);

        root.LocalPosition = new Vector3(10, 0, 0);
        Approx.Equal(new Vector3(10, 0, 2), leaf.Position); // read the leaf before its parent
        Approx.Equal(new Vector3(10, 0, 1), mid.Position);

        root.LocalRotation = Yaw90;
        // The leaf sits 2 forward of the root; the quarter turn makes that 2 along +X, giving 10 +
        // 2.
        Approx.Equal(new Vector3(12, 0, 0), leaf.Position);
        mid.LocalScale = new Vector3(3, 3, 3);
        // Scaling mid stretches only the leaf's own offset: 1 for mid plus 1 * 3 for the leaf is
        // 4, so the leaf lands at 10 + 4.
        Approx.Equal(new Vector3(14, 0, 0), leaf.Position);
        Approx.Equal(Yaw90, leaf.Rotation);
    }

    /// <summary>
    /// Runs the same reparenting both ways. With true the local values are recomputed so the world
    /// placement holds; with false the local values are kept and the item jumps into the parent's
    /// space.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsEitherTheWorldPlacementOrTheLocalValues(bool worldPositionStays)
    {
        using var t = new TestWorld();
        var parent = t.Create("parent").Transform;
        parent.LocalPosition = new Vector3(4, 1, -2);
        parent.LocalRotation = MathX.Euler(0, 45, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var item = t.Create("item").Transform;
        item.LocalPosition = new Vector3(5, 0, 0);
        item.LocalRotation = MathX.Euler(0, 30, 0);
        var worldPos = item.Position;
        var worldRot = item.Rotation;

        item.SetParent(parent, worldPositionStays);
        Assert.Same(parent, item.Parent);
        Assert.Same(item, parent.GetChild(0));
        Assert.Same(parent.GameObject.Scene, item.GameObject.Scene);
        // A scene's roots list holds only top-level objects, so gaining a parent must take the
        // item out of it. Detaching puts it back further down.
        Assert.DoesNotContain(item.GameObject, parent.GameObject.Scene!.Roots);
        if (worldPositionStays)
        {
            Approx.Equal(worldPos, item.Position);
            Approx.Equal(worldRot, item.Rotation);
            Approx.Equal(Vector3.One, item.LossyScale);
            // To keep a world scale of 1 under a parent scaled by 2, the local scale has to become
            // 0.5.
            Approx.Equal(new Vector3(0.5f, 0.5f, 0.5f), item.LocalScale);
        }
        else
        {
            Approx.Equal(new Vector3(5, 0, 0), item.LocalPosition);
            Approx.Equal(parent.TransformPoint(new Vector3(5, 0, 0)), item.Position);
            // Both turns are about Y, so they simply add up: 45 + 30.
            Approx.Equal(MathX.Euler(0, 75, 0), item.Rotation);
            Approx.Equal(new Vector3(2, 2, 2), item.LossyScale);
        }

        // Back out to the top level, keeping where it is now.
        var before = item.Position;
        var beforeRot = item.Rotation;
        // Without a second argument SetParent keeps the world placement, which the two comparisons
        // after it rely on.
        item.SetParent(null);
        Assert.Null(item.Parent);
        Approx.Equal(before, item.Position);
        Approx.Equal(beforeRot, item.Rotation);
        Assert.Contains(item.GameObject, item.GameObject.Scene!.Roots);
        Assert.Equal(0, parent.ChildCount);
    }

    [Fact]
    public void WorldSettersUnderARotatedScaledParentReadBackTheSameValues()
    {
        using var t = new TestWorld();
        var parent = t.Create("parent").Transform;
        parent.LocalPosition = new Vector3(-3, 2, 7);
        parent.LocalRotation = MathX.Euler(20, 60, 10);
        parent.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var child = t.Create("child", parent).Transform;

        var target = new Vector3(1, 2, 3);
        var turn = MathX.Euler(5, -40, 15);
        child.SetPositionAndRotation(target, turn);
        Approx.Equal(target, child.Position);
        Approx.Equal(turn, child.Rotation);
        // Confirms the world setter stored a local position that the parent maps back onto the
        // target, not just a world value that reads back.
        Approx.Equal(target, parent.TransformPoint(child.LocalPosition));

        // The child is turned on all three axes, yet the move goes along world Y: Translate
        // without a space argument does not use the child's own axes.
        child.Translate(new Vector3(0, 1, 0));
        Approx.Equal(target + Vector3.UnitY, child.Position);

        child.LookAt(child.Position + new Vector3(1, 0, 0));
        Approx.Equal(Vector3.UnitX, child.Forward);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnAncestorAndFindWalksNames()
    {
        using var t = new TestWorld();
        var root = t.Create("root").Transform;
        var arm = t.Create("arm", root).Transform;
        var hand = t.Create("hand", arm).Transform;
        Assert.Throws<InvalidOperationException>(() => root.SetParent(hand));
        // The refused call must leave the hierarchy as it was, with hand still two levels under
        // root.
        Assert.Same(root, hand.Parent!.Parent);
        Assert.Same(hand, root.Find("arm/hand"));
        Assert.Null(root.Find("arm/foot"));
        Assert.True(hand.IsChildOf(root));
        Assert.False(root.IsChildOf(hand));
        Assert.Same(root, hand.Root);
    }

    /// <summary>
    /// Activity follows the hierarchy. The probe is enabled once when created, disabled on moving
    /// under the inactive parent, and enabled a second time on leaving it, hence one disable and
    /// two enables.
    /// </summary>
    [Fact]
    public void ReparentingUnderAnInactiveParentPutsTheChildToSleep()
    {
        using var t = new TestWorld();
        var off = t.Create("off");
        off.SetActive(false);
        var p = t.CreateProbe("p");
        p.Transform.SetParent(off.Transform);
        Assert.Equal(1, p.Disables);
        Assert.False(p.GameObject.ActiveInHierarchy);
        p.Transform.SetParent(null);
        Assert.Equal(2, p.Enables);
    }

    // A parent's inverse is kept between world placements of its children; it must follow the parent
    // and every ancestor as they move.
    [Fact]
    public void WorldPlacementsUnderAParentFollowEveryMoveOfItsAncestors()
    {
        using var t = new TestWorld();
        var root = t.Create("root").Transform;
        var parent = t.Create("parent", root).Transform;
        parent.LocalPosition = new Vector3(1, 0, 0);
        var child = t.Create("child", parent).Transform;
        var target = new Vector3(3, 4, 5);

        child.Position = target;
        Approx.Equal(target, child.Position);
        // Turning and doubling the root moves the parent to (0, 0, -2), so the same target now
        // needs the local position (-3.5, 2, 1.5) instead of (2, 4, 5). An inverse kept from
        // before would put the child elsewhere.
        root.LocalRotation = Yaw90;
        root.LocalScale = new Vector3(2, 2, 2);
        child.Position = target;
        Approx.Equal(target, child.Position);
        parent.LocalPosition = new Vector3(0, -3, 1);
        child.Position = target;
        Approx.Equal(target, child.Position);
        Approx.Equal(child.LocalPosition, parent.InverseTransformPoint(target));
        Matrix4x4.Invert(parent.LocalToWorld, out var inverse);
        // This comparison is exact, without a tolerance: WorldToLocal must equal what
        // Matrix4x4.Invert gives for the current LocalToWorld.
        Assert.Equal(inverse, parent.WorldToLocal);
    }
}
