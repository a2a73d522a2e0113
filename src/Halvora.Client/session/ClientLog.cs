namespace Halvora.Session;

/// <summary>
/// Where the client's log lines go. Debug lines follow the session's debug switch, read at each line;
/// error lines that must never be lost, and the info lines that tell what happened to a table, are written
/// whatever the switch says. Callers never pass secrets.
/// </summary>
public sealed class ClientLog(Func<bool> isDebug, Action<string> write, Action<string> writeError, Action<string>? writeInfo = null)
{
    /// <summary>The session's log: debug lines follow its debug switch.</summary>
    public static ClientLog Session { get; } =
        new(() => ZqLog.DebugEnabled(), line => ZqLog.Info(line), line => ZqLog.Error(line), line => ZqLog.Info(line));

    public bool IsDebug => isDebug();

    public void Debug(string line)
    {
        if (isDebug())
            write(line);
    }

    public void DebugError(string line)
    {
        if (isDebug())
            writeError(line);
    }

    public void Error(string line) => writeError(line);

    /// <summary>A line always written: what happened to the table (joined, lost, back, result).</summary>
    public void Info(string line) => (writeInfo ?? write)(line);
}
