/*
 * Plays one seat at a table as the client would and checks the messages the server sends. The
 * broker callback Deliver only unpacks a body and queues its text; one pump task takes the texts
 * in order, so the turn state has a single writer and needs no lock. HandleAsync checks the text
 * against the client's record, answers pings and drops old stamps, then DispatchAsync sorts out
 * errors, follows the pool to a table and makes the moves. A test calls StartAsync, waits with
 * WaitForAsync and reads Findings, Errors and Result.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Halvora.Protocol;
using Halvora.Session;
using Halvora.Transport;
using Actions = Halvora.Protocol.ServerManager.GamePlayRequest;
using Texts = Halvora.Protocol.ServerManager.Message_Action;

namespace Interop.Tests;

/// <summary>The requests a table screen sends, from either game's request sender.</summary>
public sealed record ClientRequests(Action Pong, Action JoinTemplatePool, Action TableDetail, Action RollDice, Action<int> PlayToken,
    Action<int> TakeSeat, Action<string> SendMessage, Action<string> LeaveGame);

/// <summary>What the client's dispatcher does with an error record.</summary>
public enum ErrorHandling { None, AlertThenLeave, LeaveAtOnce, UnauthorisedExit, AlertHidden }

/// <summary>
/// A player at the table the way the client is built: the client's broker connection and request sender,
/// every message read with the client's records and put through the pump's rules (ping answer, stamp order,
/// missed-move rule, table filter, seat rotation). It rolls on its own dice turn and plays a token the
/// client's board would let it tap. Everything that does not fit the client is written down as a finding.
/// </summary>
public sealed class TableClient<TChair, TTokenList, TRule> : IAsyncDisposable
    where TChair : RequestResponseModelBase<TChair, TTokenList, TRule>.ChairRecord, new()
    where TTokenList : RequestResponseModelBase<TChair, TTokenList, TRule>.TokenListRecord, new()
    where TRule : RequestResponseModelBase<TChair, TTokenList, TRule>.RuleRecord, new()
{
    /// <summary>
    /// Dispatched is false for pings and for messages dropped by their stamp, so a test that asks
    /// what the client acted on must filter by it.
    /// </summary>
    public sealed record Delivered(string Text, RequestResponseModelBase<TChair, TTokenList, TRule>.Response Record, bool Dispatched);

    private readonly BrokerConnection broker;
    /// <summary>
    /// Filled by the broker callback and emptied by the pump, which keeps the handling of messages
    /// off the broker's callback.
    /// </summary>
    private readonly ConcurrentQueue<string> inbox = new();
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Selects the board's rules: four tokens a chair for Ludo and one otherwise, the wire fields
    /// to expect, and whether snakes, ladders and move paths are checked.
    /// </summary>
    private readonly bool ludo;
    private readonly Task pump;
    /// <summary>
    /// Handed to the request sender as well; its tableId stays empty for a pooled player until
    /// "GetTableDetails" names the table.
    /// </summary>
    private readonly SessionState session;
    /// <summary>
    /// Stamp of the last dispatched message. Pings and dropped messages do not move it.
    /// </summary>
    private long oldTimeStamp;
    /// <summary>
    /// True once a "TokenPlayed" has followed the last "DiceTurn". It starts true so that the first
    /// turn of a game is not taken for a missed move.
    /// </summary>
    private bool isTurnSucces = true;
    /// <summary>
    /// Stamp of the last turn message answered with a roll or a token, so one message cannot set
    /// off two requests.
    /// </summary>
    private long actedOn;

    public TableClient(string launchText, bool ludo, Func<SessionState, Action<string>, Action, ClientLog, ClientRequests> senderFor)
    {
        // The pump starts last because it uses Requests and session. Nothing reaches the inbox
        // before StartAsync connects and subscribes, so it idles until then.
        this.ludo = ludo;
        Launch = GameInfo_Response.Parse(launchText);
        // An error line in the client's own log counts as a finding too, so a test that wants no
        // findings also fails on it.
        var log = new ClientLog(() => false, _ => { }, line => Findings.TryAdd("client error log: " + line, 0));
        broker = new BrokerConnection(log, "interop-player") { Callback = (body, _) => Deliver(body) };
        session = new SessionState { gameInfo_responnse = Launch, tableId = Launch.tableId, Guid = "7f3c2a9e-1b4d-4c8e-9a6f-0d2e5b7c8a1f" };
        Log = log;
        Requests = senderFor(session, Send, () => Left = true, log);
        pump = Task.Run(PumpAsync);
    }

    public GameInfo_Response Launch { get; }
    public ClientLog Log { get; }

    /// <summary>What the request senders hand their text to: compressed and published on the server's key.</summary>
    public void Send(string text) => _ = broker.SendMessageAsync(text);
    public ClientRequests Requests { get; }
    public string TableId => session.tableId;
    public string PrivateKey => "BroadCast_Private_" + Launch.secretKey;

    /// <summary>Roll and play on the own turns; off for tests that poke the server by hand.</summary>
    public bool AutoPlay { get; set; } = true;

    /// <summary>Asks for the table state after each own move, as a client coming back from a channel loss does.</summary>
    public bool AskTableDetailAfterOwnMove { get; set; }

    /// <summary>
    /// Set with the roll and cleared by the next own "DiceTurn". A "TableDetail" in between that
    /// still shows the own dice turn is out of step with the roll already made.
    /// </summary>
    private bool rolledThisTurn;

    /// <summary>Runs once, just before the next token the player plays.</summary>
    public Action? BeforeNextTokenPlay { get; set; }

    /// <summary>Faults found, each once, with how often they showed.</summary>
    public ConcurrentDictionary<string, int> Findings { get; } = new();

    /// <summary>
    /// Everything read successfully, in order of arrival, including pings and dropped messages.
    /// HandleAsync searches it to tell a second copy from a late message.
    /// </summary>
    public ConcurrentQueue<Delivered> Received { get; } = new();
    public ConcurrentQueue<(string Message, ErrorHandling Handling)> Errors { get; } = new();
    /// <summary>
    /// The counters are fields, not properties, because Interlocked.Increment needs a reference to
    /// them.
    /// </summary>
    public int PingsAnswered;
    public int TokensPlayed;
    public int DuplicateDrops;
    /// <summary>
    /// Set through the callback given to the request sender and read by the test, possibly on
    /// another thread, hence volatile.
    /// </summary>
    public volatile bool Left;
    public RequestResponseModelBase<TChair, TTokenList, TRule>.Response? Result { get; private set; }

    /// <summary>
    /// Counts equal texts together: the first sighting stores 1, the next makes it 2. A stamp or
    /// position inside the text makes it a finding of its own.
    /// </summary>
    private void Note(string finding) => Findings.AddOrUpdate(finding, 1, (_, n) => n + 1);

    /// <summary>Connects, then subscribes as the table screen does: with a usable table id, the table and the player; else the player, then the pool.</summary>
    public async Task StartAsync()
    {
        // Each branch subscribes before it sends its request, so the answer cannot arrive while no
        // queue is bound for it.
        Assert.True(await broker.ConnectAsync(BrokerSettings.From(Launch.mq!)), "the client could not connect with the launch description's broker settings");
        // An id of two characters or fewer counts as no table: "" from a pool launch goes to the
        // else branch and joins the template pool.
        if (session.tableId.Length > 2)
        {
            Assert.True(await broker.SubscribeQueueAsync([PrivateKey, "BroadCast_Public_" + session.tableId]));
            Requests.TableDetail();
        }
        else
        {
            Assert.True(await broker.SubscribeQueueAsync(PrivateKey));
            Requests.JoinTemplatePool();
        }
    }

    private void Deliver(byte[] body)
    {
        string text;
        try
        {
            // A body that does not decompress becomes a finding here instead of an exception
            // inside the broker's callback.
            text = CompressAndDecomperassion.Decompress(body);
        }
        catch (InvalidDataException e)
        {
            Note("a body the client cannot decompress: " + e.Message);
            return;
        }
        // Texts of five characters or fewer are ignored without a finding, so "{}" never reaches
        // the JSON reader.
        if (text.Length > 5) inbox.Enqueue(text);
    }

    private async Task PumpAsync()
    {
        // The stop signal is looked at only when the inbox is empty, so texts already queued are
        // still handled before the pump ends.
        while (!stop.IsCancellationRequested)
        {
            while (inbox.TryDequeue(out var text))
            {
                try
                {
                    await HandleAsync(text);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // One bad message must not end the pump, or the test would only see a timeout.
                    // Failed assertions inside DispatchAsync land here as well and show up as
                    // findings.
                    Note($"handling failed: {e.GetType().Name}: {e.Message}");
                }
            }
            try { await Task.Delay(5, stop.Token); } catch (OperationCanceledException) { }
        }
    }

    private async Task HandleAsync(string text)
    {
        RequestResponseModelBase<TChair, TTokenList, TRule>.Response record;
        try
        {
            record = RequestResponseModelBase<TChair, TTokenList, TRule>.Response.Parse(text);
        }
        catch (JsonException e)
        {
            Note($"the client cannot read a message: {e.Message} in {text[..Math.Min(160, text.Length)]}");
            return;
        }
        // Runs before any message is dropped or changed: second copies are checked too, and the
        // chairs are still in the server's order, which Rotate alters later.
        CheckWire(text, record);

        // Pings are answered ahead of the stamp rule, so an old stamp cannot suppress the answer
        // and a new one cannot cause table messages to be dropped.
        if (record.action == Actions.Ping)
        {
            Interlocked.Increment(ref PingsAnswered);
            Requests.Pong();
            Received.Enqueue(new Delivered(text, record, false));
            return;
        }
        // Stamps must rise strictly. After 500 is dispatched, 501 passes but another 500 is
        // dropped: as a harmless second copy if the text is the same, as a finding if it differs,
        // because the client would lose that message.
        if (record.timeStamp <= oldTimeStamp)
        {
            // The private key is bound by two queues once the table's key is added, so private messages come twice.
            if (Received.Any(d => d.Dispatched && d.Record.timeStamp == record.timeStamp && d.Text == text)) Interlocked.Increment(ref DuplicateDrops);
            else Note($"the pump drops \"{record.action}\" (stamp {record.timeStamp} after {oldTimeStamp})");
            Received.Enqueue(new Delivered(text, record, false));
            return;
        }
        // The sequence "DiceTurn", "TokenPlayed", "DiceTurn" is in order; two "DiceTurn" messages
        // with no "TokenPlayed" between them are noted.
        if (record.action == Actions.TokenPlayed) isTurnSucces = true;
        else if (record.action == Actions.DiceTurn)
        {
            if (!isTurnSucces) Note("a \"DiceTurn\" came without a \"TokenPlayed\" after the last one: the board replays a missed move");
            isTurnSucces = false;
        }
        oldTimeStamp = record.timeStamp;
        // Queued before dispatch, so a waiting test can see the message here before its effects,
        // such as Result, are in place.
        Received.Enqueue(new Delivered(text, record, true));
        await DispatchAsync(record);
    }

    private async Task DispatchAsync(RequestResponseModelBase<TChair, TTokenList, TRule>.Response r)
    {
        // The first matching case wins, so the order matters: leaving and errors come before table
        // handling, and messages without table state return before the table filter would note
        // them as belonging to another table.
        var packet = r.responsePacket;
        if (r.action == Actions.LeaveTable)
        {
            if (packet?.tableId == session.tableId) Errors.Enqueue((r.message, ErrorHandling.LeaveAtOnce));
            return;
        }
        // Tested ahead of success, so an alert code leads to the alert even on a message marked
        // successful.
        if (r.errorCode == ServerManager.ErrorCode.Alert)
        {
            Errors.Enqueue((r.message, ErrorHandling.AlertThenLeave));
            return;
        }
        if (!r.success)
        {
            Errors.Enqueue((r.message, r.message switch
            {
                Texts.UnauthorisedAccess => ErrorHandling.UnauthorisedExit,
                Texts.AlreadyOnThisTable => ErrorHandling.AlertHidden,
                _ => ErrorHandling.AlertThenLeave,
            }));
            return;
        }
        if (r.action is Actions.MessageSkipTurn or Actions.Message3SixInARow or Actions.InfoMessage) return;
        // A successful message with any other non-zero code is recorded but has no effect on the
        // client, hence None.
        if (r.errorCode != 0) { Errors.Enqueue((r.message, ErrorHandling.None)); return; }
        if (r.action == Actions.JoinTemplatePool) { CheckTemplate(r); return; }
        if (r.action == Actions.GetTableDetails)
        {
            // Only the first table is taken. Later "GetTableDetails" messages return here, so the
            // client does not subscribe or ask for the state again.
            if (session.tableId.Length > 0) return;
            session.tableId = packet?.tableId ?? "";
            if (session.tableId.Length <= 2) Note("\"GetTableDetails\" names no usable table");
            Assert.True(await broker.SubscribeQueueAsync("BroadCast_Public_" + session.tableId));
            Requests.TableDetail();
            return;
        }
        if (r.action == Actions.UnJoinTemplatePool) { Errors.Enqueue((r.message, ErrorHandling.LeaveAtOnce)); return; }
        if (r.action is Actions.WalletDetail or Actions.SendMessage or Texts.MessageReceived or Actions.RollDice) return;
        if (packet?.tableId != session.tableId)
        {
            Note($"\"{r.action}\" for another table is ignored");
            return;
        }
        var model = packet.tableModel;
        if (model is null) return;
        // The checks on chair order need the server's order and must precede Rotate; the own-seat
        // test further down relies on Rotate having put the own chair first.
        if (!CheckChairs(r.action, model)) return;
        Rotate(model);
        if (model.playedGameCount >= 1) Note($"\"{r.action}\" has playedGameCount {model.playedGameCount}: the client leaves the table");
        CheckTableState(r.action, model);
        if (r.action == Actions.Result) { Result = r; return; }
        // When no occupied chair carries the player's id, Rotate leaves the list alone and
        // chairs[0] belongs to somebody else or nobody, so no move is made.
        if (!AutoPlay || model.chairs![0].playerModel?.playerId != Launch.playerId) return;
        var own = model.chairs[0];
        if (r.action == Actions.DiceTurn && own.playerStatus == ServerManager.PlayerStatus.DiceTurn) rolledThisTurn = false;
        if (r.action == Actions.TableDetail && own.playerStatus == ServerManager.PlayerStatus.DiceTurn && rolledThisTurn)
            Note("\"TableDetail\" shows the own dice turn after the roll was made: the rebuilt board offers a roll the server refuses");
        // Compares with the chair's index, which stays the server's seat number after rotation,
        // not with its place in the list.
        if (r.action == Actions.TokenPlayed && AskTableDetailAfterOwnMove && model.tokenMovements is { Count: > 0 } moves && moves[0].chairIndex == own.index)
            Requests.TableDetail();
        if (r.action == Actions.DiceTurn && own.playerStatus == ServerManager.PlayerStatus.DiceTurn && actedOn != r.timeStamp)
        {
            actedOn = r.timeStamp;
            rolledThisTurn = true;
            Requests.RollDice();
        }
        else if (r.action == Actions.TokenTurn && own.playerStatus == ServerManager.PlayerStatus.TokenTurn && actedOn != r.timeStamp)
        {
            actedOn = r.timeStamp;
            var token = FirstMovable(own, model);
            // Returns before the counter and the hook, so TokensPlayed counts only real choices
            // and BeforeNextTokenPlay stays armed for a later turn.
            if (token < 0) { Note($"the board shows no movable token for dice {model.diceNumber}"); return; }
            Interlocked.Increment(ref TokensPlayed);
            // The hook is cleared before it is called, so it runs once even if it throws, and it
            // finishes before the play request is sent.
            var before = BeforeNextTokenPlay;
            BeforeNextTokenPlay = null;
            before?.Invoke();
            Requests.PlayToken(token);
        }
    }

    /// <summary>The tokens the Ludo board highlights on a token turn, in token-list order.</summary>
    public static int FirstMovable(TChair own, RequestResponseModelBase<TChair, TTokenList, TRule>.TableModel model)
    {
        // Returns the tokenIndex of the first token that can move, or -1 when none can or the list
        // is missing.
        var dice = model.diceNumber;
        foreach (var token in own.tokenList ?? [])
        {
            // A token at -1 may start on any dice unless startBySixOnly asks for a 6. Otherwise
            // the distance to 56 decides: at 49 it is 7, so any dice fits; at 52 it is 4, so dice
            // 4 moves and 5 does not; at 56 it is 0 and the token stays.
            var movable = token.tokenPosition == -1
                ? !(model.tableConfig?.startBySixOnly ?? false) || dice == 6
                : 56 - token.tokenPosition is var v && (v > 6 || (v >= 1 && dice <= v));
            if (movable) return token.tokenIndex;
        }
        return -1;
    }

    // The seat rotation of the pump: the own chair's index k goes first, then k+1 .. 3, 0 .. k-1.
    private void Rotate(RequestResponseModelBase<TChair, TTokenList, TRule>.TableModel model)
    {
        var chairs = model.chairs!;
        var own = chairs.LastOrDefault(c => c.playerStatus != ServerManager.PlayerStatus.None && c.playerModel?.playerId == Launch.playerId);
        if (own is null) return;
        var k = own.index;
        // With own index 2 the order 0, 1, 2, 3 becomes 2, 3, 0, 1. ToList copies the result
        // first, because Skip and Take read lazily from the list that the loop overwrites.
        var rotated = chairs.Skip(k).Concat(chairs.Take(k)).ToList();
        for (var i = 0; i < chairs.Count; i++) chairs[i] = rotated[i];
    }

    private bool CheckChairs(string action, RequestResponseModelBase<TChair, TTokenList, TRule>.TableModel model)
    {
        // Only a wrong chair count returns false and ends the handling of the message, since
        // rotation and seat lookup need four chairs. The other faults are noted and the game goes
        // on.
        if (model.chairs is not { Count: 4 } chairs)
        {
            Note($"\"{action}\" carries {model.chairs?.Count.ToString() ?? "no"} chairs, the seats need four");
            return false;
        }
        // Rotate uses a chair's index as an offset into the list, which is right only while index
        // and position agree.
        for (var i = 0; i < 4; i++)
            if (chairs[i].index != i) Note($"\"{action}\": chair at list position {i} has index {chairs[i].index}");
        var tokens = ludo ? 4 : 1;
        foreach (var chair in chairs)
        {
            if (chair.tokenList is not { } list || list.Count != tokens) Note($"\"{action}\": a chair holds {chair.tokenList?.Count ?? 0} tokens, the board has {tokens}");
            else if (list.Select(t => t.tokenIndex).Where((t, i) => t != i).Any()) Note($"\"{action}\": token list out of index order");
            if (chair.playerStatus != ServerManager.PlayerStatus.None
                && (chair.playerModel is not { } p || p.playerId.Length == 0 || p.avatar.Length == 0 || p.playerName.Length == 0))
                Note($"\"{action}\": an occupied chair without player id, avatar or name");
        }
        return true;
    }

    private void CheckTableState(string action, RequestResponseModelBase<TChair, TTokenList, TRule>.TableModel model)
    {
        var config = model.tableConfig;
        if (config is null) return;
        // Each paid place needs a share: two winners fit shares of 70 and 30, but not a single
        // 100.
        if (config.everyWinnerWinningPercentage is not { } shares || shares.Count != config.totalNumberOfWinners)
            Note($"\"{action}\": {config.totalNumberOfWinners} paid places but shares {string.Join(",", config.everyWinnerWinningPercentage ?? [])}");
        // A missing customTimer makes this comparison false, so only a countdown that is present
        // and not above zero is noted.
        if (action == Actions.WaitingForGame && model.customTimer?.countDown <= 0) Note("\"WaitingForGame\" with no start countdown");
        if (action == Actions.DiceRolled && model.diceNumber is < 1 or > 6) Note($"\"DiceRolled\" with dice {model.diceNumber}");
        if (action == Actions.TokenPlayed) CheckMoves(model);
        if (action == Actions.Result)
        {
            // Each occupied chair must appear in the ranking, not just the paid places.
            var seated = model.chairs!.Count(c => c.playerStatus != ServerManager.PlayerStatus.None);
            if (model.winnerPlayerList is not { } winners || winners.Count != seated) Note($"\"Result\" ranks {model.winnerPlayerList?.Count ?? 0} of {seated} players");
            else if (winners.Any(w => w.playerName.Length == 0 || w.avatar.Length == 0)) Note("\"Result\": a ranked player without name or avatar");
        }
        if (!ludo)
        {
            if (config.rules is not { Count: > 0 } rules) { Note($"\"{action}\": no snakes or ladders"); return; }
            foreach (var rule in rules)
            {
                // A rule of another type casts to null and so matches neither pair below, which is
                // noted as drawing nothing.
                var kind = (rule as Halvora.SnakeLadder.RequestResponseModel.Rule)?.assetsType;
                if ((rule.ruleType, kind) is not (("LADDER", "Ladder") or ("SNAKE", "Snake"))) Note($"rule {rule.ruleType}/{kind} draws nothing");
                if (!Uri.TryCreate(rule.imageUrl, UriKind.Absolute, out _)) Note($"rule picture \"{rule.imageUrl}\" is not an address");
            }
        }
    }

    // The boards animate tokenMovements and snap the rest to the token lists: both must say the same.
    private void CheckMoves(RequestResponseModelBase<TChair, TTokenList, TRule>.TableModel model)
    {
        foreach (var m in model.tokenMovements ?? [])
        {
            // Looked up by index, because the list has already been rotated to the player's view.
            var chair = model.chairs!.FirstOrDefault(c => c.index == m.chairIndex);
            var token = chair?.tokenList?.FirstOrDefault(t => t.tokenIndex == m.tokenIndex);
            if (token is null) { Note("a movement names no chair or token"); continue; }
            if (token.tokenPosition != m.tokenPosition) Note("a movement ends where the token list does not put the token");
            // The path is checked only for the first movement of a Snakes and Ladders move, and
            // only if the token changed its square.
            if (ludo || m != model.tokenMovements![0] || m.tokenPosition == m.tokenLastPosition) continue;
            // The mover's path: [from, to] for a plain move, [from, square reached, end] for a snake or ladder.
            var path = token.positionMovement ?? [];
            // From 10 with dice 4 the token lands on 14. Without a rule starting there the path
            // must be 10, 14; with a snake from 14 to 7 it must be 10, 14, 7, and the movement
            // must end on 7.
            var landed = m.tokenLastPosition + model.diceNumber;
            var jump = model.tableConfig!.rules?.FirstOrDefault(j => j.pointA == landed);
            int[] expected = jump is null ? [m.tokenLastPosition, landed] : [m.tokenLastPosition, landed, jump.pointB];
            if (!path.SequenceEqual(expected) || m.tokenPosition != expected[^1])
                Note($"a move {m.tokenLastPosition}->{m.tokenPosition} with dice {model.diceNumber} has path {string.Join(",", path)}");
        }
    }

    private void CheckTemplate(RequestResponseModelBase<TChair, TTokenList, TRule>.Response r)
    {
        var t = r.responsePacket?.template;
        if (t is null) { Note("\"JoinTemplatePool\" without a template"); return; }
        // Compared in Unix milliseconds with this machine's clock.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (t.kickedTimeStamp < now) Note($"the pool's kickedTimeStamp {t.kickedTimeStamp} is not ahead of now {now}");
        if (t.playerCount is < 2 or > 4 || t.betAmount < 0 || t.feeAmount < 0) Note("the pool's seat count or amounts are not set");
    }

    private void CheckWire(string text, RequestResponseModelBase<TChair, TTokenList, TRule>.Response record)
    {
        using var server = JsonDocument.Parse(text);
        // The record is written back to JSON and compared with the server's text, so a field the
        // client's record does not carry or changes shows up as a difference.
        using var client = JsonDocument.Parse(FieldJson.ToJson(record));
        var diffs = new SortedSet<string>();
        WireCompare.Diff(server.RootElement, client.RootElement, "", diffs);
        foreach (var d in diffs) Note($"\"{record.action}\" {d}");
        var action = record.action;
        // The required paths add up: the envelope for every message, table state for successful
        // table actions, extras by action, and a responsePacket even on failure.
        var required = Expectations.Envelope.AsEnumerable();
        if (record.success && Expectations.TableActions.Contains(action))
            required = required.Concat(Expectations.TableState).Concat(ludo ? Expectations.LudoTableState : Expectations.SnakeLadderTableState);
        if (Expectations.PerAction.TryGetValue(action, out var extra)) required = required.Concat(extra);
        if (!record.success) required = required.Append("responsePacket");
        foreach (var path in required)
            foreach (var missing in WireCompare.Missing(server.RootElement, path))
                Note($"\"{action}\" lacks {missing}");
        // Player fields are required only of occupied chairs. A missing property read with
        // GetProperty throws, which the pump reports as a handling failure.
        if (record.success && Expectations.TableActions.Contains(action)
            && server.RootElement.GetProperty("responsePacket").GetProperty("tableModel").TryGetProperty("chairs", out var chairs))
            foreach (var chair in chairs.EnumerateArray().Where(c => c.GetProperty("playerStatus").GetString() != "None"))
                foreach (var path in Expectations.SeatedPlayer)
                    foreach (var missing in WireCompare.Missing(chair, path))
                        Note($"\"{action}\" lacks chairs[].{missing} of a seated player");
    }

    /// <summary>Polls until the condition holds; fails with what arrived last.</summary>
    public async Task WaitForAsync(Func<bool> condition, TimeSpan timeout, string what)
    {
        // The condition is tested before the deadline, so one that already holds passes whatever
        // the timeout. Failed messages are listed as the action, "!" and the message text.
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"no {what} within {timeout.TotalSeconds} s; last: " +
                    string.Join(", ", Received.TakeLast(12).Select(d => d.Record.action + (d.Record.success ? "" : "!" + d.Record.message))) +
                    "; findings: " + string.Join(" | ", Findings.Keys));
            await Task.Delay(10);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The pump must have ended before the broker connection goes, as it may still be sending,
        // and the token source goes last because the pump waits on its token.
        await stop.CancelAsync();
        await pump;
        await broker.DisposeAsync();
        stop.Dispose();
    }
}
