/*
 * Plays one table from the first seat to the payout, as a state machine driven by player calls and
 * by timers on the host's loop. Seat fills the chairs and leads to the countdown, StartGame
 * creates the Flow, and then StartTurn, DoRoll, AfterRoll, DoPlay and FinishTurn follow one
 * another until the game is over and EndGame and Close come. Roll and PlayToken move a turn on
 * when the player acts, the timeouts when nobody does. Records are built by Message from the
 * current state, so state has to change before they are sent.
 */
using Halvora.DevServer.Games;
using Halvora.DevServer.Games.SnakeLadder;
using Halvora.DevServer.Wire;

namespace Halvora.DevServer.Tables;

/// <summary>
/// One authoritative table: seats, the start countdown, the turn cycle with its timers, missed turns
/// played by the server, the result and payouts. Runs on the table loop only.
/// </summary>
internal sealed class Table
{
    private const int ChairCount = 4;
    private readonly ITableHost host;
    private readonly IDice dice;
    /// <summary>
    /// Indexed by chair, null when vacant. A player who leaves a running game stays here, so the
    /// result can still show the name and a payout can still find the player.
    /// </summary>
    private readonly PlayerAccount?[] occupants = new PlayerAccount?[ChairCount];
    /// <summary>
    /// Indexed like occupants. An entry is emptied once it is refunded or settled, which keeps the
    /// same stake from being moved twice.
    /// </summary>
    private readonly StakeHold?[] stakes = new StakeHold?[ChairCount];
    private readonly int[] turnsTaken = new int[ChairCount];
    /// <summary>
    /// Chairs for which bots are already on their way, so ScheduleBotFill does not ask for them
    /// again. CanSeat does not look at it, so a person may still sit down there.
    /// </summary>
    private readonly HashSet<int> reservedForBots = [];
    /// <summary>
    /// Player ids, filled by Detail at pool tables only; the countdown waits until it covers
    /// everyone seated.
    /// </summary>
    private readonly HashSet<string> askedForTheTable = [];
    private readonly TableConfig config;
    private readonly TurnClock turns;
    /// <summary>
    /// countdownTimer serves two waits in turn, first for pool players to listen and then the
    /// countdown itself, so StartCountdown and Leave cancel whichever is pending.
    /// </summary>
    private TimerHandle? countdownTimer, phaseTimer, pingTimer, limitTimer, botTimer;
    private TimeSpan countdownEnd, phaseStart, gameStart;
    /// <summary>
    /// Steps scheduled during a game capture this number and run only if it is unchanged, so
    /// raising it voids those whose timer handle is not kept.
    /// </summary>
    private int turnSerial;
    /// <summary>
    /// At most one of awaitingRoll and awaitingToken is true; both are false while a roll or a move
    /// is being shown. autoTurn lets the server choose the token after a missed roll, and
    /// movePlayed tells TimeIsUp that no move is owed.
    /// </summary>
    private bool awaitingRoll, awaitingToken, autoTurn, movePlayed;
    private IReadOnlyList<Placing> placings = [];

    public Table(ITableHost host, string id, int number, TableTemplateInfo template, IDice dice, bool fromPool)
    {
        this.host = host;
        this.dice = dice;
        Id = id;
        Number = number;
        Template = template;
        FromPool = fromPool;
        Game = TableRules.CreateGame(template, number);
        AllowedChairs = TableRules.Chairs(template.PlayerCount);
        turns = host.Timings.TurnClockFor(template);
        // Comes after Game, FromPool and turns are set, because BuildConfig reads all three.
        config = BuildConfig();
        pingTimer = host.Loop.Schedule(host.Timings.PingEvery, PingTick);
    }

    public string Id { get; }
    public int Number { get; }
    public TableTemplateInfo Template { get; }
    public bool FromPool { get; }
    public BoardGame Game { get; }
    public IReadOnlyList<int> AllowedChairs { get; }
    public GameFlow? Flow { get; private set; }
    public string Status { get; private set; } = TableStatuses.None;
    public string GameSessionId { get; private set; } = "";
    public bool Closed { get; private set; }
    /// <summary>
    /// Counts the chairs the table is made for, not those taken: a bet of 50 with four allowed
    /// chairs gives 200.
    /// </summary>
    public decimal PoolPrize => (decimal)Template.BetAmount * AllowedChairs.Count;
    public IEnumerable<PlayerAccount> Players => occupants.OfType<PlayerAccount>();
    public int SeatedCount => occupants.Count(o => o is not null);
    public bool IsFinished => Status == TableStatuses.Result || Closed;

    /// <summary>
    /// Gives -1 for a player without a chair, which IsSeated and Leave test for.
    /// </summary>
    public int ChairOf(string playerId) => Array.FindIndex(occupants, o => o?.PlayerId == playerId);

    public bool IsSeated(string playerId) => ChairOf(playerId) >= 0;

    /// <summary>Whether the player still takes part (seated and, once the game runs, not knocked out).</summary>
    public bool IsPlaying(string playerId)
    {
        // Someone who left a running game keeps the chair but is knocked out in the flow, so this
        // gives false while IsSeated still gives true.
        var chair = ChairOf(playerId);
        if (chair < 0 || IsFinished) return false;
        return Flow is null || !Flow.Seats[chair].KnockedOut;
    }

    public IReadOnlyList<int> VacantChairs() => AllowedChairs.Where(c => occupants[c] is null).ToList();

    // ---- seating ----

    public string? CanSeat(int chair)
    {
        // The result is null when the chair can be taken. Seat repeats none of these checks, so
        // the answer must still hold when it is called.
        if (Status is not (TableStatuses.None or TableStatuses.WaitingForPlayer)) return ErrorTexts.SeatNotAvailable;
        if (!AllowedChairs.Contains(chair) || occupants[chair] is not null) return ErrorTexts.SeatNotAvailable;
        return null;
    }

    /// <summary>Seats a player whose <paramref name="stake"/> is already held.</summary>
    public void Seat(PlayerAccount player, int chair, StakeHold stake, bool announce)
    {
        occupants[chair] = player;
        stakes[chair] = stake;
        reservedForBots.Remove(chair);
        host.SeatChanged(this, player, true);
        // Set before the records below are built, since they carry the status. For a later player
        // it is unchanged and SetStatus does nothing.
        SetStatus(TableStatuses.WaitingForPlayer);
        if (announce)
        {
            host.SendPrivate(player, Message(Actions.TakeSeat));
            host.Broadcast(this, Message(Actions.SeatTaken));
        }
        if (SeatedCount >= AllowedChairs.Count)
        {
            // Pool players learn their table privately, bind its key, then ask for its state: the countdown
            // starts once all of them have asked (see Detail), or after a while for one who never does.
            if (FromPool && !AllAskedForTheTable()) countdownTimer = host.Loop.Schedule(host.Timings.PoolListenWait, StartCountdown);
            else StartCountdown();
        }
        else if (!player.IsBot && botTimer is null && !FromPool) ScheduleBotFill();
    }

    /// <summary>
    /// Callers start this wait only while botTimer is null, and the callback clears the field so
    /// that a later departure can start a new one.
    /// </summary>
    private void ScheduleBotFill()
    {
        botTimer = host.Loop.Schedule(host.Timings.PoolBotWait, () =>
        {
            botTimer = null;
            // The table may have filled up or lost its last person during the wait; then no bots
            // are called.
            if (Status is not (TableStatuses.None or TableStatuses.WaitingForPlayer) || !Players.Any(p => !p.IsBot)) return;
            // With chairs 1, 2 and 3 vacant and 2 reserved, the host is asked to fill 1 and 3.
            // They are reserved first, so a later wait skips them.
            var chairs = VacantChairs().Where(c => !reservedForBots.Contains(c)).ToList();
            foreach (var c in chairs) reservedForBots.Add(c);
            if (chairs.Count > 0) host.FillWithBots(this, chairs);
        });
    }

    /// <summary>Bots launched for a table that seat themselves through the broker.</summary>
    public void ReserveForBots(IEnumerable<int> chairs)
    {
        foreach (var c in chairs) reservedForBots.Add(c);
    }

    private void StartCountdown()
    {
        // Seat, Detail and the listening wait all lead here, and a player may have left during
        // that wait, so the table must again prove open, full and not yet playing.
        if (Closed || Flow is not null || SeatedCount < AllowedChairs.Count) return;
        var seconds = host.Timings.StartCountdownSeconds;
        countdownEnd = host.Loop.Now + host.Timings.Seconds(seconds);
        SetStatus(TableStatuses.WaitingForGame);
        host.Broadcast(this, Message(Actions.WaitingForGame));
        // When Detail gets here first, the listening wait is still pending and would otherwise
        // restart the countdown.
        countdownTimer?.Cancel();
        countdownTimer = host.Loop.Schedule(host.Timings.Seconds(seconds), StartGame);
    }

    /// <summary>A player leaves: before the game the stake is refunded; during it the player is out.</summary>
    public void Leave(PlayerAccount player, string answerAction)
    {
        var chair = ChairOf(player.PlayerId);
        if (chair < 0) return;
        if (Flow is null)
        {
            occupants[chair] = null;
            Refund(chair);
            host.SeatChanged(this, player, false);
            host.SendPrivate(player, Message(answerAction));
            // A table with a vacant chair must not start, so the pending wait is dropped; it
            // begins again when the chair is filled.
            if (countdownTimer is not null)
            {
                countdownTimer.Cancel();
                countdownTimer = null;
            }
            SetStatus(SeatedCount == 0 ? TableStatuses.None : TableStatuses.WaitingForPlayer);
            host.Broadcast(this, Message(Actions.SeatLeaved));
            // A person leaving only bots behind cancels the table. The Any test is needed because
            // All is true for an empty table, which stays open with status None.
            if (!player.IsBot && Players.Any() && Players.All(p => p.IsBot)) Cancel();
            else if (Players.Any(p => !p.IsBot) && botTimer is null) ScheduleBotFill();
            return;
        }
        host.SendPrivate(player, Message(answerAction));
        host.SeatChanged(this, player, false);
        // Somebody already out, or leaving during the result, changes nothing in the game.
        if (IsFinished || Flow.Seats[chair].KnockedOut) return;
        // Read before KnockOut, so the test does not depend on what that does to the current
        // chair.
        var wasCurrent = Flow.CurrentChair == chair;
        Flow.KnockOut(chair);
        host.Broadcast(this, Message(Actions.SeatLeaved));
        if (wasCurrent)
        {
            // The mover has gone and owes no move. The cleared movements and the played record
            // close the turn for the clients, and FinishTurn voids any roll or move step still
            // scheduled.
            Flow.ClearMovements();
            host.Broadcast(this, Message(Actions.TokenPlayed, SeatStatuses.TokenPlayed));
            FinishTurn(extra: false);
        }
        else if (Flow.IsOver(ElapsedSeconds)) EndGame();
    }

    /// <summary>Ends a table before its game: every stake back, every player told to leave.</summary>
    public void Cancel()
    {
        // Vacant chairs are skipped. Close follows last, so the host hears of each departure
        // before the table is reported closed.
        foreach (var c in AllowedChairs)
        {
            if (occupants[c] is not { } p) continue;
            Refund(c);
            occupants[c] = null;
            host.SeatChanged(this, p, false);
            host.SendPrivate(p, Error(ErrorTexts.TableCancelled, errorCode: 2));
        }
        Close();
    }

    private void Refund(int chair)
    {
        // Does nothing for a chair without a stake, so a second call cannot pay twice.
        if (stakes[chair] is { } stake) host.Wallet.RefundStake(stake, $"refund {Id}");
        stakes[chair] = null;
    }

    // ---- the game ----

    private void StartGame()
    {
        countdownTimer = null;
        if (SeatedCount < 2) { SetStatus(TableStatuses.WaitingForPlayer); return; }
        // The flow gets the chairs taken at this moment. From here on Flow is not null, which
        // turns Leave from a refund into a knock-out.
        Flow = new GameFlow(Game, AllowedChairs.Where(c => occupants[c] is not null), Template.GameType,
            config.limitValue, Template.TotalNumberOfWinners, Template.EveryWinnerWinningPercentage, PoolPrize);
        GameSessionId = $"{Id}-{Guid.NewGuid().ToString("N")[..8]}";
        // Taken before limitTimer is scheduled, so ElapsedSeconds has reached the limit when that
        // timer fires: with 300 it reads at least 300, never 299.
        gameStart = host.Loop.Now;
        SetStatus(TableStatuses.GameRunning);
        host.Broadcast(this, Message(Actions.GameStart));
        if (IsTimeLimited)
            limitTimer = host.Loop.Schedule(TimeSpan.FromSeconds(config.limitValue), TimeIsUp);
        // If the current player leaves during this pause, Leave goes through FinishTurn and the
        // next turn begins at once. The serial has then moved on, and this delayed start does not
        // begin a second turn.
        var serial = ++turnSerial;
        host.Loop.Schedule(host.Timings.FirstTurnDelay, () => { if (serial == turnSerial) StartTurn(); });
    }

    private bool IsTimeLimited => Template.GameType == "TimeLimit";

    /// <summary>Whole seconds the game has run: the clock a time-limited game ends by, on the wire as on the table.</summary>
    private int ElapsedSeconds => Flow is null ? 0 : (int)(host.Loop.Now - gameStart).TotalSeconds;

    /// <summary>
    /// The client's clock has run out. Waiting for a roll, the game ends now; a player who has rolled and not yet
    /// moved plays this last move, told so, and the game ends when it is done (never with an extra turn).
    /// </summary>
    private void TimeIsUp()
    {
        if (IsFinished || Flow is null) return;
        if (awaitingRoll)
        {
            EndGame();
            return;
        }
        if (movePlayed) return; // the move is on the board; the turn's end ends the game
        // Nothing ends here: FinishTurn checks the clock after the move, before an extra turn
        // could start.
        var info = Message(Actions.InfoMessage);
        info.responsePacket!.message = LastTurnText;
        host.Broadcast(this, info);
    }

    public const string LastTurnText = "Last turn!";

    private void StartTurn()
    {
        var flow = Flow!;
        // Tested here as well as in FinishTurn, because the first turn comes straight from
        // StartGame's timer.
        if (flow.IsOver(ElapsedSeconds)) { EndGame(); return; }
        SetStatus(TableStatuses.Turn);
        var serial = ++turnSerial;
        autoTurn = false;
        movePlayed = false;
        // The flags and the phase clock are set before the broadcast, because the record takes the
        // seat status and the time left from them.
        awaitingRoll = true;
        awaitingToken = false;
        turnsTaken[flow.CurrentChair]++;
        StartPhaseClock(() => { if (serial == turnSerial) OnDiceTimeout(); });
        host.Broadcast(this, Message(Actions.DiceTurn));
    }

    private void StartPhaseClock(Action onTimeout)
    {
        // The roll and the token choice share one timer, and each gets the full length.
        phaseTimer?.Cancel();
        phaseStart = host.Loop.Now;
        // The ring the phase's record describes is full at this moment: the client shows no time left.
        phaseTimer = host.Loop.Schedule(turns.Length, onTimeout);
    }

    /// <summary>
    /// Returns an error text, or null once the roll is made. DoRoll clears awaitingRoll, so a
    /// second request in the same turn is refused.
    /// </summary>
    public string? Roll(PlayerAccount player)
    {
        var chair = ChairOf(player.PlayerId);
        if (Flow is null || IsFinished || chair != Flow.CurrentChair || !awaitingRoll) return ErrorTexts.NotYourTurn;
        // The serial does not change between the roll and the end of the turn, so without this the
        // dice timeout would still run after the player has rolled.
        phaseTimer?.Cancel();
        DoRoll();
        return null;
    }

    private void OnDiceTimeout()
    {
        if (MissTurn()) return;
        // A missed roll also gives up the token choice, so AfterRoll opens no second phase and one
        // turn costs at most one miss.
        autoTurn = true;
        DoRoll();
    }

    /// <summary>Counts a missed turn for the current player; true when that knocked them out and the turn is over.</summary>
    private bool MissTurn()
    {
        var flow = Flow!;
        var chair = flow.CurrentChair;
        var player = occupants[chair]!;
        // Recorded before the skip message is built, so that its seat data is read after the miss.
        var knockedOut = flow.MissTurn(chair);
        var skip = Message(Actions.MessageSkipTurn);
        skip.responsePacket!.messageSenderId = player.PlayerId;
        skip.responsePacket.messageSenderName = player.NickName;
        host.Broadcast(this, skip);
        if (!knockedOut) return false;
        // The turn is closed here. When this returns true, FinishTurn has already started the next
        // turn or ended the game, so the caller must do nothing more.
        awaitingRoll = awaitingToken = false;
        movePlayed = true;
        flow.ClearMovements();
        host.Broadcast(this, Message(Actions.TokenPlayed, SeatStatuses.TokenPlayed));
        FinishTurn(extra: false);
        return true;
    }

    private void DoRoll()
    {
        var flow = Flow!;
        awaitingRoll = false;
        var outcome = flow.Roll(dice.Roll());
        // The status is passed explicitly: both waiting flags are off now, and SeatStatus would
        // otherwise report the move as played.
        host.Broadcast(this, Message(Actions.DiceRolled, SeatStatuses.DiceTurn));
        var serial = turnSerial;
        host.Loop.Schedule(host.Timings.RollShow, () => { if (serial == turnSerial) AfterRoll(outcome); });
    }

    private void AfterRoll(RollOutcome outcome)
    {
        var flow = Flow!;
        // On a third six nothing moves, even if Movable holds tokens, and the turn ends without an
        // extra one.
        if (outcome.ThirdSix || outcome.Movable.Count == 0)
        {
            if (outcome.ThirdSix)
            {
                var six = Message(Actions.Message3SixInARow);
                six.responsePacket!.messageSenderId = occupants[flow.CurrentChair]!.PlayerId;
                six.responsePacket.messageSenderName = occupants[flow.CurrentChair]!.NickName;
                host.Broadcast(this, six);
            }
            // A turn always ends with a played record, so the client knows no move is owed.
            movePlayed = true;
            flow.ClearMovements();
            host.Broadcast(this, Message(Actions.TokenPlayed, SeatStatuses.TokenPlayed));
            ScheduleFinish(host.Timings.AfterMove, extra: false);
            return;
        }
        // The player is asked only when there is a choice. A single movable token is played at
        // once; after a missed roll, or in Snakes and Ladders, ChooseToken decides.
        if (outcome.Movable.Count == 1 || autoTurn || Game is SnakeLadderGame)
        {
            DoPlay(outcome.Movable.Count == 1 ? outcome.Movable[0] : Game.ChooseToken(flow.Seats, flow.CurrentChair, flow.Dice));
            return;
        }
        // Opens a second phase in the same turn with a fresh clock. The serial is still the turn's
        // own, so ending the turn voids this timeout.
        awaitingToken = true;
        var serial = turnSerial;
        StartPhaseClock(() => { if (serial == turnSerial) OnTokenTimeout(); });
        host.Broadcast(this, Message(Actions.TokenTurn, SeatStatuses.TokenTurn));
    }

    public string? PlayToken(PlayerAccount player, int token)
    {
        var chair = ChairOf(player.PlayerId);
        if (Flow is null || IsFinished || chair != Flow.CurrentChair || !awaitingToken) return ErrorTexts.NotYourTurn;
        // A refused token leaves the phase and its timer as they are, so the player can try
        // another until the time is up.
        if (!Flow.CanPlay(token)) return ErrorTexts.TokenCannotMove;
        phaseTimer?.Cancel();
        DoPlay(token);
        return null;
    }

    private void OnTokenTimeout()
    {
        // The roll was made and only the choice was missed, so the server picks the token unless
        // this miss knocked the player out.
        if (MissTurn()) return;
        var flow = Flow!;
        DoPlay(Game.ChooseToken(flow.Seats, flow.CurrentChair, flow.Dice));
    }

    private void DoPlay(int token)
    {
        var flow = Flow!;
        awaitingToken = false;
        movePlayed = true;
        // Applied before the record is built, so that it shows the new positions. The extra turn
        // is only carried along here; FinishTurn hands it to the flow after the animation.
        var result = flow.Play(token);
        host.Broadcast(this, Message(Actions.TokenPlayed, SeatStatuses.TokenPlayed));
        ScheduleFinish(AnimationTime(result) + host.Timings.AfterMove, result.ExtraTurn);
    }

    /// <summary>About as long as the client takes to show the moves, so the next turn does not cut them short.</summary>
    private TimeSpan AnimationTime(MoveResult result)
    {
        var t = host.Timings;
        var total = TimeSpan.Zero;
        foreach (var m in result.Movements)
        {
            // Ludo from 10 to 14 is four squares and takes five LudoSquare. Snakes and Ladders
            // from 10 to 18 is eight squares, counted as six SnakeHop plus Seconds(1). From -1 to
            // 0 is one square. A move that does not go up takes a fixed time, and several moves
            // add up.
            if (m.To > m.From)
            {
                var squares = m.To - Math.Max(m.From, -1);
                total += Game is SnakeLadderGame
                    ? t.SnakeHop * Math.Min(squares, 6) + (squares > 6 ? t.Seconds(1) : TimeSpan.Zero)
                    : t.LudoSquare * (squares + 1);
            }
            else total += Game is SnakeLadderGame ? t.Seconds(2) : t.Seconds(1.8);
        }
        return total;
    }

    private void ScheduleFinish(TimeSpan delay, bool extra)
    {
        // The timer handle is not kept, so this serial is what stops the step when the mover
        // leaves during the animation.
        var serial = turnSerial;
        host.Loop.Schedule(delay, () => { if (serial == turnSerial) FinishTurn(extra); });
    }

    private void FinishTurn(bool extra)
    {
        var flow = Flow!;
        phaseTimer?.Cancel();
        awaitingRoll = awaitingToken = false;
        turnSerial++;
        // Comes first, so IsOver judges the state after the turn. If the game is over, an extra
        // turn is not played.
        flow.EndTurn(extra);
        if (flow.IsOver(ElapsedSeconds)) EndGame();
        else StartTurn();
    }

    private void EndGame()
    {
        var flow = Flow!;
        // Several paths lead here, and only the first may settle the stakes.
        if (IsFinished) return;
        turnSerial++;
        phaseTimer?.Cancel();
        limitTimer?.Cancel();
        awaitingRoll = awaitingToken = false;
        flow.Finish();
        // Kept for BuildWinners, which BuildModel calls once the status is Result. The placings
        // must therefore be ready before the status changes and the result is broadcast.
        placings = flow.Placings();
        // The stakes and the winnings move together: a crash before this leaves every stake held for a refund.
        var payouts = placings.Where(p => p.Amount > 0 && occupants[p.Chair] is not null)
            .Select(p => new Payout(occupants[p.Chair]!.PlayerId, p.Amount, $"winnings {Id} rank {p.Rank}")).ToList();
        host.Wallet.SettleGame(stakes.OfType<StakeHold>().ToList(), payouts);
        // The holds have been handed to SettleGame; with the entries empty, Refund finds nothing
        // to return.
        Array.Clear(stakes);
        SetStatus(TableStatuses.Result);
        host.Broadcast(this, Message(Actions.Result));
        // The table stays for a while so that clients can still ask for the result. If it is
        // closed sooner, this later call returns at once.
        host.Loop.Schedule(host.Timings.ResultLinger, Close);
    }

    public void Close()
    {
        // Runs once, whoever calls first. It touches no stakes: Cancel refunds them and EndGame
        // settles them before coming here.
        if (Closed) return;
        Closed = true;
        foreach (var timer in new[] { countdownTimer, phaseTimer, pingTimer, limitTimer, botTimer }) timer?.Cancel();
        // Voids the steps that have no handle to cancel: the first turn, the pause after a roll
        // and the end of a move.
        turnSerial++;
        host.TableClosed(this);
    }

    // ---- talk ----

    public void Detail(PlayerAccount player)
    {
        host.SendPrivate(player, Message(Actions.TableDetail));
        // A player asks once it has bound the table's key, so from now on it hears the table's broadcasts.
        if (!FromPool || Status != TableStatuses.WaitingForPlayer || !IsSeated(player.PlayerId)) return;
        // Other callers got their answer above, but only a player seated at a waiting pool table
        // counts towards the start.
        askedForTheTable.Add(player.PlayerId);
        if (SeatedCount >= AllowedChairs.Count && AllAskedForTheTable()) StartCountdown();
    }

    /// <summary>
    /// Vacant chairs count as done, so Seat and Detail also check that the table is full.
    /// </summary>
    private bool AllAskedForTheTable() => occupants.All(p => p is null || askedForTheTable.Contains(p.PlayerId));

    public void Chat(PlayerAccount player, string text)
    {
        // Control characters go first, then the text is cut to 200 and only then trimmed: 200
        // leading spaces before a word leave nothing, and no message is sent.
        var clean = new string(text.Where(ch => !char.IsControl(ch)).Take(200).ToArray()).Trim();
        if (clean.Length == 0) return;
        var info = Message(Actions.InfoMessage);
        info.responsePacket!.message = $"{player.NickName}: {clean}";
        info.responsePacket.messageSenderId = player.PlayerId;
        info.responsePacket.messageSenderName = player.NickName;
        host.Broadcast(this, info);
    }

    private void PingTick()
    {
        // Each tick schedules the next one, so the chain ends when the table closes.
        if (Closed) return;
        foreach (var p in Players)
            host.SendPrivate(p, new Response { success = true, action = Actions.Ping, responsePacket = new TableDetailResponse { tableId = Id } });
        pingTimer = host.Loop.Schedule(host.Timings.PingEvery, PingTick);
    }

    private void SetStatus(string status)
    {
        // The host hears of real changes only. Players are not told here, so callers send their
        // own record afterwards.
        if (Status == status) return;
        Status = status;
        host.TableStatusChanged(this);
    }

    // ---- records ----

    /// <summary>An answer the client reads as information only (<c>success</c> true with a non-zero code).</summary>
    public Response Ignorable(string text, int errorCode) => new()
    {
        success = true,
        errorCode = errorCode,
        message = text,
        action = "",
        responsePacket = new TableDetailResponse { tableId = Id, message = text },
    };

    /// <summary>
    /// A refusal. The text goes into both the answer and its packet, which carries the table's id
    /// but no table model.
    /// </summary>
    public Response Error(string text, int errorCode = 0) => new()
    {
        success = false,
        errorCode = errorCode,
        message = text,
        action = "",
        responsePacket = new TableDetailResponse { tableId = Id, message = text },
    };

    /// <summary>The full table state under <paramref name="action"/>; <paramref name="currentStatus"/> names the mover's seat status.</summary>
    public Response Message(string action, string? currentStatus = null) => new()
    {
        success = true,
        action = action,
        message = action,
        responsePacket = new TableDetailResponse
        {
            tableId = Id,
            gameSessionId = GameSessionId,
            tableStatus = Status,
            betAmount = Template.BetAmount,
            tableModel = BuildModel(currentStatus),
        },
    };

    /// <summary>
    /// Makes a new model on each call, so a caller such as Chat can add a text or a sender to its
    /// record before sending it.
    /// </summary>
    private TableModel BuildModel(string? currentStatus)
    {
        var flow = Flow;
        // Turn clocks on the wire describe the ring the client will draw from them (see TurnClock).
        TimeSpan? gone = flow is not null && (awaitingRoll || awaitingToken) ? host.Loop.Now - phaseStart : null;
        // Rounded up and kept from going below zero: 2.1 seconds left are sent as 3, an overdue
        // start as 0. Outside the countdown the turn clock supplies the value, from a null time
        // when no roll or token is awaited.
        var countdown = Status == TableStatuses.WaitingForGame
            ? Math.Max(0, (int)Math.Ceiling((countdownEnd - host.Loop.Now).TotalSeconds))
            : turns.CustomTimerCountDown(gone);
        // completedTimeInSeconds stops at the limit because a last move can run past it: 304
        // seconds of a 300 second game are sent as 300. The list holds all four chairs, including
        // any this table does not use.
        return new TableModel
        {
            diceNumber = flow?.Dice ?? 0,
            roundCompleted = flow?.RoundCompleted ?? 0,
            completedTimeInSeconds = Math.Min(ElapsedSeconds, IsTimeLimited ? config.limitValue : int.MaxValue),
            playedGameCount = 0,
            gamePoolPrize = (double)PoolPrize,
            tableId = Id,
            tableStatus = Status,
            tableConfig = config,
            timer = new CustomTimer { countDown = countdown },
            customTimer = new CustomTimer { countDown = countdown },
            tableTurnTimer = new CustomTimer { countDown = turns.TurnTimerCountDown(gone) },
            chairs = Enumerable.Range(0, ChairCount).Select(c => BuildChair(c, currentStatus)).ToList(),
            winnerPlayerList = Status == TableStatuses.Result ? BuildWinners() : null,
            tokenMovements = (flow?.LastMovements ?? []).Select(m => new TokenMovement
            {
                chairIndex = m.Chair, tokenIndex = m.Token, tokenLastPosition = m.From, tokenPosition = m.To,
            }).ToList(),
        };
    }

    private Chair BuildChair(int c, string? currentStatus)
    {
        var player = occupants[c];
        // Null before the game and for a chair without a seat in it; the tokens are then sent at
        // -1 with score 0.
        var seat = Flow is not null && Flow.Seats.TryGetValue(c, out var s) ? s : null;
        var chair = new Chair { index = c, playerStatus = SeatStatuses.None };
        var tokens = Game.TokensPerSeat;
        chair.tokenList = Enumerable.Range(0, tokens).Select(t => new TokenList
        {
            tokenIndex = t,
            tokenPosition = seat?.Positions[t] ?? -1,
            tokenScore = seat?.TokenScores[t] ?? 0,
            tokenLastPosition = LastPosition(c, t, seat),
            positionMovement = seat is null ? [] : [.. seat.Paths[t]],
        }).ToList();
        // An empty chair still goes out with its tokens, but without a player model and with
        // status None.
        if (player is null) return chair;
        chair.playerModel = new PlayerModel
        {
            index = c, playerId = player.PlayerId, avatar = player.AvatarUrl, userName = player.NickName, playerName = player.NickName,
        };
        chair.countTurn = turnsTaken[c];
        chair.countScore = seat is null ? 0 : Game.Score(seat);
        chair.countCapturedToken = seat?.Captures ?? 0;
        chair.autoPlayCount = seat?.MissedTurns ?? 0;
        chair.playerStatus = SeatStatus(c, seat, currentStatus);
        return chair;
    }

    private int LastPosition(int chair, int token, SeatState? seat)
    {
        // The first movement of a token wins: if it goes from 4 to 9 and then from 9 to 2, this
        // gives 4. A token that did not move gets its present position.
        foreach (var m in Flow?.LastMovements ?? [])
            if (m.Chair == chair && m.Token == token) return m.From;
        return seat?.Positions[token] ?? -1;
    }

    private string SeatStatus(int c, SeatState? seat, string? currentStatus)
    {
        if (seat is null) return SeatStatuses.WaitingForTurn;
        // Tested before currentStatus, so a mover who has just been knocked out is shown as out
        // even in a played record.
        if (seat.KnockedOut) return SeatStatuses.KnockOut;
        if (Status != TableStatuses.Turn || Flow!.CurrentChair != c) return SeatStatuses.WaitingForTurn;
        if (currentStatus is not null) return currentStatus;
        if (awaitingToken) return SeatStatuses.TokenTurn;
        if (awaitingRoll) return SeatStatuses.DiceTurn;
        // Rolled or moved, the next turn not yet begun: a table state asked for now (a reconnect) must not
        // offer the dice again, since the roll would be refused.
        return SeatStatuses.TokenPlayed;
    }

    private List<WinnerPlayerList> BuildWinners() => placings.Select(p =>
    {
        var player = occupants[p.Chair];
        var snakes = Game is SnakeLadderGame;
        // winningPosition is the rank if money was won, or if a player still in the game holds a
        // paid place; otherwise it is 0. With one paid place, rank 2 without winnings gives 0.
        return new WinnerPlayerList
        {
            chairIndex = p.Chair,
            countScore = snakes && p.KnockedOut ? -1 : p.Score,
            winningPosition = p.Amount > 0 || (!p.KnockedOut && p.Rank <= Flow!.PaidPlaces) ? p.Rank : 0,
            winningAmount = (double)p.Amount,
            playerId = player?.PlayerId ?? "",
            playerName = player?.NickName ?? "",
            userName = player?.NickName ?? "",
            userneme = player?.NickName ?? "",
            avatar = player?.AvatarUrl ?? "",
        };
    }).ToList();

    private TableConfig BuildConfig()
    {
        var t = Template;
        // Built once, so limitValue stays fixed. For a time limit it is the number of seconds from
        // the timings, otherwise the template's own value; the flow, the limit timer and the
        // clients all work from it.
        var cfg = new TableConfig
        {
            startBySixOnly = TableRules.StartBySixOnly(t),
            minimumPlayerToStart = t.PlayerCount,
            playerCount = t.PlayerCount,
            turnTime = turns.TurnTime,
            graceTime = turns.GraceTime,
            totalNumberOfWinners = t.TotalNumberOfWinners,
            limitValue = t.GameType == "TimeLimit" ? host.Timings.TimeLimitSeconds(t.LimitValue) : t.LimitValue,
            betAmount = t.BetAmount,
            feeAmount = t.FeeAmount,
            tableName = t.Title,
            privatePublicType = FromPool ? "Public" : "Private",
            boardType = TableRules.BoardType(t),
            limit = t.GameType,
            everyWinnerWinningPercentage = [.. t.EveryWinnerWinningPercentage],
        };
        // Taken from the board the game itself holds, so the client is told the same snakes and
        // ladders the server plays with.
        if (Game is SnakeLadderGame snakes)
            cfg.rules = snakes.Board.Select(j => new Rule
            {
                pointA = j.From,
                pointB = j.To,
                ruleType = j.IsLadder ? "LADDER" : "SNAKE",
                assetsType = j.IsLadder ? "Ladder" : "Snake",
                imageUrl = host.AssetBase + "/assets/snakeladder/" + j.PictureName,
            }).ToList();
        return cfg;
    }
}
