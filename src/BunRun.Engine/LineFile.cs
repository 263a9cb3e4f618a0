using System.Text;

namespace BunRun.Engine;

/// <summary>
/// A text file written a whole line at a time (the log, the event journal). It has no buffer of its
/// own: a line is in the file once written, and a failed write leaves nothing behind that a later flush
/// (at exit, say) would try again and throw on. A line the disk took only part of (it filled mid-line)
/// is cut off when the file is opened again, so the file holds whole lines only.
/// </summary>
public sealed class LineFile : IDisposable
{
    private FileStream? _file;
    /// <summary>Where the line that failed began; -1 when nothing is torn.</summary>
    private long _cutTo = -1;
    private byte[] _bytes = new byte[1024];

    public LineFile(string path) => FilePath = path;

    public string FilePath { get; }
    public bool IsOpen => _file != null;
    /// <summary>The file's length after the last whole line.</summary>
    public long Length { get; private set; }

    public void Open()
    {
        var file = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 0);
        try
        {
            if (_cutTo >= 0 && file.Length > _cutTo) file.SetLength(_cutTo);
            Length = file.Seek(0, SeekOrigin.End);
        }
        catch
        {
            file.Dispose();
            throw;
        }
        _cutTo = -1;
        _file = file;
    }

    /// <summary>Writes the text and a line end, opening the file first if needed. A write that fails closes the file and throws.</summary>
    public void WriteLine(string text)
    {
        if (_file == null) Open();
        var max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_bytes.Length < max) _bytes = new byte[Math.Max(max, _bytes.Length * 2)];
        var n = Encoding.UTF8.GetBytes(text, 0, text.Length, _bytes, 0);
        _bytes[n++] = (byte)'\n';
        try
        {
            _file!.Write(_bytes, 0, n);
        }
        catch
        {
            _cutTo = Length;
            Close();
            throw;
        }
        Length += n;
    }

    public void Flush()
    {
        try { _file?.Flush(); }
        catch (IOException) { Close(); }
    }

    public void Close()
    {
        var file = _file;
        _file = null;
        try { file?.Dispose(); }
        catch (IOException) { }
    }

    public void Dispose() => Close();
}
