using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game.Tests;

/// <summary>
/// Every screen of the gallery, in every state, measured on the 1080 × 1920 canvas as the app draws it:
/// no two controls a player can press overlap, every element lies inside the element it sits on and
/// inside the canvas, no text is drawn over by something else, every text fits its box with the
/// font's own widths, and the cafe goes by one name. The few elements meant to stick out are named
/// below with the reason.
/// </summary>
public class LayoutCheckTests
{
    /// <summary>Elements meant to reach past what they sit on (object path ends with the key), and why.</summary>
    private static readonly Dictionary<string, string> StickOut = new()
    {
        ["Canvas_Setting/Panel/Header"] = "the title tab rides on the popup's top edge",
        ["ProgressLevel/IconStartBadge"] = "the theme badges cap the ends of the goal bar, larger than it",
        ["ProgressLevel/IconTargetBadge"] = "the theme badges cap the ends of the goal bar, larger than it",
        ["BurgerCount/Badge"] = "the burger badge caps the top of the meter",
        ["BurgerCount/WarningLight"] = "the warning hangs under the meter",
        ["BurgerCount/Mid"] = "the threshold marks reach across the meter's edges",
        ["BurgerCount/High"] = "the threshold marks reach across the meter's edges",
        ["StoreButton/Notice"] = "the notice badge sits on the store button's corner",
        ["PanelUnlockItem/Header"] = "the title tab rides on the panel's top edge",
        ["PanelUnlockItem/CloseButton"] = "the close button sits on the panel's corner",
        ["BtnActiveAds/AdBadge"] = "the AD badge sits on the advert button's corner",
    };

    /// <summary>Texts another graphic may cover, and why.</summary>
    private static readonly Dictionary<string, string> Covered = new()
    {
        ["LuckyBar/Zone/X"] = "the needle sweeps over the zones it points at",
        ["BtnActiveAds/Free"] = "the AD badge on the button's corner touches the top of the word's line, not its letters",
    };

    /// <summary>Graphics a control may overlap without being nested in them, and why.</summary>
    private static readonly Dictionary<string, string> UnderControls = new()
    {
        ["BtnActiveAds/AdBadge"] = "the AD badge sits on the advert button's corner",
    };

    [Fact]
    public void EveryGalleryStateIsLaidOutCleanly()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bunrun-layout-" + Guid.NewGuid().ToString("N"));
        var world = new World(new WorldOptions { DataDirectory = dir, Seed = 1, ScreenWidth = 1080, ScreenHeight = 1920 });
        try
        {
            ScreenGallery.Install(world);
            var seen = new List<string>();
            var problems = new List<string>();
            foreach (var state in new ScreenGallery(world, world.Step).Run())
            {
                seen.Add(state);
                world.UI.BuildDrawList();
                problems.AddRange(Check(world, state));
            }
            Assert.Equal(ScreenGallery.Names, seen);
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
        finally
        {
            world.Shutdown();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private readonly record struct Box(Graphic Graphic, Vector2 Min, Vector2 Max, int Order, string Path)
    {
        public bool Inside(Box outer, float slack = 2f) =>
            Min.X >= outer.Min.X - slack && Min.Y >= outer.Min.Y - slack && Max.X <= outer.Max.X + slack && Max.Y <= outer.Max.Y + slack;

        public float Overlap(Box o)
        {
            var w = MathF.Min(Max.X, o.Max.X) - MathF.Max(Min.X, o.Min.X);
            var h = MathF.Min(Max.Y, o.Max.Y) - MathF.Max(Min.Y, o.Min.Y);
            return w > 0 && h > 0 ? w * h : 0f;
        }

        public Vector2 Center => (Min + Max) / 2f;
    }

    /// <summary>The problems of one state's picture.</summary>
    internal static List<string> Check(World world, string state)
    {
        var ui = world.UI;
        var boxes = new List<Box>();
        var byObject = new Dictionary<GameObject, Box>();
        for (var i = 0; i < ui.DrawCount; i++)
        {
            ref var item = ref ui.DrawItem(i);
            if (item.Graphic == null || item.MaskRole == UIMaskRole.End || item.Alpha < 0.05f) continue;
            var rect = item.Graphic.GetComponent<RectTransform>();
            var canvas = rect?.Canvas;
            if (rect == null || canvas == null) continue;
            var k = canvas.ScaleFactor;
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            for (var c = 0; c < 4; c++)
            {
                var corner = new Vector2((c & 1) == 0 ? item.RectMin.X : item.RectMax.X, (c & 2) == 0 ? item.RectMin.Y : item.RectMax.Y);
                var p = Vector2.Transform(corner, item.ToScreen) / k;
                lo = Vector2.Min(lo, p);
                hi = Vector2.Max(hi, p);
            }
            var box = new Box(item.Graphic, lo, hi, i, PathOf(item.Graphic.GameObject));
            boxes.Add(box);
            byObject[item.Graphic.GameObject] = box;
        }

        var problems = new List<string>();
        void Problem(string what) => problems.Add(state + ": " + what);

        foreach (var b in boxes)
        {
            var visible = VisibleColor(b.Graphic);
            if (!visible) continue;
            // Inside the canvas.
            if (b.Min.X < -1 || b.Min.Y < -1 || b.Max.X > 1081 || b.Max.Y > 1921)
                Problem($"{b.Path} leaves the canvas ({Fmt(b)})");
            // Texts fit their boxes; for a text, what must stay inside is its ink, not its (often generous) box.
            var body = b;
            if (b.Graphic is Text text)
            {
                if (text.Value.Length == 0) continue;
                var own = text.GetComponent<RectTransform>()!.Size;
                var (w, h, lines) = FontMetrics.Measure(text.Value, text.FontSize, own.X, text.Wrap);
                if (w > own.X + 0.5f || h > own.Y + 1f)
                    Problem($"{b.Path} \"{text.Value}\" needs {w:0}x{h:0} ({lines} line(s)) in a {own.X:0}x{own.Y:0} box");
                if (!NamesTheCafeOneWay(text.Value))
                    Problem($"{b.Path} \"{text.Value}\" calls the cafe something other than {MenuContent.SHOP_NAME}");
                body = Ink(b, text, w, h);
                // Nothing drawn later lies over the letters.
                foreach (var o in boxes)
                {
                    if (o.Order <= b.Order || !VisibleColor(o.Graphic) || IsUnder(o.Graphic.GameObject, b.Graphic.GameObject)) continue;
                    if (!SameCanvas(o.Graphic, b.Graphic) || o.Overlap(body) < 4f || Allowed(b.Path, Covered)) continue;
                    Problem($"{o.Path} covers the text {b.Path} \"{text.Value}\"");
                }
            }
            // Inside the element it sits on.
            var parent = ParentBox(b.Graphic.GameObject, byObject);
            if (parent is { } outer && VisibleColor(outer.Graphic) && !body.Inside(outer) && !Allowed(b.Path, StickOut))
                Problem($"{b.Path} spills out of {outer.Path} ({Fmt(body)} in {Fmt(outer)})");
        }

        // Controls a player can reach (the topmost thing at their centre is theirs) never overlap.
        var pressable = new List<Box>();
        foreach (var b in boxes)
        {
            var button = b.Graphic.GetComponent<Button>();
            if (button == null || !button.Enabled || !button.Interactable || !b.Graphic.RaycastTarget) continue;
            var k = b.Graphic.GetComponent<RectTransform>()!.Canvas!.ScaleFactor;
            var hit = ui.RaycastAt(b.Center * k, out _);
            if (hit == null || !(hit == b.Graphic.GameObject || IsUnder(hit, b.Graphic.GameObject))) continue;
            pressable.Add(b);
        }
        for (var i = 0; i < pressable.Count; i++)
        {
            var a = pressable[i];
            for (var j = i + 1; j < pressable.Count; j++)
            {
                var c = pressable[j];
                if (Nested(a.Graphic.GameObject, c.Graphic.GameObject)) continue;
                if (a.Overlap(c) > 1f) Problem($"the controls {a.Path} and {c.Path} overlap ({Fmt(a)} / {Fmt(c)})");
            }
            // Nor does anything else on its screen reach into it (a neighbour's tiles, a needle), apart from
            // what it sits on and what it carries.
            foreach (var o in boxes)
            {
                if (ReferenceEquals(o.Graphic, a.Graphic) || o.Graphic is Text || !VisibleColor(o.Graphic) || !SameCanvas(o.Graphic, a.Graphic) || Nested(a.Graphic.GameObject, o.Graphic.GameObject)) continue;
                if (IsFullScreen(o) || Allowed(o.Path, UnderControls) || a.Overlap(o) <= 1f) continue;
                Problem($"{o.Path} reaches into the control {a.Path} ({Fmt(o)} / {Fmt(a)})");
            }
        }
        return problems;
    }

    /// <summary>
    /// The player's cafe goes by one name wherever it is read: the menu button's, or "your cafe" in a
    /// sentence; any other cafe, store or shop in a text is a second name for it.
    /// </summary>
    private static bool NamesTheCafeOneWay(string value)
    {
        var rest = value.Replace(MenuContent.SHOP_NAME, "", StringComparison.Ordinal).Replace("your cafe", "", StringComparison.Ordinal);
        return rest.IndexOf("cafe", StringComparison.OrdinalIgnoreCase) < 0
            && rest.IndexOf("store", StringComparison.OrdinalIgnoreCase) < 0
            && rest.IndexOf("shop", StringComparison.OrdinalIgnoreCase) < 0;
    }

    /// <summary>Where a text's letters are: its measured block placed in its box by its alignment.</summary>
    private static Box Ink(Box box, Text text, float w, float h)
    {
        var col = (int)text.Alignment % 3;
        var row = (int)text.Alignment / 3;
        var x = col switch { 0 => box.Min.X, 1 => box.Center.X - w / 2f, _ => box.Max.X - w };
        var y = row switch { 0 => box.Max.Y - h, 1 => box.Center.Y - h / 2f, _ => box.Min.Y };
        return box with { Min = new Vector2(x, y), Max = new Vector2(x + w, y + h) };
    }

    private static bool VisibleColor(Graphic g) => g switch
    {
        Image image => image.Color.A > 0.05f,
        Text text => text.Color.A > 0.05f,
        _ => true,
    };

    private static Box? ParentBox(GameObject go, Dictionary<GameObject, Box> byObject)
    {
        for (var p = go.Transform.Parent; p != null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<Canvas>() != null && p.GameObject.GetComponent<Graphic>() == null) return null;
            if (byObject.TryGetValue(p.GameObject, out var box) && box.Graphic is Image) return box;
        }
        return null;
    }

    private static bool SameCanvas(Graphic a, Graphic b) =>
        ReferenceEquals(a.GetComponent<RectTransform>()?.Canvas, b.GetComponent<RectTransform>()?.Canvas);

    private static bool Nested(GameObject a, GameObject b) => IsUnder(a, b) || IsUnder(b, a);

    private static bool IsFullScreen(Box b) => b.Max.X - b.Min.X >= 1000f && b.Max.Y - b.Min.Y >= 1800f;

    private static bool IsUnder(GameObject go, GameObject ancestor)
    {
        for (var p = go.Transform.Parent; p != null; p = p.Parent)
            if (p.GameObject == ancestor) return true;
        return false;
    }

    private static bool Allowed(string path, Dictionary<string, string> list)
    {
        foreach (var key in list.Keys)
            if (path.EndsWith(key, StringComparison.Ordinal)) return true;
        return false;
    }

    private static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    private static string Fmt(Box b) => $"{b.Min.X:0},{b.Min.Y:0}..{b.Max.X:0},{b.Max.Y:0}";
}
