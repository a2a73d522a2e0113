using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests.Support;

/// <summary>
/// A child process in its own process group (started through setsid), with its output kept in memory and
/// in two log files. Stopping signals the whole group, so helpers it started (the web engine's processes)
/// go with it.
/// </summary>
public sealed partial class ProcessHandle : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _stdout = new();
    private readonly List<string> _stderr = new();
    private readonly StreamWriter _outLog;
    private readonly StreamWriter _errLog;
    private readonly TaskCompletionSource _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Name { get; }
    public int Pid { get; }
    public string StdoutLog { get; }
    public string StderrLog { get; }

    private ProcessHandle(string name, Process process, string logDir)
    {
        Name = name;
        _process = process;
        Pid = process.Id;
        StdoutLog = Path.Combine(logDir, name + ".stdout.log");
        StderrLog = Path.Combine(logDir, name + ".stderr.log");
        _outLog = new StreamWriter(StdoutLog, append: true, Encoding.UTF8) { AutoFlush = true };
        _errLog = new StreamWriter(StderrLog, append: true, Encoding.UTF8) { AutoFlush = true };
    }

    public static ProcessHandle Start(string name, string program, IEnumerable<string> args,
        IReadOnlyDictionary<string, string?> environment, string logDir, string? workingDirectory = null)
    {
        Directory.CreateDirectory(logDir);
        var info = new ProcessStartInfo("setsid")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Repo.Root,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        info.ArgumentList.Add(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
        {
            if (v == null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        if (!process.Start()) throw new InvalidOperationException($"{name}: could not start {program}");
        var handle = new ProcessHandle(name, process, logDir);
        process.OutputDataReceived += (_, e) => handle.Append(handle._stdout, handle._outLog, e.Data);
        process.ErrorDataReceived += (_, e) => handle.Append(handle._stderr, handle._errLog, e.Data);
        process.Exited += (_, _) => handle._exited.TrySetResult();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return handle;
    }

    private void Append(List<string> lines, StreamWriter log, string? line)
    {
        if (line == null) return;
        lock (lines) lines.Add(line);
        lock (log) { try { log.WriteLine(line); } catch (ObjectDisposedException) { } }
    }

    public bool HasExited => _process.HasExited;
    public int? ExitCode => _process.HasExited ? _process.ExitCode : null;
    public Task Exited => _exited.Task;

    public IReadOnlyList<string> StdoutLines { get { lock (_stdout) return _stdout.ToArray(); } }
    public IReadOnlyList<string> StderrLines { get { lock (_stderr) return _stderr.ToArray(); } }
    public int StdoutCount { get { lock (_stdout) return _stdout.Count; } }

    /// <summary>Waits for a line of standard output at or after <paramref name="from"/> that matches; returns the match.</summary>
    public async Task<Match> WaitForOutputAsync(Regex pattern, TimeSpan timeout, string what, int from = 0)
    {
        var deadline = DateTime.UtcNow + timeout;
        int next = from;
        while (true)
        {
            string[] fresh;
            lock (_stdout) { fresh = _stdout.Skip(next).ToArray(); next = _stdout.Count; }
            foreach (var line in fresh)
            {
                var m = pattern.Match(line);
                if (m.Success) return m;
            }
            if (HasExited)
                throw new E2eException($"{Name} exited (code {ExitCode}) before {what}; last output:\n{Tail()}");
            if (DateTime.UtcNow > deadline)
                throw new E2eException($"{Name}: no {what} within {timeout.TotalSeconds:0} s; last output:\n{Tail()}");
            await Task.Delay(50).ConfigureAwait(false);
        }
    }

    public string Tail(int lines = 15)
    {
        // The sound library's complaints about a machine without a sound card say nothing about the test.
        var all = StdoutLines.Select(l => "  out| " + l)
            .Concat(StderrLines.Where(l => !l.StartsWith("ALSA lib ", StringComparison.Ordinal)).Select(l => "  err| " + l)).ToArray();
        return string.Join('\n', all.TakeLast(lines));
    }

    /// <summary>SIGKILL to the whole group at once (a crash, as far as the program can tell).</summary>
    public async Task KillAsync()
    {
        Signal(SigKill);
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } catch (System.ComponentModel.Win32Exception) { }
        if (await WaitExitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false)) _process.WaitForExit();
    }

    /// <summary>SIGTERM to the group, then SIGKILL after the grace time.</summary>
    public async Task StopAsync(TimeSpan grace)
    {
        if (!HasExited) Signal(SigTerm);
        if (!await WaitExitAsync(grace).ConfigureAwait(false)) await KillAsync().ConfigureAwait(false);
        // The group may outlive its leader (helpers of the web engine, an app that started itself again): make
        // sure nothing stays behind, and only then read the output to its end, which they may hold open.
        Signal(SigKill);
        if (HasExited) _process.WaitForExit();
    }

    private async Task<bool> WaitExitAsync(TimeSpan timeout)
    {
        var done = await Task.WhenAny(_exited.Task, Task.Delay(timeout)).ConfigureAwait(false);
        return done == _exited.Task || HasExited;
    }

    private void Signal(int signal)
    {
        // setsid made the child the leader of a new group whose id is its pid.
        _ = kill(-Pid, signal);
    }

    private const int SigTerm = 15, SigKill = 9;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);

    public async ValueTask DisposeAsync()
    {
        await StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        lock (_outLog) _outLog.Dispose();
        lock (_errLog) _errLog.Dispose();
        _process.Dispose();
    }
}
