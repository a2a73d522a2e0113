namespace Halvora.Session;

/// <summary>
/// The client's log lines. <see cref="Debug"/> lines are written only while the session's debug flag is on;
/// <see cref="Info"/> and <see cref="Error"/> always. Callers never pass credentials (secret key, access token,
/// authorization header, broker password) into a line.
/// </summary>
public static class ZqLog
{
    /// <summary>Where lines go besides the engine's log (tests point it at a list); null for the engine's log only.</summary>
    public static Action<string>? Sink { get; set; }

    /// <summary>Whether debug lines are written; by default the session object's <c>isDebug</c>.</summary>
    public static Func<bool> DebugEnabled { get; set; } = () => GameManager.instance is { isDebug: true };

    public static void Debug(string line)
    {
        if (DebugEnabled()) Write(Halvora.Engine.LogLevel.Debug, line);
    }

    public static void Info(string line) => Write(Halvora.Engine.LogLevel.Info, line);

    public static void Error(string line) => Write(Halvora.Engine.LogLevel.Error, line);

    private static void Write(Halvora.Engine.LogLevel level, string line)
    {
        // one event, one line: text from outside (entry names, server messages) cannot forge extra lines
        line = Halvora.Engine.Log.OneLine(line);
        Halvora.Engine.Log.Write(level, line);
        try { Sink?.Invoke(line); }
        catch (Exception) { /* a broken sink must not break the caller */ }
    }

    /// <summary>An address safe to log: the query and fragment (which may carry tokens) and any user info are dropped.</summary>
    public static string SafeUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return url.Split('?', '#')[0];
        string text = uri.GetLeftPart(UriPartial.Path);
        if (uri.UserInfo.Length > 0) text = text.Replace(uri.UserInfo + "@", "", StringComparison.Ordinal);
        return uri.Query.Length > 0 ? text + "?…" : text;
    }
}
