using System.Collections;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;

namespace Halvora.Protocol;

// What a table screen needs from the rest of the app. The session object, the shared alert dialog, the sound
// manager, the HTTP helpers and the web shell implement these; a table scene wires them once.

/// <summary>The shared alert dialog with its "OK" (true) and "Close" (false) buttons.</summary>
public interface ITableAlert
{
    void ShowMessage(string header, string message, Action<bool> reply);

    void Hide();
}

/// <summary>The sounds a table screen's lobby parts play.</summary>
public interface ITableSounds
{
    void StopAllSound();

    void JoinLoop_Sound(bool play);

    void Join_Sound();

    void Click_Sound();
}

/// <summary>The web shell: shows the lobby page again and refreshes the wallet.</summary>
public interface ILobbyRefresher
{
    void ReferashPage();
}

/// <summary>The table screens' REST helper.</summary>
public interface IRestGet
{
    /// <summary>A routine that GETs <paramref name="url"/> with the Authorization header and calls back exactly
    /// once on the main thread: (true, body) on success, (false, what went wrong) otherwise.</summary>
    IEnumerator MakeRequestGET(string url, string authHeader, Action<bool, string> callback);
}

/// <summary>Picture downloads for the player boxes.</summary>
public interface IPictureLoader
{
    /// <summary>Calls back on the main thread with the picture and the three values unchanged, on success only.</summary>
    void DownloadImage(string url, int index, string id, Action<Sprite, int, string, string> callback);
}

/// <summary>The network-strength indicator as the table screens drive it.</summary>
public interface INetworkIndicator
{
    void Show(bool isStart, string hostToPing);
}

/// <summary>
/// The table's broker client as the message pump uses it. Completion actions and channel reports run on the
/// main thread; the delivery callback runs on the AMQP client's thread.
/// </summary>
public interface ITableBroker
{
    /// <summary>Receives each delivered body and the name of its exchange (AMQP client thread).</summary>
    Action<byte[], string>? callback { get; set; }

    /// <summary>Connects with the launch description's broker settings, then runs <paramref name="action"/>.</summary>
    void connect(Action action);

    /// <summary>Adds the key to the subscribed keys and subscribes all of them (on the table's one queue).</summary>
    void SubscribeQueue(string routingKey, Action action);

    /// <summary>Subscribes the given keys (on the table's one queue).</summary>
    void SubscribeQueue(IReadOnlyList<string> routingKeys, Action action);

    void sendMessage(string text);

    /// <summary>Starts the channel watch: false when the channel is lost, true when it is back.</summary>
    void ShowDisconnect(Action<bool> connectionCallBack);
}

/// <summary>Everything a table screen's pump and lobby parts reach outside the table scene.</summary>
public sealed class TableScreenServices
{
    /// <summary>The session's fields.</summary>
    public required SessionState Session { get; init; }

    public required ClientLog Log { get; init; }

    public ITableAlert? Alert { get; init; }

    public ITableSounds? Sounds { get; init; }

    public ILobbyRefresher? Lobby { get; init; }

    public IRestGet? Rest { get; init; }

    public IPictureLoader? Pictures { get; init; }

    /// <summary>The engine's key/value preference store.</summary>
    public IPrefs? Prefs { get; init; }

    /// <summary>The REST server's base address, read when a request is made.</summary>
    public Func<string> RestHost { get; init; } = () => ZqConstants.HostDeatils.Host;

    /// <summary>Now, in milliseconds since the Unix epoch (UTC).</summary>
    public Func<long> UtcNowMillis { get; init; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Where each game's history file goes; null keeps no history.</summary>
    public string? HistoryFolder { get; init; }

    /// <summary>The run token of the app (the session object's <c>Guid</c>).</summary>
    public Func<string> UniqueToken { get; init; } = () => "";
}
