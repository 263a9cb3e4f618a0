/*
 * Runs the built app as a child process with an export switch and a fresh temp folder, then checks
 * what it leaves behind. The exit code comes first, then the file names against two enums and the
 * count of printed lines, and last the header and samples of each file. A 120-second token bounds
 * both the output reads and the wait for exit.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using BunRun.Game;

namespace BunRun.App.Tests;

/// <summary>The sounds as a user gets them out of the app, to listen to in any player.</summary>
public class SoundExportTests
{
    [Fact]
    public async Task ExportSoundsWritesEveryEffectAndTheMusicAsWavFilesAndExits()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bunrun-app-tests", Guid.NewGuid().ToString("N"), "sounds");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BunRun.dll"));
        psi.ArgumentList.Add("--export-sounds");
        psi.ArgumentList.Add(dir);
        // No display is needed, nor a data folder.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        // Both reads start before the wait, because a child that fills a redirected pipe blocks
        // until somebody reads it.
        var stdoutTask = p.StandardOutput.ReadToEndAsync(timeout.Token);
        var stderrTask = p.StandardError.ReadToEndAsync(timeout.Token);
        await p.WaitForExitAsync(timeout.Token);
        var stdout = await stdoutTask;
        var stderr = await stderrTask;
        Assert.True(p.ExitCode == 0, stderr);

        // A new enum member needs its own file to pass. Both lists are sorted, as the directory's
        // order is not guaranteed.
        var names = Enum.GetNames<FxID>().Concat(Enum.GetNames<SoundID>()).Select(n => n + ".wav").Order().ToArray();
        Assert.Equal(names, Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray());
        Assert.Equal(names.Length, stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        foreach (var file in Directory.GetFiles(dir))
        {
            var bytes = File.ReadAllBytes(file);
            var h = bytes.AsSpan();
            string Tag(int at) => Encoding.ASCII.GetString(bytes, at, 4);
            Assert.Equal("RIFF", Tag(0));
            // The RIFF size leaves out the 8 bytes of its own tag and size field.
            Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(h[4..]));
            Assert.Equal("WAVE", Tag(8));
            Assert.Equal("fmt ", Tag(12));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(h[20..]));     // integer PCM
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(h[22..]));     // mono
            var rate = BinaryPrimitives.ReadInt32LittleEndian(h[24..]);
            Assert.Equal(44100, rate);
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(h[34..]));
            Assert.Equal("data", Tag(36));
            var dataSize = BinaryPrimitives.ReadInt32LittleEndian(h[40..]);
            // Samples must run from byte 44 to the end of the file, so an extra chunk before or
            // after them fails.
            Assert.Equal(bytes.Length - 44, dataSize);

            var samples = new short[dataSize / 2];
            for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(h[(44 + 2 * i)..]);
            // Widened to int first, since Math.Abs on the short -32768 throws.
            var peak = samples.Max(s => Math.Abs((int)s));
            Assert.True(peak > 3000, $"{file} is nearly silent");
            // The limit is 0.99 * 32767 + 1, about 32440.3, so a peak of 32440 passes and 32441
            // fails.
            Assert.True(peak <= 0.99 * short.MaxValue + 1, $"{file} clips");
            // Other sounds must stay under 88200 samples, two seconds at 44100 mono.
            if (!file.EndsWith("BG_1.wav", StringComparison.Ordinal))
                Assert.True(samples.Length < 2 * rate, $"{file} lasts {samples.Length / (double)rate:F2} s");
        }
    }
}
