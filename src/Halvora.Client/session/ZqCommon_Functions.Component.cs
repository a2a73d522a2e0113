using System.Collections;
using Halvora.Engine;
using Halvora.Engine.Services;

namespace Halvora.Session;

/// <summary>The component side of the helpers: delayed callbacks and a seconds counter on a scene object.</summary>
public partial class ZqCommon_Functions : Component
{
    private bool counting;
    private int seconds;
    private Routine? counter;

    /// <summary>View templates by resource name, registered by the scene builders.</summary>
    public static Dictionary<string, Func<Node>> ViewTemplates { get; } = new(StringComparer.Ordinal);

    /// <summary>Folder of the app's built-in pictures (PNG files named after their resource).</summary>
    public static string ResourceFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    public static ZqCommon_Functions Create(Node node) => node.Add<ZqCommon_Functions>();

    public static void Destroy(Node node) => node.Get<ZqCommon_Functions>()?.DestroySelf();

    /// <summary>A new view made from the named template; null when there is no such view.</summary>
    public static Node? LoadView(string resourceName) =>
        ViewTemplates.TryGetValue(resourceName, out var make) ? make() : null;

    /// <summary>A built-in picture by resource name; null when there is none or the name is not a plain name.</summary>
    public static Sprite? Load_Image(string resourceName)
    {
        if (string.IsNullOrEmpty(resourceName) || resourceName.IndexOfAny(['/', '\\', '\0']) >= 0 || resourceName.Contains("..", StringComparison.Ordinal))
            return null;
        string file = Path.Combine(ResourceFolder, resourceName + ".png");
        if (!File.Exists(file)) return null;
        try { return Sprite.FromFile(file); }
        catch (Exception ex) when (ex is FormatException or IOException) { return null; }
    }

    /// <summary>Attaches a new helper component to <paramref name="node"/> and calls <paramref name="callback"/>
    /// with it <paramref name="time"/> seconds later; the component stays attached.</summary>
    public static ZqCommon_Functions ExecuteAfterTime(Node node, float time, Action<ZqCommon_Functions>? callback)
    {
        var helper = Create(node);
        helper.Invoke(() => callback?.Invoke(helper), time);
        return helper;
    }

    /// <summary>Counts seconds from 0: the callback gets 0 at once, then 1, 2, … once a second.</summary>
    public void StartSecondsCounter(Action<int> callback)
    {
        StopRoutine(counter);
        seconds = 0;
        counting = true;
        counter = StartRoutine(Count(callback));
    }

    /// <summary>The counting ends at its next tick without calling back.</summary>
    public void StopSecondsCounter() => counting = false;

    private IEnumerator Count(Action<int> callback)
    {
        while (counting)
        {
            callback(seconds);
            seconds++;
            yield return Wait.Seconds(1);
        }
    }

    /// <summary>Puts the text on the system clipboard.</summary>
    public static void CopyToClipboard(string text)
    {
        var platform = FrameLoop.Current?.Services.Get<IPlatform>();
        if (platform != null) platform.ClipboardText = text;
    }
}
