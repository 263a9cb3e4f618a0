/*
 * Runs the program from its command line to its exit code. Main first answers the runs that need
 * no locked data folder (help, version, sound export, gallery), then creates and locks that folder
 * and passes the options to RunHeadless or RunWindowed. Both build a World through CreateWorld,
 * install the game and loop until a frame limit, a quit request or a stop signal. In the windowed
 * loop the order within a frame matters: pause state and screen size, then input, then the world's
 * step, then drawing. Both loops shut the world down in a finally, so an exception on the way
 * still gets there.
 */
using BunRun.Engine;
using BunRun.Game;
using Raylib_cs;

namespace BunRun.App;

public static class Program
{
    /// <summary>
    /// ExitUsage is kept for a command line that did not parse; ExitFailure covers a folder, lock,
    /// window or output file that could not be had.
    /// </summary>
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2;

    public static int Main(string[] args)
    {
        var parsed = AppOptions.Parse(args);
        // A null Options means the parse failed and Error says why; past this block options is
        // known to be non-null.
        if (parsed.Options is not { } options)
        {
            Console.Error.WriteLine($"BunRun: {parsed.Error}; see --help");
            return ExitUsage;
        }
        if (options.ShowHelp)
        {
            Console.Write(AppOptions.Usage());
            return ExitOk;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine("BunRun " + GameBootstrap.GameVersion);
            return ExitOk;
        }
        // These two return before the data folder is created or locked, so they also work while
        // another copy of the game holds it.
        if (options.ExportSounds is { } soundDir) return ExportSounds(soundDir);
        if (options.Gallery is { } galleryDir) return GalleryRun.Run(options, galleryDir);
        try
        {
            // An existing folder is no error here. Only I/O and permission failures become a
            // message; anything else propagates.
            Directory.CreateDirectory(options.DataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"BunRun: cannot create the data folder {options.DataDirectory}: {ex.Message}");
            return ExitFailure;
        }
        // Before the log or the save is opened: a second copy on this folder must touch nothing.
        using var folderLock = DataFolderLock.TryTake(options.DataDirectory, out var refusal, out var lockNote);
        // A null lock means the folder was refused, with the reason in refusal. Otherwise the lock
        // is held until Main returns, which is after the chosen run has shut its world down.
        if (folderLock == null)
        {
            Console.Error.WriteLine(refusal);
            return ExitFailure;
        }
        // A note can come with a lock that was taken, so the run goes on. It goes to the error
        // stream because no log is open yet.
        if (lockNote != null) Console.Error.WriteLine(lockNote);
        return options.Headless ? RunHeadless(options) : RunWindowed(options);
    }

    /// <summary>Makes every sound and writes each as "&lt;id&gt;.wav"; needs neither a window nor a data folder.</summary>
    private static int ExportSounds(string directory)
    {
        try
        {
            foreach (var file in SoundBank.Export(directory)) Console.WriteLine(file);
            return ExitOk;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"BunRun: cannot write the sounds into {directory}: {ex.Message}");
            return ExitFailure;
        }
    }

    /// <summary>How long a closing game waits for the start-up fetch of the remote configuration.</summary>
    private static readonly TimeSpan ServiceGrace = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The callers here pass the size of the fitted view, not of the window, so the world starts
    /// out with the size it is laid out for.
    /// </summary>
    internal static World CreateWorld(AppOptions o, int width, int height, string? firstLogLine = null) => new(new WorldOptions
    {
        FirstLogLine = firstLogLine,
        DataDirectory = o.DataDirectory,
        Seed = o.Seed,
        Verbose = o.Verbose,
        ScreenWidth = width,
        ScreenHeight = height,
        Headless = o.Headless,
    });

    private static int RunHeadless(AppOptions o)
    {
        // The requested window size goes through the same fit as a real window, so a headless
        // world gets the view a window of that size would give.
        var view = ViewLayout.Fit(o.WindowWidth, o.WindowHeight);
        var world = CreateWorld(o, view.Width, view.Height, $"BunRun {GameBootstrap.GameVersion} headless, {view.Width}x{view.Height}, data in {o.DataDirectory}");
        using var signals = SignalHandling.Install();
        try
        {
            _ = SoundBank.WarmUp();
            GameBootstrap.Install(world, o.Game);
            var host = new HeadlessHost(world);
            var bot = o.Autoplay ? new AutoPlayer(world, o.Game.AutoplaySkill) : null;
            // Without a frame limit the loop runs until it is told to stop. With a limit of 3,
            // frames 0, 1 and 2 are stepped.
            for (var frame = 0; o.Frames is not int n || frame < n; frame++)
            {
                // Checked before the step, so a quit asked for during one step ends the run before
                // the next. The bot feeds its input ahead of the step that reads it.
                if (world.QuitRequested || Stopped(world, signals)) break;
                bot?.Feed();
                host.Step();
            }
        }
        finally
        {
            FirebaseManager.Settle(ServiceGrace);
            world.Shutdown();
        }
        return ExitOk;
    }

    /// <summary>
    /// Logs whenever it answers true, so a caller must leave its loop at once or the line repeats
    /// every frame.
    /// </summary>
    private static bool Stopped(World world, SignalHandling signals)
    {
        if (!signals.StopRequested) return false;
        world.Log.Info($"Stopped by {signals.Signal}; saving and closing.");
        return true;
    }

    /// <summary>
    /// Tells the world the size it renders at: the view's, or less when the game capped its render
    /// height below it. The game's own request would otherwise stand as the screen size.
    /// </summary>
    internal static (int Width, int Height) SyncScreen(World world, ViewRect view, ref (int W, int H, bool F)? loggedRequest)
    {
        // Only the height of the game's request limits the render size; without a request,
        // RenderSize gets null.
        var request = world.Screen.RequestedResolution;
        var (renderW, renderH) = ViewLayout.RenderSize(view, request?.Height);
        // A request can stand for many frames, so it is logged only when it differs from the last
        // one logged. The caller keeps that value between calls.
        if (request != loggedRequest && request is { } r)
        {
            loggedRequest = request;
            world.Log.Info(renderH < view.Height
                ? $"Render size capped at {renderW}x{renderH} (asked {r.Width}x{r.Height}), shown at {view.Width}x{view.Height}."
                : $"Asked render size {r.Width}x{r.Height}; the view is {view.Width}x{view.Height}, already within it.");
        }
        // Overwrites whatever size the screen holds, but only when it differs, so an unchanged
        // frame sets nothing.
        if (world.Screen.Width != renderW || world.Screen.Height != renderH) world.Screen.SetSize(renderW, renderH);
        return (renderW, renderH);
    }

    private static int RunWindowed(AppOptions o)
    {
        // The food's models are made on other cores while the window and the GL come up.
        _ = BurgerArt.WarmUp();
        var desktop = new DesktopWindow(o.DataDirectory, remember: o.EditorLevel == null);
        var (openW, openH) = desktop.OpenSize(o);
        // The editor wants room beside the level for its palette and panel.
        if (o.EditorLevel != null && !o.WindowSizeGiven) (openW, openH) = (EditorView.DefaultWidth, EditorView.DefaultHeight);
        // Must succeed before anything asks raylib for the screen size or loads a font or shader.
        // A failure returns before the world exists, so there is nothing to shut down.
        if (!GameWindow.Open(openW, openH, o.Verbose))
        {
            Console.Error.WriteLine(GameWindow.NoDisplayMessage);
            return ExitFailure;
        }
        desktop.Place();

        using var signals = SignalHandling.Install();
        var view = ViewLayout.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var world = CreateWorld(o, view.Width, view.Height, $"BunRun {GameBootstrap.GameVersion} window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, data in {o.DataDirectory}");
        var log = world.Log;
        desktop.Attach(log);
        var veil = new PauseVeil { ResumeOnReturn = o.Autoplay };
        // Starts silent so that a muted run, or a failure before the device opens, still has an
        // object to attach and dispose. The nullable locals below serve the same cleanup: the
        // finally disposes only what was made.
        var audio = AudioOut.Silent();
        FontSet? fonts = null;
        GameView? gameView = null;
        EditorView? editor = null;
        MouseButtons? buttons = null;
        var exit = ExitOk;
        try
        {
            _ = SoundBank.WarmUp();
            if (o.Mute) log.Info("Audio: muted for this run (--mute).");
            else audio = AudioOut.Open(log);
            audio.Attach(world.Audio);
            fonts = FontSet.Load();
            log.Info(fonts.IsBuiltIn ? "Font: none found on the system; using the built-in font." : "Font: " + fonts.Path);
            gameView = new GameView(world, fonts);
            if (!gameView.Scene.HasLitShader) Console.Error.WriteLine("BunRun: the lit shader did not compile; drawing unlit.");
            GameBootstrap.Install(world, o.Game);
            buttons = MouseButtons.Open(log);
            var taps = new KeyTaps();
            editor = EditorView.Create(o, world, gameView, taps, buttons);

            var input = new InputFeeder(taps, buttons);
            var bot = o.Autoplay ? new AutoPlayer(world, o.Game.AutoplaySkill) : null;
            var startup = o.BenchStartup ? new StartupClock() : null;
            var shotTaken = false;
            // No valid target is 0, so the first frame always sets the frame rate.
            var fps = 0;
            (int W, int H, bool F)? loggedRequest = null;
            var hadFocus = false;
            var overlay = new FrameOverlay();
            for (var frame = 0; ; frame++)
            {
                overlay.FrameStart();
                if (Raylib.WindowShouldClose() || world.QuitRequested || Stopped(world, signals)) break;
                // Minimised, or focus lost after it was had, the game is in the background: no frame runs.
                // A window that never got focus (a display without a window manager) counts as in front.
                var focused = Raylib.IsWindowFocused();
                hadFocus |= focused;
                // Called every frame, since the veil follows the press and release that lift it. A
                // paused frame still goes through the rest of the loop, so the veil gets drawn.
                var paused = veil.Update(Raylib.IsWindowMinimized() || hadFocus && !focused);
                world.SetApplicationPaused(paused);
                desktop.Lent = editor is { HasWidenedWindow: true };
                desktop.Watch();
                // A target of zero or less falls back to 60.
                var target = world.Device.TargetFrameRate > 0 ? world.Device.TargetFrameRate : 60;
                if (target != fps) { Raylib.SetTargetFPS(target); fps = target; }

                var windowW = Raylib.GetScreenWidth();
                var windowH = Raylib.GetScreenHeight();
                view = ViewLayout.Fit(windowW, windowH);
                var (renderW, renderH) = SyncScreen(world, view, ref loggedRequest);
                buttons.Update();
                taps.Update();
                // While the pause veil is up the finger belongs to it: the click that lifts it is not the game's.
                if (!paused)
                {
                    // Exactly one source feeds the world each frame, and the editor comes before
                    // the bot, so autoplay does not act while a level is edited or tried out.
                    if (editor is { Editing: true }) editor.FeedWorld(world.Input);
                    else if (editor is { Playing: true }) editor.FeedPlay(input, world.Input, view, renderW, renderH);
                    else if (bot != null) bot.Feed();
                    else input.Feed(world.Input, view, renderW, renderH, world.UI.Focus.Visible);
                }
                world.Step();
                editor?.AfterStep(windowW, windowH);
                // A paused world steps no frame, so its last key presses would stand frame after frame.
                if (!paused && world.Input.GetKeyDown(Key.F11)) desktop.ToggleFullScreen();
                if (!paused && world.Input.GetKeyDown(Key.F3)) overlay.Visible = !overlay.Visible;
                // A resolution asked for during the step applies to this very frame's layout and picture.
                (renderW, renderH) = SyncScreen(world, view, ref loggedRequest);
                // Comes after the second size sync, so the UI is laid out for the size it is drawn
                // at.
                world.UI.BuildDrawList();

                Raylib.BeginDrawing();
                if (editor is { Editing: true }) editor.Draw(windowW, windowH);
                else
                {
                    gameView.Draw(view, windowW, windowH, renderW, renderH);
                    if (editor is { Playing: true }) editor.DrawPlayOverlay(view);
                    overlay.Draw(view.X, view.Y, fonts.Font, gameView.Scene.DrawCalls, gameView.Scene.Triangles, gameView.Quality.Scale, gameView.SceneCovered);
                    // The budget is one frame's share of a second: at 60 frames, about 16.7 ms, so
                    // in Auto an average above about 14.2 ms (85%) steps the quality down. Frames
                    // spent editing are not observed.
                    gameView.Quality.Observe(overlay.WorkMs, 1000.0 / target);
                }
                veil.Draw(view, windowW, windowH, fonts);
                var last = o.Frames is int n && frame + 1 >= n;
                // Taken before EndDrawing, which swaps the buffers, and after the veil, so the
                // file shows the finished picture. Setting shotTaken even when saving fails keeps
                // the check after the loop from reporting a second error.
                if (last && o.Screenshot != null)
                {
                    shotTaken = true;
                    if (GameView.SaveScreenshot(o.Screenshot)) log.Info("Screenshot: " + o.Screenshot);
                    else
                    {
                        Console.Error.WriteLine($"BunRun: could not write the screenshot {o.Screenshot}");
                        exit = ExitFailure;
                    }
                }
                Raylib.EndDrawing();
                if (startup != null && startup.AfterFrame(world)) break;
                if (last) break;
            }
            // Reached without a shot when a quit, a closed window, a stop signal or the start-up
            // clock ended the loop first; a script waiting for the file then sees a failure code.
            if (o.Screenshot != null && !shotTaken)
            {
                Console.Error.WriteLine($"BunRun: the run ended before frame {o.Frames}; no screenshot written");
                exit = ExitFailure;
            }
        }
        finally
        {
            // The order matters: the world shuts down first, then the owners of GPU resources are
            // disposed while the GL context still exists, and the window closes last. The window's
            // state is saved just before that, while it can still be read.
            FirebaseManager.Settle(ServiceGrace);
            world.Shutdown();
            editor?.Dispose();
            buttons?.Dispose();
            gameView?.Dispose();
            fonts?.Dispose();
            audio.Dispose();
            if (Raylib.IsWindowReady()) desktop.Save();
            GameWindow.Close();
        }
        return exit;
    }
}
