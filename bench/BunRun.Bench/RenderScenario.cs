using System.Diagnostics;
using BunRun.App;
using BunRun.Engine;
using BunRun.Game;
using Raylib_cs;

namespace BunRun.Bench;

/// <summary>
/// Frames drawn by the app's own view (sky, 3D scene, UI) in a 540 × 960 window, unthrottled: an empty
/// frame (clear and present) as the floor, a typical level played by the autoplayer, and the worst case
/// of the sim-worst scenario. Each frame is timed whole: the game's step, the drawing and the present.
/// </summary>
public static class RenderScenario
{
    public const int Width = 540, Height = 960;
    /// <summary>Level_3: a queue level of the first set, with gates, obstacles and a column that grows.</summary>
    public const int TypicalLevel = 2;
    private const int Warm = 120, Frames = 900;

    /// <summary>
    /// Times every pass of each frame apart (the GL waited for at each pass's end) and reports them as
    /// figures of their own. The waits serialise the frame, so the whole-frame figures of such a run
    /// are higher than an ordinary run's.
    /// </summary>
    public static bool Passes { get; set; }

    /// <summary>Prints, for the typical and the worst case, the triangles drawn per frame by each mesh.</summary>
    public static bool Meshes { get; set; }

    private static readonly List<double>[] s_passMs = NewPassLists();
    private static readonly App.MeshTally s_tally = new();

    private static void PrintTally(string label)
    {
        if (!Meshes) return;
        var frames = Math.Max(1, s_tally.Frames);
        var rows = s_tally.Rows();
        long total = 0;
        foreach (var r in rows) total += r.Triangles;
        Console.WriteLine($"{label}: triangles per frame by mesh ({s_tally.Frames} frames, {total / (double)frames:0} a frame of surfaces; shadows and particles not counted)");
        Console.WriteLine($"  {"mesh",-34} {"lod",3} {"copies",8} {"tris/copy",9} {"tris/frame",10} {"share",6}");
        for (var i = 0; i < rows.Count && i < 30; i++)
        {
            var r = rows[i];
            Console.WriteLine($"  {r.Mesh,-34} {r.Level,3} {r.Instances / (double)frames,8:0.0} {r.PerCopy,9} {r.Triangles / (double)frames,10:0} {100.0 * r.Triangles / Math.Max(1, total),5:0.0}%");
        }
        s_tally.Clear();
    }

    private static List<double>[] NewPassLists()
    {
        var lists = new List<double>[FrameProfile.PassCount];
        for (var i = 0; i < lists.Length; i++) lists[i] = new List<double>(Frames);
        return lists;
    }

    private static void ClearPasses()
    {
        foreach (var l in s_passMs) l.Clear();
    }

    private static void KeepPasses()
    {
        if (!Passes) return;
        var ms = FrameProfile.Ms;
        for (var i = 0; i < ms.Length; i++) s_passMs[i].Add(ms[i]);
    }

    private static void AddPasses(ScenarioResult result, string prefix)
    {
        if (!Passes) return;
        for (var i = 0; i < FrameProfile.PassCount; i++)
            result.Add(Figure.Of($"{prefix}_{((FrameProfile.Pass)i).ToString().ToLowerInvariant()}_ms", s_passMs[i], "ms"));
    }

    public static ScenarioResult Run()
    {
        if (!GameWindow.HasDisplay()) return ScenarioResult.Skip("render", "no display (run it under a display server, e.g. xvfb-run)");
        if (!GameWindow.Open(Width, Height, verbose: false)) return ScenarioResult.Skip("render", "no window could be opened");
        var result = new ScenarioResult("render");
        FrameProfile.Enabled = Passes;
        try
        {
            using var fonts = FontSet.Load();
            var samples = FrameProfile.Samples();
            var floor = Floor();
            ClearPasses();
            var typical = Typical(fonts, out var typicalCalls, out var typicalTris, out var typicalInfo, out var screens);
            AddPasses(result, "typical");
            PrintTally("typical");
            ClearPasses();
            var worst = Worst(fonts, out var worstCalls, out var worstTris, out var worstInfo);
            AddPasses(result, "worst");
            PrintTally("worst");
            ClearPasses();
            var shop = StillScreen(fonts, shop: true, out var shopTris);
            AddPasses(result, "shop");
            PrintTally("shop");
            ClearPasses();
            var menu = StillScreen(fonts, shop: false, out var menuTris);
            AddPasses(result, "menu");
            PrintTally("menu");
            var floorMedian = Figure.Of("floor_ms", floor, "ms");
            result.Add(floorMedian);
            result.Add(Figure.Of("typical_ms", typical, "ms"));
            result.Add(Figure.Of("worst_ms", worst, "ms"));
            result.Add(Figure.Of("menu_ms", menu, "ms"));
            result.Add(Figure.Of("menu_after_level_ms", screens.Menu, "ms"));
            result.Add(Figure.Of("result_ms", screens.Result, "ms"));
            result.Add(Figure.Of("covered_ms", screens.Covered, "ms"));
            result.Add(Figure.Of("finish_ms", screens.Finish, "ms"));
            result.Add(Figure.Of("shop_ms", shop, "ms"));
            result.Add(Figure.Of("typical_ratio", Ratio(typical, floorMedian.Median), "ratio"));
            result.Add(Figure.Of("worst_ratio", Ratio(worst, floorMedian.Median), "ratio"));
            var calls = new List<double>(typicalCalls);
            calls.AddRange(worstCalls);
            result.Add(Figure.Of("draw_calls", calls, "count"));
            result.Add(Figure.Of("typical_draw_calls", typicalCalls, "count"));
            result.Add(Figure.Of("worst_draw_calls", worstCalls, "count"));
            result.Add(Figure.Of("typical_triangles", typicalTris, "count"));
            result.Add(Figure.Of("worst_triangles", worstTris, "count"));
            result.Add(Figure.Of("menu_triangles", menuTris, "count"));
            result.Add(Figure.Of("shop_triangles", shopTris, "count"));
            result.Notes.Add($"GL: {GlInfo()}; {Width}x{Height}, {(samples > 1 ? samples + " samples a pixel" : "no multisampling")}, unthrottled; ratios are to the floor's median");
            if (Passes) result.Notes.Add("passes timed apart: the GL was waited for at the end of each pass, so these frame times are higher than an ordinary run's");
            result.Notes.Add(typicalInfo);
            result.Notes.Add(worstInfo);
            result.Notes.Add("draw_calls: the 3D scene's GPU draws (instanced mesh groups, cut pieces, shadows, particles); both cases together");
            result.Notes.Add($"screens: menu_ms the main menu over Level_{TypicalLevel + 1} waiting for the tap ({menu.Count} frames), shop_ms the coffee shop ({shop.Count} frames), both after 4 s to settle; menu_after_level_ms, result_ms and covered_ms (a full-screen advert up) the typical run's frames out of play ({screens.Menu.Count}, {screens.Result.Count}, {screens.Covered.Count} frames); finish_ms its finish stage after the column stops, the customers eating until the result panel ({screens.Finish.Count} frames)");
            result.Notes.Add("every frame at the finest quality step (full resolution, edge filter): the bench does not let the quality governor step down");
        }
        finally
        {
            FrameProfile.Enabled = false;
            GameWindow.Close();
        }
        return result;
    }

    private static List<double> Ratio(List<double> ms, double floor)
    {
        var r = new List<double>(ms.Count);
        foreach (var v in ms) r.Add(floor > 0 ? v / floor : double.NaN);
        return r;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern IntPtr glGetString(uint name);

    /// <summary>The GL renderer's own name (llvmpipe is Mesa's software rasteriser).</summary>
    private static string GlInfo()
    {
        try
        {
            const uint GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;
            var r = System.Runtime.InteropServices.Marshal.PtrToStringAnsi(glGetString(GL_RENDERER));
            var v = System.Runtime.InteropServices.Marshal.PtrToStringAnsi(glGetString(GL_VERSION));
            return $"{r ?? "?"}, OpenGL {v ?? "?"}";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "unknown renderer";
        }
    }

    /// <summary>Clear and present only.</summary>
    private static List<double> Floor()
    {
        var ms = new List<double>(Frames);
        for (var i = 0; i < Warm + Frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Palette.Letterbox);
            Raylib.EndDrawing();
            if (i >= Warm) ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return ms;
    }

    /// <summary>Frames of the typical run out of play, by what was on screen.</summary>
    private sealed record Screens(List<double> Menu, List<double> Result, List<double> Covered, List<double> Finish);

    private static List<double> Typical(FontSet fonts, out List<double> calls, out List<double> triangles, out string info, out Screens screens)
    {
        screens = new Screens(new List<double>(), new List<double>(), new List<double>(), new List<double>());
        var ms = new List<double>(Frames);
        calls = new List<double>(Frames);
        triangles = new List<double>(Frames);
        using var rig = new GameRig(TypicalLevel, Width, Height, headless: false);
        using var view = new GameView(rig.World, fonts);
        if (Meshes) view.Scene.Tally = s_tally;
        var bot = new AutoPlayer(rig.World);
        var played = 0;
        var frames = 0;
        // Played from its tap, over and over, until enough frames of play are drawn.
        for (var i = 0; ms.Count < Frames && i < 40 * Frames; i++)
        {
            bot.Feed();
            // A level played once through goes back to the level chosen for this case.
            if (rig.Levels.IsWaitingForPlay && rig.Levels.levelIndex != TypicalLevel)
            {
                rig.Levels.OnReset();
                rig.Levels.userData!.PlayingLevel = TypicalLevel;
                rig.Levels.LoadLevel();
            }
            var inPlay = rig.State == GameState.GamePlay;
            if (inPlay) played++;
            var t = Frame(rig.World, view);
            if (!inPlay && played > 0)
            {
                // The finish stage goes on after the column stops (the game's state already the menu's
                // before the result panel comes up): those frames are the stage's, not the menu's.
                var list = view.SceneCovered ? screens.Covered
                    : rig.VictoryShown ? screens.Result
                    : rig.MenuShown ? screens.Menu
                    : !rig.Levels.IsWaitingForPlay ? screens.Finish
                    : null;
                list?.Add(t);
            }
            if (!inPlay || played <= Warm) continue;
            ms.Add(t);
            KeepPasses();
            calls.Add(view.Scene.DrawCalls);
            triangles.Add(view.Scene.Triangles);
            frames++;
        }
        info = $"typical: Level_{TypicalLevel + 1} played by the autoplayer, {frames} frames of play drawn";
        return ms;
    }

    private static List<double> Worst(FontSet fonts, out List<double> calls, out List<double> triangles, out string info)
    {
        var ms = new List<double>(Frames);
        calls = new List<double>(Frames);
        triangles = new List<double>(Frames);
        var index = WorstCase.LongestLevel(out _);
        var worst = WorstCase.Open(index, Width, Height, headless: false);
        try
        {
            using var view = new GameView(worst.Rig.World, fonts);
            if (Meshes) view.Scene.Tally = s_tally;
            for (var i = 0; i < Warm + Frames; i++)
            {
                worst.BetweenFrames();
                var inPlay = worst.InPlay;
                var t = Frame(worst.Rig.World, view);
                if (!inPlay) { i--; continue; }
                if (i < Warm) continue;
                ms.Add(t);
                KeepPasses();
                calls.Add(view.Scene.DrawCalls);
                triangles.Add(view.Scene.Triangles);
            }
            info = $"worst: Level_{index + 1}, {WorstCase.Burgers} burgers x {WorstCase.Fillings} fillings, every obstacle shown, {worst.Runs} passes";
        }
        finally
        {
            worst.Rig.Dispose();
        }
        return ms;
    }

    /// <summary>
    /// The coffee shop (its scene entered from the main menu), or the main menu itself over the typical
    /// level as it waits for the tap: two seconds to settle, then timed.
    /// </summary>
    private static List<double> StillScreen(FontSet fonts, bool shop, out List<double> triangles)
    {
        var ms = new List<double>(Frames);
        triangles = new List<double>(Frames);
        using var rig = new GameRig(TypicalLevel, Width, Height, headless: false);
        using var view = new GameView(rig.World, fonts);
        if (shop)
        {
            // In by the store button, as a player goes: under its curtain the level's pooled pieces are
            // put away before the shop comes (loading the scene alone would leave them standing in it).
            for (var i = 0; i < 600 && rig.State != GameState.MainMenu; i++) Frame(rig.World, view);
            UI_Game.Instance.GetUI<Canvas_MainMenu>(UIID.MainMenu)!.YourStoreButton();
            for (var i = 0; i < 600 && !(rig.State == GameState.Shop && !UI_Game.Instance.IsOpenedUI(UIID.ChangeScene)); i++) Frame(rig.World, view);
        }
        for (var i = 0; i < 2 * Warm + Frames / 2; i++)
        {
            if (i == 2 * Warm && Meshes) view.Scene.Tally = s_tally;
            var t = Frame(rig.World, view);
            if (i < 2 * Warm) continue;
            ms.Add(t);
            KeepPasses();
            triangles.Add(view.Scene.Triangles);
        }
        if (shop && ShopGameManager.instance == null) throw new InvalidOperationException("the coffee shop did not open");
        if (!shop && rig.State != GameState.MainMenu) throw new InvalidOperationException("the main menu was not up");
        return ms;
    }

    /// <summary>One whole frame as the app runs it: step, UI layout, drawing, present. Returns its milliseconds.</summary>
    private static double Frame(World world, GameView view)
    {
        if (view.Scene.Tally != null) view.Scene.Tally.EndFrame();
        FrameProfile.Start();
        var t0 = Stopwatch.GetTimestamp();
        world.Step();
        world.UI.BuildDrawList();
        FrameProfile.Mark(FrameProfile.Pass.Step);
        Raylib.BeginDrawing();
        view.Draw(new ViewRect(0, 0, Width, Height), Width, Height, Width, Height);
        Raylib.EndDrawing();
        FrameProfile.Mark(FrameProfile.Pass.Present);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
