using Halvora.Bench;
using Halvora.Session;

// bench/run.sh drives this: each command prints "ROW" lines (tab-separated) for the result table.
//   message [fixtures] [samples]   gunzip + parse + dispatch of the table messages beside a bare parse
//   zip [work folder] [rounds]     bundle extraction beside unzip
//   fixtures [folder]              writes the table messages (wire form and a readable copy)
var command = args.Length > 0 ? args[0] : "";
string Arg(int i, string fallback) => args.Length > i ? args[i] : fallback;
// The table goes to standard output; log lines (scene loads, extraction) would only clutter it.
ZqLog.Sink = _ => { };
Halvora.Engine.Log.WriteToStderr = false;

switch (command)
{
    case "message":
        foreach (var row in MessageBench.Run(Arg(1, "bench/fixtures"), int.Parse(Arg(2, "20000")), TimeSpan.FromSeconds(2)))
            row.Print();
        return 0;
    case "zip":
        var work = Arg(1, Path.Combine(Path.GetTempPath(), "halvora-zipbench-" + System.Environment.ProcessId));
        try
        {
            foreach (var row in ZipBench.Run(work, int.Parse(Arg(2, "5")))) row.Print();
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, true);
        }
        return 0;
    case "fixtures":
        TableMessages.Write(Arg(1, "bench/fixtures"));
        return 0;
    default:
        Console.Error.WriteLine("usage: Halvora.Bench message|zip|fixtures [args]");
        return 2;
}
