using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BunRun.Engine;
using Raylib_cs;

namespace BunRun.App;

/// <summary>
/// The sound output: one mono stream whose samples the sound device asks for, from its own thread,
/// and which are pulled straight from the world's mixer (<see cref="AudioSystem.Mix"/>) into the
/// device's buffer. Opening may fail (no device, a server without sound); the game then runs silent
/// and nothing else changes, since the game follows its sounds in game time either way.
/// </summary>
public sealed unsafe class AudioOut : IDisposable
{
    public const int SampleRate = 44100;
    /// <summary>Frames per device request: about 23 ms, small enough that effects land with their events.</summary>
    public const int BufferFrames = 1024;

    // The device's thread reaches the mixer through a plain function, hence a static slot.
    private static AudioSystem? s_mixer;

    private readonly AudioStream _stream;
    private readonly bool _streaming;

    private AudioOut(bool ready, AudioStream stream = default, bool streaming = false)
    {
        IsReady = ready;
        _stream = stream;
        _streaming = streaming;
    }

    /// <summary>A device is open and the mixer's samples reach it.</summary>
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
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Info("Audio: no device; running silent.");
                return new AudioOut(false);
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream(SampleRate, 32, 1);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                log.Info("Audio: the device refused the game's stream; running silent.");
                Raylib.CloseAudioDevice();
                return new AudioOut(false);
            }
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            log.Info($"Audio: device open, {SampleRate} Hz.");
            return new AudioOut(true, stream, streaming: true);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info("Audio: unavailable (" + ex.Message + "); running silent.");
            return new AudioOut(false);
        }
    }

    public static AudioOut Silent() => new(false);

    /// <summary>From now on the device plays what <paramref name="mixer"/> mixes; nothing when silent.</summary>
    public void Attach(AudioSystem mixer)
    {
        if (IsReady) Volatile.Write(ref s_mixer, mixer);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        var mixer = Volatile.Read(ref s_mixer);
        if (mixer == null)
        {
            output.Clear();
            return;
        }
        try
        {
            mixer.Mix(output, SampleRate);
        }
        catch (Exception)
        {
            // Nothing may escape into the device's thread: a failed mix is a moment of silence.
            output.Clear();
        }
    }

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
        Volatile.Write(ref s_mixer, null);
        if (!IsReady) return;
        if (_streaming)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
        }
        Raylib.CloseAudioDevice();
    }
}
