using System.Runtime.InteropServices;

namespace BunRun.App;

/// <summary>
/// SIGTERM (the system or a service manager stopping the game), SIGHUP (its terminal closed) and SIGINT
/// (Ctrl+C) end the run the way closing the window does: the frame loop stops at the end of its frame and
/// the world shuts down, so the save, the log and the analytics journal are written out, and the app
/// exits 0. A second signal while that is under way ends the process at once, as it would have without us.
/// </summary>
public sealed class SignalHandling : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _stop;
    private volatile string? _signal;

    public static SignalHandling Install()
    {
        var handling = new SignalHandling();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try
            {
                handling._registrations.Add(PosixSignalRegistration.Create(signal, handling.OnSignal));
            }
            catch (PlatformNotSupportedException) { } // not every system has every signal
        }
        return handling;
    }

    /// <summary>True once a signal asked the run to end.</summary>
    public bool StopRequested => Volatile.Read(ref _stop) != 0;

    /// <summary>The signal that asked, for the log.</summary>
    public string? Signal => _signal;

    private void OnSignal(PosixSignalContext context)
    {
        if (Volatile.Read(ref _stop) != 0) return; // the second one takes its usual course
        _signal = context.Signal switch
        {
            PosixSignal.SIGTERM => "SIGTERM",
            PosixSignal.SIGHUP => "SIGHUP",
            PosixSignal.SIGINT => "SIGINT",
            var other => other.ToString(),
        };
        context.Cancel = true;
        Volatile.Write(ref _stop, 1);
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
