using System.Numerics;
using BunRun.Engine;
using BunRun.Game;
using Raylib_cs;
using EColor = BunRun.Engine.Color;
using RColor = Raylib_cs.Color;
using Material = BunRun.Engine.Material;
using Mesh = BunRun.Engine.Mesh;
using static BunRun.App.Tests.WindowScene;

namespace BunRun.App.Tests;

/// <summary>Draw calls, shadows, particles and fog, drawn in a real window.</summary>
[Collection("window")]
public class BatchedDrawingTests
{
    /// <summary>
    /// Cycling through three meshes gives batching something to sort: neighbouring pieces never
    /// share a mesh, so drawing in creation order would need a call per piece.
    /// </summary>
    private static readonly Mesh[] ThreeMeshes = [Primitives.Cube, Primitives.Sphere, Primitives.Cylinder];

    /// <summary>A 20 × 40 grid of small pieces, cycling through the three meshes, seen from above.</summary>
    private static List<MeshRenderer> Grid(World w, Func<int, Material> material)
    {
        AddCamera(w, new Vector3(0, 40, -2), new Vector3(0, 0, 5));
        AddSun(w, new Vector3(0.3f, -1f, 0.4f));
        var list = new List<MeshRenderer>();
        for (var i = 0; i < 800; i++)
        {
            var go = w.CreateObject("Piece" + i);
            // i % 20 picks the column and i / 20, an integer division, the row. Piece 0 is at
            // (-4.75, -5) in x and z, and piece 799 is at (4.75, 14.5). The columns lie evenly
            // about x = 0, where the camera is.
            go.Transform.Position = new Vector3(-4.75f + i % 20 * 0.5f, 0f, -5f + i / 20 * 0.5f);
            go.Transform.LocalScale = new Vector3(0.4f);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = ThreeMeshes[i % 3];
            r.SharedMaterial = material(i);
            list.Add(r);
        }
        return list;
    }

    [DisplayFact]
    public void EightHundredRenderersOnThreeMeshesWithOneMaterialTakeAFewDrawCalls()
    {
        int calls = -1, drawn = -1, triangles = -1;
        var expectedTriangles = 0;
        var shared = new Material("Shared", "Lit", new EColor(0.9f, 0.15f, 0.1f));
        var frame = Render(360, 640, w =>
        {
            // Triangles of no area (a sphere's poles) are never sent.
            foreach (var r in Grid(w, _ => shared)) expectedTriangles += MeshCache.WithoutSlivers(r.Mesh!.Vertices, r.Mesh.Indices).Length / 3;
        }, after: v => (calls, drawn, triangles) = (v.Scene.DrawCalls, v.Scene.DrawnLastFrame, v.Scene.Triangles),
        // Whole meshes only, so every triangle of every copy is counted.
        beforeFrame: (_, v) => { v.Scene.LodEnabled = false; v.Scene.UndersidesLeftOut = false; });

        Assert.Equal(800, drawn);
        Assert.InRange(calls, 1, 10);
        Assert.Equal(expectedTriangles, triangles);
        Assert.True(frame.Count(0, 0, frame.Width, frame.Height, Reddish) > 3000);
    }

    [DisplayFact]
    public void CopiesScaledToNothingAreNotSent()
    {
        int drawn = -1, triangles = -1;
        var expectedTriangles = 0;
        var shared = new Material("Shared", "Lit", new EColor(0.9f, 0.15f, 0.1f));
        Render(360, 640, w =>
        {
            var pieces = Grid(w, _ => shared);
            for (var i = 0; i < pieces.Count; i++)
            {
                // Every other one waits at a scale of nothing, as parts do that pop in later.
                if (i % 2 == 1) pieces[i].Transform.LocalScale = Vector3.Zero;
                else expectedTriangles += MeshCache.WithoutSlivers(pieces[i].Mesh!.Vertices, pieces[i].Mesh!.Indices).Length / 3;
            }
        }, after: v => (drawn, triangles) = (v.Scene.DrawnLastFrame, v.Scene.Triangles),
        beforeFrame: (_, v) => { v.Scene.LodEnabled = false; v.Scene.UndersidesLeftOut = false; });

        Assert.Equal(400, drawn);
        Assert.Equal(expectedTriangles, triangles);
    }

    [DisplayFact]
    public void UndersidesLeftOutFromAboveChangeNoPixel()
    {
        var shared = new Material("Shared", "Lit", new EColor(0.9f, 0.15f, 0.1f));
        Frame Draw(bool leaveOut, out int triangles)
        {
            var sent = -1;
            var frame = Render(360, 640, w => Grid(w, _ => shared), after: v => sent = v.Scene.Triangles,
                beforeFrame: (_, v) => { v.Scene.LodEnabled = false; v.Scene.UndersidesLeftOut = leaveOut; });
            triangles = sent;
            return frame;
        }
        var whole = Draw(false, out var all);
        var tops = Draw(true, out var fewer);
        // The cubes' and cylinders' bottoms (and the sphere's lowest faces) are not sent...
        Assert.InRange(fewer, all / 2, all - 800);
        // ...and were never seen: the same picture, pixel for pixel.
        Assert.Equal(whole.Pixels, tops.Pixels);
        Assert.True(tops.Count(0, 0, tops.Width, tops.Height, Reddish) > 3000);
    }

    [DisplayFact]
    public void MaterialsThatDifferInColourAndEmissionStillShareADrawPerMesh()
    {
        int calls = -1, batches = -1;
        var frame = Render(360, 640, w =>
        {
            // Every piece has its own copy: red on the left, blue on the right, the far rows glowing green.
            var pieces = Grid(w, i => new Material("Own" + i, "Unlit", i % 20 < 10 ? new EColor(0.9f, 0.1f, 0.1f) : new EColor(0.1f, 0.1f, 0.9f)));
            for (var i = 0; i < pieces.Count; i++)
            {
                // Rows 36 to 39 go on, which is the last 80 pieces and the ones farthest from the
                // camera.
                if (i / 20 < 36) continue;
                var m = pieces[i].Material!;
                // With the base colour black, the green can only come from emission, and these
                // rows add no red or blue to the counts below.
                m.Color = EColor.Black;
                m.EnableKeyword("_EMISSION");
                m.SetColor("_EmissionColor", new EColor(0.1f, 0.9f, 0.1f));
            }
        }, after: v => (calls, batches) = (v.Scene.DrawCalls, v.Scene.Batches));

        // There are 800 separate materials here, so three batches, one per mesh, show that colour
        // and emission travel with each copy and do not split a draw.
        Assert.Equal(3, batches);
        Assert.Equal(3, calls);
        var w2 = frame.Width / 2;
        Assert.True(frame.Count(0, 0, w2, frame.Height, Reddish) > 1000);
        // Columns 9 and 10 sit at x = -0.25 and 0.25, so the colours meet in the middle of the
        // picture. The two-pixel margin allows for rounding at that seam.
        Assert.Equal(0, frame.Count(w2 + 2, 0, frame.Width, frame.Height, Reddish));
        Assert.True(frame.Count(w2, 0, frame.Width, frame.Height, Bluish) > 1000);
        Assert.Equal(0, frame.Count(0, 0, w2 - 2, frame.Height, Bluish));
        // The glowing rows are the far ones: the top of the picture.
        Assert.True(frame.Count(0, 0, frame.Width, frame.Height / 2, Greenish) > 300);
        Assert.Equal(0, frame.Count(0, frame.Height / 2, frame.Width, frame.Height, Greenish));
    }

    [DisplayFact]
    public void ABlobShadowDarkensTheGroundUnderItsObjectAndNotWhereThereIsNoGround()
    {
        Camera? cam = null;
        BlobShadow? onGround = null, offGround = null;
        int shadows = -1, calls = -1;
        var frame = Render(360, 640, w =>
        {
            cam = AddCamera(w, new Vector3(0, 9, -9), Vector3.Zero);
            AddSun(w, new Vector3(0.2f, -1f, 0.3f));
            var ground = w.CreateObject("Ground");
            ground.Layer = 6;
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            // The box is centred half a unit down and is one unit high, so its top is at y = 0. It
            // spans -4 to 4 in x: the shadow at -1.5 has ground below it and the one at 6 has
            // none.
            ground.AddComponent<BoxCollider>().Size = new Vector3(8, 1, 8);
            var r = ground.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Cube;
            // The drawn slab gets its size from MeshOffset and the transform keeps its scale of
            // one, so the mesh and the collider cover the same box.
            r.MeshOffset = Matrix4x4.CreateScale(8, 1, 8);
            r.SharedMaterial = new Material("Ground", "Unlit", new EColor(0.95f, 0.9f, 0.8f));
            onGround = w.CreateObject("Floater").AddComponent<BlobShadow>();
            onGround.Transform.Position = new Vector3(-1.5f, 1f, 0);
            onGround.Radius = 1.2f;
            offGround = w.CreateObject("OverTheVoid").AddComponent<BlobShadow>();
            offGround.Transform.Position = new Vector3(6f, 1f, 0);
            w.Step();
        }, after: v => (shadows, calls) = (v.Scene.Effects.ShadowsDrawn, v.Scene.DrawCalls));

        Assert.True(onGround!.Visible);
        Assert.False(offGround!.Visible);
        Assert.Equal(1, shadows);
        Assert.Equal(2, calls); // the ground, then every shadow at once
        var under = frame.AtGame(Project(cam!, new Vector3(-1.5f, 0, 0)));
        var beside = frame.AtGame(Project(cam!, new Vector3(2f, 0, 0)));
        // This point lies 0.9 from the centre of a shadow with radius 1.2, three quarters of the
        // way out, where the darkening should have partly faded.
        var rim = frame.AtGame(Project(cam!, new Vector3(-1.5f + 0.9f, 0, 0)));
        Assert.True(Brightness(under) < Brightness(beside) - 120, $"under {under}, beside {beside}");
        // Soft: the edge of the disc is between the two.
        Assert.InRange(Brightness(rim), Brightness(under) + 20, Brightness(beside) - 5);
    }

    [DisplayFact]
    public void EveryLiveParticleOfEveryEffectIsDrawnInOneCall()
    {
        Camera? cam = null;
        int particles = -1, calls = -1;
        // Builds a burst whose particles are all still alive when drawn: the cap equals the
        // emission count, and the lifetime of 10 is far beyond the half second simulated. Turning
        // FadeOut off keeps the colour strong enough for the pixel checks.
        static ParticleSystem Effect(World w, Vector3 at, EColor color, int count)
        {
            var ps = w.CreateObject("Effect").AddComponent<ParticleSystem>();
            ps.Transform.Position = at;
            ps.MaxParticles = count;
            ps.EmissionCount = count;
            ps.Speed = 0.6f;
            ps.ConeAngle = 180f;
            ps.Lifetime = 10f;
            ps.Size = 0.5f;
            ps.FadeOut = false;
            ps.StartColor = color;
            ps.Play();
            // At speed 0.6, half a second carries a particle about 0.3 units from the centre. With
            // a size of 0.5 the cloud reaches roughly 0.55, which the offsets of 0.25 and 1.6
            // below rely on.
            ps.Simulate(0.5f);
            return ps;
        }
        var frame = Render(360, 640, w =>
        {
            cam = AddCamera(w, new Vector3(0, 0, -8), Vector3.Zero);
            Effect(w, new Vector3(-1.5f, 1.5f, 0), new EColor(0.95f, 0.1f, 0.9f), 300);
            Effect(w, new Vector3(1.5f, -1.5f, 0), new EColor(0.1f, 0.85f, 0.1f), 100);
            // The particles are simulated before the object is switched off, so 50 live ones exist
            // that must be neither counted nor drawn.
            Effect(w, new Vector3(0, 3f, 0), EColor.Red, 50).GameObject.SetActive(false);
        }, after: v => (particles, calls) = (v.Scene.Effects.ParticlesDrawn, v.Scene.DrawCalls));

        // 300 and 100 from the two active effects; 450 would mean the hidden one was included.
        Assert.Equal(400, particles);
        Assert.Equal(1, calls);
        static bool Magenta(RColor c) => c.R > 150 && c.B > 150 && c.G < 120;
        Assert.True(Magenta(frame.AtGame(Project(cam!, new Vector3(-1.5f, 1.5f, 0)))));
        Assert.True(Greenish(frame.AtGame(Project(cam!, new Vector3(1.5f, -1.5f, 0)))));
        // A burst half a second out is a soft cloud about a unit across, not a point and not the screen.
        Assert.True(Magenta(frame.AtGame(Project(cam!, new Vector3(-1.5f + 0.25f, 1.5f, 0)))));
        Assert.False(Magenta(frame.AtGame(Project(cam!, new Vector3(-1.5f + 1.6f, 1.5f, 0)))));
        // The hidden effect's red shows nowhere.
        Assert.Equal(0, frame.Count(0, 0, frame.Width, frame.Height, Reddish));
    }

    [DisplayFact]
    public void FarGroundFadesThroughTheFogIntoTheSkyAtTheHorizon()
    {
        Camera? cam = null;
        var frame = Render(360, 640, w =>
        {
            cam = AddCamera(w, new Vector3(0, 5, 0), new Vector3(0, 2, 40), fov: 60f);
            // The farthest point checked is 900 units away, so the far plane has to lie beyond it
            // or the ground there would be clipped.
            cam.FarClip = 1000f;
            var rw = w.Rendering;
            rw.FogStart = 10f;
            rw.FogEnd = 60f;
            rw.FogColor = new EColor(0.9f, 0.3f, 0.3f);
            var ground = w.CreateObject("Sea");
            var r = ground.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Plane;
            r.MeshOffset = Matrix4x4.CreateScale(3000, 1, 3000);
            r.SharedMaterial = new Material("Sea", "Unlit", new EColor(0.15f, 0.8f, 0.15f));
        });

        // Inside the fog the green ground takes on the fog's red...
        var mid = frame.AtGame(Project(cam!, new Vector3(0, 0, 30)));
        // A depth of 30 is between FogStart at 10 and FogEnd at 60. The ground's own red and blue
        // are equal, so a clear lead of red over blue has to come from the fog.
        Assert.True(mid.R > 90 && mid.R > mid.B + 30, $"mid {mid}");
        // ...and past its end it is exactly the sky's horizon colour, so the horizon shows no seam.
        Near(SkyBottom, frame.AtGame(Project(cam!, new Vector3(0, 0, 400))), 6);
        Near(SkyBottom, frame.AtGame(Project(cam!, new Vector3(0, 0, 900))), 6);
        // The sky is banded by rows only: both ends of a row match.
        for (var y = 2; y < frame.Height / 4; y += 13)
        {
            // The columns are taken one pixel in from each edge, and the rows stay in the top
            // quarter of the picture, above the ground.
            var l = frame.At(1, y);
            var rr = frame.At(frame.Width - 2, y);
            Assert.True(Math.Abs(l.R - rr.R) + Math.Abs(l.G - rr.G) + Math.Abs(l.B - rr.B) <= 3, $"row {y}: {l} vs {rr}");
        }
    }

    /// <summary>
    /// The runner's real column: 40 burgers of 20 fillings each, stepping and drawing. Drawing allocates
    /// nothing once warm, and the column costs a handful of draws, not one per piece.
    /// </summary>
    [DisplayFact]
    public void AColumnOfFortyBurgersWithTwentyFillingsDrawsInAHandfulOfCallsWithoutAllocating()
    {
        // Frames 0 to 29 may allocate while buffers and caches grow; the ten frames from 30 to 39
        // must not.
        const int frames = 40, warm = 30;
        // Both arrays are made up front, so storing a reading adds nothing to the memory being
        // measured.
        var start = new long[frames];
        var end = new long[frames];
        World? world = null;
        BurgerControl? column = null;
        int calls = -1, drawn = -1, shadows = -1, meshes = -1;
        Render(360, 640, w =>
        {
            world = w;
            column = ColumnOfBurgers(w, burgers: 40, fillings: 20);
        }, frames: frames, beforeFrame: (i, _) =>
        {
            // The pointer swings between 0.2 and 0.8 of the screen width, so the input keeps
            // changing and the scene is not measured at rest.
            world!.Input.MovePointer(new Vector2(world.Screen.Width * (0.5f + 0.3f * MathF.Sin(i * 0.2f)), 300));
            world.Step();
            FrameTheColumn(column!);
            // Read last, after the step and the camera move, so memory used by game logic stays
            // out of the figure. The matching reading comes first in afterDraw, and both count
            // this thread alone.
            start[i] = GC.GetAllocatedBytesForCurrentThread();
        }, afterDraw: (i, v) =>
        {
            end[i] = GC.GetAllocatedBytesForCurrentThread();
            (calls, drawn, shadows, meshes) = (v.Scene.DrawCalls, v.Scene.DrawnLastFrame, v.Scene.Effects.ShadowsDrawn, v.Scene.Batches);
        });

        Assert.Equal(40, column!.BurgerCount);
        long steady = 0;
        // Allocation counts only grow, so no frame can offset another: a total of zero means each
        // measured frame allocated nothing.
        for (var i = warm; i < frames; i++) steady += end[i] - start[i];
        Assert.Equal(0, steady);
        // 40 × (bottom + top + 20 fillings) pieces are in view...
        Assert.True(drawn >= 40 * 22, $"{drawn} drawn");
        Assert.True(shadows > 30, $"{shadows} shadows");
        // ...in one draw per kind of mesh (a kind seen both near and small on screen is drawn once at
        // each detail it is seen at), plus the shadows.
        Assert.InRange(calls, meshes, meshes + 3);
        // A fixed ceiling is needed beside the relative one, which would still pass if the number
        // of batches grew along with the calls.
        Assert.True(calls <= 40, $"{calls} draw calls for {meshes} meshes");
    }

    /// <summary>Puts the camera high above and behind the column so every burger is in view.</summary>
    private static void FrameTheColumn(BurgerControl column)
    {
        // Starting from the opposite extremes lets the first burger set both corners of the box.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var b in column.objects)
        {
            min = Vector3.Min(min, b.Transform.Position);
            max = Vector3.Max(max, b.Transform.Position);
        }
        var centre = (min + max) * 0.5f;
        // The longer side of the box sets the distance, and the extra 4 keeps the camera back even
        // from a short column. A column 20 long gives a reach of 24, which puts the camera 38.4
        // above and 12 behind the centre.
        var reach = MathF.Max(max.X - min.X, max.Z - min.Z) + 4f;
        var cam = Camera.Main!.Transform;
        cam.Position = centre + new Vector3(0, reach * 1.6f, -reach * 0.5f);
        cam.LookAt(centre);
    }

    /// <summary>
    /// Builds a playable scene without loading the game's own: content is registered first, because
    /// the item data and the column prefab are fetched from the world afterwards. The manager and
    /// the pool exist before the column is created, and a step runs before the column is filled.
    /// </summary>
    private static BurgerControl ColumnOfBurgers(World world, int burgers, int fillings)
    {
        RunnerContent.Register(world);
        UIContent.Register(world);
        MainSceneArt.BuildCameraAndLight(world);
        var ground = world.CreateObject("Ground");
        ground.Layer = GroundProbe.GROUND_LAYER;
        ground.Transform.Position = new Vector3(0, -0.5f, 300f);
        // The ground is 1000 long around z = 300, so it runs from -200 to 800 with its top at y =
        // 0, leaving room for the column to move forward through all frames.
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 1000f);
        var gm = world.CreateObject("GameManager").AddComponent<GameManager>();
        world.CreateObject("PoolControler").AddComponent<PoolControler>().burgerItemData = RunnerContent.ItemData(world);
        var column = world.Instantiate(RunnerContent.ColumnPrefab(world)!).GetComponent<BurgerControl>()!;
        world.Step();
        column.OnInitBurger(burgers);
        for (var b = 0; b < column.objects.Count; b++)
            for (var f = 0; f < fillings; f++)
                column.objects[b].ItemAdd(Burger.normal[(b + f) % Burger.normal.Count]);
        gm.ChangeState(GameState.GamePlay);
        // The middle of the screen is also where the test's sweep begins, since the sine is 0 at
        // frame 0, so the pointer does not jump on the first frame.
        world.Input.SetPointer(new Vector2(world.Screen.Width * 0.5f, 300), true);
        return column;
    }
}
