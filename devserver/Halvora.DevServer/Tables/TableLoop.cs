using System.Collections.Concurrent;
using System.Diagnostics;

namespace Halvora.DevServer.Tables;

/// <summary>A scheduled call that can be cancelled before it runs.</summary>
public sealed class TimerHandle
{
    internal TimerHandle(Action action) => Action = action;
    internal Action Action { get; }
    public bool Cancelled { get; private set; }
    public void Cancel() => Cancelled = true;
}

/// <summary>
/// One thread that runs every table's work and every timer in order, so table state needs no locks and
/// a table costs nothing while it waits. A failing step is logged and never stops the loop.
/// </summary>
public sealed class TableLoop : IDisposable
{
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly PriorityQueue<TimerHandle, (long Due, long Seq)> timers = new();
    private readonly AutoResetEvent wake = new(false);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Action<string> log;
    private readonly Thread thread;
    private long sequence;
    private long maxLateTicks, lateTimers, firedTimers, busyTicks;
    private volatile bool stopping;

    public TableLoop(string name, Action<string> log)
    {
        this.log = log;
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Monotonic time since the loop started.</summary>
    public TimeSpan Now => clock.Elapsed;

    /// <summary>How punctual the timers were: fired, fired more than 50 ms late, and the worst delay.</summary>
    public (long Fired, long LateOver50Ms, TimeSpan WorstDelay) Punctuality =>
        (Interlocked.Read(ref firedTimers), Interlocked.Read(ref lateTimers), TimeSpan.FromTicks(Interlocked.Read(ref maxLateTicks)));

    public void ResetPunctuality()
    {
        Interlocked.Exchange(ref maxLateTicks, 0);
        Interlocked.Exchange(ref lateTimers, 0);
        Interlocked.Exchange(ref firedTimers, 0);
        Interlocked.Exchange(ref busyTicks, 0);
    }

    public bool OnLoopThread => Thread.CurrentThread == thread;

    public void Post(Action action)
    {
        posted.Enqueue(action);
        wake.Set();
    }

    /// <summary>Runs on the loop thread after <paramref name="delay"/>. Call from the loop thread only.</summary>
    public TimerHandle Schedule(TimeSpan delay, Action action)
    {
        var handle = new TimerHandle(action);
        var due = clock.Elapsed.Ticks + Math.Max(0, delay.Ticks);
        timers.Enqueue(handle, (due, ++sequence));
        return handle;
    }

    /// <summary>Runs on the loop thread and returns its result; for callers outside the loop.</summary>
    public Task<T> Invoke<T>(Func<T> func)
    {
        var source = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            try { source.SetResult(func()); }
            catch (Exception e) { source.SetException(e); }
        });
        return source.Task;
    }

    private void Run()
    {
        while (!stopping)
        {
            while (posted.TryDequeue(out var action)) Execute(action);
            var waitMs = 200;
            while (timers.TryPeek(out var handle, out var key))
            {
                var now = clock.Elapsed.Ticks;
                if (key.Due > now)
                {
                    waitMs = (int)Math.Clamp((key.Due - now) / TimeSpan.TicksPerMillisecond + 1, 1, 200);
                    break;
                }
                timers.Dequeue();
                if (handle.Cancelled) continue;
                var late = now - key.Due;
                if (late > maxLateTicks) maxLateTicks = late;
                if (late > TimeSpan.TicksPerMillisecond * 50) Interlocked.Increment(ref lateTimers);
                Interlocked.Increment(ref firedTimers);
                Execute(handle.Action);
                if (!posted.IsEmpty) { waitMs = 0; break; }
            }
            if (waitMs > 0) wake.WaitOne(waitMs);
        }
    }

    private void Execute(Action action)
    {
        var started = Stopwatch.GetTimestamp();
        try { action(); }
        catch (Exception e) { log($"table loop: a step failed: {e.GetType().Name}: {e.Message}"); }
        Interlocked.Add(ref busyTicks, Stopwatch.GetElapsedTime(started).Ticks);
    }

    /// <summary>Time the loop spent running steps (the rest it waited).</summary>
    public TimeSpan Busy => TimeSpan.FromTicks(Interlocked.Read(ref busyTicks));

    public void Dispose()
    {
        stopping = true;
        wake.Set();
        if (Thread.CurrentThread != thread) thread.Join(TimeSpan.FromSeconds(2));
        wake.Dispose();
    }
}
