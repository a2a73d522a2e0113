using System.Text;

namespace Halvora.Engine;

/// <summary>
/// The app log's file: lines are appended and the file is rotated while the app runs (past
/// <see cref="MaxBytes"/> it becomes "NAME.1", older ones move up to "NAME.<see cref="Keep"/>" and the oldest
/// goes). A write never throws: the first failure (a full disk, a removed folder) closes the file, is told once
/// through the failure callback, and later lines go nowhere. Not thread-safe: the caller holds its lock.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long DefaultMaxBytes = 8L << 20;
    public const int DefaultKeep = 3;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly Action<string> _failed;
    private StreamWriter? _writer;
    private long _bytes;

    private LogFile(string path, long maxBytes, int keep, Action<string> failed)
    {
        Path = path;
        MaxBytes = Math.Max(1024, maxBytes);
        Keep = Math.Max(1, keep);
        _failed = failed;
    }

    public string Path { get; }
    public long MaxBytes { get; }
    public int Keep { get; }

    /// <summary>Whether lines still go to the file.</summary>
    public bool IsOpen => _writer != null;

    /// <summary>
    /// Opens (appends to) the file, rotating it first when it is already over the cap. A file that cannot be
    /// opened is told through <paramref name="failed"/> and the result writes nothing.
    /// </summary>
    public static LogFile Open(string path, Action<string> failed, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        var file = new LogFile(path, maxBytes, keep, failed);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            if (file.SizeOnDisk() >= file.MaxBytes) file.ShiftOldFiles();
            file.OpenWriter();
        }
        catch (Exception e) when (IsFileError(e))
        {
            file.Fail(e);
        }
        return file;
    }

    /// <summary>Appends one line; false when the file is (now) closed.</summary>
    public bool WriteLine(string line)
    {
        if (_writer == null) return false;
        try
        {
            _writer.Write(line);
            _writer.Write('\n');
            _bytes += Utf8.GetByteCount(line) + 1;
            if (_bytes >= MaxBytes) RotateIfFull();
            return _writer != null;
        }
        catch (Exception e) when (IsFileError(e))
        {
            Fail(e);
            return false;
        }
    }

    public void Dispose()
    {
        var writer = _writer;
        _writer = null;
        try { writer?.Dispose(); }
        catch (Exception e) when (IsFileError(e)) { /* the last lines are lost either way */ }
    }

    private void RotateIfFull()
    {
        // the count is of what was handed over; what the file holds decides (a device such as /dev/null
        // never grows, and is never renamed)
        var onDisk = SizeOnDisk();
        if (onDisk < MaxBytes)
        {
            _bytes = onDisk;
            return;
        }
        _writer!.Dispose();
        _writer = null;
        ShiftOldFiles();
        OpenWriter();
    }

    private void OpenWriter()
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
        _writer = new StreamWriter(stream, Utf8) { AutoFlush = true };
        _bytes = stream.Length;
    }

    private void ShiftOldFiles()
    {
        File.Delete($"{Path}.{Keep}");
        for (var i = Keep - 1; i >= 1; i--)
            if (File.Exists($"{Path}.{i}")) File.Move($"{Path}.{i}", $"{Path}.{i + 1}", overwrite: true);
        File.Move(Path, Path + ".1", overwrite: true);
    }

    private long SizeOnDisk()
    {
        var info = new FileInfo(Path);
        return info.Exists ? info.Length : 0;
    }

    private void Fail(Exception e)
    {
        var writer = _writer;
        _writer = null;
        try { writer?.Dispose(); }
        catch (Exception) { /* the failure is already being told */ }
        try { _failed($"the log file {Path} cannot be written ({e.Message}); file logging is off for the rest of the run"); }
        catch (Exception) { /* nowhere left to tell */ }
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or ObjectDisposedException;
}
