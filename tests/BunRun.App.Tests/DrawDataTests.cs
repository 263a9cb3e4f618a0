using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;
using Image = BunRun.Engine.UI.Image;

namespace BunRun.App.Tests;

/// <summary>
/// What the engine hands the app to draw, headless: blob shadows finding the ground, effects and
/// shadows listed while enabled, and masks in the UI's draw list and pointer routing.
/// </summary>
public sealed class DrawDataTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bunrun-app-tests", Guid.NewGuid().ToString("N"));
    private readonly World _world;

    public DrawDataTests()
    {
        _world = new World(new WorldOptions { DataDirectory = _dir, ScreenWidth = 1080, ScreenHeight = 1920 });
    }

    public void Dispose() => _world.Shutdown();

    private GameObject Ground(Vector3 center, Vector3 size, int layer = 6)
    {
        var go = _world.CreateObject("Ground");
        go.Layer = layer;
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    private BlobShadow Shadowed(Vector3 position)
    {
        var go = _world.CreateObject("Thing");
        go.Transform.Position = position;
        var s = go.AddComponent<BlobShadow>();
        s.Radius = 1f;
        s.Opacity = 0.5f;
        return s;
    }

    [Theory]
    // height of the origin above the ground top, ground layer → visible, drawn radius, drawn opacity
    [InlineData(0.0f, 6, true, 1.0f, 0.5f)]
    [InlineData(1.0f, 6, true, 1.0f, 0.5f)]      // at rest on its fade start: full
    [InlineData(3.5f, 6, true, 0.775f, 0.25f)]   // half way through the fade
    [InlineData(6.5f, 6, false, 0f, 0f)]         // beyond the fade: gone
    [InlineData(1.0f, 3, false, 0f, 0f)]         // the only floor is not on a ground layer
    public void AShadowLandsOnTheGroundBelowAndFadesAsItsObjectRises(float height, int layer, bool visible, float radius, float opacity)
    {
        Ground(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer);
        var s = Shadowed(new Vector3(2, height, 1));
        _world.Step();
        Assert.Equal(visible, s.Visible);
        if (!visible) return;
        Assert.Equal(new Vector3(2, 0, 1), s.GroundPoint);
        Assert.Equal(Vector3.UnitY, s.GroundNormal);
        Assert.Equal(radius, s.DrawRadius, 3);
        Assert.Equal(opacity, s.DrawOpacity, 3);
    }

    [Fact]
    public void AShadowFollowsItsObjectAndHidesOffTheEdgeOfTheGround()
    {
        Ground(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        Ground(new Vector3(0, 1.5f, 10), new Vector3(4, 1, 4)); // a raised step further on
        var s = Shadowed(new Vector3(0, 1, 0));
        _world.Step();
        Assert.True(s.Visible);

        s.Transform.Position = new Vector3(0, 3, 10);
        _world.Step();
        Assert.True(s.Visible);
        Assert.Equal(2f, s.GroundPoint.Y, 4);
        Assert.Equal(1f, s.Height, 4);

        s.Transform.Position = new Vector3(0, 1, 5); // over the gap between them
        _world.Step();
        Assert.False(s.Visible);
    }

    [Fact]
    public void EffectsAndShadowsAreListedForDrawingOnlyWhileEnabled()
    {
        var rw = _world.Rendering;
        var a = _world.CreateObject("A").AddComponent<ParticleSystem>();
        var b = _world.CreateObject("B").AddComponent<ParticleSystem>();
        var shadow = Shadowed(Vector3.Zero);
        Assert.Equal(2, rw.ParticleSystemCount);
        Assert.Equal(1, rw.ShadowCount);

        a.GameObject.SetActive(false);
        shadow.Enabled = false;
        Assert.Equal(1, rw.ParticleSystemCount);
        Assert.Equal(0, rw.ShadowCount);
        Assert.False(shadow.Visible);
        var listed = new List<ParticleSystem>();
        for (var i = 0; i < rw.ParticleSystemSlots; i++) if (rw.ParticleSystemAt(i) is { } p) listed.Add(p);
        Assert.Equal([b], listed);

        a.GameObject.SetActive(true);
        _world.Destroy(b.GameObject);
        _world.Step();
        Assert.Equal(1, rw.ParticleSystemCount);
        Assert.Same(a, FirstListed(rw));

        // Many come and go (pooled effects): the list stays as long as what is enabled.
        for (var i = 0; i < 200; i++)
        {
            var p = _world.CreateObject("P" + i).AddComponent<ParticleSystem>();
            if (i % 2 == 0) p.GameObject.SetActive(false);
        }
        Assert.Equal(101, rw.ParticleSystemCount);
        Assert.True(rw.ParticleSystemSlots < 202, $"{rw.ParticleSystemSlots} slots for 101 effects");
    }

    private static ParticleSystem? FirstListed(RenderWorld rw)
    {
        for (var i = 0; i < rw.ParticleSystemSlots; i++) if (rw.ParticleSystemAt(i) is { } p) return p;
        return null;
    }

    private Canvas NewCanvas() => _world.CreateObject("Canvas").AddComponent<Canvas>();

    private static GameObject Box(World w, Transform parent, string name, Vector2 position, Vector2 size, bool raycast = true)
    {
        var go = w.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), position, size);
        go.AddComponent<Image>().RaycastTarget = raycast;
        return go;
    }

    [Fact]
    public void AMaskClipsTheFingerToItsShapeForEverythingBelowIt()
    {
        var canvas = NewCanvas();
        var window = Box(_world, canvas.Transform, "Window", Vector2.Zero, new Vector2(400, 400));
        window.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = Box(_world, window.Transform, "Content", new Vector2(300, 0), new Vector2(600, 200));
        var round = Box(_world, canvas.Transform, "Round", new Vector2(0, 600), new Vector2(400, 400), raycast: false);
        round.GetComponent<Image>()!.Shape = ImageShape.Circle;
        round.AddComponent<Mask>();
        var inRound = Box(_world, round.Transform, "InRound", Vector2.Zero, new Vector2(400, 400));
        var ui = _world.UI;
        ui.BuildDrawList();

        // Canvas units are screen pixels on a 1080 × 1920 screen; the centre is (540, 960).
        Assert.Same(content, ui.RaycastAt(new Vector2(540 + 150, 960), out _));
        // On the content but outside the window: nothing there takes the finger.
        Assert.Null(ui.RaycastAt(new Vector2(540 + 250, 960), out _));
        // In the window off the content: the window's own image, hidden but still there.
        Assert.Same(window, ui.RaycastAt(new Vector2(540 + 150, 960 + 150), out _));
        // The round mask passes its middle and not the corners of its square.
        Assert.Same(inRound, ui.RaycastAt(new Vector2(540, 960 + 600), out _));
        Assert.Null(ui.RaycastAt(new Vector2(540 + 190, 960 + 600 + 190), out _));
    }

    [Fact]
    public void TheDrawListBracketsEachMaskAndTellsWhatItClips()
    {
        var canvas = NewCanvas();
        var outer = Box(_world, canvas.Transform, "Outer", Vector2.Zero, new Vector2(600, 600));
        outer.AddComponent<Mask>();
        var inner = _world.CreateObject("Inner", outer.Transform); // a mask with no graphic of its own
        inner.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 0), new Vector2(400, 200));
        inner.AddComponent<Mask>();
        Box(_world, inner.Transform, "Deep", Vector2.Zero, new Vector2(100, 100));
        var tilted = Box(_world, canvas.Transform, "Tilted", new Vector2(0, 800), new Vector2(200, 200));
        tilted.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        tilted.AddComponent<Mask>();
        Box(_world, canvas.Transform, "After", Vector2.Zero, new Vector2(50, 50));
        var ui = _world.UI;
        ui.BuildDrawList();

        var seen = new List<string>();
        for (var i = 0; i < ui.DrawCount; i++)
        {
            ref var item = ref ui.DrawItem(i);
            seen.Add($"{item.MaskRole}:{item.Graphic?.Name ?? "-"}:{item.Clip}");
        }
        Assert.Equal(["Begin:Outer:-1", "Begin:-:0", "None:Deep:1", "End:-:0", "End:Outer:-1",
            "Begin:Tilted:-1", "End:Tilted:-1", "None:After:-1"], seen);

        Assert.Equal(3, ui.MaskCount);
        var deep = ui.MaskAt(1);
        Assert.Equal(0, deep.Parent);
        Assert.Equal(2, deep.Depth);
        Assert.True(deep.IsAxisAligned);
        // The inner mask reaches past the outer one on the right: its screen bounds are cut to the outer's.
        Assert.Equal(new Vector2(540, 860), deep.ScreenMin);
        Assert.Equal(new Vector2(840, 1060), deep.ScreenMax);
        Assert.False(ui.MaskAt(2).IsAxisAligned);
    }
}
