using System.Numerics;
using BunRun.Engine;
using BunRun.Game;

namespace BunRun.Game.Tests;

public class CameraTests
{
    /// <summary>
    /// Builds the track, the player and the follow camera, and owns the scratch world that Dispose
    /// ends. The player object has to exist before the camera's OnInit, which leaves the camera
    /// with that object's transform as its target.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        private readonly ScratchWorld _scratch = new();

        public Rig()
        {
            // The track: a slab on the ground layer, top at y = 2, ending at z = 100; above it a sign on the
            // default layer that the ground probe must look through.
            Box("Track", GroundProbe.GROUND_LAYER, new Vector3(0f, 1.5f, 25f), new Vector3(20f, 1f, 150f));
            // The sign's upper face is at 10.5, so a probe that stopped on it would give an aim at
            // 10.5 + 1 + 9 = 20.5 instead of 12.
            Box("Sign", 0, new Vector3(0f, 10f, 25f), new Vector3(20f, 1f, 150f));
            Root = World.CreateObject("Player").AddComponent<Control>();
            Camera = World.CreateObject("Main Camera").AddComponent<CameraControl>();
            Camera.speed = 30f;
            _scratch.Step(); // a frame has passed, so direct calls see its 0.02 s
            Camera.OnInit();
        }

        public World World => _scratch.World;
        public Control Root { get; }
        public CameraControl Camera { get; }
        public void Step(int frames = 1) => _scratch.Step(frames);
        public void Dispose() => _scratch.Dispose();

        private void Box(string name, int layer, Vector3 centre, Vector3 size)
        {
            var go = World.CreateObject(name);
            go.Layer = layer;
            go.Transform.Position = centre;
            go.AddComponent<BoxCollider>().Size = size;
        }
    }

    [Fact]
    public void OnInitPutsTheCameraAtItsStartTiltedDown()
    {
        using var r = new Rig();
        // The rig has already called OnInit, so place and flag are spoiled first; otherwise the
        // second call would have nothing to restore.
        r.Camera.tf.Position = new Vector3(5, 5, 5);
        r.Camera.active = false;
        r.Camera.OnInit();
        Assert.Equal(CameraControl.INIT_POINT, r.Camera.tf.Position);
        Assert.True(r.Camera.active);
        Assert.Same(r.Root.tf, r.Camera.Target);
        var forward = r.Camera.tf.Forward;
        // A camera looking along +z and tilted down by 25 degrees has a forward of about (0,
        // -0.423, 0.906).
        Assert.Equal(-MathF.Sin(25f * MathX.Deg2Rad), forward.Y, 4);
        Assert.Equal(MathF.Cos(25f * MathX.Deg2Rad), forward.Z, 4);
        Assert.Equal(0f, forward.X, 5);
        Assert.Same(r.Camera, CameraControl.Instance);
    }

    [Fact]
    public void HeadsForTheOffsetAboveTheGroundUnderTheColumnAtItsSpeed()
    {
        using var r = new Rig();
        r.Root.tf.Position = new Vector3(3f, 2f, 40f);
        // Ground top 2, plus 1 for the resting height, plus the offset of 9 up and 14.5 back,
        // gives (3, 12, 25.5).
        var aim = new Vector3(3f, 2f + 1f + 9f, 40f - 14.5f);
        Assert.Equal(aim, r.Camera.TargetPoint());

        var before = r.Camera.tf.Position;
        r.Step();
        Assert.Equal(30f * 0.02f, Vector3.Distance(before, r.Camera.tf.Position), 4);
        r.Step(200);
        // Exact equality shows that the camera stops on the aim itself and does not overshoot and
        // swing about it at 0.6 per frame.
        Assert.Equal(aim, r.Camera.tf.Position);

        // Switched off (a finish took over), it stays where it is.
        r.Camera.SetActive(false);
        r.Root.tf.Position = new Vector3(0f, 2f, 80f);
        r.Step(10);
        Assert.Equal(aim, r.Camera.tf.Position);
    }

    [Fact]
    public void ATallerFrontBurgerRaisesTheAimEasedAtFivePerSecond()
    {
        using var r = new Rig();
        r.Root.tf.Position = new Vector3(0f, 2f, 10f);
        var flat = r.Camera.TargetPoint();
        r.Camera.SetBurgerHigh(5f);
        // A height of 5 raises the offset from 9 to 9.5, a tenth of the height. The offset changes
        // at once; the aim follows it gradually.
        Assert.Equal(new Vector3(0f, 9.5f, -14.5f), r.Camera.targetOffset);
        // No frame is stepped between the two calls, yet the result moves: TargetPoint itself
        // advances the easing, so each extra call in a frame would speed it up. The step is 5 ×
        // 0.02 = 0.1 of the 0.5 rise, which is 0.05.
        var first = r.Camera.TargetPoint();
        Assert.Equal(0.5f * 0.1f, first.Y - flat.Y, 4); // a tenth of the way in one 0.02 s frame
        r.Step(150);
        Assert.Equal(0.5f, r.Camera.TargetPoint().Y - flat.Y, 3);
        r.Camera.SetBurgerHigh(0f);
        r.Step(150);
        Assert.Equal(0f, r.Camera.TargetPoint().Y - flat.Y, 3);
    }

    [Fact]
    public void OverNoGroundTheCameraHeadsForTheWorldOrigin()
    {
        using var r = new Rig();
        // The track ends at z = 100, so the probe below z = 130 finds nothing.
        r.Root.tf.Position = new Vector3(0f, 2f, 130f);
        Assert.Equal(Vector3.Zero, r.Camera.TargetPoint());
        var from = r.Camera.tf.Position;
        r.Step(5);
        var moved = r.Camera.tf.Position - from;
        Assert.Equal(5 * 0.6f, moved.Length(), 3);
        // The dot product of two unit vectors is 1 when they point the same way, so this checks
        // the heading apart from the distance covered.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(-from)) > 0.9999f);
    }
}

public class ShopCameraTests
{
    /// <summary>
    /// Sets up a tilted camera at the origin with borders of ±5 in x and ±8 in z. The caller takes
    /// over the scratch world and must dispose it, which the tests do through a using declaration.
    /// </summary>
    private static (ScratchWorld World, HeadlessHost Host, CameraMove Camera) Make()
    {
        var w = new ScratchWorld();
        var camera = w.World.CreateObject("Shop Camera").AddComponent<CameraMove>();
        camera.tf.Rotation = MathX.Euler(50f, 0f, 0f);
        camera.BorderX_Left = -5f;
        camera.BorderX_Right = 5f;
        camera.BorderZ_Bottom = -8f;
        camera.BorderZ_Top = 8f;
        return (w, new HeadlessHost(w.World), camera);
    }

    [Fact]
    public void DraggingHalfTheScreenRightMovesTheCameraOneUnitLeftAndNeverPastTheBorder()
    {
        var (w, host, camera) = Make();
        using var _ = w;
        var width = w.World.Screen.Width;
        host.PointerDown(new Vector2(100f, 400f));
        // The press needs a frame of its own before the move, so that the drag has a starting
        // point to be measured from.
        host.Step();
        host.PointerMove(new Vector2(100f + width / 2f, 400f));
        host.Step();
        Assert.Equal(-1f, camera.tf.Position.X, 4);
        // The camera is tilted by 50 degrees, so an unchanged height shows that the drag moves it
        // over the ground and not along its own axes.
        Assert.Equal(0f, camera.tf.Position.Y, 4);

        // Further drags keep going left until the border holds them.
        for (var i = 2; i <= 7; i++)
        {
            host.PointerMove(new Vector2(100f + width / 2f * i, 400f));
            host.Step();
        }
        // Seven half-screens would carry it to x = -7 without the border; the clamp holds it at
        // -5.
        Assert.Equal(-5f, camera.tf.Position.X, 4);
    }

    [Theory]
    [InlineData(1f)]  // the finger going down the screen takes the camera forward, to the top border
    [InlineData(-1f)] // going up takes it back, to the bottom border
    public void DragsAgainstADepthBorderLeaveTheCameraOnItsPanPlane(float direction)
    {
        var (w, host, camera) = Make();
        using var _ = w;
        var height = w.World.Screen.Height;
        // The pan plane: the camera's start, spanned by its right and (tilted) up axes.
        var up = camera.tf.Up;
        float HeightOnPlane(float z) => up.Y / up.Z * z;
        host.PointerDown(new Vector2(300f, 480f));
        host.Step();
        var y = 480f;
        for (var i = 0; i < 40; i++)
        {
            y -= direction * height / 2f;
            host.PointerMove(new Vector2(300f, y));
            host.Step();
            var p = camera.tf.Position;
            Assert.InRange(p.Z, -8f - 1e-4f, 8f + 1e-4f);
            Assert.Equal(HeightOnPlane(p.Z), p.Y, 3);
        }
        Assert.Equal(direction > 0 ? 8f : -8f, camera.tf.Position.Z, 3);
    }

    [Fact]
    public void ChangePositionGlidesToTheClampedPointAndIgnoresDragsMeanwhile()
    {
        var (w, host, camera) = Make();
        using var _ = w;
        var called = 0;
        camera.ChangePosition(new Vector3(2f, 0f, 30f), () => called++);
        Assert.Equal(1, called); // at once, not on arrival
        Assert.Equal(new Vector3(2f, 0f, 8f), camera.previewTargetPos);

        host.PointerDown(new Vector2(100f, 400f));
        host.Step();
        host.PointerMove(new Vector2(400f, 400f));
        host.Step(); // a drag during the glide does nothing
        // From the origin, two frames at 20 units per second make 0.8. Any movement from the drag
        // would change that length.
        Assert.Equal(2 * 20f * 0.02f, camera.tf.Position.Length(), 3);
        // The target is about 8.25 away and 40 frames cover up to 16, so the glide has ended well
        // before the check.
        host.Step(40);
        Assert.False(camera.isPrevewTarget);
        // Arrived, and the finger held all along does not drag the camera off by what it moved meanwhile.
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 8f), camera.tf.Position) < 0.1f);
        host.Step();
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 8f), camera.tf.Position) < 0.1f);
    }
}
