using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;
using EColor = BunRun.Engine.Color;
using RColor = Raylib_cs.Color;
using Image = BunRun.Engine.UI.Image;
using static BunRun.App.Tests.WindowScene;

namespace BunRun.App.Tests;

/// <summary>Outlined lines drawn from their baked pictures come out as the glyph copies drawn each frame did.</summary>
[Collection("window")]
public class OutlinedTextTests
{
    private const int Frames = 14;

    private static Text BuildTitle(World w)
    {
        var canvas = w.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var back = w.CreateObject("Back", canvas.Transform);
        back.AddComponent<RectTransform>().Stretch();
        var img = back.AddComponent<Image>();
        img.Color = new EColor(0.35f, 0.6f, 0.9f);
        img.BottomColor = new EColor(0.95f, 0.85f, 0.5f);
        var go = w.CreateObject("Title", canvas.Transform);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(1000, 400));
        var text = go.AddComponent<Text>();
        text.Value = "BunRun\nTap to play";
        text.FontSize = 150f;
        text.Color = EColor.White;
        text.OutlineColor = new EColor(0.8f, 0.35f, 0.05f);
        text.OutlineWidth = 10f;
        text.ShadowOffset = new Vector2(0, -12);
        return text;
    }

    /// <summary>How many pixels differ by more than <paramref name="tolerance"/> in a channel.</summary>
    private static int Differing(Frame a, Frame b, int tolerance)
    {
        var n = 0;
        for (var i = 0; i < a.Pixels.Length; i++)
        {
            var p = a.Pixels[i];
            var q = b.Pixels[i];
            if (Math.Abs(p.R - q.R) > tolerance || Math.Abs(p.G - q.G) > tolerance || Math.Abs(p.B - q.B) > tolerance) n++;
        }
        return n;
    }

    private static int Orange(Frame f) => f.Count(0, 0, f.Width, f.Height, c => c.R > 170 && c.G is > 60 and < 130 && c.B < 60);

    /// <param name="motion">steady: the same every frame; pulse: its scale moves a little each frame;
    /// fade: its colour changes each frame.</param>
    [DisplayTheory]
    [InlineData("steady")]
    [InlineData("pulse")]
    [InlineData("fade")]
    public void AnOutlinedLineLooksTheSameFromItsPictureAsDrawnGlyphByGlyph(string motion)
    {
        Text? title = null;
        void Move(int frame, GameView v, bool cache)
        {
            v.UI.CacheText = cache;
            if (motion == "pulse")
            {
                var s = 1f + 0.05f * MathF.Sin(frame * 0.5f);
                title!.Transform.LocalScale = new Vector3(s, s, 1f);
            }
            if (motion == "fade") title!.Color = new EColor(1f, 1f, 1f - frame * 0.02f);
        }
        var fromPicture = (cached: 0, baked: 0);
        var cached = Render(360, 640, w => title = BuildTitle(w), after: v => fromPicture = (v.UI.CachedLines, v.UI.BakedLines),
            frames: Frames, beforeFrame: (i, v) => Move(i, v, cache: true));
        var direct = Render(360, 640, w => title = BuildTitle(w), frames: Frames, beforeFrame: (i, v) => Move(i, v, cache: false));

        if (motion == "fade")
        {
            Assert.Equal((0, 0), fromPicture);
            Assert.Equal(0, Differing(cached, direct, 0));
            return;
        }
        // Both lines, once they have stayed the same for a few frames (a moving one baked a little larger).
        Assert.Equal(2, fromPicture.cached);
        Assert.True(Orange(direct) > 500, $"the outline is hardly drawn: {Orange(direct)} orange pixels");
        // A picture drawn at its own size blends to within rounding: the premultiplied picture keeps eight
        // bits of a faint edge's colour, and the edge filter beside the text reads those pixels. Drawn
        // scaled a little, the glyphs' edges move by part of a pixel.
        if (motion == "steady")
        {
            Assert.True(Differing(cached, direct, 2) <= 30, $"{Differing(cached, direct, 2)} pixels differ by more than 2");
            Assert.Equal(0, Differing(cached, direct, 24));
        }
        else
        {
            var off = Differing(cached, direct, 40);
            Assert.True(off <= direct.Pixels.Length / 100, $"{off} pixels differ by more than 40");
        }
    }
}
