using System.Collections;
using Halvora.Session;
using Halvora.Table;
using Halvora.Transport;

namespace Halvora.Protocol;

/// <summary>
/// Keeps the table's traffic subscribed: the private key and, with a usable table, the table's public key once
/// the exchange stands; the pool's placement at a table; the broker channel's loss and return (the table state is
/// asked for again, or, in the pool, the REST still-matching check says where the player stands). An id or key
/// that cannot be part of a binding key is refused with an alert that leaves.
/// </summary>
public sealed class TableSubscription(
    TableServices services,
    TableLog log,
    ILoadingOverlay loading,
    MessageOrder order,
    ServerSilenceWatch silence,
    Func<double> now,
    IRestGet rest,
    Func<string> restHost,
    Action<IEnumerator> startRoutine,
    Action backToLobby)
{
    public const string PublicKeyPrefix = "BroadCast_Public_";
    public const string PrivateKeyPrefix = "BroadCast_Private_";
    public const string LoadingText_Loading = "Loading...";
    public const string LoadingText_NotConnected = "Server not connected...";

    /// <summary>The alert of a table whose id or key cannot be used to follow its traffic.</summary>
    public const string UnusableTableText = "This table cannot be opened: its id is not valid.";

    SessionState State => services.Session;

    ITableBroker Broker => services.Broker;

    public string Public_RoutingKey { get; private set; } = PublicKeyPrefix + "TableId";

    public string Private_RoutingKey { get; private set; } = PrivateKeyPrefix + "UserId";

    /// <summary>A table id is usable when it has more than two characters.</summary>
    public bool HasUsableTable() => State.tableId is { Length: > 2 };

    /// <summary>The exchange is declared: the overlay goes, the private key is known.</summary>
    public void Connected()
    {
        Private_RoutingKey = PrivateKeyPrefix + (State.gameInfo_responnse?.secretKey ?? "");
        log.Log.Debug("Connected time 1...");
        loading.SetText(LoadingText_Loading);
        loading.Show(false);
    }

    /// <summary>Subscribes the private key and, with a usable table, the table's key; then starts the channel watch.</summary>
    public void FinalSub()
    {
        var secretKey = State.gameInfo_responnse?.secretKey ?? "";
        if (!RoutingKeyPart.IsSafe(PrivateKeyPrefix, secretKey))
        {
            RefuseTable("the player's secret key");
            return;
        }
        if (!RoutingKeyPart.IsSafe(PublicKeyPrefix, State.tableId) ||
            !RoutingKeyPart.IsSafe(PublicKeyPrefix, State.gameInfo_responnse?.tableId ?? ""))
        {
            RefuseTable("the launch description's table id");
            return;
        }
        Private_RoutingKey = PrivateKeyPrefix + secretKey;
        if (HasUsableTable())
        {
            Public_RoutingKey = PublicKeyPrefix + State.tableId;
            Broker.SubscribeQueue([Private_RoutingKey, Public_RoutingKey], () =>
            {
                TableJoined();
                order.Subscribed();
                services.Requests.TableDetail();
                loading.Show(false);
            });
        }
        else
        {
            Broker.SubscribeQueue(Private_RoutingKey, () =>
            {
                log.Log.Info($"pool {log.Redact(State.gameInfo_responnse?.templateId ?? "")}: joining, waiting for a table");
                order.Subscribed();
                services.Requests.JoinTemplatePool();
                loading.Show(false);
            });
        }
        Broker.ShowDisconnect(ConnectionChanged);
    }

    /// <summary>The pool placed the player at a table ("GetTableDetails"): follow its public key, then ask for its state.</summary>
    public void JoinAssignedTable(string tableId)
    {
        if (!RoutingKeyPart.IsSafe(PublicKeyPrefix, tableId))
        {
            RefuseTable("the pool's table id");
            return;
        }
        log.Pool($"the player was placed at table {tableId}");
        State.tableId = tableId;
        loading.Show(true);
        Public_RoutingKey = PublicKeyPrefix + tableId;
        Broker.SubscribeQueue(Public_RoutingKey, () =>
        {
            TableJoined();
            services.Requests.TableDetail();
            loading.Show(false);
        });
    }

    /// <summary>The channel watch's report: false when the channel is lost, true when it is back.</summary>
    public void ConnectionChanged(bool isConnected)
    {
        if (!isConnected)
        {
            log.Table("broker connection lost; the client reconnects by itself");
            silence.Pause();
            loading.SetText(LoadingText_NotConnected);
            loading.Show(true);
            return;
        }
        if (silence.IsWatching)
            silence.Watch(now());
        if (HasUsableTable())
        {
            log.Table("broker connection back; asking for the table state");
            services.Requests.TableDetail();
        }
        else
        {
            log.Pool("broker connection back; asking whether the pool still holds the player");
            TableNot_Reconnect();
        }
        loading.SetText(LoadingText_Loading);
        loading.Show(false);
    }

    /// <summary>Asks the REST server whether a pooled player is still matching or already has a table.</summary>
    public void TableNot_Reconnect() =>
        startRoutine(rest.MakeRequestGET(restHost() + ZqConstants.Api.amIStillMatching, State.authHeader, OnStillMatching));

    void OnStillMatching(bool ok, string text)
    {
        if (!ok)
        {
            log.Pool("the still-matching check failed (" + log.Redact(text) + "); back to the lobby");
            StayForThePool();
            backToLobby();
            return;
        }
        StillMatchingReply.Root reply;
        try
        {
            reply = StillMatchingReply.Root.Parse(text);
        }
        catch (System.Text.Json.JsonException e)
        {
            log.Log.Error("Still-matching reply unreadable: " + e.Message);
            return;
        }
        if (!reply.success || reply.responsePacket is { stillMatching: true })
        {
            log.Pool("the still-matching check says the player waits in the pool");
            StayForThePool();
        }
        else if (reply.responsePacket is { tableId.Length: > 0 } packet)
        {
            if (!RoutingKeyPart.IsSafe(PublicKeyPrefix, packet.tableId))
            {
                RefuseTable("the still-matching reply's table id");
                return;
            }
            log.Pool($"the still-matching check placed the player at table {packet.tableId}");
            State.tableId = packet.tableId;
            if (!HasUsableTable())
                return;
            Public_RoutingKey = PublicKeyPrefix + packet.tableId;
            Broker.SubscribeQueue(Public_RoutingKey, () =>
            {
                TableJoined();
                order.Subscribed();
                services.Requests.TableDetail();
                loading.Show(false);
            });
        }
        else
        {
            log.Pool("the still-matching check found the player neither in the pool nor at a table; back to the lobby");
            StayForThePool();
            backToLobby();
        }
    }

    void StayForThePool()
    {
        log.Log.Debug("Subscription Complete...");
        order.Subscribed();
        if (HasUsableTable())
            services.Requests.TableDetail();
        loading.SetText(LoadingText_Loading);
        loading.Show(false);
    }

    // A table's traffic is subscribed: from now on it must hear the server.
    void TableJoined()
    {
        log.Table($"joined ({State.gameInfo_responnse?.game ?? ""})");
        silence.Watch(now());
    }

    // Nothing is subscribed; the player is told and either button leaves (nothing can be played here).
    void RefuseTable(string what)
    {
        log.Log.Error($"table refused: {what} holds routing wildcards, control characters or is too long");
        loading.Show(false);
        services.Alert.ShowMessage("ALERT!", UnusableTableText, _ => services.Exits.DisconnectApp());
    }
}
