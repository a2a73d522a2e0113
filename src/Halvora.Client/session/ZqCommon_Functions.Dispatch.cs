namespace Halvora.Session;

public partial class ZqCommon_Functions
{
    /// <summary>Hands a background result to the main thread. The app points it at the engine's dispatcher.</summary>
    public static Action<Action> MainThreadPost { get; set; } = action => action();

    private static void Post(Action action) => MainThreadPost(() =>
    {
        try { action(); }
        catch (Exception ex) { ZqLog.Error("Error: " + ex.Message); }
    });
}
