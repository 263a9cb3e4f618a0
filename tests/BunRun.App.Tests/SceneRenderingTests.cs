using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;
using Raylib_cs;
using EColor = BunRun.Engine.Color;
using RColor = Raylib_cs.Color;
using Material = BunRun.Engine.Material;
using Mesh = BunRun.Engine.Mesh;
using Image = BunRun.Engine.UI.Image;

using static BunRun.App.Tests.WindowScene;

namespace BunRun.App.Tests;

/// <summary>
/// Draws small scenes in a real window through <see cref="GameView"/> and reads the pixels back.
/// Each test opens and closes its own window, on its own thread's GL context.
/// </summary>
[Collection("window")]
public class SceneRenderingTests
{
    [DisplayFact]
    public void ObjectsAppearWhereTheEngineCameraProjectsThem()
    {
        Camera? cam = null;
        var frame = Render(360, 640, w =>
        {
            cam = AddCamera(w, new Vector3(0, 3, -12), new Vector3(0, 0, 0));
            AddSun(w, new Vector3(0.3f, -1f, 0.5f));
            AddBox(w, new Vector3(3, 0, 0), 1.6f, new EColor(0.95f, 0.1f, 0.1f), "Unlit");
            AddBox(w, new Vector3(-3, 0, 0), 1.6f, new EColor(0.1f, 0.1f, 0.95f), "Unlit");
            AddBox(w, new Vector3(0, 4, 6), 1.6f, new EColor(0.1f, 0.9f, 0.1f), "Unlit");
        });

        // +X is on the right for a camera looking along +Z, −X on the left.
        Assert.True(frame.Count(frame.Width / 2, 0, frame.Width, frame.Height, Reddish) > 300);
        Assert.Equal(0, frame.Count(0, 0, frame.Width / 2, frame.Height, Reddish));
        Assert.True(frame.Count(0, 0, frame.Width / 2, frame.Height, Bluish) > 300);
        Assert.Equal(0, frame.Count(frame.Width / 2, 0, frame.Width, frame.Height, Bluish));

        // Each box's centre is drawn exactly where the engine's own projection puts it.
        Assert.True(Reddish(frame.AtGame(Project(cam!, new Vector3(3, 0, 0)))));
        Assert.True(Bluish(frame.AtGame(Project(cam!, new Vector3(-3, 0, 0)))));
        Assert.True(Greenish(frame.AtGame(Project(cam!, new Vector3(0, 4, 6)))));
        // The green box is higher and further: upper half of the screen.
        Assert.True(Project(cam!, new Vector3(0, 4, 6)).Y > frame.Height / 2f);
    }

    [DisplayFact]
    public void WithoutACameraTheSkyGradientFillsTheViewBetweenTheBars()
    {
        var frame = Render(800, 450, _ => { });
        var view = ViewLayout.Fit(800, 450);
        Near(SkyTop, frame.At(400, view.Y + 1), 12);
        Near(SkyBottom, frame.At(400, view.Y + view.Height - 2), 12);
        Assert.Equal(Palette.Letterbox, frame.At(view.X / 2, 200));
        Assert.Equal(Palette.Letterbox, frame.At(799, 200));
    }

    [DisplayFact]
    public void ALevelCameraSeesTheHorizonInTheBottomColourAndTheTopColourAbove()
    {
        var frame = Render(360, 640, w => AddCamera(w, new Vector3(0, 1, 0), new Vector3(0, 1, 10), fov: 90f));
        // Looking level, the middle row is the horizon; 45° up (the top row) is well on the way to the top colour.
        Near(SkyBottom, frame.At(180, 321), 6);
        var up = frame.At(180, 1);
        var topColour = Palette.ToRaylib(SkyTop);
        Assert.True(Math.Abs(up.R - topColour.R) < Math.Abs(Palette.ToRaylib(SkyBottom).R - topColour.R) / 3, $"top row {up}");
        // Below the horizon there is no sky gradient any more: the bottom colour, as far as fog goes.
        Near(SkyBottom, frame.At(180, 630), 6);
    }

    [DisplayFact]
    public void FacesTurnedToTheSunAreBrighterThanFacesTurnedAway()
    {
        Camera? cam = null;
        var frame = Render(360, 640, w =>
        {
            cam = AddCamera(w, new Vector3(0, 6, -8), Vector3.Zero);
            var sun = AddSun(w, new Vector3(0, -1f, 0.15f));
            Assert.True(sun.Transform.Forward.Y < -0.9f);
            w.Rendering.AmbientColor = new EColor(0.4f, 0.4f, 0.4f);
            AddBox(w, Vector3.Zero, 3f, new EColor(0.8f, 0.8f, 0.8f));
        });
        var top = frame.AtGame(Project(cam!, new Vector3(0, 1.5f, 0)));
        var front = frame.AtGame(Project(cam!, new Vector3(0, 0, -1.5f)));
        Assert.True(Brightness(top) > Brightness(front) + 60, $"top {top}, front {front}");
        // No face is black: the ambient and the sky keep the shaded side readable.
        Assert.True(Brightness(front) > 150, $"front {front}");
    }

    [DisplayFact]
    public void EmissionLightsADarkSurfaceAndAClipPlaneCutsAwayOneSide()
    {
        Camera? cam = null;
        var frame = Render(360, 640, w =>
        {
            cam = AddCamera(w, new Vector3(0, 0, -10), new Vector3(0, 0, 0));
            AddSun(w, new Vector3(0, -1f, 0.3f));
            var flash = AddBox(w, new Vector3(0, 3, 0), 2f, EColor.Black);
            flash.Material!.EnableKeyword("_EMISSION");
            flash.Material.SetColor("_EmissionColor", EColor.Red);
            var cut = AddBox(w, new Vector3(0, -2, 0), 3f, new EColor(0.1f, 0.1f, 0.9f), "Unlit");
            // Plane through the box's centre facing +X: the right half is cut away.
            cut.Material!.SetVector("_ClipPlaneNormal", new Vector4(1, 0, 0, 1));
            cut.Material.SetVector("_ClipPlanePos", new Vector4(0, -2, 0, 1));
        });
        Assert.True(Reddish(frame.AtGame(Project(cam!, new Vector3(0, 3, -1)))));
        Assert.True(Bluish(frame.AtGame(Project(cam!, new Vector3(-0.8f, -2, -1.5f)))));
        var right = frame.AtGame(Project(cam!, new Vector3(0.8f, -2, -1.5f)));
        Assert.False(Bluish(right), $"right half still drawn: {right}");
    }

    [DisplayFact]
    public void UIIsPlacedFromTheBottomLeftWithFillsAndText()
    {
        var frame = Render(360, 640, w =>
        {
            var canvasGo = w.CreateObject("Canvas");
            canvasGo.AddComponent<Canvas>();

            var corner = w.CreateObject("Corner", canvasGo.Transform);
            corner.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 300), Vector2.Zero);
            corner.AddComponent<Image>().Color = new EColor(1f, 0.9f, 0f);

            var bar = w.CreateObject("Bar", canvasGo.Transform);
            bar.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(800, 100));
            var barImage = bar.AddComponent<Image>();
            barImage.Color = new EColor(1f, 0f, 1f);
            barImage.FillMethod = FillMethod.Horizontal;
            barImage.FillAmount = 0.5f;

            var label = w.CreateObject("Label", canvasGo.Transform);
            label.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 300));
            var text = label.AddComponent<Text>();
            text.Value = "888";
            text.FontSize = 240;
            text.Color = EColor.Black;
        });

        static bool Yellow(RColor c) => c.R > 200 && c.G > 180 && c.B < 60;
        static bool Magenta(RColor c) => c.R > 200 && c.G < 60 && c.B > 200;
        static bool Dark(RColor c) => c.R < 60 && c.G < 60 && c.B < 60;
        var k = frame.Width / 1080f; // pixels per canvas unit on a 9:16 view

        // The 300-unit square sits in the bottom-left corner, not the top-left one.
        Assert.True(Yellow(frame.At(5, frame.Height - 5)));
        Assert.True(Yellow(frame.At((int)(290 * k), frame.Height - (int)(290 * k))));
        Assert.False(Yellow(frame.At((int)(310 * k), frame.Height - 5)));
        Assert.False(Yellow(frame.At(5, 5)));

        // Half of the 800-unit bar (centred, 200 units below the top) is filled, from the left.
        var barY = (int)(200 * k);
        Assert.True(Magenta(frame.At((int)((140 + 50) * k), barY)));
        Assert.True(Magenta(frame.At((int)((140 + 350) * k), barY)));
        Assert.False(Magenta(frame.At((int)((140 + 450) * k), barY)));
        Assert.False(Magenta(frame.At((int)((140 + 750) * k), barY)));

        // The text puts ink in its box and nowhere near the corners.
        var cx = frame.Width / 2; var cy = frame.Height / 2;
        Assert.True(frame.Count(cx - (int)(400 * k), cy - (int)(130 * k), cx + (int)(400 * k), cy + (int)(130 * k), Dark) > 500);
        Assert.Equal(0, frame.Count(0, 0, frame.Width, (int)(100 * k), Dark));
    }

    [DisplayFact]
    public void MeshesAreUploadedOncePerVersionAndLargeOnesAreSplit()
    {
        var shared = Primitives.Sphere;
        var b = new MeshBuilder();
        for (var i = 0; i < 3000; i++) b.Box(new Vector3(i % 60 * 0.1f - 3f, i / 60 * 0.1f - 2.5f, 0), new Vector3(0.08f), EColor.Green);
        var big = b.ToMesh("Big");
        Assert.True(big.Vertices.Length > ushort.MaxValue);
        Mesh? changing = null;
        var uploadsAfterFirst = -1;

        var frame = Render(360, 640, w =>
        {
            AddCamera(w, new Vector3(0, 0, -8), Vector3.Zero);
            for (var i = 0; i < 3; i++)
            {
                var r = AddBox(w, new Vector3(-1 + i, 3, 0), 0.5f, EColor.White);
                r.Mesh = shared;
            }
            var bigGo = w.CreateObject("Big");
            var br = bigGo.AddComponent<MeshRenderer>();
            br.Mesh = big;
            br.SharedMaterial = new Material("Big", "Unlit", EColor.White);
            changing = new MeshBuilder().ToMesh("Changing");
            var cr = AddBox(w, new Vector3(0, -3.2f, 0), 1f, EColor.White);
            cr.Mesh = changing;
        }, view =>
        {
            uploadsAfterFirst = view.Scene.Meshes.Uploads;
        }, frames: 2);

        // Three renderers share one sphere: one upload for it, one for the big mesh, one for the empty one.
        Assert.Equal(3, uploadsAfterFirst);
        // The split mesh still draws all of its boxes, left to right across the view.
        Assert.True(frame.Count(0, 0, frame.Width / 3, frame.Height, Greenish) > 200);
        Assert.True(frame.Count(frame.Width * 2 / 3, 0, frame.Width, frame.Height, Greenish) > 200);
    }

    [DisplayFact]
    public void AChangedMeshIsUploadedAgain()
    {
        var mesh = new MeshBuilder().ToMesh("Grows");
        var uploads = new List<int>();
        var frame = Render(360, 640, w =>
        {
            AddCamera(w, new Vector3(0, 0, -8), Vector3.Zero);
            AddBox(w, Vector3.Zero, 1f, new EColor(0.9f, 0.1f, 0.1f), "Unlit").Mesh = mesh;
        }, frames: 3, beforeFrame: (i, view) =>
        {
            uploads.Add(view.Scene.Meshes.Uploads);
            if (i != 1) return;
            // The mesh was empty in frame 0; now it gets a box.
            var b = new MeshBuilder();
            b.Box(Vector3.Zero, new Vector3(3f), EColor.White);
            var filled = b.ToMesh("Filled");
            mesh.SetData(filled.Vertices, filled.Normals, filled.Indices, filled.Colors);
        }, after: view => uploads.Add(view.Scene.Meshes.Uploads));
        // Nothing before the first draw, one upload for frame 0, one more after the change, none after that.
        Assert.Equal([0, 1, 2, 2], uploads);
        Assert.True(frame.Count(0, 0, frame.Width, frame.Height, Reddish) > 1000);
    }

    [DisplayFact]
    public void SteadyFramesAllocateNoManagedMemory()
    {
        var allocated = new long[6];
        Render(360, 640, w =>
        {
            AddCamera(w, new Vector3(0, 3, -8), Vector3.Zero);
            AddSun(w, new Vector3(0.3f, -1f, 0.5f));
            AddBox(w, new Vector3(-1, 0, 0), 1f, EColor.White);
            AddBox(w, new Vector3(1, 0, 0), 1f, EColor.Red, "Unlit");
            var glass = AddBox(w, new Vector3(0, 1, 1), 1f, new EColor(0.5f, 0.8f, 1f, 0.5f));
            glass.Material!.Transparent = true;
            var cut = AddBox(w, new Vector3(0, -1, 0), 1f, EColor.Green);
            cut.Material!.SetVector("_ClipPlaneNormal", new Vector4(1, 0, 0, 1));
            cut.Material.EnableKeyword("_EMISSION");
            cut.Material.SetColor("_EmissionColor", EColor.Red);

            var canvasGo = w.CreateObject("Canvas");
            canvasGo.AddComponent<Canvas>();
            var shapes = new[] { ImageShape.Rect, ImageShape.Rounded, ImageShape.Circle, ImageShape.Icon };
            var icons = new[] { "cash", "coin", "gear", "burger", "play", "home", "music", "sound", "close", "star", "unknown" };
            for (var i = 0; i < 16; i++)
            {
                var go = w.CreateObject("Image", canvasGo.Transform);
                go.AddComponent<RectTransform>().Place(new Vector2(0.1f + i % 4 * 0.25f, 0.2f + i / 4 * 0.2f), Vector2.Zero, new Vector2(160, 120));
                go.Transform.LocalEulerAngles = new Vector3(0, 0, i * 7);
                var img = go.AddComponent<Image>();
                img.Shape = shapes[i % 4];
                img.Icon = icons[i % icons.Length];
                img.FillMethod = (FillMethod)(i % 4);
                img.FillAmount = 0.6f;
                img.BottomColor = EColor.Gray;
                img.OutlineColor = EColor.Black;
                img.OutlineWidth = 4;
                img.ShadowOffset = new Vector2(4, -6);
            }
            var label = w.CreateObject("Label", canvasGo.Transform);
            label.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.9f), Vector2.Zero, new Vector2(900, 200));
            var text = label.AddComponent<Text>();
            text.Value = "Level 3\n+120 €";
            text.OutlineColor = EColor.Black;
            text.OutlineWidth = 4;
            text.ShadowOffset = new Vector2(3, -3);
        }, frames: 6, beforeFrame: (i, _) => allocated[i] = GC.GetAllocatedBytesForCurrentThread());

        // The first frames upload meshes and grow buffers; after that a frame costs no managed memory.
        Assert.Equal(0, allocated[5] - allocated[2]);
    }
}
