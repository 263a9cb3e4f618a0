using System.Globalization;
using System.Text;
using System.Text.Json;

namespace BunRun.App;

/// <summary>
/// What the window remembers between runs, kept in window.json in the data folder apart from the
/// player's progress: its size and place when not full screen (the place is absent until the window
/// has one), and whether it was left full screen.
/// </summary>
public sealed record WindowSettings(int Width, int Height, int? X, int? Y, bool FullScreen)
{
    public const string FileName = "window.json";

    public static WindowSettings Defaults => new(AppOptions.DefaultWindowWidth, AppOptions.DefaultWindowHeight, null, null, false);

    /// <summary>Reads the file; a missing or bad one gives the defaults and a line saying why.</summary>
    public static (WindowSettings Settings, string Message) Load(string path)
    {
        if (!File.Exists(path)) return (Defaults, $"Window: no {FileName} yet; opening at the default size.");
        try
        {
            var text = File.ReadAllText(path);
            return Parse(text, out var problem) is { } s
                ? (s, $"Window: restored {s.Width}x{s.Height}" + (s.X is int x && s.Y is int y ? $" at {x},{y}" : "") + (s.FullScreen ? ", full screen" : "") + $" from {path}.")
                : (Defaults, $"Window: {path} cannot be used ({problem}); opening at the default size.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (Defaults, $"Window: {path} cannot be read ({ex.Message}); opening at the default size.");
        }
    }

    /// <summary>The settings in a file's text, or null with the problem named.</summary>
    public static WindowSettings? Parse(string text, out string problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return null; }
            if (!Side(root, "width", out var w, out problem) || !Side(root, "height", out var h, out problem)) return null;
            int? x = null, y = null;
            var hasX = root.TryGetProperty("x", out var xe);
            var hasY = root.TryGetProperty("y", out var ye);
            if (hasX != hasY) { problem = "\"x\" and \"y\" come together"; return null; }
            if (hasX)
            {
                if (!Coordinate(xe, out var xv) || !Coordinate(ye, out var yv)) { problem = "\"x\" and \"y\" must be whole numbers within ±100000"; return null; }
                x = xv;
                y = yv;
            }
            var full = false;
            if (root.TryGetProperty("fullScreen", out var fe))
            {
                if (fe.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { problem = "\"fullScreen\" must be true or false"; return null; }
                full = fe.GetBoolean();
            }
            problem = "";
            return new WindowSettings(w, h, x, y, full);
        }
        catch (JsonException ex)
        {
            problem = "not valid JSON: " + ex.Message;
            return null;
        }
    }

    private static bool Side(JsonElement root, string name, out int value, out string problem)
    {
        value = 0;
        if (!root.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out value)
            || value < AppOptions.MinWindowSide || value > AppOptions.MaxWindowSide)
        {
            problem = $"\"{name}\" must be a whole number from {AppOptions.MinWindowSide} to {AppOptions.MaxWindowSide}";
            return false;
        }
        problem = "";
        return true;
    }

    private static bool Coordinate(JsonElement e, out int v)
    {
        v = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out v) && v is >= -100000 and <= 100000;
    }

    public string ToJson()
    {
        var sb = new StringBuilder("{\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"width\": {Width},\n  \"height\": {Height},\n");
        if (X is int x && Y is int y) sb.Append(CultureInfo.InvariantCulture, $"  \"x\": {x},\n  \"y\": {y},\n");
        sb.Append("  \"fullScreen\": ").Append(FullScreen ? "true" : "false").Append("\n}\n");
        return sb.ToString();
    }

    /// <summary>Writes the file whole: a temporary file, flushed, renamed over the old one.</summary>
    public void Save(string path)
    {
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Encoding.UTF8.GetBytes(ToJson());
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}

/// <summary>A screen's rectangle on the desktop, in pixels.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height);

/// <summary>Keeping a remembered window where the player can reach it.</summary>
public static class WindowPlacement
{
    /// <summary>How much of the window must lie on some screen for its place to stand: enough to grab it.</summary>
    public const int MinVisible = 48;

    /// <summary>
    /// The window's size and place on these screens (the first is the main one): a size larger than
    /// the main screen shrinks to fit it, and a place that leaves too little of the window on every
    /// screen comes back to the centre of the main screen. No screens known: unchanged.
    /// </summary>
    public static (int X, int Y, int Width, int Height) OntoScreens(int x, int y, int width, int height, IReadOnlyList<ScreenRect> screens)
    {
        if (screens.Count == 0) return (x, y, width, height);
        var main = screens[0];
        foreach (var s in screens)
        {
            var w = Math.Min(x + width, s.X + s.Width) - Math.Max(x, s.X);
            var h = Math.Min(y + height, s.Y + s.Height) - Math.Max(y, s.Y);
            // The top edge (where a title bar sits) must be on this screen too, or it cannot be dragged.
            if (w >= Math.Min(MinVisible, width) && h >= Math.Min(MinVisible, height) && y >= s.Y && y < s.Y + s.Height - Math.Min(MinVisible, height) + 1)
                return (x, y, width, height);
        }
        width = Math.Clamp(width, AppOptions.MinWindowSide, Math.Max(AppOptions.MinWindowSide, main.Width));
        height = Math.Clamp(height, AppOptions.MinWindowSide, Math.Max(AppOptions.MinWindowSide, main.Height));
        return (main.X + (main.Width - width) / 2, main.Y + (main.Height - height) / 2, width, height);
    }
}
