namespace BunRun.Engine;

/// <summary>
/// The developer log: plain lines and errors, appended to <c>game.log</c> in the data directory and,
/// when verbose, echoed to standard output. Logging never throws into the game.
///
/// The file rolls over at <see cref="MaxBytes"/>: <c>game.log</c> becomes <c>game.log.1</c> (the older
/// copy, replaced each time) and a fresh <c>game.log</c> begins, so a long run keeps at most twice that.
/// A failing disk (full, gone) drops lines instead of stopping the game: the outage is reported once on
/// standard error and to the listeners, writing is tried again with every few lines, and when it works
/// again the log says how many lines were lost.
/// </summary>
public sealed class GameLog : IDisposable
{
    /// <summary>Size at which the log rolls over to <c>game.log.1</c>.</summary>
    public const long MaxBytes = 4L * 1024 * 1024;
    /// <summary>While the disk fails, every this many lines one is tried again.</summary>
    private const int RetryEvery = 16;

    private readonly bool _verbose;
    private readonly object _gate = new();
    private readonly LineFile _lines;
    private bool _failing;
    private bool _disposed;
    private int _dropped;

    internal GameLog(string dataDirectory, bool verbose, long maxBytes = MaxBytes)
    {
        _verbose = verbose;
        _maxBytes = maxBytes;
        FilePath = Path.Combine(dataDirectory, "game.log");
        _lines = new LineFile(FilePath);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            _lines.Open();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot open log {FilePath}: {ex.Message}");
            _failing = true;
        }
    }

    private readonly long _maxBytes;

    public string FilePath { get; }
    /// <summary>The older copy kept when the log rolls over.</summary>
    public string OlderPath => FilePath + ".1";
    public int ErrorCount { get; private set; }
    /// <summary>True while lines cannot be written (the disk is full or gone).</summary>
    public bool IsFailing { get { lock (_gate) return _failing; } }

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
        string? outage = null;
        lock (_gate)
        {
            var text = error ? "ERROR " + line : line;
            if (!_disposed) outage = Append(text);
            if (_verbose || error && !_lines.IsOpen) Console.WriteLine(text);
        }
        LineWritten?.Invoke(line, error);
        if (outage != null)
        {
            Console.Error.WriteLine("BunRun: " + outage);
            LineWritten?.Invoke(outage, true);
        }
    }

    /// <summary>Writes one line; returns the outage report when this write is the one that found the disk failing.</summary>
    private string? Append(string text)
    {
        if (_failing)
        {
            if (++_dropped % RetryEvery != 0) return null;
            try
            {
                _lines.WriteLine($"Log: writing {FilePath} again; {_dropped - 1} line(s) were lost while it failed");
                _failing = false;
                _dropped = 0;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The line file cuts off whatever part of the line the disk took, at the next try.
                Fail();
                return null;
            }
        }
        try
        {
            _lines.WriteLine(text);
            if (_lines.Length >= _maxBytes) Roll();
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail();
            _dropped = 1;
            return $"cannot write the log {FilePath} ({ex.Message}); lines are dropped until it can be written again";
        }
    }

    private void Roll()
    {
        _lines.Close();
        File.Move(FilePath, OlderPath, overwrite: true);
        _lines.Open();
    }

    private void Fail()
    {
        _lines.Close();
        _failing = true;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _lines.Close();
        }
    }
}
