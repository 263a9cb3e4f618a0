using System.Numerics;
using BunRun.Engine;
using BunRun.Game;
using Raylib_cs;
using Xunit.Abstractions;

namespace BunRun.App.Tests;

/// <summary>
/// The editor makes no garbage while nothing changes: the frames of the editor's own work (its input,
/// the level kept in step, the palette, the panel, the problems and the bar) are counted with the
/// allocation guard's measure, once the level is open and each view has been drawn once.
/// </summary>
[Collection("window")]
public class EditorFrameAllocationTests
{
    private readonly ITestOutputHelper _output;

    public EditorFrameAllocationTests(ITestOutputHelper output) => _output = output;

    [DisplayFact]
    public void TheEditorsSteadyFramesAllocateNothing()
    {
        var report = GlThread.Run(Measure);
        _output.WriteLine(report.Text);
        Assert.True(report.Allocating == 0, report.Text);
    }

    private sealed record Report(int Allocating, string Text);

    private static Report Measure()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bunrun-app-tests", Guid.NewGuid().ToString("N"));
        var o = AppOptions.Parse(["--editor", "13", "--data-dir", dir, "--mute", "--seed", "3"]).Options!;
        const int w = EditorView.DefaultWidth, h = EditorView.DefaultHeight;
        Assert.True(GameWindow.Open(w, h, verbose: false), "no window could be opened");
        var world = new World(new WorldOptions { DataDirectory = dir, Seed = 3, ScreenWidth = 540, ScreenHeight = 960, Headless = false });
        var text = new System.Text.StringBuilder();
        var allocating = 0;
        try
        {
            using var fonts = FontSet.Load();
            using var view = new GameView(world, fonts);
            GameBootstrap.Install(world, o.Game);
            using var editor = EditorView.Create(o, world, view, new KeyTaps())!;
            var model = editor.Model!;
            void Frame()
            {
                world.Step();
                editor.AfterStep(w, h);
                world.UI.BuildDrawList();
                Raylib.BeginDrawing();
                editor.Draw(w, h);
                Raylib.EndDrawing();
            }
            long Count(int frames)
            {
                long most = 0, worst = 0;
                for (var i = 0; i < frames; i++)
                {
                    world.Step();
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    editor.AfterStep(w, h);
                    var mid = GC.GetAllocatedBytesForCurrentThread();
                    world.UI.BuildDrawList();
                    Raylib.BeginDrawing();
                    editor.Draw(w, h);
                    Raylib.EndDrawing();
                    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (bytes > 0 && (allocating < 3 || bytes > worst)) text.Append($"[frame {i}: {mid - before} bytes in its input and level, {bytes - (mid - before)} in its drawing] ");
                    worst = Math.Max(worst, bytes);
                    if (bytes > 0) allocating++;
                    most = Math.Max(most, bytes);
                }
                return most;
            }
            // The game starts under the editor and the level is shown.
            for (var i = 0; i < 400; i++) Frame();
            Assert.True(editor.Editing, "the editor is not editing");

            // Nothing selected; then a row of gates (the longest panel), a ground piece and the track's end.
            var cases = new List<(string Name, Action Select)>
            {
                ("nothing selected", model.ClearSelection),
            };
            foreach (var p in model.Pieces())
                if (model.Doc.KindOf(p) == "DoorGroup") { var row = p; cases.Add(("a row of gates", () => model.Select(row))); break; }
            cases.Add(("a ground piece", () => model.Select(new PieceRef(PieceGroup.Ground, 0))));
            cases.Add(("the track's end", () => model.Select(PieceRef.End)));
            cases.Add(("two pieces", () => { model.Select(new PieceRef(PieceGroup.Component, 0)); model.Select(new PieceRef(PieceGroup.Component, 1), add: true); }));
            // The pointer over the track (a piece under it is outlined) and over the palette (its entry's summary).
            cases.Add(("the pointer over the track", () => { model.ClearSelection(); Raylib.SetMousePosition(w / 2, h / 2); }));
            cases.Add(("the pointer over the palette", () => Raylib.SetMousePosition(40, 110)));
            // A run too short: the problems are listed, their piece outlined in red.
            cases.Add(("a level with a problem", () =>
            {
                Raylib.SetMousePosition(w - 20, h - 20);
                model.SetPosAxis(PieceRef.End, 2, 20f);
                Assert.NotEmpty(model.Problems);
            }));
            foreach (var (name, select) in cases)
            {
                select();
                for (var i = 0; i < 100; i++) Frame();   // a change settles (the level rebuilt, its new models drawn once) and a panel first drawn makes its labels
                var before = allocating;
                var most = Count(60);
                text.AppendLine($"{name}: {allocating - before} of 60 frames allocated, at most {most} bytes");
            }
        }
        finally
        {
            world.Shutdown();
            GameWindow.Close();
        }
        return new Report(allocating, text.ToString());
    }
}
