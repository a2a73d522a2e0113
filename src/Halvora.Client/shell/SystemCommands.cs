using System.Diagnostics;

namespace Halvora.Shell;

/// <summary>Runs a desktop tool by name with an argument list; never through a shell.</summary>
public interface ICommandRunner
{
    /// <summary>The full path of <paramref name="name"/> on PATH, or null when it is not installed.</summary>
    string? Find(string name);

    /// <summary>
    /// Runs the program and waits (bounded); returns its exit code and, when <paramref name="captureOutput"/>,
    /// its standard output; -1 when it cannot start or times out. Tools that leave a helper running (clipboard
    /// owners) must not have their output captured, or the wait would last as long as the helper.
    /// </summary>
    (int ExitCode, string Output) Run(string program, IReadOnlyList<string> arguments, string? standardInput = null, bool captureOutput = true);

    /// <summary>Starts the program without waiting for it (for tools that stay open, like a browser).</summary>
    bool Launch(string program, IReadOnlyList<string> arguments);

    /// <summary>
    /// Starts the program and gives a task that ends with its exit code, however long it runs (an installer
    /// may wait for the player's password); null when it cannot start.
    /// </summary>
    Task<int>? RunToExit(string program, IReadOnlyList<string> arguments) => null;
}

public sealed class SystemCommands : ICommandRunner
{
    public static readonly SystemCommands Instance = new();

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    public string? Find(string name)
    {
        if (name.Contains('/')) return File.Exists(name) ? name : null;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "/usr/local/bin:/usr/bin:/bin";
        foreach (var dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue; // a relative PATH entry would run whatever lies in the current folder
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate) && IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    public (int ExitCode, string Output) Run(string program, IReadOnlyList<string> arguments, string? standardInput = null, bool captureOutput = true)
    {
        try
        {
            using var process = new Process { StartInfo = StartInfo(program, arguments, standardInput is not null, captureOutput) };
            process.Start();
            if (standardInput is not null)
            {
                process.StandardInput.Write(standardInput);
                process.StandardInput.Close();
            }
            var output = captureOutput ? process.StandardOutput.ReadToEndAsync() : Task.FromResult("");
            if (captureOutput) _ = process.StandardError.ReadToEndAsync(); // keep the pipe drained
            if (!process.WaitForExit(Timeout))
            {
                process.Kill(entireProcessTree: true);
                return (-1, "");
            }
            return (process.ExitCode, output.Wait(Timeout) ? output.Result : "");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return (-1, "");
        }
    }

    public bool Launch(string program, IReadOnlyList<string> arguments)
    {
        try
        {
            using var process = Process.Start(StartInfo(program, arguments, false, false));
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    public Task<int>? RunToExit(string program, IReadOnlyList<string> arguments)
    {
        Process? process = null;
        try
        {
            process = Process.Start(StartInfo(program, arguments, false, false));
            if (process is null) return null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            process?.Dispose();
            return null;
        }
        return Exit(process);

        static async Task<int> Exit(Process p)
        {
            using (p)
            {
                await p.WaitForExitAsync().ConfigureAwait(false);
                return p.ExitCode;
            }
        }
    }

    private static ProcessStartInfo StartInfo(string program, IReadOnlyList<string> arguments, bool input, bool output)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = input,
            RedirectStandardOutput = output,
            RedirectStandardError = output,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        return info;
    }

    private static bool IsExecutable(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        var mode = File.GetUnixFileMode(path);
        return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }
}
