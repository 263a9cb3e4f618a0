using System.Numerics;
using BunRun.Engine;
using BunRun.Game;
using Xunit.Abstractions;

namespace BunRun.Reliability.Tests;

/// <summary>
/// Random fingers, keys and focus changes over the whole game, from a fixed seed. Stretches of pure noise
/// alternate with stretches of the built-in player (sprinkled with noise), so the noise lands on every
/// screen and in both scenes, not only on the first menu. Nothing may fail, the game state may only move
/// along its transitions, cash is never negative, and from anywhere every open screen can be closed again.
/// </summary>
public class InputFuzzTests(ITestOutputHelper output)
{
    private static readonly Key[] Keys = [Key.Escape, Key.F1, Key.F2, Key.F11, Key.Left, Key.Right, Key.Up, Key.Down, Key.Space, Key.Enter, Key.NavLeft, Key.NavRight, Key.Menu];

    /// <summary>The game's state transitions: from, to.</summary>
    private static readonly HashSet<(GameState, GameState)> Transitions =
    [
        (GameState.MainMenu, GameState.GamePlay),  // the tap, Space or Enter that starts a level
        (GameState.GamePlay, GameState.Pause),     // the finish, or the settings popup in play
        (GameState.Pause, GameState.MainMenu),     // the finish ended, the popup's home button, or its close (or the back key) over the menu
        (GameState.GamePlay, GameState.MainMenu),  // the last burger lost
        (GameState.MainMenu, GameState.Pause),     // the settings popup on the menu
        (GameState.Pause, GameState.GamePlay),     // the popup's continue (or the back key), back into play
        (GameState.MainMenu, GameState.Shop),      // the store button
        (GameState.Shop, GameState.MainMenu),      // back from the coffee shop
    ];

    /// <summary>Each focus change also goes to the application-pause notification, as the window sends it.</summary>
    private static readonly Action<World, bool>? ApplicationPause = static (w, paused) => w.SetApplicationPaused(paused);

    private const int CHECK_EVERY = 10_000;

    /// <summary>The state changes so far, with the screens up at each: the trail a failure message shows.</summary>
    private static readonly List<string> History = new();

    [Fact]
    public void RandomInputNeverBreaksTheGameAndEveryScreenCanBeClosed()
    {
        History.Clear();
        var frames = Sizes.FuzzFrames;
        var seed = Sizes.FuzzSeed;
        var random = new Random(seed);
        using var run = new GameRun(seed);
        var input = run.World.Input;
        var bot = new AutoPlayer(run.World);
        var screen = new Vector2(run.World.Screen.Width, run.World.Screen.Height);
        var seenScreens = new HashSet<UIID>();
        var seenScenes = new HashSet<int>();
        var seenStates = new HashSet<(GameState, GameState)>();
        var held = false;
        var pointer = screen * 0.5f;
        var heldKeys = new List<Key>();
        var focused = true;
        var chaos = true;
        var segmentLeft = 0;
        var presses = 0;
        var keys = 0;
        var focusChanges = 0;
        var recoveries = 0;
        GameState? state = null;
        var watch = System.Diagnostics.Stopwatch.StartNew();

        string Where(int frame) => $"seed {seed} (BUNRUN_FUZZ_SEED), frame {frame}";

        for (var frame = 0; frame < frames; frame++)
        {
            if (--segmentLeft <= 0)
            {
                chaos = random.NextDouble() < 0.45;
                segmentLeft = random.Next(100, 1500);
                if (!chaos && held) { held = false; input.SetPointer(pointer, false); }
            }

            if (chaos)
            {
                if (!held && random.NextDouble() < 0.05)
                {
                    var buttons = run.ReachableButtons();
                    pointer = buttons.Count > 0 && random.NextDouble() < 0.6
                        ? buttons[random.Next(buttons.Count)].Point
                        : new Vector2(random.NextSingle() * screen.X, random.NextSingle() * screen.Y);
                    held = true;
                    presses++;
                    input.SetPointer(pointer, true);
                }
                else if (held && random.NextDouble() < 0.08)
                {
                    if (random.NextDouble() < 0.3) pointer = new Vector2(random.NextSingle() * screen.X, random.NextSingle() * screen.Y);
                    held = false;
                    input.SetPointer(pointer, false);
                }
                else if (held)
                {
                    // A drag: small steps, sometimes off the screen's edge.
                    pointer += new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 80f;
                    pointer = Vector2.Clamp(pointer, new Vector2(-40f), screen + new Vector2(40f));
                    input.MovePointer(pointer);
                }
            }
            else
            {
                bot.Feed();
                // Now and then a stray touch on a button while the built-in player plays.
                if (random.NextDouble() < 0.004)
                {
                    var buttons = run.ReachableButtons();
                    if (buttons.Count > 0) { input.TapPointerAt(buttons[random.Next(buttons.Count)].Point); presses++; }
                }
            }

            if (random.NextDouble() < (chaos ? 0.02 : 0.003))
            {
                var key = Keys[random.Next(Keys.Length)];
                keys++;
                if (random.NextDouble() < 0.7) input.TapKey(key);
                else if (!heldKeys.Contains(key)) { input.SetKey(key, true); heldKeys.Add(key); }
            }
            if (heldKeys.Count > 0 && random.NextDouble() < 0.05)
            {
                var i = random.Next(heldKeys.Count);
                input.SetKey(heldKeys[i], false);
                heldKeys.RemoveAt(i);
            }
            if (random.NextDouble() < (focused ? 0.002 : 0.02))
            {
                focused = !focused;
                focusChanges++;
                input.SetFocus(focused);
                ApplicationPause?.Invoke(run.World, !focused);
            }

            run.Step();

            if (run.Errors.Count > 0) Assert.Fail($"{Where(frame)}: {run.Errors[0]}");
            var now = run.State;
            if (state is GameState from && now is GameState to && from != to)
            {
                if (!Transitions.Contains((from, to))) Assert.Fail($"{Where(frame)}: the state went from {from} to {to}");
                seenStates.Add((from, to));
                History.Add($"{frame}: {from}>{to} [{string.Join(",", run.ShownScreens())}]");
            }
            state = now;
            var cash = run.Data?.Cash ?? 0;
            if (cash < 0 || run.World.Prefs.GetInt(UserData.Key_Cash) < 0) Assert.Fail($"{Where(frame)}: cash is {cash}");
            foreach (var id in run.ShownScreens()) seenScreens.Add(id);
            if (run.World.Scenes.ActiveScene is { } scene) seenScenes.Add(scene.BuildIndex);

            if ((frame + 1) % CHECK_EVERY == 0 || frame == frames - 1)
            {
                // Let go of everything, then close whatever is open and start the waiting level.
                if (held) { held = false; input.SetPointer(pointer, false); }
                foreach (var k in heldKeys) input.SetKey(k, false);
                heldKeys.Clear();
                if (!focused) { focused = true; input.SetFocus(true); ApplicationPause?.Invoke(run.World, false); }
                var problem = CloseEverything(run, bot);
                if (problem != null) Assert.Fail($"{Where(frame)}: {problem}; state changes before: {string.Join(" ", History.TakeLast(12))}");
                recoveries++;
                state = run.State;
            }
        }
        watch.Stop();

        Figures.Write(output, "fuzz", [
            $"seed {seed}, {frames} frames in {watch.Elapsed.TotalSeconds:0.0} s: {presses} presses, {keys} key presses, {focusChanges} focus changes",
            $"levels ended: {run.Results}; screens shown: {string.Join(", ", seenScreens.Order())}; scenes: {string.Join(", ", seenScenes.Order())}",
            $"state changes seen: {string.Join(", ", seenStates.Select(s => s.Item1 + ">" + s.Item2).Order(StringComparer.Ordinal))}",
            $"closed everything from where the noise left it: {recoveries} times",
        ]);

        // Enough noise on enough of the game for the run to mean something.
        foreach (var id in new[] { UIID.MainMenu, UIID.GamePlay, UIID.Setting, UIID.Victory, UIID.ChangeScene })
            Assert.True(seenScreens.Contains(id), $"the noise never reached the {id} screen");
        Assert.Contains(BunRun.Game.Scenes.CoffeeShop, seenScenes);
    }

    /// <summary>
    /// From wherever the noise left the game: closes the popup, takes the result, leaves the coffee shop and
    /// plays out a level in progress, until the level waits on the menu alone; then the menu closes too as
    /// the level starts. Returns what got stuck, or null.
    /// </summary>
    private static string? CloseEverything(GameRun run, AutoPlayer bot)
    {
        var input = run.World.Input;
        for (var i = 0; i < 12_000; i++)
        {
            var shown = run.ShownScreens();
            var state = run.State;
            if (state == GameState.MainMenu && run.Waiting && shown.Count == 1 && shown[0] == UIID.MainMenu) return StartFromMenu(run, bot);
            if (LocalAdNetwork.Instance.IsFullScreenShowing)
            {
                // A full-screen advert takes every touch, over any popup too (the advert test panel can start one
                // over the settings popup): its close button, once it may be closed.
                if (i % 20 == 0 && LocalAdNetwork.Instance.CanClose && Button(run, "Close") is { } p) input.SetPointer(p, true);
                else if (i % 20 == 1) input.SetPointer(input.PointerPosition, false);
            }
            else if (shown.Contains(UIID.Setting))
            {
                // The popup's own way out.
                if (i % 20 == 0 && Button(run, "ContinueButton") is { } p) input.SetPointer(p, true);
                else if (i % 20 == 1) input.SetPointer(input.PointerPosition, false);
            }
            else if (run.World.FindObjectOfType<TestAdsManager>() is { IsShown: true })
            {
                // The advert test panel stands over everything but adverts: F2 puts it away.
                if (i % 20 == 0) input.TapKey(Key.F2);
            }
            else if (run.World.Time.TimeScale == 0f && Cheat.Instance is { } cheat)
            {
                // The developer panel stopped time: bring the panel up and press its pause button again.
                if (!cheat.IsPanelShown) { if (i % 20 == 0) input.TapKey(Key.F1); }
                else if (i % 20 == 0 && Button(run, "PauseButton") is { } p) input.SetPointer(p, true);
                else if (i % 20 == 1) input.SetPointer(input.PointerPosition, false);
            }
            else if (state == GameState.Shop)
            {
                if (i % 50 == 0) input.TapKey(Key.Escape);
            }
            else bot.Feed();
            run.Step();
            if (run.Errors.Count > 0) return run.Errors[0];
        }
        return $"still not back on the menu: state {run.State}, screens {string.Join(", ", run.ShownScreens())}, buttons in reach {string.Join(", ", run.ReachableButtons().Select(b => b.Button.Name))}, time scale {run.World.Time.TimeScale}, level waiting {run.Waiting}, ended {LevelManager.Instance.IsLevelEnded}, advert {(LocalAdNetwork.Instance.IsFullScreenShowing ? LocalAdNetwork.Instance.ShowingFormat + (LocalAdNetwork.Instance.CanClose ? " (closable)" : "") : "none")}; last lines: {string.Join(" | ", run.Lines.TakeLast(6))}";
    }

    private static string? StartFromMenu(GameRun run, AutoPlayer bot)
    {
        for (var i = 0; i < 600; i++)
        {
            if (run.State == GameState.GamePlay && !run.ShownScreens().Contains(UIID.MainMenu)) return null;
            bot.Feed();
            run.Step();
        }
        return "the menu over the waiting level would not close";
    }

    private static Vector2? Button(GameRun run, string name)
    {
        foreach (var (go, point) in run.ReachableButtons())
            if (go.Name == name) return point;
        return null;
    }
}

internal static class InputExtensions
{
    /// <summary>A press and a release at one point within one frame: a quick tap.</summary>
    public static void TapPointerAt(this InputState input, Vector2 point)
    {
        input.SetPointer(point, true);
        input.SetPointer(point, false);
    }
}
