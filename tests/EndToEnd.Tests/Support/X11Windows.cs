using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests.Support;

/// <summary>A window's place on the X screen, as the display server has it.</summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height)
{
    public override string ToString() => $"{Width}x{Height} at {X},{Y}";
}

/// <summary>
/// The app's windows seen from outside, through Debian's xdotool and xwininfo: what is on screen, and a resize
/// or move done as a window manager does it for the player.
/// </summary>
public static class X11Windows
{
    /// <summary>The shown windows of the process, with their places.</summary>
    public static async Task<IReadOnlyList<(string Id, WindowPlace Place)>> ShownAsync(int pid)
    {
        var (code, output) = (0, "");
        // a window that closes while xdotool walks the tree fails the whole search with BadWindow: look again
        for (var attempt = 0; attempt < 5; attempt++)
        {
            (code, output) = await RunAsync("xdotool", "search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
            if (code == 0 || !output.Contains("BadWindow", StringComparison.Ordinal)) break;
            await Task.Delay(AutomationClient.Poll).ConfigureAwait(false);
        }
        if (code != 0 && output.Trim().Length > 0) throw new E2eException("xdotool search failed: " + output);
        var shown = new List<(string, WindowPlace)>();
        foreach (var id in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (infoCode, info) = await RunAsync("xwininfo", "-id", id).ConfigureAwait(false);
            if (infoCode != 0 || !info.Contains("IsViewable", StringComparison.Ordinal)) continue;
            int Field(string name) => int.Parse(Regex.Match(info, name + @":\s+(-?\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
            var place = new WindowPlace(Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
            // toolkits keep tiny helper windows mapped; the app's windows are screen-sized
            if (place.Width > 50 && place.Height > 50) shown.Add((id, place));
        }
        return shown;
    }

    /// <summary>Waits until the process shows exactly one window, at the given place.</summary>
    public static async Task<string> WaitForOneShownAsync(int pid, WindowPlace place, TimeSpan timeout, string what) =>
        (await WaitForOneAsync(pid, p => p == place, timeout, $"{what}: wanted one window, {place}").ConfigureAwait(false)).Id;

    /// <summary>The one shown window of the process, wherever it is.</summary>
    public static Task<(string Id, WindowPlace Place)> OneShownAsync(int pid, TimeSpan timeout, string what) =>
        WaitForOneAsync(pid, _ => true, timeout, $"{what}: wanted one window");

    private static async Task<(string Id, WindowPlace Place)> WaitForOneAsync(int pid, Func<WindowPlace, bool> wanted, TimeSpan timeout, string what)
    {
        var deadline = DateTime.UtcNow + timeout;
        IReadOnlyList<(string Id, WindowPlace Place)> shown = [];
        while (DateTime.UtcNow < deadline)
        {
            shown = await ShownAsync(pid).ConfigureAwait(false);
            if (shown.Count == 1 && wanted(shown[0].Place)) return shown[0];
            await Task.Delay(AutomationClient.Poll).ConfigureAwait(false);
        }
        throw new E2eException($"{what}; shown: " + (shown.Count == 0 ? "none" : string.Join(", ", shown.Select(s => s.Place))));
    }

    /// <summary>Moves and resizes a window as the player does by dragging its frame.</summary>
    public static async Task PlaceAsync(string id, WindowPlace place)
    {
        foreach (var args in new[]
                 {
                     new[] { "windowsize", id, place.Width.ToString(CultureInfo.InvariantCulture), place.Height.ToString(CultureInfo.InvariantCulture) },
                     new[] { "windowmove", id, place.X.ToString(CultureInfo.InvariantCulture), place.Y.ToString(CultureInfo.InvariantCulture) },
                 })
        {
            var (code, output) = await RunAsync("xdotool", args).ConfigureAwait(false);
            if (code != 0) throw new E2eException($"xdotool {args[0]} failed: {output}");
        }
    }

    private static async Task<(int Code, string Output)> RunAsync(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new E2eException(program + " did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().ConfigureAwait(false);
        return (process.ExitCode, await output.ConfigureAwait(false) + await error.ConfigureAwait(false));
    }
}
