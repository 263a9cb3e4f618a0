using System.Runtime.InteropServices;
using System.Text;

namespace BunRun.Engine;

/// <summary>
/// Writes a whole file crash-safely: the bytes go to a temporary file beside it, which is flushed to disk
/// and then renamed over the file in one step. The store saves in the middle of play (cash landing, a
/// level won), so on Linux and macOS this goes straight through the C library with the two paths encoded
/// once, and a save makes no garbage; elsewhere it goes through the framework's file streams.
/// Failures throw <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
/// </summary>
internal sealed class SaveFileWriter
{
    private readonly string _path;
    private readonly string _tmp;
    private readonly byte[]? _pathZ;
    private readonly byte[]? _tmpZ;
    private readonly int _createFlags;

    public SaveFileWriter(string path, string tmp)
    {
        _path = path;
        _tmp = tmp;
        // O_WRONLY | O_CREAT | O_TRUNC; the last two have other values on the two systems.
        if (OperatingSystem.IsLinux()) _createFlags = 0x1 | 0x40 | 0x200;
        else if (OperatingSystem.IsMacOS()) _createFlags = 0x1 | 0x200 | 0x400;
        else return;
        _pathZ = Encoding.UTF8.GetBytes(path + "\0");
        _tmpZ = Encoding.UTF8.GetBytes(tmp + "\0");
    }

    public void Write(byte[] data, int length)
    {
        if (_pathZ == null || _tmpZ == null)
        {
            WriteManaged(data, length);
            return;
        }
        var fd = Open();
        try
        {
            var done = 0;
            while (done < length)
            {
                var n = (int)Native.write(fd, ref data[done], length - done);
                if (n < 0)
                {
                    var err = Marshal.GetLastPInvokeError();
                    if (err == EINTR) continue;
                    throw Failure("write", _tmp, err);
                }
                done += n;
            }
            if (Native.fsync(fd) != 0) throw Failure("flush", _tmp, Marshal.GetLastPInvokeError());
        }
        finally
        {
            Native.close(fd);
        }
        if (Native.rename(_tmpZ, _pathZ) != 0) throw Failure("rename", _tmp, Marshal.GetLastPInvokeError());
    }

    private int Open()
    {
        for (var attempt = 0; ; attempt++)
        {
            var fd = Native.open(_tmpZ!, _createFlags, 420); // rw-r--r--
            if (fd >= 0) return fd;
            var err = Marshal.GetLastPInvokeError();
            if (err == EINTR) continue;
            // The data folder is gone (or was never made): make it once and try again.
            if (err == ENOENT && attempt == 0)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                continue;
            }
            throw Failure("create", _tmp, err);
        }
    }

    private void WriteManaged(byte[] data, int length)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        using (var fs = new FileStream(_tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(data, 0, length);
            fs.Flush(flushToDisk: true);
        }
        File.Move(_tmp, _path, overwrite: true);
    }

    private const int EPERM = 1, ENOENT = 2, EINTR = 4, EACCES = 13, EROFS = 30;

    private static Exception Failure(string what, string path, int err)
    {
        var message = $"could not {what} {path}: {Marshal.GetPInvokeErrorMessage(err)} (errno {err})";
        return err is EACCES or EPERM or EROFS ? new UnauthorizedAccessException(message) : new IOException(message);
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open(byte[] path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern nint write(int fd, ref byte buffer, nint count);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int rename(byte[] from, byte[] to);
    }
}
