using System.Diagnostics;
using Halvora.Engine;

namespace Halvora.Desktop;

/// <summary>
/// Starts the app again once this run has ended (after an update was installed): the new process is started
/// only after the old one let go of its single-instance socket, so it does not hand itself over and exit.
/// </summary>
public static class AppRestart
{
    private static volatile bool _asked;

    public static bool Asked => _asked;

    /// <summary>Ends the frame loop; <see cref="StartIfAsked"/> then starts the app again.</summary>
    public static void Request(FrameLoop loop)
    {
        _asked = true;
        Log.Info("restarting the app");
        loop.Quit();
    }

    /// <summary>The command that starts this app again with the same options: the app host itself, or the
    /// <c>dotnet</c> host with the app's assembly.</summary>
    public static (string Program, List<string> Arguments) Command(string processPath, string? entryAssembly, IReadOnlyList<string> options)
    {
        var arguments = new List<string>();
        var host = Path.GetFileNameWithoutExtension(processPath);
        if (string.Equals(host, "dotnet", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(entryAssembly))
            arguments.Add(entryAssembly);
        arguments.AddRange(options);
        return (processPath, arguments);
    }

    public static void StartIfAsked(IReadOnlyList<string> options)
    {
        if (!_asked) return;
        var path = Environment.ProcessPath;
        if (string.IsNullOrEmpty(path)) { Console.Error.WriteLine("halvora: cannot restart: the program's path is unknown"); return; }
        var (program, arguments) = Command(path, typeof(AppRestart).Assembly.Location, options);
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var started = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine("halvora: could not start again: " + e.Message);
        }
    }
}
