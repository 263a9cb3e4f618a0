using BunRun.Engine;
using Raylib_cs;

namespace BunRun.App;

/// <summary>
/// The sound output. Opening it may fail (no device, a server without sound); the game then runs
/// silent and everything that would play is skipped.
/// </summary>
public sealed class AudioOut : IDisposable
{
    private AudioOut(bool ready) { IsReady = ready; }

    public bool IsReady { get; }

    public static AudioOut Open(GameLog log)
    {
        if (OperatingSystem.IsLinux() && !LinuxMayHaveSound())
        {
            // Asking the sound library anyway only fills the terminal with its complaints.
            log.Info("Audio: no sound device or server; running silent.");
            return new AudioOut(false);
        }
        try
        {
            Raylib.InitAudioDevice();
            var ready = Raylib.IsAudioDeviceReady();
            log.Info(ready ? "Audio: device open." : "Audio: no device; running silent.");
            return new AudioOut(ready);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info("Audio: unavailable (" + ex.Message + "); running silent.");
            return new AudioOut(false);
        }
    }

    public static AudioOut Silent() => new(false);

    /// <summary>A sound card node, or a sound server's socket, is there.</summary>
    private static bool LinuxMayHaveSound()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").GetEnumerator().MoveNext();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (IsReady) Raylib.CloseAudioDevice();
    }
}
