using System.Collections.Concurrent;
using Halvora.Session;

namespace Robustness.Tests.Support;

/// <summary>
/// Takes over the client's log (ZqLog, and through it ClientLog) and the engine's log for the test process:
/// lines go to whoever listens at the time and nowhere else, so thousands of refused inputs stay quiet.
/// </summary>
public static class LogTap
{
    static readonly ConcurrentDictionary<Listener, byte> Listeners = new();

    static LogTap()
    {
        ZqLog.Sink = Broadcast;
        Halvora.Engine.Log.WriteToStderr = false;
        Halvora.Engine.Log.LineWritten += (_, line) => Broadcast(line);
    }

    public static void Install() { }

    static void Broadcast(string line)
    {
        foreach (var listener in Listeners.Keys) listener.Lines.Enqueue(line);
    }

    /// <summary>Collects every line written until disposed.</summary>
    public static Listener Listen()
    {
        var listener = new Listener();
        Listeners[listener] = 0;
        return listener;
    }

    public sealed class Listener : IDisposable
    {
        public ConcurrentQueue<string> Lines { get; } = new();
        public string Text => string.Join("\n", Lines);
        public void Dispose() => Listeners.TryRemove(this, out _);
    }
}
