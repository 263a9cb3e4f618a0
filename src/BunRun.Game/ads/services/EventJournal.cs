using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Where the local analytics, attribution and social services deliver their events: "events.jsonl" in
/// the data folder, one JSON object a line:
/// {"time": "&lt;UTC ISO 8601&gt;", "service": "analytics" | "attribution" | "social", "event": "&lt;name&gt;", "params": {...}}.
/// Any thread may write; the line is made on the caller's thread and a background thread appends it,
/// so the frame loop never waits on the disk. The world's shutdown writes out whatever is queued.
/// The file is the upload queue a real service would drain as it sends: it is bounded by
/// <see cref="MaxBytes"/> (one older half kept beside it). A failing disk drops events, reported once per
/// outage, and writing resumes when the disk takes them again.
/// </summary>
public sealed class EventJournal : IDisposable
{
    public const string FileName = "events.jsonl";
    /// <summary>
    /// The bound of the upload queue's file. A real analytics service would send the journal's lines and
    /// drain it; here nothing drains it, so at this size it rolls over to <see cref="OlderPath"/> and the
    /// queue holds at most twice this, the newest events.
    /// </summary>
    public const long MaxBytes = 8L * 1024 * 1024;
    public const string Analytics = "analytics", Attribution = "attribution", Social = "social";

    private static readonly ConditionalWeakTable<World, EventJournal> s_byWorld = new();

    private readonly BlockingCollection<object> _queue = new(new ConcurrentQueue<object>());
    private readonly Thread _writer;
    private readonly IClock _clock;
    private readonly Action<string>? _log;
    private volatile bool _closed;

    public EventJournal(string dataDirectory, IClock? clock = null, Action<string>? log = null, long maxBytes = MaxBytes)
    {
        _maxBytes = maxBytes;
        FilePath = Path.Combine(dataDirectory, FileName);
        _lines = new LineFile(FilePath);
        _clock = clock ?? SystemClock.Instance;
        _log = log;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "events.jsonl writer" };
        _writer.Start();
    }

    /// <summary>The journal of a world, made on first use; it is flushed and closed when the world shuts down.</summary>
    public static EventJournal For(World world)
    {
        return s_byWorld.GetValue(world, static w =>
        {
            var log = w.Log;
            // The writer thread reports a failing disk on the frame loop, where log listeners expect it.
            var bus = EventManager.Instance;
            Action<string> report = bus != null ? line => bus.Enqueue(() => log.Info(line)) : line => log.Info(line);
            var journal = new EventJournal(w.Options.DataDirectory, new WorldClock(w), report);
            w.ShuttingDown += journal.Dispose;
            return journal;
        });
    }

    public string FilePath { get; }
    /// <summary>The older half of the queue, kept when the journal reaches <see cref="MaxBytes"/>.</summary>
    public string OlderPath => FilePath + ".1";

    /// <summary>Lines written to the file so far.</summary>
    public int WrittenCount => Volatile.Read(ref _written);
    private int _written;

    public void Write(string service, string eventName, IReadOnlyList<AnalyticsParameter>? parameters)
    {
        if (_closed) return;
        var line = Format(_clock.UtcNow, service, eventName, parameters);
        try { _queue.Add(line); }
        catch (InvalidOperationException) { } // closed meanwhile
    }

    public void Write(string service, string eventName, IReadOnlyDictionary<string, string>? values)
    {
        if (_closed) return;
        var list = new List<AnalyticsParameter>(values?.Count ?? 0);
        if (values != null) foreach (var (k, v) in values) list.Add(new AnalyticsParameter(k, v));
        Write(service, eventName, list);
    }

    /// <summary>Returns once every line queued before the call is on disk (or the journal is closed).</summary>
    public void Flush()
    {
        if (_closed) return;
        using var done = new ManualResetEventSlim();
        try { _queue.Add(done); }
        catch (InvalidOperationException) { return; }
        done.Wait(TimeSpan.FromSeconds(10));
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _queue.CompleteAdding();
        _writer.Join(TimeSpan.FromSeconds(10));
    }

    public static string Format(DateTime utc, string service, string eventName, IReadOnlyList<AnalyticsParameter>? parameters)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("service", service);
            json.WriteString("event", eventName);
            json.WriteStartObject("params");
            if (parameters != null)
            {
                for (var i = 0; i < parameters.Count; i++)
                {
                    var p = parameters[i];
                    if (!p.IsNumber) json.WriteString(p.Name, p.Text);
                    // JSON has no NaN or infinity: such a value goes as its text.
                    else if (double.IsFinite(p.Number)) json.WriteNumber(p.Name, p.Number);
                    else json.WriteString(p.Name, p.Number.ToString(CultureInfo.InvariantCulture));
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private void WriteLoop()
    {
        var outage = false;
        var dropped = 0;
        try
        {
            foreach (var item in _queue.GetConsumingEnumerable())
            {
                if (item is ManualResetEventSlim marker)
                {
                    _lines.Flush();
                    try { marker.Set(); } catch (ObjectDisposedException) { }
                    continue;
                }
                // While the disk fails, events are dropped; every few events writing is tried again.
                if (outage && ++dropped % 16 != 0) continue;
                try
                {
                    if (!_lines.IsOpen)
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                        _lines.Open();
                    }
                    // An event the disk took only part of is cut off at the next open: every line of the queue is whole JSON.
                    _lines.WriteLine((string)item);
                    if (outage)
                    {
                        _log?.Invoke($"Events: writing {FilePath} again; {dropped - 1} event(s) were dropped while it failed");
                        outage = false;
                        dropped = 0;
                    }
                    Interlocked.Increment(ref _written);
                    // Lines go out as they come unless more are already waiting.
                    if (_queue.Count == 0) _lines.Flush();
                    if (_lines.Length >= _maxBytes) Roll();
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    _lines.Close();
                    if (!outage) dropped = 1;
                    if (!outage) _log?.Invoke($"Events: cannot write {FilePath} ({ex.Message}); events are dropped until it can be written again");
                    outage = true;
                }
            }
        }
        finally
        {
            CloseFile();
        }
    }

    private readonly long _maxBytes;
    private readonly LineFile _lines;

    /// <summary>The queue is full: its older half goes to events.jsonl.1 (replacing what was there), the oldest events are dropped.</summary>
    private void Roll()
    {
        CloseFile();
        File.Move(FilePath, OlderPath, overwrite: true);
        _log?.Invoke($"Events: the upload queue {FilePath} reached {_maxBytes} bytes; its events moved to {OlderPath}, the oldest there dropped");
    }

    private void CloseFile() => _lines.Close();

    /// <summary>Reads the world's clock at the time of each event, so a clock swapped in later still counts.</summary>
    private sealed class WorldClock(World world) : IClock
    {
        public DateTime UtcNow => world.Clock.UtcNow;
    }
}

/// <summary>The local analytics service: every event goes to the journal.</summary>
public sealed class JournalAnalyticsService(EventJournal journal) : IAnalyticsService
{
    public void LogEvent(string eventName, IReadOnlyList<AnalyticsParameter> parameters) => journal.Write(EventJournal.Analytics, eventName, parameters);

    public void SetUserProperty(string propertyName, string property) =>
        journal.Write(EventJournal.Analytics, "set_user_property", [new AnalyticsParameter("name", propertyName), new AnalyticsParameter("value", property)]);
}
