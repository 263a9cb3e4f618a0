using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BunRun.Engine;

/// <summary>
/// The saved key-value store (ints, floats, strings) behind the player's progress, kept in
/// <c>prefs.json</c> in the data directory as <c>{"ints":{...},"floats":{...},"strings":{...}}</c>.
///
/// Durability: every change marks the store dirty and the world writes it at the end of the same frame:
/// a temporary file is written and flushed to disk, then renamed over the old file in one step, so a
/// crash at any moment leaves either the old or the new file, never a torn one.
/// A file that cannot be read or parsed is moved aside (<c>prefs.json.corrupt-&lt;UTC&gt;</c>) before
/// anything is written, the reason is logged, and the game goes on from defaults.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";
    /// <summary>
    /// The largest save read: the game's own are a few hundred bytes, a shop full of furniture a few
    /// kilobytes. A bigger file is no save of this game and is set aside unread.
    /// </summary>
    public const int MaxFileBytes = 1024 * 1024;
    /// <summary>The longest key or text the store keeps; a longer one is refused when set, so every save reads back.</summary>
    public const int MaxTextLength = 4096;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly GameLog _log;
    private bool _dirty;
    private bool _writable = true;

    internal PrefsStore(string dataDirectory, GameLog log)
    {
        _log = log;
        FilePath = Path.Combine(dataDirectory, FileName);
        Load();
        // A save that is a symbolic link (kept on another disk, in a synced folder) stays one: the new
        // save is renamed over the file the link points to, from a temporary file beside that file.
        WritePath = LinkTargetOf(FilePath);
        if (WritePath != FilePath) DeleteLeftovers(WritePath);
        // The process's own temporary name: even two games on one folder (the app's lock keeps them
        // apart) could never rename each other's half-written save over the good one.
        _tmpPath = TempPathFor(WritePath);
        _file = new SaveFileWriter(WritePath, _tmpPath);
    }

    public string FilePath { get; }

    /// <summary>The file a save replaces: <see cref="FilePath"/>, or the file it links to when it is a symbolic link.</summary>
    public string WritePath { get; }

    private static string LinkTargetOf(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return path;
        }
    }

    /// <summary>The temporary file this process writes a save to before it renames it over the save.</summary>
    public static string TempPathFor(string savePath) => $"{savePath}.{Environment.ProcessId}.tmp";

    public bool IsDirty => _dirty;
    /// <summary>How many times the file was written (benchmarks and tests read it).</summary>
    public int WriteCount { get; private set; }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>The section that holds <paramref name="key"/> ("ints", "floats" or "strings"), or null when none does.</summary>
    public string? SectionOf(string key)
        => _ints.ContainsKey(key) ? "ints" : _floats.ContainsKey(key) ? "floats" : _strings.ContainsKey(key) ? "strings" : null;

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (!Keepable(ref key)) return;
        if (_ints.TryGetValue(key, out var old) && old == value && !_floats.ContainsKey(key) && !_strings.ContainsKey(key)) return;
        _floats.Remove(key); _strings.Remove(key);
        _ints[key] = value;
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            // JSON has no such number: the save would fail every frame and the file could not be read back.
            _log.Error($"Refused to store {value} under \"{key}\"; the old value is kept.");
            return;
        }
        if (!Keepable(ref key)) return;
        if (_floats.TryGetValue(key, out var old) && old.Equals(value) && !_ints.ContainsKey(key) && !_strings.ContainsKey(key)) return;
        _ints.Remove(key); _strings.Remove(key);
        _floats[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        // A lone surrogate cannot be written as UTF-8; keeping it would make every later save fail.
        value = WellFormed(value);
        key = WellFormed(key);
        if (value.Length > MaxTextLength || key.Length > MaxTextLength)
        {
            // The next start would set such a save aside as not the game's own.
            _log.Error($"Refused to store a text of {value.Length} characters under a key of {key.Length}; at most {MaxTextLength} are kept.");
            return;
        }
        if (_strings.TryGetValue(key, out var old) && old == value && !_ints.ContainsKey(key) && !_floats.ContainsKey(key)) return;
        _ints.Remove(key); _floats.Remove(key);
        _strings[key] = value;
        _dirty = true;
    }

    private bool Keepable(ref string key)
    {
        key = WellFormed(key);
        if (key.Length <= MaxTextLength) return true;
        _log.Error($"Refused to store a value under a key of {key.Length} characters; at most {MaxTextLength} are kept.");
        return false;
    }

    private static string WellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return FixSurrogates(text);
        }
        return text;
    }

    private static string FixSurrogates(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { sb.Append(c).Append(text[++i]); continue; }
            sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return sb.ToString();
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _ints.Clear(); _floats.Clear(); _strings.Clear();
        _dirty = true;
    }

    /// <summary>Writes now if anything changed (the world calls it at the end of every frame).</summary>
    public void FlushIfDirty()
    {
        if (!_dirty) return;
        // After a failed write, wait a while before the next try so a full disk is not hammered.
        if (_retryIn > 0) { _retryIn--; return; }
        Save();
    }

    private const int RetryFrames = 50;
    private int _retryIn;
    private bool _failing;

    // A save comes in the middle of play (cash landing): the text is made in a buffer kept from one save
    // to the next, and the file written without framework streams where the system allows.
    private readonly string _tmpPath;
    private readonly SaveFileWriter _file;
    private readonly ArrayBufferWriter<byte> _text = new(16 * 1024);
    private Utf8JsonWriter? _json;

    /// <summary>Writes the file now.</summary>
    public void Save()
    {
        _dirty = false;
        if (!_writable) return;
        var tmp = _tmpPath;
        try
        {
            _text.ResetWrittenCount();
            var w = _json ??= new Utf8JsonWriter(_text, new JsonWriterOptions { Indented = true });
            w.Reset(_text);
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var kv in _ints) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var kv in _floats) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var kv in _strings) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
            w.Flush();
            if (!MemoryMarshal.TryGetArray(_text.WrittenMemory, out var bytes) || bytes.Array == null || bytes.Offset != 0)
                throw new InvalidOperationException("the save buffer is not a plain array");
            _file.Write(bytes.Array, bytes.Count);
            WriteCount++;
            if (_failing) _log.Info($"Saved {FilePath} again after earlier failures");
            _failing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            // Keep playing with the values in memory and try again a little later; one line per outage.
            if (!_failing) _log.Error($"Could not save {FilePath}: {ex.Message}");
            _failing = true;
            _retryIn = RetryFrames;
            _dirty = true;
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Copies the file as it is on disk to <c>prefs.json.corrupt-&lt;UTC&gt;</c> beside it, so a value the
    /// game cannot use survives the next write. Returns the copy's path, or null when there is no file or
    /// the copy failed.
    /// </summary>
    public string? KeepCopyAside()
    {
        if (!File.Exists(FilePath)) return null;
        var aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
        try
        {
            File.Copy(FilePath, aside, overwrite: false);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Load()
    {
        // A temporary file left by a crash mid-write is incomplete by definition; the real file is intact.
        // The data folder is this game's alone while it runs, so any such file is a leftover.
        DeleteLeftover(FilePath + ".tmp");
        DeleteLeftovers(FilePath);

        if (!File.Exists(FilePath)) return;
        byte[]? bytes;
        string? problem;
        try
        {
            bytes = BoundedFile.Read(FilePath, MaxFileBytes, out problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // We cannot read it, so we must not overwrite it either.
            _log.Error($"Could not read {FilePath}: {ex.Message}; progress will not be saved this run.");
            _writable = false;
            return;
        }

        if (bytes != null) problem = JsonText.Problem(bytes, MaxTextLength) ?? Parse(bytes);
        if (problem == null) return;
        _ints.Clear(); _floats.Clear(); _strings.Clear();
        var aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
        try
        {
            File.Move(FilePath, aside);
            _log.Error($"Save file {FilePath} is unusable ({problem}); moved it to {aside} and starting from defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Save file {FilePath} is unusable ({problem}) and could not be moved aside ({ex.Message}); progress will not be saved this run.");
            _writable = false;
        }
    }

    /// <summary>Deletes the temporary files ("&lt;name&gt;.&lt;pid&gt;.tmp") a killed game left beside <paramref name="savePath"/>.</summary>
    private static void DeleteLeftovers(string savePath)
    {
        try
        {
            var dir = Path.GetDirectoryName(savePath)!;
            if (Directory.Exists(dir))
                foreach (var leftover in Directory.EnumerateFiles(dir, Path.GetFileName(savePath) + ".*.tmp")) DeleteLeftover(leftover);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static void DeleteLeftover(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string? Parse(byte[] bytes)
    {
        try
        {
            return Read(JsonNode.Parse(bytes));
        }
        catch (JsonException ex)
        {
            return $"not valid JSON: {ex.Message}";
        }
        catch (ArgumentException ex)
        {
            // The object model refuses a name given twice in one object.
            return $"a duplicate name: {ex.Message}";
        }
    }

    private string? Read(JsonNode? root)
    {
        if (root is not JsonObject obj) return "the top level is not an object";
        foreach (var (section, node) in obj)
        {
            if (node is not JsonObject entries) return $"\"{section}\" is not an object";
            foreach (var (key, value) in entries)
            {
                if (value is not JsonValue v) return $"\"{section}.{key}\" is not a plain value";
                switch (section)
                {
                    case "ints":
                        if (!v.TryGetValue<int>(out var i)) return $"\"ints.{key}\" is not a 32-bit integer";
                        _ints[key] = i;
                        break;
                    case "floats":
                        if (!v.TryGetValue<double>(out var d) || !float.IsFinite((float)d)) return $"\"floats.{key}\" is not a number";
                        _floats[key] = (float)d;
                        break;
                    case "strings":
                        if (!v.TryGetValue<string>(out var s)) return $"\"strings.{key}\" is not a string";
                        _strings[key] = s;
                        break;
                    default:
                        return $"unknown section \"{section}\"";
                }
            }
        }
        return null;
    }
}
