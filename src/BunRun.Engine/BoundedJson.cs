using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace BunRun.Engine;

/// <summary>
/// Reads the files the game takes from outside (the save, settings, levels) with a bound: a file far
/// larger than any the game writes or ships is refused before it is read into memory, and one that
/// never ends (a device, a pipe) stops at the bound or at once instead of hanging the game.
/// </summary>
public static class BoundedFile
{
    /// <summary>
    /// The whole file, or null with <paramref name="problem"/> set when it is over <paramref name="maxBytes"/>.
    /// A UTF-8 byte order mark is dropped. Failures to open or read throw <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static byte[]? Read(string path, int maxBytes, out string? problem)
    {
        problem = null;
        using var fs = Open(path);
        if (!fs.CanSeek)
        {
            // A pipe or a socket: whatever comes through it is no file the game wrote.
            problem = "it is not a plain file but a pipe or a socket";
            return null;
        }
        if (fs.Length > maxBytes)
        {
            problem = $"it is {fs.Length} bytes, over the {maxBytes} this file may have";
            return null;
        }
        // A device that reports no length (/dev/zero) is read in growing steps up to the bound.
        var buffer = new byte[Math.Min(maxBytes + 1, (int)fs.Length + 1)];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBytes) break;
                Array.Resize(ref buffer, Math.Min(maxBytes + 1, buffer.Length * 2));
            }
            var n = fs.Read(buffer, length, buffer.Length - length);
            if (n == 0) break;
            length += n;
        }
        if (length > maxBytes)
        {
            problem = $"it goes on past the {maxBytes} bytes this file may have";
            return null;
        }
        var start = length >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
        return buffer[start..length];
    }

    private static FileStream Open(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            // Without O_NONBLOCK, opening a named pipe waits for a writer that may never come.
            var flags = OperatingSystem.IsLinux() ? 0x800 | 0x80000 : 0x4 | 0x1000000; // O_NONBLOCK | O_CLOEXEC, O_RDONLY is 0
            var fd = Native.open(Encoding.UTF8.GetBytes(path + "\0"), flags);
            if (fd < 0)
            {
                var err = Marshal.GetLastPInvokeError();
                var message = $"could not open {path}: {Marshal.GetPInvokeErrorMessage(err)}";
                if (err == 2) throw new FileNotFoundException(message, path);
                throw err is 1 or 13 ? new UnauthorizedAccessException(message) : new IOException(message);
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            try
            {
                return new FileStream(handle, FileAccess.Read, 1);
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open(byte[] path, int flags);
    }
}

/// <summary>
/// Checks JSON text for what the framework's readers either throw on deep inside or pass in silence:
/// text that is not valid Unicode (a lone surrogate such as "\ud800" in a name or a value, bytes that
/// are not UTF-8), a name given twice in one object, texts longer than the file's limit, and JSON
/// that is not well formed. The problem comes back as "&lt;JSON path&gt;: &lt;problem&gt;", or null.
/// </summary>
public static class JsonText
{
    public static string? Problem(ReadOnlySpan<byte> utf8, int maxText, bool allowComments = false)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = allowComments ? JsonCommentHandling.Skip : JsonCommentHandling.Disallow,
            AllowTrailingCommas = allowComments,
            MaxDepth = 64,
        });
        // One frame per open object or array: the names seen (objects) or the next index (arrays).
        var frames = new List<(HashSet<string>? Names, int Index, string Path)>();
        var path = "$";
        string? pendingName = null;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        var at = ValuePath(frames, path, pendingName);
                        pendingName = null;
                        frames.Add((reader.TokenType == JsonTokenType.StartObject ? new HashSet<string>(StringComparer.Ordinal) : null, 0, at));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        frames.RemoveAt(frames.Count - 1);
                        Advance(frames);
                        break;
                    case JsonTokenType.PropertyName:
                        var inObject = frames[^1].Path;
                        string name;
                        try { name = reader.GetString()!; }
                        catch (InvalidOperationException) { return inObject + ": a name that is not valid Unicode text (a lone surrogate such as \\ud800, or bytes that are not UTF-8)"; }
                        if (name.Length > maxText) return $"{inObject}: a name of {name.Length} characters, over the {maxText} allowed";
                        if (!frames[^1].Names!.Add(name)) return $"{Member(inObject, name)}: the name is given twice";
                        pendingName = name;
                        break;
                    default:
                        var valueAt = ValuePath(frames, path, pendingName);
                        pendingName = null;
                        if (reader.TokenType == JsonTokenType.String)
                        {
                            string text;
                            try { text = reader.GetString()!; }
                            catch (InvalidOperationException) { return valueAt + ": a text that is not valid Unicode (a lone surrogate such as \\ud800, or bytes that are not UTF-8)"; }
                            if (text.Length > maxText) return $"{valueAt}: a text of {text.Length} characters, over the {maxText} allowed";
                        }
                        Advance(frames);
                        break;
                }
            }
        }
        catch (JsonException ex)
        {
            return "$: not valid JSON (" + ex.Message + ")";
        }
        return null;
    }

    private static string ValuePath(List<(HashSet<string>? Names, int Index, string Path)> frames, string root, string? name)
    {
        if (frames.Count == 0) return root;
        var top = frames[^1];
        return top.Names != null ? Member(top.Path, name ?? "") : $"{top.Path}[{top.Index}]";
    }

    private static void Advance(List<(HashSet<string>? Names, int Index, string Path)> frames)
    {
        if (frames.Count == 0 || frames[^1].Names != null) return;
        var top = frames[^1];
        frames[^1] = (null, top.Index + 1, top.Path);
    }

    private static string Member(string parent, string name)
    {
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return parent + "[" + JsonSerializer.Serialize(name) + "]";
        return parent + "." + name;
    }
}
