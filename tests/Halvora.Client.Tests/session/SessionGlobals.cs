namespace Halvora.Client.Tests.Session;

/// <summary>Tests that change process-wide session state (the preference folder, the log sink, the main-thread
/// hand-off, the environment in force) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class SessionGlobals
{
    public const string Name = "session globals";
}
