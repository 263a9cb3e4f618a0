using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;
using EColor = BunRun.Engine.Color;
using RColor = Raylib_cs.Color;
using Image = BunRun.Engine.UI.Image;
using static BunRun.App.Tests.WindowScene;

namespace BunRun.App.Tests;

/// <summary>Masks and wrapped text as they come out on screen (a 360 × 640 view: 1 canvas unit = 1/3 pixel).</summary>
[Collection("window")]
public class UIClipAndWrapTests
{
    private const float K = 360f / 1080f;

    private static bool Magenta(RColor c) => c.R > 200 && c.G < 60 && c.B > 200;
    private static bool Yellow(RColor c) => c.R > 200 && c.G > 180 && c.B < 60;
    private static bool Dark(RColor c) => c.R < 70 && c.G < 70 && c.B < 70;

    /// <summary>The pixel at a canvas point (canvas origin bottom left).</summary>
    private static RColor At(Frame f, float cx, float cy) => f.At((int)(cx * K), f.Height - 1 - (int)(cy * K));

    private static GameObject Panel(World w, Transform parent, Vector2 position, Vector2 size, EColor color, ImageShape shape = ImageShape.Rect)
    {
        var go = w.CreateObject("Panel", parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), position, size);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        return go;
    }

    [DisplayFact]
    public void ARectangularMaskCutsItsChildrenToItsRectangle()
    {
        var frame = Render(360, 640, w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            // Left: a yellow window shown behind its content; right: a hidden one.
            var shown = Panel(w, canvas.Transform, new Vector2(-270, 300), new Vector2(300, 300), new EColor(1f, 0.9f, 0f));
            shown.AddComponent<Mask>();
            Panel(w, shown.Transform, new Vector2(0, 150), new Vector2(600, 300), new EColor(1f, 0f, 1f));
            var hidden = Panel(w, canvas.Transform, new Vector2(270, 300), new Vector2(300, 300), new EColor(1f, 0.9f, 0f));
            hidden.AddComponent<Mask>().ShowMaskGraphic = false;
            Panel(w, hidden.Transform, new Vector2(0, 150), new Vector2(600, 300), new EColor(1f, 0f, 1f));
        });

        // Canvas centre (540, 960). The shown window spans x 120..420, y 1110..1410; its content covers
        // its upper half and would reach far beyond it on both sides and above.
        Assert.True(Magenta(At(frame, 270, 1350)));
        Assert.True(Yellow(At(frame, 270, 1150)));
        Assert.False(Magenta(At(frame, 60, 1350)));
        Assert.False(Magenta(At(frame, 270, 1450)));
        Assert.False(Magenta(At(frame, 480, 1350)));
        // The hidden window clips the same way but shows no yellow of its own.
        Assert.True(Magenta(At(frame, 810, 1350)));
        Assert.False(Yellow(At(frame, 810, 1150)));
        Assert.False(Magenta(At(frame, 1020, 1350)));
        Assert.Equal(0, frame.Count(frame.Width / 2, 0, frame.Width, frame.Height, Yellow));
    }

    [DisplayTheory]
    [InlineData(1f)]
    [InlineData(0.5f)] // drawn offscreen at half size, then scaled up
    public void RoundAndTurnedMasksCutTheirOwnShapeOut(float renderScale)
    {
        var stencil = false;
        var frame = Render(360, 640, renderScale: renderScale, build: w =>
        {
            stencil = GlExtras.CurrentStencilBits() > 0;
            var canvas = w.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var round = Panel(w, canvas.Transform, new Vector2(0, 400), new Vector2(600, 600), EColor.White, ImageShape.Circle);
            round.AddComponent<Mask>().ShowMaskGraphic = false;
            Panel(w, round.Transform, Vector2.Zero, new Vector2(900, 900), new EColor(1f, 0f, 1f));
            var turned = Panel(w, canvas.Transform, new Vector2(0, -450), new Vector2(400, 400), EColor.White);
            turned.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
            turned.AddComponent<Mask>().ShowMaskGraphic = false;
            Panel(w, turned.Transform, Vector2.Zero, new Vector2(900, 900), new EColor(1f, 0f, 1f));
        });

        // The circle (radius 300 round (540, 1360)) passes its middle and its edge; the diamond (a 400
        // square turned 45° round (540, 510)) reaches 282 along the axes.
        Assert.True(Magenta(At(frame, 540, 1360)));
        Assert.True(Magenta(At(frame, 540 + 280, 1360)));
        Assert.True(Magenta(At(frame, 540, 510 + 260)));
        Assert.True(Magenta(At(frame, 540 + 260, 510)));
        // Nothing gets out of their bounds...
        Assert.False(Magenta(At(frame, 540 + 320, 1360)));
        Assert.False(Magenta(At(frame, 540 + 300, 510)));
        // ...and with a stencil to cut with, nothing shows in the corners of those bounds either.
        Assert.Equal(stencil, !Magenta(At(frame, 540 + 250, 1360 + 250)));
        Assert.Equal(stencil, !Magenta(At(frame, 540 - 250, 1360 - 250)));
        Assert.Equal(stencil, !Magenta(At(frame, 540 + 220, 510 + 220)));
        if (OperatingSystem.IsLinux()) Assert.True(stencil, "the window has a stencil buffer to cut masks with");
    }

    [DisplayFact]
    public void ACutOutImageShowsOnlyOutsideItsMasksShape()
    {
        var frame = Render(360, 640, w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var hole = Panel(w, canvas.Transform, new Vector2(0, 400), new Vector2(600, 600), EColor.White, ImageShape.Circle);
            hole.AddComponent<Mask>().ShowMaskGraphic = false;
            var overlay = Panel(w, hole.Transform, Vector2.Zero, new Vector2(900, 900), new EColor(1f, 0f, 1f));
            overlay.GetComponent<Image>()!.CutOut = true;
        });
        // Inside the circle (radius 300 round (540, 1360)) the hole; between the circle and the overlay's edge, the overlay.
        Assert.False(Magenta(At(frame, 540, 1360)));
        Assert.False(Magenta(At(frame, 540 + 250, 1360)));
        Assert.True(Magenta(At(frame, 540 + 380, 1360)));
        Assert.True(Magenta(At(frame, 540 + 260, 1360 + 260)));
        // Nothing beyond the overlay's own rectangle.
        Assert.False(Magenta(At(frame, 540, 1360 - 480)));
    }

    [DisplayFact]
    public void WrappedTextStaysInsideItsBoxOnSeveralLinesOnTheAlignedSide()
    {
        const string words = "Tap and hold to run the burgers down the track";
        var frame = Render(360, 640, w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            Label(w, canvas.Transform, new Vector2(0, 500), words, wrap: true, TextAnchor.UpperLeft);
            Label(w, canvas.Transform, new Vector2(0, -100), words, wrap: true, TextAnchor.UpperRight);
            Label(w, canvas.Transform, new Vector2(0, -700), words, wrap: false, TextAnchor.MiddleCenter);
        });

        // Each box is 480 wide (x 300..780) and 500 tall.
        var x0 = (int)(300 * K);
        var x1 = (int)(780 * K);
        // Pixel rows with ink between two canvas heights, within a pixel column range.
        int Rows(int xa, int xb, float cyTop, float cyBottom)
        {
            var rows = 0;
            for (var y = frame.Height - (int)(cyTop * K); y < frame.Height - (int)(cyBottom * K); y++)
                if (frame.Count(xa, y, xb, y + 1, Dark) > 0) rows++;
            return rows;
        }

        // Wrapped, left: several lines of ink, none outside the box, the lines starting at its left edge.
        var lines = Rows(0, frame.Width, 1710, 1210);
        Assert.True(lines > 3 * 60 * K * 0.6f, $"{lines} rows of ink: the text should take several lines");
        Assert.Equal(0, Rows(0, x0 - 1, 1710, 1210) + Rows(x1 + 2, frame.Width, 1710, 1210));
        Assert.True(Rows(x0, x0 + 15, 1710, 1210) > lines / 2);
        // Wrapped, right: as many lines, pushed to the right edge.
        var rightLines = Rows(0, frame.Width, 1110, 610);
        Assert.InRange(rightLines, lines - 4, lines + 4);
        Assert.Equal(0, Rows(0, x0 - 1, 1110, 610) + Rows(x1 + 2, frame.Width, 1110, 610));
        Assert.True(Rows(x1 - 15, x1 + 1, 1110, 610) > rightLines / 2);
        Assert.True(Rows(x0, x0 + 15, 1110, 610) < Rows(x1 - 15, x1 + 1, 1110, 610));
        // Unwrapped, the one long line runs out of its box on both sides.
        Assert.True(Rows(0, x0 - 1, 510, 10) > 0 && Rows(x1 + 2, frame.Width, 510, 10) > 0);
    }

    private static void Label(World w, Transform parent, Vector2 position, string value, bool wrap, TextAnchor align)
    {
        var go = w.CreateObject("Label", parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), position, new Vector2(480, 500));
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = 60;
        text.Color = EColor.Black;
        text.Wrap = wrap;
        text.Alignment = align;
    }
}
