/*
 * Renders a set of game screens to PNG files and returns a process exit code. Run opens the
 * window, builds a world on a throwaway data folder and hands ScreenGallery a callback that steps
 * and draws one frame. For each name the gallery yields, the local Frame function draws once more
 * and saves the picture, and IsBlank then reads that file back to check it. A blank picture marks
 * the run as failed but lets it go on, while an InvalidOperationException or IOException ends it.
 */
using BunRun.Engine;
using BunRun.Game;
using Raylib_cs;

namespace BunRun.App;

/// <summary>
/// <c>--gallery DIR</c>: plays the game's screen gallery (<see cref="ScreenGallery"/>) in a window, drawing
/// every frame, and writes the picture of each state as DIR/&lt;screen&gt;-&lt;state&gt;.png. The game runs in
/// a fresh temporary data folder, so the player's own save is never touched, and without sound.
/// </summary>
public static class GalleryRun
{
    public static int Run(AppOptions o, string directory)
    {
        // The process id and eight random hex digits keep the folders of separate runs apart.
        var data = Path.Combine(Path.GetTempPath(), "bunrun-gallery-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Directory.CreateDirectory(directory);
            Directory.CreateDirectory(data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"BunRun: cannot create the gallery folder {directory}: {ex.Message}");
            return Program.ExitFailure;
        }
        if (!GameWindow.Open(o.WindowWidth, o.WindowHeight, o.Verbose))
        {
            Console.Error.WriteLine(GameWindow.NoDisplayMessage);
            return Program.ExitFailure;
        }
        // Has to be set before CreateWorld is given the options.
        o.DataDirectory = data;
        var view = ViewLayout.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var world = Program.CreateWorld(o, view.Width, view.Height);
        // Both are declared outside the try so that the finally block can release whichever was
        // created before a failure.
        FontSet? fonts = null;
        GameView? gameView = null;
        var exit = Program.ExitOk;
        try
        {
            fonts = FontSet.Load();
            gameView = new GameView(world, fonts);
            // No frame pacing: the gallery is a tool, not a game to be watched.
            Raylib.SetTargetFPS(0);
            ScreenGallery.Install(world);
            (int W, int H, bool F)? logged = null;

            void Frame(string? shot)
            {
                // The window size is read again for each frame, so a resize during the run reaches
                // the layout.
                var windowW = Raylib.GetScreenWidth();
                var windowH = Raylib.GetScreenHeight();
                view = ViewLayout.Fit(windowW, windowH);
                var (renderW, renderH) = Program.SyncScreen(world, view, ref logged);
                // A frame that is saved does not step the world, so the picture shows the state
                // the gallery stopped at.
                if (shot == null) world.Step();
                world.UI.BuildDrawList();
                Raylib.BeginDrawing();
                gameView!.Draw(view, windowW, windowH, renderW, renderH);
                if (shot != null && !GameView.SaveScreenshot(shot)) throw new IOException("could not write " + shot);
                Raylib.EndDrawing();
            }

            var gallery = new ScreenGallery(world, () => Frame(null));
            var count = 0;
            foreach (var name in gallery.Run())
            {
                var path = Path.Combine(directory, name + ".png");
                Frame(path);
                if (IsBlank(path))
                {
                    Console.Error.WriteLine($"BunRun: the gallery picture {path} is blank");
                    exit = Program.ExitFailure;
                }
                Console.WriteLine(path);
                count++;
            }
            world.Log.Info($"Gallery: {count} pictures in {directory}");
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException)
        {
            Console.Error.WriteLine("BunRun: " + ex.Message);
            exit = Program.ExitFailure;
        }
        finally
        {
            // The window closes after the view and the fonts, because unloading their textures
            // needs its GL context.
            world.Shutdown();
            gameView?.Dispose();
            fonts?.Dispose();
            GameWindow.Close();
            // A folder that can't be deleted leaves the exit code as it is.
            try { Directory.Delete(data, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return exit;
    }

    /// <summary>A picture of one colour all over (nothing drawn) counts as blank.</summary>
    private static bool IsBlank(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            // raylib returns an empty image for a file it can't load, so an unreadable picture
            // counts as blank too.
            if (image.Width == 0 || image.Height == 0) return true;
            var first = Raylib.GetImageColor(image, 0, 0);
            // Sampling every seventh pixel both ways is enough here: 1280x720 takes at most 183 x
            // 103 = 18,849 reads instead of 921,600.
            for (var y = 0; y < image.Height; y += 7)
                for (var x = 0; x < image.Width; x += 7)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // One sample that differs in red, green or blue settles it; alpha is not
                    // compared.
                    if (c.R != first.R || c.G != first.G || c.B != first.B) return false;
                }
            return true;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
