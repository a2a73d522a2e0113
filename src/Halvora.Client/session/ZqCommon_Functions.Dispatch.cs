using Halvora.Engine;

namespace Halvora.Session;

public partial class ZqCommon_Functions
{
    /// <summary>Hands a background result to the main thread: by default the current loop's dispatcher (run at
    /// the start of its next frame). Tests and tools without a loop set their own.</summary>
    public static Action<Action> MainThreadPost { get; set; } = action =>
    {
        if (FrameLoop.Current is { } loop) loop.MainThread.Post(action);
        else action();
    };

    private static void Post(Action action) => MainThreadPost(() =>
    {
        try { action(); }
        catch (Exception ex) { ZqLog.Error("Error: " + ex.Message); }
    });
}
