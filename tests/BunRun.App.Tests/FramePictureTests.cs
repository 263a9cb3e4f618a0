using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;
using EColor = BunRun.Engine.Color;
using RColor = Raylib_cs.Color;
using Image = BunRun.Engine.UI.Image;
using static BunRun.App.Tests.WindowScene;

namespace BunRun.App.Tests;

/// <summary>What the frame's own picture does: the edge filter, and the scene left out under a full-screen cover.</summary>
[Collection("window")]
public class FramePictureTests
{
    private static Image Rect(World w, Transform parent, Vector2 position, Vector2 size, EColor color)
    {
        var go = w.CreateObject("Rect", parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), position, size);
        var img = go.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    [DisplayTheory]
    [InlineData(1f, true)]
    [InlineData(0.9f, false)]
    [InlineData(-1f, false)] // full-screen but turned a little: not upright, so not a cover
    public void AnOpaqueUprightFullScreenBackdropHidesTheSceneWhichIsThenNotDrawn(float alpha, bool covers)
    {
        var covered = !covers;
        var triangles = -1;
        var frame = Render(360, 640, w =>
        {
            AddCamera(w, new Vector3(0, 0, -5), Vector3.Zero);
            AddBox(w, Vector3.Zero, 2f, new EColor(0.9f, 0.1f, 0.1f), "Unlit");
            var canvas = w.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var backdrop = w.CreateObject("Backdrop", canvas.Transform);
            backdrop.AddComponent<RectTransform>().Stretch();
            var img = backdrop.AddComponent<Image>();
            img.Color = new EColor(0.1f, 0.2f, 0.9f, MathF.Abs(alpha));
            if (alpha < 0) backdrop.Transform.LocalEulerAngles = new Vector3(0, 0, 2f);
            // Drawn over the backdrop: still shown.
            Rect(w, canvas.Transform, new Vector2(0, -600), new Vector2(300, 150), new EColor(0.1f, 0.8f, 0.1f));
        }, after: v => (covered, triangles) = (v.SceneCovered, v.Scene.Triangles));

        Assert.Equal(covers, covered);
        Assert.Equal(covers, triangles == 0);
        var centre = frame.At(frame.Width / 2, frame.Height / 2);
        if (covers) Assert.True(Bluish(centre), $"centre {centre}");
        // A tenth of the red box shows through (the backdrop alone would give about 26).
        else if (alpha > 0) Assert.True(centre.R > 36, $"the box does not show through: centre {centre}");
        Assert.True(Greenish(frame.At(frame.Width / 2, frame.Height / 2 + 200)));
    }

    [DisplayFact]
    public void EdgesComeOutSmoothWithOneSampleAPixel()
    {
        var frame = Render(360, 640, w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var back = w.CreateObject("White", canvas.Transform);
            back.AddComponent<RectTransform>().Stretch();
            back.AddComponent<Image>().Color = EColor.White;
            // A dark square turned 20 degrees: every edge pixel is a stair step without smoothing.
            Rect(w, canvas.Transform, new Vector2(0, 300), new Vector2(500, 500), EColor.Black).Transform.LocalEulerAngles = new Vector3(0, 0, 20f);
        });

        static bool Between(RColor c) => c.R is > 40 and < 215;
        // The square spans about 170 pixels a side on screen: its four edges cross some 700 rows and columns.
        var blended = frame.Count(0, 0, frame.Width, frame.Height / 2, Between);
        Assert.True(blended > 300, $"only {blended} blended edge pixels");
        // Flat areas are left exactly as they were drawn.
        Assert.Equal(255, frame.At(10, 10).R);
        Assert.Equal(0, frame.At(frame.Width / 2, frame.Height / 2 - 100).R);
    }
}
