using Halvora.Engine.Services;
using Halvora.Session;
using Halvora.Transport;

namespace Halvora.Table;

/// <summary>
/// Everything a table's parts reach outside the table: the session's fields, the sounds, the shared alert, the
/// request sender, the exits, the broker client, the log, the wall clock, the picture loader and the preference
/// store. Each table scene's composition root builds one and puts it at the table's root (<see cref="TableHost"/>);
/// nothing here is looked up anywhere else.
/// </summary>
public sealed class TableServices
{
    public required SessionState Session { get; init; }

    public required ITableSounds Sounds { get; init; }

    public required IAlertDialog Alert { get; init; }

    /// <summary>The game's request sender.</summary>
    public required ITableRequests Requests { get; init; }

    /// <summary>The ways back to the lobby.</summary>
    public required ITableExits Exits { get; init; }

    public required ITableBroker Broker { get; init; }

    public required ClientLog Log { get; init; }

    /// <summary>The wall clock (pool deadlines, receipt times); the loop's time drives everything else.</summary>
    public required TimeProvider Clock { get; init; }

    public required ITablePictures Pictures { get; init; }

    /// <summary>The engine's key/value preference store (the sound switches; cleared on an unauthorised access).</summary>
    public required IPrefs Prefs { get; init; }

    /// <summary>A recorded game is being watched: nothing the player does reaches a server, so the table offers no
    /// play (the roll hint stays hidden).</summary>
    public bool Watching { get; init; }

    /// <summary>Now, in milliseconds since the Unix epoch (UTC).</summary>
    public long UtcNowMillis() => Clock.GetUtcNow().ToUnixTimeMilliseconds();
}
