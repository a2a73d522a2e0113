/*
 * Consumes player requests from a broker queue, checks token, client id and compression, and turns
 * them into pool, seat and game actions answered through the publisher. A delivery is decoded in
 * the consumer callback and then posted to the loop, where HandleRequest, Dispatch and the pool or
 * table methods do the work; the tables, pools and table counter rely on that loop instead of a
 * lock. Tables report back through ITableHost, which keeps the status dictionaries current for
 * callers on other threads, under statusLock. StartAsync must run before players or bots can be
 * served, since it creates the publisher and the bot host.
 */
using System.Text;
using System.Text.Json;
using Halvora.DevServer.Wire;
using RabbitMQ.Client;
using RabbitMQ.Client.Events;

namespace Halvora.DevServer.Tables;

/// <summary>
/// The table side of the local game service: consumes every player's requests from the broker, checks
/// who sent them, and runs pools and tables on one loop. Bots play through the broker like clients.
/// </summary>
public sealed class TableService : ITableService, ITableHost
{
    private readonly TableServiceDeps deps;
    private readonly StampClock stamps = new();
    private readonly Dictionary<string, Table> tables = [];
    private readonly Dictionary<string, Pool> pools = [];
    /// <summary>
    /// Guards placedTable, matching and running, which the loop writes and the REST side reads from
    /// its own threads.
    /// </summary>
    private readonly object statusLock = new();
    /// <summary>
    /// Player id to the id of the table a pool placed them at; the entry goes when they leave, or
    /// when that table reaches its result or closes.
    /// </summary>
    private readonly Dictionary<string, string> placedTable = [];
    /// <summary>
    /// Player id to the template ids of the pools they wait in; an emptied set is removed, so a
    /// present key means at least one pool.
    /// </summary>
    private readonly Dictionary<string, HashSet<string>> matching = [];
    /// <summary>
    /// The player sets are changed in place, so even reading one needs statusLock.
    /// </summary>
    private readonly Dictionary<string, (RunningGameInfo Info, HashSet<string> Players)> running = [];
    private IConnection? connection;
    private IChannel? consumeChannel, publishChannel;
    private Publisher? publisher;
    private BotHost? bots;
    private int tableNumber;

    /// <summary>
    /// The pool wait is applied to the already chosen fast or normal timings. With Fast and a pool
    /// wait of 10 s, the 6 s kick is shorter than 10 s plus a minute, so it becomes 70 s.
    /// </summary>
    public TableService(TableServiceDeps deps) : this(deps, TableTimings.For(deps.Options.Fast).WithPoolWait(deps.Options.PoolWait).WithTurnScale(deps.Options.TurnScale)) { }

    internal TableService(TableServiceDeps deps, TableTimings timings)
    {
        this.deps = deps;
        Timings = timings;
        Loop = new TableLoop("halvora-tables", deps.Log);
        // Keeps only scheme, host and port of the ping address; an address that is not absolute
        // http or https gives an empty base.
        AssetBase = AssetOrigin(deps.Broker.PingUrl);
    }

    internal TableLoop Loop { get; }
    internal TableTimings Timings { get; }
    internal string AssetBase { get; }
    TableLoop ITableHost.Loop => Loop;
    TableTimings ITableHost.Timings => Timings;
    IWallet ITableHost.Wallet => deps.Wallet;
    string ITableHost.AssetBase => AssetBase;
    void ITableHost.SendPrivate(PlayerAccount player, Response response) => SendPrivate(player, response);
    internal long Published => publisher?.Published ?? 0;

    void ITableHost.Log(string line) => deps.Log(line);

    /// <summary>Pictures are served by the REST side, whose origin the ping address names.</summary>
    private static string AssetOrigin(string pingUrl) =>
        Uri.TryCreate(pingUrl, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? uri.GetLeftPart(UriPartial.Authority) : "";

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var broker = deps.Broker;
        connection = await BrokerConnections.Factory(broker, "halvora-table-server").CreateConnectionAsync(cancellationToken);
        // Publishing and consuming get a channel each, because a channel is not meant for
        // concurrent use and acknowledgements run alongside the publisher.
        publishChannel = await connection.CreateChannelAsync(cancellationToken: cancellationToken);
        consumeChannel = await connection.CreateChannelAsync(cancellationToken: cancellationToken);
        await BrokerConnections.DeclareExchangeAsync(consumeChannel, broker, cancellationToken);
        // The broker picks the queue name, which is read back for the binding. An exclusive,
        // auto-deleted queue vanishes with this connection, so requests sent while the server is
        // down are not kept for the next run.
        var queue = await consumeChannel.QueueDeclareAsync("", durable: false, exclusive: true, autoDelete: true, cancellationToken: cancellationToken);
        await consumeChannel.QueueBindAsync(queue.QueueName, broker.Exchange, RoutingKeys.ServerInbox, cancellationToken: cancellationToken);
        // At most 200 deliveries may be unacknowledged at a time; the broker holds back the rest.
        await consumeChannel.BasicQosAsync(0, 200, false, cancellationToken);
        // Created before consumption starts, because Publish silently drops responses while the
        // publisher is null.
        publisher = new Publisher(publishChannel, broker.Exchange, deps.Log);
        var consumer = new AsyncEventingBasicConsumer(consumeChannel);
        consumer.ReceivedAsync += async (_, delivery) =>
        {
            try
            {
                // Unpacking and parsing happen here, off the table loop; the loop only sees parsed requests.
                var decoded = Decode(delivery.Body.Span);
                // The delivery's memory is only valid until this handler returns, so the loop
                // receives the parsed object and not the body. The acknowledgement follows the
                // posting, not the handling: a request still waiting in the loop when the process
                // stops is not delivered again.
                if (decoded.Request is not null) Loop.Post(() => HandleRequest(decoded.Request, decoded.Compressed));
            }
            catch (Exception e)
            {
                deps.Log($"dropped a request that could not be read: {e.GetType().Name}");
            }
            finally
            {
                // Always acknowledged: an unacknowledged body would hold one of the few deliveries in flight for good.
                await consumeChannel.BasicAckAsync(delivery.DeliveryTag, false);
            }
        };
        await consumeChannel.BasicConsumeAsync(queue.QueueName, autoAck: false, consumer, cancellationToken);
        // Started last, when the queue is bound and being consumed, since bots send their requests
        // through the same exchange.
        bots = new BotHost(broker, Timings, deps.Options.Seed, deps.Log);
        await bots.StartAsync(cancellationToken);
        deps.Log($"table server listening on exchange {broker.Exchange}");
    }

    // ---- status for the REST side (any thread) ----

    public (bool StillMatching, string TableId) MatchStatus(string playerId)
    {
        lock (statusLock)
        {
            // True while the player waits in at least one pool, whatever its template.
            var stillMatching = matching.TryGetValue(playerId, out var set) && set.Count > 0;
            return (stillMatching, placedTable.GetValueOrDefault(playerId, ""));
        }
    }

    public IReadOnlyList<RunningGameInfo> RunningGames(string playerId)
    {
        // The query is lazy, so ToList has to run inside the lock; the caller gets a list that
        // later changes do not touch.
        lock (statusLock)
            return running.Values.Where(r => r.Players.Contains(playerId)).Select(r => r.Info).ToList();
    }

    /// <summary>Opens a table that players join by its id ("TableDetail", then "TakeSeat").</summary>
    public Task<string> OpenTableAsync(string templateId) => Loop.Invoke(() =>
    {
        var template = deps.Templates.Find(templateId) ?? throw new ArgumentException("unknown template", nameof(templateId));
        // A table not marked as coming from a pool is skipped when JoinPool and UnJoinPool look
        // for a player's existing placement.
        return CreateTable(template, fromPool: false).Id;
    });

    /// <summary>Opens a table and seats bots in every chair; the game plays itself (demos, load runs, tests).</summary>
    public Task<string> OpenBotTableAsync(string templateId) => Loop.Invoke(() =>
    {
        var template = deps.Templates.Find(templateId) ?? throw new ArgumentException("unknown template", nameof(templateId));
        var table = CreateTable(template, fromPool: false);
        var chairs = table.VacantChairs();
        // Reserved before the launch, because the bots only ask for their chairs later, by
        // requests through the broker.
        table.ReserveForBots(chairs);
        ((ITableHost)this).FillWithBots(table, chairs);
        return table.Id;
    });

    /// <summary>
    /// Registers the table in both tables and running, and must do so before anyone is seated:
    /// SeatChanged adds players only to an entry that already exists. The set starts empty and
    /// fills through those calls.
    /// </summary>
    private Table CreateTable(TableTemplateInfo template, bool fromPool)
    {
        // Incremented first, so numbering starts at 1. The number goes into the id and also
        // selects the dice for the configured seed, so the order in which tables are opened
        // affects their rolls.
        var number = ++tableNumber;
        var id = TableIds.New(TableRules.IsLudo(template), number);
        var table = new Table(this, id, number, template, SeededDice.For(deps.Options.Seed, number), fromPool);
        tables[id] = table;
        lock (statusLock) running[id] = (new RunningGameInfo(id, template.TemplateId, template.Game, table.Status), []);
        return table;
    }

    // ---- requests ----

    private const int MaxBodyBytes = 1 << 20;

    /// <summary>
    /// Returns a null request for a body that cannot be used, after logging its size. The
    /// compression flag is passed on instead of being judged here, since HandleRequest can only
    /// send a refusal once it knows the player.
    /// </summary>
    private (GamePlayRequest? Request, bool Compressed) Decode(ReadOnlySpan<byte> body)
    {
        var compressed = WireCodec.IsGzip(body);
        // The limit is 1,048,576 bytes, and a body of exactly that size still passes. The same
        // figure is handed to Gunzip, so the packed size alone does not decide.
        if (body.Length > MaxBodyBytes)
        {
            deps.Log($"dropped an oversized request ({body.Length} bytes)");
            return (null, compressed);
        }
        string text;
        try
        {
            // Plain UTF-8 decoding replaces malformed bytes instead of throwing, so such a body
            // fails, if at all, in the JSON step.
            text = compressed ? WireCodec.Gunzip(body, MaxBodyBytes) : Encoding.UTF8.GetString(body);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            deps.Log($"dropped a request whose body {e.Message} ({body.Length} bytes)");
            return (null, compressed);
        }
        try
        {
            return (Normalised(WireCodec.FromJson<GamePlayRequest>(text)), compressed);
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or NotSupportedException)
        {
            deps.Log($"dropped a request that is not readable JSON ({body.Length} bytes)");
            return (null, compressed);
        }
    }

    /// <summary>A JSON null in a text field reads as empty text.</summary>
    private static GamePlayRequest? Normalised(GamePlayRequest? r)
    {
        // A body holding just the JSON literal null ends here and is never posted to the loop.
        if (r is null) return null;
        r.action ??= ""; r.authorization ??= ""; r.clientId ??= ""; r.tableId ??= "";
        r.message ??= ""; r.templateId ??= ""; r.uniqueToken ??= "";
        return r;
    }

    /// <summary>
    /// Runs on the loop. The token check comes first because an answer needs the player's private
    /// routing key: an unknown token can only be logged, while the later refusals are sent back.
    /// </summary>
    private void HandleRequest(GamePlayRequest request, bool compressed)
    {
        var player = string.IsNullOrEmpty(request.authorization) ? null : deps.Players.FindByAccessToken(request.authorization);
        if (player is null)
        {
            deps.Log($"dropped a \"{Trim(request.action)}\" request with an unknown access token");
            return;
        }
        if (request.clientId != player.ClientId)
        {
            deps.Log($"rejected a request from player {player.PlayerId}: client id does not match");
            SendError(player, request.tableId, ErrorTexts.Unauthorised);
            return;
        }
        if (!compressed)
        {
            SendError(player, request.tableId, ErrorTexts.NotCompressed);
            return;
        }
        Dispatch(player, request);
    }

    /// <summary>Outside text in a log line: short, and without control characters that could forge lines.</summary>
    private static string Trim(string text) => new(text.Take(40).Select(c => char.IsControl(c) ? '?' : c).ToArray());

    /// <summary>
    /// Routes by action name. Pool and wallet requests need no table; the table actions share
    /// TableRequest, which checks the table and the seat before acting.
    /// </summary>
    private void Dispatch(PlayerAccount player, GamePlayRequest request)
    {
        switch (request.action)
        {
            case Actions.Pong: return;
            // Both actions are the same join: JoinPool also repeats an existing pool reply or
            // placement, so asking again is harmless.
            case Actions.JoinTemplatePool:
            case Actions.GetTableToJoin:
                JoinPool(player, request.templateId);
                return;
            case Actions.UnJoinTemplatePool:
                UnJoinPool(player, request.templateId);
                return;
            case Actions.WalletDetail:
                SendPrivate(player, new Response
                {
                    success = true, action = Actions.WalletDetail, message = Actions.WalletDetail,
                    responsePacket = new TableDetailResponse { playerId = player.PlayerId, walletBalance = (float)deps.Wallet.Balance(player.PlayerId) },
                });
                return;
            case Actions.TableDetail:
            case Actions.TakeSeat:
            case Actions.RollDice:
            case Actions.PlayToken:
            case Actions.LeaveSeat:
            case Actions.LeaveTable:
            case Actions.SendMessage:
                TableRequest(player, request);
                return;
            default:
                SendError(player, request.tableId, ErrorTexts.UnknownRequest);
                return;
        }
    }

    private void TableRequest(PlayerAccount player, GamePlayRequest request)
    {
        if (!tables.TryGetValue(request.tableId, out var table) || table.Closed)
        {
            // Leaving a table that is already gone counts as success, so a client can finish its
            // exit; other actions get the invalid table error.
            if (request.action == Actions.LeaveTable)
                SendPrivate(player, new Response { success = true, action = Actions.LeaveTable, message = Actions.LeaveTable, responsePacket = new TableDetailResponse { tableId = request.tableId } });
            else SendError(player, request.tableId, ErrorTexts.InvalidTable);
            return;
        }
        var seated = table.IsSeated(player.PlayerId);
        // These three actions work without a seat, so they are settled before the seat check
        // below.
        switch (request.action)
        {
            case Actions.TableDetail:
                table.Detail(player);
                return;
            case Actions.TakeSeat:
                TakeSeat(player, table, request.chairId);
                return;
            case Actions.LeaveTable:
                if (seated) table.Leave(player, Actions.LeaveTable);
                else SendPrivate(player, table.Message(Actions.LeaveTable));
                return;
        }
        if (!seated)
        {
            SendError(player, table.Id, ErrorTexts.InvalidTable);
            return;
        }
        // A player who is still seated but out of a running game gets error code 2 for whatever
        // reaches this point, chat and LeaveSeat included. Before the game has a flow, and after
        // it has finished, requests pass on to the switch.
        if (!table.IsPlaying(player.PlayerId) && table.Flow is not null && !table.IsFinished)
        {
            SendPrivate(player, table.Error(ErrorTexts.KnockedOut, errorCode: 2));
            return;
        }
        // Only a roll or a token move can set this; the other two actions leave it null and so
        // send nothing from here.
        string? error = null;
        switch (request.action)
        {
            case Actions.RollDice: error = table.Roll(player); break;
            case Actions.PlayToken: error = table.PlayToken(player, request.tokenIndex); break;
            case Actions.LeaveSeat: table.Leave(player, Actions.LeaveSeat); break;
            case Actions.SendMessage: table.Chat(player, request.message); break;
        }
        if (error is null) return;
        // A turn request that lost the race with the turn clock is answered but never ends the player's game.
        SendPrivate(player, ErrorCodes.IsStaleTurn(error) ? table.Ignorable(error, ErrorCodes.StaleTurn) : table.Error(error));
    }

    /// <summary>
    /// The chair is checked before money is touched, so a refused seat needs no refund. Once the
    /// stake is taken, its hold is handed to the table with the player.
    /// </summary>
    private void TakeSeat(PlayerAccount player, Table table, int chairId)
    {
        if (table.IsSeated(player.PlayerId)) { SendPrivate(player, table.Error(ErrorTexts.AlreadyOnTable)); return; }
        if (table.CanSeat(chairId) is { } error) { SendPrivate(player, table.Error(error)); return; }
        var stake = deps.Wallet.TakeStake(player.PlayerId, Stake(table.Template), table.Id);
        if (stake is null)
        {
            SendPrivate(player, table.Error(ErrorTexts.InsufficientFunds));
            return;
        }
        table.Seat(player, chairId, stake, announce: true);
    }

    /// <summary>
    /// What a player pays to enter: with a bet of 25 and a fee of 2.5 the stake is 27.5. Decimal
    /// keeps the wallet sums free of binary rounding.
    /// </summary>
    private static decimal Stake(TableTemplateInfo t) => (decimal)t.BetAmount + (decimal)t.FeeAmount;

    // ---- pools ----

    private sealed class Pool(TableTemplateInfo template)
    {
        public TableTemplateInfo Template { get; } = template;
        /// <summary>
        /// In order of joining; PlacePool takes players from the front.
        /// </summary>
        public List<PoolMember> Members { get; } = [];
        /// <summary>
        /// Bots launched but not yet joined. FillPool counts them as present, so a second run does
        /// not launch replacements for bots on their way.
        /// </summary>
        public int PendingBots { get; set; }
        /// <summary>
        /// Null means no bot fill is scheduled, which is how JoinPool and PlacePool decide whether
        /// to start one.
        /// </summary>
        public TimerHandle? BotTimer { get; set; }
    }

    /// <summary>
    /// Times are Unix milliseconds and are sent to the client. Whoever removes a member other than
    /// by the kick itself must cancel Kick: the callback looks players up by id, so an old timer
    /// would throw out the same player after a rejoin.
    /// </summary>
    private sealed record PoolMember(PlayerAccount Player, StakeHold Stake, long JoinedMs, long KickedMs, TimerHandle Kick);

    /// <summary>
    /// Safe to repeat: a player already waiting gets the same reply with the original times, and
    /// one still playing at a table from this pool is told its id again. In neither case is a
    /// second stake taken.
    /// </summary>
    private void JoinPool(PlayerAccount player, string templateId)
    {
        var template = deps.Templates.Find(templateId);
        if (template is null) { SendError(player, "", ErrorTexts.UnknownTemplate); return; }
        var pool = pools.TryGetValue(templateId, out var p) ? p : pools[templateId] = new Pool(template);
        if (pool.Members.FirstOrDefault(m => m.Player.PlayerId == player.PlayerId) is { } already)
        {
            SendPrivate(player, PoolReply(template, already));
            return;
        }
        var placed = tables.Values.FirstOrDefault(t => t.FromPool && t.Template.TemplateId == templateId && t.IsPlaying(player.PlayerId));
        if (placed is not null)
        {
            SendPrivate(player, Placement(placed));
            return;
        }
        var stake = deps.Wallet.TakeStake(player.PlayerId, Stake(template), $"pool {templateId}");
        if (stake is null)
        {
            SendError(player, "", ErrorTexts.InsufficientFunds);
            return;
        }
        // A bot's arrival moves it from the pending count to the member list, so the total
        // FillPool works with stays the same.
        if (player.IsBot && pool.PendingBots > 0) pool.PendingBots--;
        // One clock reading gives both times, so the client's countdown matches the timer: a 60 s
        // kick puts KickedMs 60,000 after JoinedMs.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var kick = Loop.Schedule(Timings.PoolKick, () => KickFromPool(pool, player.PlayerId));
        var member = new PoolMember(player, stake, now, now + (long)Timings.PoolKick.TotalMilliseconds, kick);
        pool.Members.Add(member);
        SetMatching(player.PlayerId, templateId, true);
        // Sent before a possible PlacePool, so the joining player hears of the pool first and of
        // the table second.
        SendPrivate(player, PoolReply(template, member));
        // Only a human starts the wait for bots, and joining later does not restart a wait already
        // running.
        if (pool.Members.Count >= template.PlayerCount) PlacePool(pool);
        else if (!player.IsBot && pool.BotTimer is null) pool.BotTimer = Loop.Schedule(Timings.PoolBotWait, () => FillPool(pool));
    }

    private void FillPool(Pool pool)
    {
        // The timer has fired, so its handle is cleared; otherwise no later join could schedule
        // another fill.
        pool.BotTimer = null;
        if (!pool.Members.Any(m => !m.Player.IsBot)) return;
        // With four places, one human and no bots pending, three are launched. If one has joined
        // by the next run, 4 - 2 - 2 leaves none to add; a negative result skips the loop too.
        var missing = pool.Template.PlayerCount - pool.Members.Count - pool.PendingBots;
        for (var i = 0; i < missing; i++)
        {
            var bot = deps.Players.CreateBot();
            pool.PendingBots++;
            bots!.Launch(bot, BotPlan.Pool(pool.Template.TemplateId));
        }
    }

    /// <summary>
    /// Moves the longest-waiting players to a new table. Their stakes pass from the pool to the
    /// table without going through the wallet again.
    /// </summary>
    private void PlacePool(Pool pool)
    {
        var members = pool.Members.Take(pool.Template.PlayerCount).ToList();
        pool.Members.RemoveRange(0, members.Count);
        if (pool.Members.Count == 0) { pool.BotTimer?.Cancel(); pool.BotTimer = null; }
        var table = CreateTable(pool.Template, fromPool: true);
        var chairs = table.AllowedChairs;
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            // The stake now belongs to the table, and the old timer must not catch this player in
            // a later stay in the pool.
            m.Kick.Cancel();
            SetMatching(m.Player.PlayerId, pool.Template.TemplateId, false);
            lock (statusLock) placedTable[m.Player.PlayerId] = table.Id;
            table.Seat(m.Player, chairs[i], m.Stake, announce: false);
        }
        // Sent in a second pass, when all members have their chairs, so nobody is pointed to a
        // half-filled table.
        foreach (var m in members) SendPrivate(m.Player, Placement(table));
        if (pool.BotTimer is null && pool.Members.Any(m => !m.Player.IsBot))
            pool.BotTimer = Loop.Schedule(Timings.PoolBotWait, () => FillPool(pool));
    }

    /// <summary>
    /// Runs when a member's time is up. The stake is refunded and the player is told through the
    /// normal leave action, marked as a success, with the time-out text as its message. The bot
    /// timer is left alone, as FillPool itself checks that a human is still waiting.
    /// </summary>
    private void KickFromPool(Pool pool, string playerId)
    {
        var member = pool.Members.FirstOrDefault(m => m.Player.PlayerId == playerId);
        if (member is null) return;
        pool.Members.Remove(member);
        SetMatching(playerId, pool.Template.TemplateId, false);
        deps.Wallet.RefundStake(member.Stake, $"refund pool {pool.Template.TemplateId}");
        SendPrivate(member.Player, new Response
        {
            success = true, action = Actions.UnJoinTemplatePool, message = ErrorTexts.PoolTimedOut,
            responsePacket = new TableDetailResponse { message = ErrorTexts.PoolTimedOut, template = PoolReply(pool.Template, member).responsePacket!.template },
        });
    }

    /// <summary>
    /// Covers three states: still waiting gives a refund, already placed becomes leaving the table,
    /// where Leave takes over the stake's fate, and neither is answered as a plain success.
    /// </summary>
    private void UnJoinPool(PlayerAccount player, string templateId)
    {
        if (pools.TryGetValue(templateId, out var pool) && pool.Members.FirstOrDefault(m => m.Player.PlayerId == player.PlayerId) is { } member)
        {
            member.Kick.Cancel();
            pool.Members.Remove(member);
            SetMatching(player.PlayerId, templateId, false);
            deps.Wallet.RefundStake(member.Stake, $"refund pool {templateId}");
            SendPrivate(player, PoolReply(pool.Template, member, Actions.UnJoinTemplatePool));
            return;
        }
        var placed = tables.Values.FirstOrDefault(t => t.FromPool && t.Template.TemplateId == templateId && t.IsPlaying(player.PlayerId));
        if (placed is not null) { placed.Leave(player, Actions.UnJoinTemplatePool); return; }
        SendPrivate(player, new Response { success = true, action = Actions.UnJoinTemplatePool, message = Actions.UnJoinTemplatePool, responsePacket = new TableDetailResponse() });
    }

    /// <summary>
    /// Carries only the first winner's percentage, so a 65/35 split is sent as 65; an empty list
    /// gives 0.
    /// </summary>
    private static Response PoolReply(TableTemplateInfo t, PoolMember member, string action = Actions.JoinTemplatePool) => new()
    {
        success = true,
        action = action,
        message = action,
        responsePacket = new TableDetailResponse
        {
            playerId = member.Player.PlayerId,
            betAmount = t.BetAmount,
            template = new Template
            {
                playerCount = t.PlayerCount, turnTime = t.TurnTime, graceTime = t.GraceTime,
                totalNumberOfWinners = t.TotalNumberOfWinners, everyWinnerWinningPercentage = t.EveryWinnerWinningPercentage.FirstOrDefault(),
                limitValue = t.LimitValue, betAmount = t.BetAmount, feeAmount = t.FeeAmount,
                joinedTimeStamp = member.JoinedMs, kickedTimeStamp = member.KickedMs,
                recordId = t.TemplateId, templateTitle = t.Title, limit = t.GameType,
            },
        },
    };

    private static Response Placement(Table table) => new()
    {
        success = true,
        action = Actions.GetTableDetails,
        message = Actions.GetTableDetails,
        responsePacket = new TableDetailResponse { tableId = table.Id, tableStatus = table.Status },
    };

    private void SetMatching(string playerId, string templateId, bool on)
    {
        lock (statusLock)
        {
            if (!matching.TryGetValue(playerId, out var set)) matching[playerId] = set = [];
            if (on) set.Add(templateId); else set.Remove(templateId);
            // Dropping the empty set keeps the dictionary from growing with every player who ever
            // waited.
            if (set.Count == 0) matching.Remove(playerId);
        }
    }

    // ---- output ----

    private void SendError(PlayerAccount player, string tableId, string text) => SendPrivate(player, new Response
    {
        success = false, message = text, responsePacket = new TableDetailResponse { tableId = tableId, message = text },
    });

    void ITableHost.Broadcast(Table table, Response response) => Publish(RoutingKeys.Public(table.Id), response);

    private void SendPrivate(PlayerAccount player, Response response) => Publish(RoutingKeys.Private(player.SecretKey), response);

    /// <summary>
    /// Writes the stamp into the response object itself, so each send needs its own object;
    /// PlacePool builds a new one per player for that reason.
    /// </summary>
    private void Publish(string routingKey, Response response)
    {
        // Stamped and queued on the loop thread, so the stamps reach every queue in increasing order.
        response.timeStamp = stamps.Next();
        response.nextNumber = response.timeStamp + 1;
        publisher?.Enqueue(routingKey, response);
    }

    void ITableHost.SeatChanged(Table table, PlayerAccount player, bool seated)
    {
        lock (statusLock)
        {
            if (running.TryGetValue(table.Id, out var entry))
            {
                if (seated) entry.Players.Add(player.PlayerId); else entry.Players.Remove(player.PlayerId);
            }
            // Cleared only if it still names this table, so leaving an old table does not wipe a
            // newer placement.
            if (!seated && placedTable.GetValueOrDefault(player.PlayerId) == table.Id) placedTable.Remove(player.PlayerId);
        }
    }

    void ITableHost.TableStatusChanged(Table table)
    {
        lock (statusLock)
        {
            // At the result the game leaves the running list and its players' placements are
            // dropped, but the table stays in tables and can still be asked for until TableClosed.
            // For other statuses a copied info replaces the old one, so lists already returned
            // keep their values.
            if (table.Status == TableStatuses.Result)
            {
                running.Remove(table.Id);
                foreach (var p in table.Players)
                    if (placedTable.GetValueOrDefault(p.PlayerId) == table.Id) placedTable.Remove(p.PlayerId);
            }
            else if (running.TryGetValue(table.Id, out var entry))
                running[table.Id] = (entry.Info with { TableStatus = table.Status }, entry.Players);
        }
    }

    void ITableHost.TableClosed(Table table)
    {
        // From here on, requests for this id are answered as an invalid table. The status cleanup
        // is repeated for a table that closes without reaching its result.
        tables.Remove(table.Id);
        lock (statusLock)
        {
            running.Remove(table.Id);
            foreach (var p in table.Players)
                if (placedTable.GetValueOrDefault(p.PlayerId) == table.Id) placedTable.Remove(p.PlayerId);
        }
    }

    void ITableHost.FillWithBots(Table table, IReadOnlyList<int> chairs)
    {
        // Needs StartAsync to have run, as the bot host is null before that.
        foreach (var chair in chairs)
            bots!.Launch(deps.Players.CreateBot(), BotPlan.Seat(table.Id, chair));
    }

    public async ValueTask DisposeAsync()
    {
        // Shut down from the outside in: bots stop first, then the publisher while its connection
        // is still open, then the loop, and the connection last. The null checks let a service
        // that never started be disposed as well.
        if (bots is not null) await bots.DisposeAsync();
        if (publisher is not null) await publisher.DisposeAsync();
        Loop.Dispose();
        try
        {
            // Waits at most two seconds for the broker; a failed close is only logged, so the
            // connection is still disposed below.
            if (connection is not null) await connection.CloseAsync(TimeSpan.FromSeconds(2));
        }
        catch (Exception e) when (e is RabbitMQ.Client.Exceptions.OperationInterruptedException or IOException or ObjectDisposedException)
        {
            deps.Log("table server: the broker connection closed uncleanly");
        }
        connection?.Dispose();
    }
}
