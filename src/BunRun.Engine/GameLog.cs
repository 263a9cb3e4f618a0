namespace BunRun.Engine;

/// <summary>
/// The developer log: plain lines and errors, appended to <c>game.log</c> in the data directory and,
/// when verbose, echoed to standard output. Logging never throws into the game.
/// </summary>
public sealed class GameLog : IDisposable
{
    private readonly StreamWriter? _writer;
    private readonly bool _verbose;
    private readonly object _gate = new();

    internal GameLog(string dataDirectory, bool verbose)
    {
        _verbose = verbose;
        FilePath = Path.Combine(dataDirectory, "game.log");
        try
        {
            Directory.CreateDirectory(dataDirectory);
            _writer = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot open log {FilePath}: {ex.Message}");
        }
    }

    public string FilePath { get; }
    public int ErrorCount { get; private set; }

    /// <summary>Raised for every line (tests and the cheat panel listen).</summary>
    public event Action<string, bool>? LineWritten;

    public void Info(string line) => Write(line, false);

    public void Error(string line)
    {
        ErrorCount++;
        Write(line, true);
    }

    private void Write(string line, bool error)
    {
        lock (_gate)
        {
            var text = error ? "ERROR " + line : line;
            try { _writer?.WriteLine(text); } catch (IOException) { }
            if (_verbose || error && _writer == null) Console.WriteLine(text);
        }
        LineWritten?.Invoke(line, error);
    }

    public void Dispose()
    {
        lock (_gate) { _writer?.Dispose(); }
    }
}
