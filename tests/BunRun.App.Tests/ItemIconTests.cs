/*
 * Draws one icon per BurgerItemType over a flat backdrop and checks the pixels read back. The
 * scene callback places image i at Centre(i) and the measuring loop calls Centre again, so drawing
 * and sampling stay on the same grid. Pixels close to the backdrop colour are skipped; the rest
 * give the icon's coverage and average colour. Two pairs of averages must then lie clearly apart.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;
using BunRun.Game;
using Raylib_cs;
using EColor = BunRun.Engine.Color;
using RColor = Raylib_cs.Color;

namespace BunRun.App.Tests;

/// <summary>Every ingredient has a UI icon drawn from its own model.</summary>
[Collection("window")]
public class ItemIconTests
{
    private const int Cols = 5, Cell = 200;

    [DisplayFact]
    public void EveryIngredientIconIsDrawnFromItsModelAndTheyDiffer()
    {
        var types = Enum.GetValues<BurgerItemType>();
        var rows = (types.Length + Cols - 1) / Cols;
        var shot = Environment.GetEnvironmentVariable("BUNRUN_SHOTS_DIR") is { Length: > 0 } dir
            ? Path.Combine(Path.GetFullPath(dir), "item_icons.png") : null;
        var frame = WindowScene.Render(540, 960, w =>
        {
            RunnerContent.Register(w);
            var canvas = UIFactory.Canvas(w, "Icons", 0);
            UIFactory.Backdrop(w, "Back", canvas.Transform, EColor.Hex("#5A7FB0"));
            for (var i = 0; i < types.Length; i++)
            {
                var (x, y) = Centre(i);
                var img = UIFactory.Image(w, types[i].ToString(), canvas.Transform, Vector2.Zero, new Vector2(x, y), new Vector2(Cell - 20, Cell - 20), EColor.White, ImageShape.Icon);
                img.Icon = "item_" + types[i];
            }
        }, frames: 2, afterDraw: (i, _) => { if (i == 1 && shot != null) GameView.SaveScreenshot(shot); });

        // Pixels per canvas unit: 0.5 for a frame 540 wide.
        var k = frame.Width / 1080f;
        var averages = new Vector3[types.Length];
        // Must match the backdrop's hex colour, or background pixels would count as icon.
        var back = new RColor(0x5A, 0x7F, 0xB0, 255);
        for (var i = 0; i < types.Length; i++)
        {
            var (cx, cy) = Centre(i);
            int x0 = (int)((cx - 80) * k), x1 = (int)((cx + 80) * k);
            // Canvas y grows upwards but frame rows grow downwards: icon 0 has cy = 1760, which
            // gives rows 40 to 120 of 960.
            int y0 = frame.Height - (int)((cy + 80) * k), y1 = frame.Height - (int)((cy - 80) * k);
            var sum = Vector3.Zero;
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    var p = frame.At(x, y);
                    if (Math.Abs(p.R - back.R) + Math.Abs(p.G - back.G) + Math.Abs(p.B - back.B) < 24) continue;
                    sum += new Vector3(p.R, p.G, p.B);
                    n++;
                }
            // Not a placeholder square: the picture covers part of its cell, never all of it.
            var cover = n / (float)((x1 - x0) * (y1 - y0));
            Assert.True(cover is > 0.08f and < 0.97f, $"{types[i]} covers {cover:0.00} of its cell");
            // The coverage check above has already ruled out n = 0.
            averages[i] = sum / n;
        }
        // Indexing by enum value needs the values to run from 0 without gaps.
        Assert.True(Vector3.Distance(averages[(int)BurgerItemType.Tomato], averages[(int)BurgerItemType.Salad]) > 40f);
        Assert.True(Vector3.Distance(averages[(int)BurgerItemType.Cheese_1], averages[(int)BurgerItemType.Shit]) > 40f);
    }

    private static (float X, float Y) Centre(int i) => (140 + (i % Cols) * Cell, 1820 - (i / Cols) * Cell - 60);
}
