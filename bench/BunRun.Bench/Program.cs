using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using BunRun.Engine;
using BunRun.Game;

namespace BunRun.Bench;

/// <summary>
/// Measures the game without drawing. Each scenario warms up, then times every frame and counts the
/// managed bytes it allocated; the table shows the median and 99th percentile, and the figures go to
/// bench/results.json.
/// </summary>
public static class Program
{
    private sealed record Result(string Scenario, string Figure, double Median, double P99, string Unit);

    private static readonly Dictionary<string, Func<List<Result>>> Scenarios = new()
    {
        ["sim-column"] = SimColumn,
    };

    public static int Main(string[] args)
    {
        var chosen = args.Length > 0 ? args : Scenarios.Keys.ToArray();
        var results = new List<Result>();
        foreach (var name in chosen)
        {
            if (!Scenarios.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"unknown scenario '{name}'; known: {string.Join(", ", Scenarios.Keys)}");
                return 2;
            }
            results.AddRange(run());
        }

        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, {RuntimeInformation.FrameworkDescription}");
        Console.WriteLine($"{"scenario",-12} {"figure",-28} {"median",12} {"p99",12}  unit");
        foreach (var r in results)
            Console.WriteLine($"{r.Scenario,-12} {r.Figure,-28} {r.Median,12:0.000} {r.P99,12:0.000}  {r.Unit}");

        var file = Path.Combine(FindBenchFolder(), "results.json");
        var doc = new
        {
            machine = new { cores = Environment.ProcessorCount, os = RuntimeInformation.OSDescription, runtime = RuntimeInformation.FrameworkDescription },
            when = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ"),
            results = results.Select(r => new { scenario = r.Scenario, figure = r.Figure, median = r.Median, p99 = r.P99, unit = r.Unit }),
        };
        File.WriteAllText(file, JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine("written " + file);
        return 0;
    }

    private static string FindBenchFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BunRun.slnx"))) return Path.Combine(dir.FullName, "bench");
        return AppContext.BaseDirectory;
    }

    /// <summary>40 burgers of 20 fillings each running and steering down a long flat ground.</summary>
    private static List<Result> SimColumn()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bunrun-bench-" + Guid.NewGuid().ToString("N"));
        var world = new World(new WorldOptions { DataDirectory = dir, Seed = 1 });
        try
        {
            RunnerContent.Register(world);
            UIContent.Register(world);
            var ground = world.CreateObject("Ground");
            ground.Layer = GroundProbe.GROUND_LAYER;
            ground.Transform.Position = new Vector3(0, -0.5f, 5000f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 10000f);
            var gm = world.CreateObject("GameManager").AddComponent<GameManager>();
            world.CreateObject("LevelManager").AddComponent<LevelManager>();
            world.CreateObject("PoolControler").AddComponent<PoolControler>().burgerItemData = RunnerContent.ItemData(world);
            var camera = world.CreateObject("Main Camera");
            camera.AddComponent<Camera>();
            camera.AddComponent<CameraControl>();
            var column = world.Instantiate(RunnerContent.ColumnPrefab(world)!).GetComponent<BurgerControl>()!;
            world.Step();
            column.OnInitBurger(40);
            for (var b = 0; b < column.objects.Count; b++)
                for (var f = 0; f < 20; f++)
                    column.objects[b].ItemAdd(Burger.normal[(b + f) % Burger.normal.Count]);
            gm.ChangeState(GameState.GamePlay);
            UI_Game.Instance.OpenUI<Canvas_GamePlay>(UIID.GamePlay);
            CameraControl.Instance?.OnInit();

            var input = world.Input;
            var w = world.Screen.Width;
            input.SetPointer(new Vector2(w * 0.5f, 300), true);
            const int warm = 400, frames = 3000;
            var times = new double[frames];
            var bytes = new double[frames];
            for (var i = 0; i < warm + frames; i++)
            {
                // Sweep the finger from side to side so the column swings and leans.
                input.MovePointer(new Vector2(w * (0.5f + 0.3f * MathF.Sin(i * 0.03f)), 300));
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                world.Step();
                var t1 = Stopwatch.GetTimestamp();
                var a1 = GC.GetAllocatedBytesForCurrentThread();
                if (i < warm) continue;
                times[i - warm] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                bytes[i - warm] = a1 - a0;
            }
            if (column.BurgerCount != 40) Console.Error.WriteLine($"warning: the column lost burgers ({column.BurgerCount} left)");
            return
            [
                new("sim-column", "update per frame", Percentile(times, 0.5), Percentile(times, 0.99), "ms"),
                new("sim-column", "allocated per frame", Percentile(bytes, 0.5), Percentile(bytes, 0.99), "bytes"),
            ];
        }
        finally
        {
            world.Shutdown();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static double Percentile(double[] values, double q)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var idx = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(idx, 0, sorted.Length - 1)];
    }
}
