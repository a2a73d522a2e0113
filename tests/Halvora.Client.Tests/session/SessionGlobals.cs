namespace Halvora.Client.Tests.Session;

/// <summary>Tests that change what stays process-wide (the log sink, the environment in force, the session object
/// and sound manager that code outside a table names) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class SessionGlobals
{
    public const string Name = "session globals";
}
