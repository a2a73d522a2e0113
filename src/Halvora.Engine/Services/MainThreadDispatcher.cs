using System.Collections.Concurrent;

namespace Halvora.Engine;

/// <summary>Thread-safe queue of actions run on the main thread at the start of every frame.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Marks the calling thread as the main thread (the loop's creator is by default).</summary>
    public void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Called after every post (the loop ends a rest with it).</summary>
    public Action? Posted { get; set; }

    public void Post(Action action)
    {
        _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));
        Posted?.Invoke();
    }

    /// <summary>Runs a function on the main thread and completes the task with its result.</summary>
    public Task<T> InvokeAsync<T>(Func<T> func)
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            try { tcs.SetResult(func()); }
            catch (Exception e) { tcs.SetException(e); }
        });
        return tcs.Task;
    }

    public int Pending => _queue.Count;

    /// <summary>Runs what was posted before this call; posts made while draining run next frame.</summary>
    public void Drain()
    {
        var n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"main-thread call failed: {e}"); }
        }
    }
}
