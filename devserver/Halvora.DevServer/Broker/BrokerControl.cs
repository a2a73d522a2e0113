using System.Diagnostics;
using System.Text;

namespace Halvora.DevServer.Broker;

/// <summary>Runs the broker's management command (rabbitmqctl for the node) with arguments and standard input.</summary>
public interface IBrokerControl
{
    /// <summary>Runs one command; secrets go through <paramref name="input"/>, never the arguments.</summary>
    Task RunAsync(IReadOnlyList<string> arguments, string? input, CancellationToken cancellationToken);
}

/// <summary>A management command that failed, with its exit code and the start of what it said.</summary>
public sealed class BrokerControlException(string message) : Exception(message);

/// <summary>
/// The broker's management command as a program: <c>scripts/broker.sh start DIR</c> writes DIR/ctl, which
/// runs rabbitmqctl against that node. Arguments are passed as a list, never through a shell, and are
/// visible to every user of the machine (as any command line is): they never hold a secret.
/// </summary>
public sealed class BrokerCtlProgram(string program) : IBrokerControl
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public string Program { get; } = program;

    public async Task RunAsync(IReadOnlyList<string> arguments, string? input, CancellationToken cancellationToken)
    {
        var start = new ProcessStartInfo(Program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = new Process { StartInfo = start };
        try
        {
            process.Start();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new BrokerControlException($"the broker control program {Program} cannot be run: {e.Message}");
        }
        var output = process.StandardOutput.ReadToEndAsync(cancellationToken);
        var errors = process.StandardError.ReadToEndAsync(cancellationToken);
        try
        {
            if (input is not null) await process.StandardInput.WriteAsync(input.AsMemory(), cancellationToken);
            process.StandardInput.Close();
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            limit.CancelAfter(Limit);
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            if (cancellationToken.IsCancellationRequested) throw;
            throw new BrokerControlException($"{arguments.FirstOrDefault(a => !a.StartsWith('-'))} did not finish within {Limit.TotalSeconds:0} s");
        }
        catch (IOException)
        {
            // The program ended before reading its input; its exit code says why.
            await process.WaitForExitAsync(cancellationToken);
        }
        if (process.ExitCode != 0)
        {
            var said = Clean((await errors) + " " + (await output));
            throw new BrokerControlException($"{arguments.FirstOrDefault(a => !a.StartsWith('-'))} failed with code {process.ExitCode}: {said}");
        }
    }

    /// <summary>The start of what the program said, on one line.</summary>
    private static string Clean(string text)
    {
        var line = new StringBuilder();
        foreach (var c in text.Trim())
        {
            if (line.Length >= 300) { line.Append('…'); break; }
            line.Append(char.IsControl(c) ? ' ' : c);
        }
        return line.ToString();
    }
}
