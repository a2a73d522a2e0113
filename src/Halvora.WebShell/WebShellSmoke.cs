/*
 * Measures a real start of the web view from creation to the page's first message, then reads
 * memory figures from /proc. Run hands the view work.Add as its way to queue callbacks and takes
 * those actions off the queue in two loops: one until the page has answered, one while the window
 * stays on show. The handlers therefore share plain local variables without locks. ProcessMemory
 * finds the child processes and adds up their memory while the view is still alive.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Halvora.Engine.Services;

namespace Halvora.WebShell;

/// <summary>
/// A hand check of the web view: shows one page, waits for its first message, and reports how long that took
/// and how much memory the app and its web processes use. Runs its own little dispatcher on the calling thread.
/// </summary>
public static class WebShellSmoke
{
    /// <summary>
    /// A time of -1 means the event was not seen. WebProcesses counts all descendants of the app,
    /// sandbox helpers included.
    /// </summary>
    public sealed record Report(
        double ReadySeconds, double FirstMessageSeconds, double FinishedSeconds,
        double AppPssMiB, double WebProcessesPssMiB, int WebProcesses, bool Sandboxed, string? FirstMessage)
    {
        /// <summary>
        /// The total is rounded on its own, so it can differ by one from the printed parts: 100.4 +
        /// 200.4 prints as 100, 200 and 301.
        /// </summary>
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"ready {ReadySeconds:0.000} s, first page message {FirstMessageSeconds:0.000} s, load finished {FinishedSeconds:0.000} s; " +
            $"memory (PSS) app {AppPssMiB:0} MiB + {WebProcesses} web-side processes {WebProcessesPssMiB:0} MiB = {AppPssMiB + WebProcessesPssMiB:0} MiB; " +
            $"sandboxed {Sandboxed}");
    }

    /// <param name="url">The page; its origin is the only one allowed.</param>
    /// <param name="showFor">How long the window stays on screen after the first message (for a screenshot).</param>
    public static Report Run(string url, TimeSpan showFor, int width = 1280, int height = 800)
    {
        // Starts before the view is created, so the times include its start-up.
        var clock = Stopwatch.StartNew();
        var work = new BlockingCollection<Action>();
        var origin = new Uri(url).GetLeftPart(UriPartial.Authority);
        using var view = new GtkWebView(new GtkWebViewOptions { AllowedOrigin = origin, Width = width, Height = height }, work.Add);
        double ready = -1, firstMessage = -1, finished = -1;
        string? message = null;
        string? failure = null;
        view.Initialised += () => { ready = clock.Elapsed.TotalSeconds; view.Show(); };
        view.StartFailed += reason => failure = reason;
        view.LoadFailed += (_, reason) => failure = "load failed: " + reason;
        view.LoadProgress += (e, _) => { if (e == WebLoadEvent.Finished && finished < 0) finished = clock.Elapsed.TotalSeconds; };
        view.MessagePosted += m =>
        {
            if (firstMessage >= 0) return;
            firstMessage = clock.Elapsed.TotalSeconds;
            message = m;
        };
        view.Load(url);

        var deadline = clock.Elapsed + TimeSpan.FromSeconds(30);
        // Waits for both the message and the end of the load, which may come in either order. The
        // 100 ms limit on TryTake lets the deadline be checked when no work arrives.
        while ((firstMessage < 0 || finished < 0) && failure == null && clock.Elapsed < deadline)
            if (work.TryTake(out var next, 100)) next();
        if (failure != null) throw new WebShellUnavailableException(failure);
        // A missing message is an error, but a load that has not finished is not: it is reported
        // as -1.
        if (firstMessage < 0) throw new TimeoutException("the page posted no message within 30 s");

        // Callbacks must keep running here, or the view would get no answers while on show.
        var until = clock.Elapsed + showFor;
        while (clock.Elapsed < until)
            if (work.TryTake(out var next, 50)) next();

        var self = Environment.ProcessId;
        var web = ProcessMemory.Descendants(self);
        var webPss = web.Sum(ProcessMemory.PssMiB);
        var sandboxed = web.Any(p => ProcessMemory.Name(p) == "bwrap");
        return new Report(ready, firstMessage, finished, ProcessMemory.PssMiB(self), webPss, web.Count, sandboxed, message);
    }
}

/// <summary>Proportional memory of processes, from /proc.</summary>
internal static class ProcessMemory
{
    /// <summary>
    /// Reads the kB figure: "Pss: 2048 kB" gives 2. The colon keeps lines such as "Pss_Anon:" out.
    /// A process that has ended or cannot be read counts as 0.
    /// </summary>
    internal static double PssMiB(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
                if (line.StartsWith("Pss:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    internal static string Name(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/comm").Trim(); }
        catch (IOException) { return ""; }
    }

    /// <summary>
    /// Takes one snapshot of parent ids, then walks it breadth first from root, which is itself not
    /// in the result.
    /// </summary>
    internal static List<int> Descendants(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name in parentheses may hold spaces or ")", so fields are counted after the
                // last one: "12 (a b) S 7 ..." leaves "S 7 ...", and field 1 is the parent, 7.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(fields[1], CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        var found = new List<int>();
        var parentsToVisit = new Queue<int>([root]);
        while (parentsToVisit.TryDequeue(out var parent))
            foreach (var (pid, ppid) in parents)
                if (ppid == parent) { found.Add(pid); parentsToVisit.Enqueue(pid); }
        return found;
    }
}
