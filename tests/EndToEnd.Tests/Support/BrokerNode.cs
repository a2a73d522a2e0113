using System.Diagnostics;

namespace EndToEnd.Tests.Support;

/// <summary>
/// A RabbitMQ node for the tests: either the one ./test.sh started (HALVORA_TEST_AMQP_URL,
/// HALVORA_TEST_BROKER_DIR) or a private node of our own under a temp folder (for tests that stop it).
/// The address holds a generated password: it goes to child processes' environments, never to a log.
/// </summary>
public sealed class BrokerNode : IAsyncDisposable
{
    private BrokerNode(string dir, string amqpUrl, bool owned)
    {
        Dir = dir;
        AmqpUrl = amqpUrl;
        Owned = owned;
    }

    public string Dir { get; }
    public string AmqpUrl { get; }
    public bool Owned { get; }

    /// <summary>The shared test broker when ./test.sh set one, else a private node of our own.</summary>
    public static async Task<BrokerNode> SharedOrPrivateAsync(string privateDir)
    {
        var url = Environment.GetEnvironmentVariable("HALVORA_TEST_AMQP_URL");
        var dir = Environment.GetEnvironmentVariable("HALVORA_TEST_BROKER_DIR");
        if (!string.IsNullOrEmpty(url)) return new BrokerNode(dir ?? "", url, owned: false);
        return await StartPrivateAsync(privateDir).ConfigureAwait(false);
    }

    public static async Task<BrokerNode> StartPrivateAsync(string dir)
    {
        Directory.CreateDirectory(dir);
        var (rc, output) = await ScriptAsync(TimeSpan.FromSeconds(150), "start", dir).ConfigureAwait(false);
        if (rc != 0) throw new E2eException($"the private broker in {dir} did not start (rc {rc}): {output}");
        var (urc, url) = await ScriptAsync(TimeSpan.FromSeconds(10), "url", dir).ConfigureAwait(false);
        if (urc != 0 || !url.StartsWith("amqp", StringComparison.Ordinal)) throw new E2eException($"no address for the broker in {dir}");
        return new BrokerNode(dir, url.Trim(), owned: true);
    }

    /// <summary>rabbitmqctl against this node, e.g. close_all_connections "reason".</summary>
    public async Task CtlAsync(params string[] args)
    {
        RequireDir();
        var (rc, output) = await ScriptAsync(TimeSpan.FromSeconds(60), ["ctl", Dir, .. args]).ConfigureAwait(false);
        if (rc != 0) throw new E2eException($"rabbitmqctl {string.Join(' ', args)} failed (rc {rc}): {output}");
    }

    public async Task StopNodeAsync()
    {
        RequireDir();
        var (rc, output) = await ScriptAsync(TimeSpan.FromSeconds(60), "stop", Dir).ConfigureAwait(false);
        if (rc != 0) throw new E2eException($"the broker in {Dir} did not stop (rc {rc}): {output}");
    }

    /// <summary>Starts the node again on the same port (the folder keeps its ports).</summary>
    public async Task StartNodeAsync()
    {
        RequireDir();
        var (rc, output) = await ScriptAsync(TimeSpan.FromSeconds(150), "start", Dir).ConfigureAwait(false);
        if (rc != 0) throw new E2eException($"the broker in {Dir} did not start again (rc {rc}): {output}");
    }

    private void RequireDir()
    {
        if (string.IsNullOrEmpty(Dir)) throw new E2eException("this broker has no node folder (HALVORA_TEST_BROKER_DIR is not set)");
    }

    private static Task<(int, string)> ScriptAsync(TimeSpan timeout, params string[] args) => RunAsync("bash", [Repo.BrokerScript, .. args], timeout);

    internal static async Task<(int, string)> RunAsync(string program, string[] args, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new E2eException($"cannot start {program}");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        try { await p.WaitForExitAsync(cts.Token).ConfigureAwait(false); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new E2eException($"{program} {string.Join(' ', args)} did not finish within {timeout.TotalSeconds:0} s");
        }
        return (p.ExitCode, ((await stdout.ConfigureAwait(false)) + (await stderr.ConfigureAwait(false))).Trim());
    }

    public async ValueTask DisposeAsync()
    {
        if (!Owned) return;
        try { await StopNodeAsync().ConfigureAwait(false); } catch (E2eException) { }
    }
}
