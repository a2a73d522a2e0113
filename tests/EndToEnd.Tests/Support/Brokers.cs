namespace EndToEnd.Tests.Support;

/// <summary>
/// The broker most tests share: the one ./test.sh started, or one private node for the whole test run when
/// the tests run on their own. Each local game service uses its own exchange on it, so tests stay apart.
/// </summary>
public static class SharedBroker
{
    private static readonly Lazy<Task<BrokerNode>> Node = new(StartAsync);

    public static Task<BrokerNode> GetAsync() => Node.Value;

    private static async Task<BrokerNode> StartAsync()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"he2e-broker-{Environment.ProcessId}");
        var node = await BrokerNode.SharedOrPrivateAsync(dir).ConfigureAwait(false);
        if (node.Owned)
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                node.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(30));
                try { Directory.Delete(dir, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            };
        return node;
    }
}

/// <summary>A private broker node for the tests that break the broker, so no other test feels it.</summary>
public sealed class FaultBrokerFixture : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("he2e-fault-").FullName;
    private BrokerNode? _node;

    public BrokerNode Node => _node ?? throw new InvalidOperationException("the fault broker did not start");

    public async Task InitializeAsync() => _node = await BrokerNode.StartPrivateAsync(_dir).ConfigureAwait(false);

    /// <summary>Makes sure the node runs (a test before may have stopped it).</summary>
    public Task EnsureRunningAsync() => Node.StartNodeAsync();

    public async Task DisposeAsync()
    {
        if (_node != null) await _node.StopNodeAsync().ConfigureAwait(false);
        try { Directory.Delete(_dir, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class FaultCollection : ICollectionFixture<FaultBrokerFixture>
{
    public const string Name = "Broker and service faults";
}
