using System.Collections;
using System.Text.Json;
using Halvora.Engine;
using Halvora.Table;
using Halvora.Transport;
using Actions = Halvora.Protocol.ServerManager.GamePlayRequest;

namespace Halvora.Replay;

/// <summary>
/// A replay's stand-in for the table's broker client: it "connects" and "subscribes" at once, and hands each table
/// state of a game history to the pump's receiver at its recorded time, as the broker delivered it (gzip, then the
/// same inflation and reading). Nothing ever leaves: requests are counted and dropped, the channel never drops,
/// and the still-matching check fails at once without a request. The table's own time drives it, so the speed
/// (the loop's time scale) and a pause (a time scale of 0) act on the table and the feed alike.
/// </summary>
public sealed class ReplayFeed : TablePart, ITableBroker, IRestGet
{
    /// <summary>The exchange name the receiver is told for a replayed body.</summary>
    public const string Exchange = "replay";

    /// <summary>A step while paused plays on at least this long (the pump takes a message every 0.1 s; a dice turn
    /// that owes a move takes two runs)...</summary>
    public const double MinStep = 0.25;

    /// <summary>... and at most this long, or until the next message is due.</summary>
    public const double MaxStep = 3;

    public required GameHistoryFile History { get; init; }

    public required ReplayControls Controls { get; init; }

    public IBodyReceiver? Receiver { get; set; }

    /// <summary>Whether the pump has connected: the playback runs from then on.</summary>
    public bool Started { get; private set; }

    /// <summary>Recorded seconds since the first table state.</summary>
    public double Position { get; private set; }

    /// <summary>Table states handed to the pump so far.</summary>
    public int Delivered { get; private set; }

    /// <summary>Requests the table made; none of them went anywhere.</summary>
    public int RequestsHeld { get; private set; }

    /// <summary>The last table state handed to the pump; null before the first.</summary>
    public HistoryLine? Current => Delivered == 0 ? null : History.Lines[Delivered - 1];

    /// <summary>Every table state has been handed over.</summary>
    public bool AtEnd => Delivered >= History.Lines.Count;

    /// <summary>Whether the table is playing a step taken while paused.</summary>
    public bool Stepping => stepUntil is not null;

    double? stepUntil;

    // ---------- the broker's side ----------

    public void connect(Action action)
    {
        Started = true;
        ApplyScale();
        action();
        Schedule();
    }

    public void SubscribeQueue(string routingKey, Action action) => action();

    public void SubscribeQueue(IReadOnlyList<string> routingKeys, Action action) => action();

    public void sendMessage(string text)
    {
        RequestsHeld++;
        // the player left the replayed table from its menu: no server will answer, so leave as it would
        if (ActionOf(text) is Actions.LeaveTable or Actions.UnJoinTemplatePool)
            Services.Exits.DisconnectApp();
    }

    public void ShowDisconnect(Action<bool> connectionCallBack)
    {
        // a replay's channel never drops
    }

    public IEnumerator MakeRequestGET(string url, string authHeader, Action<bool, string> callback)
    {
        callback(false, "a replay makes no requests");
        yield break;
    }

    // ---------- playback ----------

    // a resting loop wakes for the next due message or the end of a step (see Schedule), not every frame
    protected override bool NeedsEveryFrame => false;

    protected override void Update()
    {
        if (!Started)
            return;
        Position += Time.DeltaSeconds;
        if (stepUntil is { } until)
        {
            if (TimeState.Reached(Position, until))
            {
                stepUntil = null;
                Controls.Paused = true;
            }
        }
        else if (!Controls.Paused)
        {
            DeliverDue();
        }
        ApplyScale();
        Schedule();
    }

    // The frame of the next thing the feed does: the next message due, or the end of a step.
    void Schedule()
    {
        if (Loop is not { } loop || !Started)
            return;
        double? target = stepUntil ?? (Controls.Paused || AtEnd ? null : History.Lines[Delivered].Offset);
        if (target is { } at)
            loop.RequestFrameAt(loop.Time.UnscaledTime + Math.Max(0, at - Position) / Controls.Speed);
    }

    /// <summary>Space: pauses, or plays on.</summary>
    public void TogglePause()
    {
        stepUntil = null;
        Controls.Paused = !Controls.Paused;
        ApplyScale();
        Schedule();
    }

    /// <summary>1, 2, 4 or 8 times the recorded pace.</summary>
    public void SetSpeed(int speed)
    {
        Controls.Speed = speed;
        ApplyScale();
        Schedule();
    }

    /// <summary>
    /// Right: the next table state now. While playing the wait for it is skipped; while paused the table plays on
    /// until it has been shown (at least <see cref="MinStep"/>, at most <see cref="MaxStep"/>, not past the time the
    /// state after it is due), then pauses again.
    /// </summary>
    public void StepForward()
    {
        if (!Started || AtEnd)
            return;
        var next = History.Lines[Delivered];
        Position = Math.Max(Position, next.Offset);
        Deliver();
        if (Controls.Paused || Stepping)
        {
            var due = AtEnd ? double.MaxValue : History.Lines[Delivered].Offset;
            stepUntil = Math.Max(Position + MinStep, Math.Min(due, Position + MaxStep));
        }
        ApplyScale();
        Schedule();
    }

    void DeliverDue()
    {
        while (!AtEnd && TimeState.Reached(Position, History.Lines[Delivered].Offset))
            Deliver();
    }

    void Deliver()
    {
        var line = History.Lines[Delivered++];
        Receiver?.Deliver(CompressAndDecomperassion.Compress(line.Message), Exchange);
    }

    void ApplyScale()
    {
        if (Loop is { } loop)
            loop.Time.TimeScale = Controls.Paused && stepUntil is null ? 0 : Controls.Speed;
    }

    static string? ActionOf(string request)
    {
        try
        {
            using var doc = JsonDocument.Parse(request);
            return doc.RootElement.TryGetProperty("action", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
