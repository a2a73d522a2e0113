using System.Text;

namespace Halvora.Engine;

public enum LogLevel { Debug, Info, Warn, Error }

/// <summary>
/// The app log: stderr, an in-memory ring of recent lines (the automation driver serves it) and an optional
/// file (rotated by size while the app runs). Debug lines are written only while <see cref="DebugEnabled"/>.
/// Every message is one line: its control characters are escaped, so text from outside cannot forge a line.
/// Writing never throws. Callers keep secrets out of messages.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly LinkedList<string> Ring = new();
    private static LogFile? _file;

    public static bool DebugEnabled { get; set; }
    public static bool WriteToStderr { get; set; } = true;
    public static int Capacity { get; set; } = 2000;
    /// <summary>Raised for every line written (any thread).</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static void Debug(string message) { if (DebugEnabled) Write(LogLevel.Debug, message); }
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warn, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Sends lines to the file at <paramref name="path"/> as well (null: no file). False when it cannot be
    /// opened; that is told once on stderr and the app goes on without a log file.
    /// </summary>
    public static bool ToFile(string? path, long maxBytes = LogFile.DefaultMaxBytes, int keep = LogFile.DefaultKeep)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            if (path == null) return true;
            _file = LogFile.Open(path, TellStderr, maxBytes, keep);
            return _file.IsOpen;
        }
    }

    public static IReadOnlyList<string> Recent(int max = 500)
    {
        lock (Gate) return Ring.Skip(Math.Max(0, Ring.Count - max)).ToList();
    }

    public static void Write(LogLevel level, string message)
    {
        message = OneLine(message);
        var line = $"{DateTime.UtcNow:HH:mm:ss.fff} {level.ToString().ToUpperInvariant(),-5} {message}";
        lock (Gate)
        {
            Ring.AddLast(line);
            while (Ring.Count > Capacity) Ring.RemoveFirst();
            if (WriteToStderr) TellStderr(line);
            _file?.WriteLine(line);
        }
        try { LineWritten?.Invoke(level, message); } catch { /* a listener must not break logging */ }
    }

    /// <summary>
    /// The text as one printable line: line breaks, tabs and other control characters (terminal escapes, the
    /// Unicode line separators) are written as escapes ("\n", "\x1b", "\u2028"). Text without any is returned as is.
    /// </summary>
    public static string OneLine(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when c < 0x100 => $"\\x{(int)c:x2}",
                _ => $"\\u{(int)c:x4}",
            });
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => c < 0x20 || c is >= '\u007f' and <= '\u009f' or '\u2028' or '\u2029';

    private static void TellStderr(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception) { /* no stderr to tell */ }
    }
}
