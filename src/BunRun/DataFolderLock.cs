using System.Globalization;

namespace BunRun.App;

/// <summary>
/// One running game per data folder. The game keeps "bunrun.lock" in the folder open with a lock the
/// operating system holds for it (a POSIX record lock on Linux and macOS, a file lock on Windows); the
/// system drops it when the process ends, however it ends, so a game that was killed never blocks the
/// next start. A second copy started on the same folder finds the lock taken and stops before it opens
/// the log or reads the save: two games on one save would write their saves over each other.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "bunrun.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) { _file = file; }

    /// <summary>
    /// Takes the folder's lock. Returns the lock, or null with <paramref name="refusal"/> set when another
    /// running game holds it. When the lock file cannot be made at all (a read-only folder) there is
    /// nothing a second copy could spoil either: the game runs without a lock, and <paramref name="note"/> says so.
    /// </summary>
    public static DataFolderLock? TryTake(string dataDirectory, out string? refusal, out string? note)
    {
        refusal = null;
        note = null;
        var path = Path.Combine(dataDirectory, FileName);
        if (OperatingSystem.IsMacOS()) return TakeExclusive(path, dataDirectory, out refusal, out note);
        FileStream file;
        try
        {
            // Shared opening: the lock is the record lock below, so a second copy can still read who holds it.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            note = $"BunRun: cannot make the lock file {path} ({ex.Message}); running without a lock on the data folder";
            return new DataFolderLock(null);
        }
        try
        {
            if (!OperatingSystem.IsMacOS()) file.Lock(0, 1);
        }
        catch (IOException)
        {
            var holder = ReadHolder(file);
            file.Dispose();
            refusal = $"BunRun: the game is already running with the data folder {dataDirectory}"
                + (holder != null ? $" (process {holder})" : "") + "; close it first, or start this copy with another --data-dir.";
            return null;
        }
        catch (PlatformNotSupportedException)
        {
            note = $"BunRun: this system cannot lock {path}; running without a lock on the data folder";
            file.Dispose();
            return new DataFolderLock(null);
        }
        try
        {
            // Who holds it, for the message a second copy prints.
            file.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            file.Write(pid);
            file.Flush();
        }
        catch (IOException) { } // a full disk: the lock holds all the same
        return new DataFolderLock(file);
    }

    /// <summary>Where record locks are not offered, the exclusive open (a whole-file lock the system also drops with the process).</summary>
    private static DataFolderLock? TakeExclusive(string path, string dataDirectory, out string? refusal, out string? note)
    {
        refusal = null;
        note = null;
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (UnauthorizedAccessException ex)
        {
            note = $"BunRun: cannot make the lock file {path} ({ex.Message}); running without a lock on the data folder";
            return new DataFolderLock(null);
        }
        catch (IOException)
        {
            refusal = $"BunRun: the game is already running with the data folder {dataDirectory}; close it first, or start this copy with another --data-dir.";
            return null;
        }
    }

    private static string? ReadHolder(FileStream file)
    {
        try
        {
            file.Position = 0;
            var buffer = new byte[16];
            var n = file.Read(buffer);
            var text = System.Text.Encoding.ASCII.GetString(buffer, 0, n).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid.ToString(CultureInfo.InvariantCulture) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => _file?.Dispose();
}
