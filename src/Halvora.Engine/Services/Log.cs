namespace Halvora.Engine;

public enum LogLevel { Debug, Info, Warn, Error }

/// <summary>
/// The app log: stderr, an in-memory ring of recent lines (the automation driver serves it) and an optional
/// file. Debug lines are written only while <see cref="DebugEnabled"/>. Callers keep secrets out of messages.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly LinkedList<string> Ring = new();
    private static StreamWriter? _file;

    public static bool DebugEnabled { get; set; }
    public static bool WriteToStderr { get; set; } = true;
    public static int Capacity { get; set; } = 2000;
    /// <summary>Raised for every line written (any thread).</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static void Debug(string message) { if (DebugEnabled) Write(LogLevel.Debug, message); }
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warn, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void ToFile(string? path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            if (path == null) return;
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            // keep one previous file once the log passes a few megabytes
            try { if (File.Exists(path) && new FileInfo(path).Length > 4 << 20) File.Move(path, path + ".1", true); }
            catch (IOException) { }
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
    }

    public static IReadOnlyList<string> Recent(int max = 500)
    {
        lock (Gate) return Ring.Skip(Math.Max(0, Ring.Count - max)).ToList();
    }

    public static void Write(LogLevel level, string message)
    {
        var line = $"{DateTime.UtcNow:HH:mm:ss.fff} {level.ToString().ToUpperInvariant(),-5} {message}";
        lock (Gate)
        {
            Ring.AddLast(line);
            while (Ring.Count > Capacity) Ring.RemoveFirst();
            if (WriteToStderr) Console.Error.WriteLine(line);
            _file?.WriteLine(line);
        }
        try { LineWritten?.Invoke(level, message); } catch { /* a listener must not break logging */ }
    }
}
