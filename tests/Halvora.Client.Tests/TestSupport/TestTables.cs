/*
 * Gives a table part under test the services it needs, with harmless doubles for whatever the test
 * leaves out. A test calls TestTables.Services with its session and the doubles it wants to watch,
 * then TestTables.Host to hang the result on a scene node. The part then calls the doubles, and
 * the test reads back what RecordingRequests and CountingExits kept.
 */
using System.Collections;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;
using Halvora.Table;
using Halvora.Transport;

namespace Halvora.Client.Tests.TestSupport;

/// <summary>Table services for a part under test: the parts it names, quiet stand-ins for the rest.</summary>
static class TestTables
{
    /// <summary>
    /// A null argument selects the default. Default recorders are built anew per call, so tests do
    /// not see one another's entries. The broker cannot be replaced here, and the clock falls back
    /// to real system time, so a test about deadlines passes a WallClock.
    /// </summary>
    public static TableServices Services(SessionState session, ITableSounds? sounds = null, IAlertDialog? alert = null,
        ITableRequests? requests = null, ITableExits? exits = null, ITablePictures? pictures = null,
        TimeProvider? clock = null, IPrefs? prefs = null, ClientLog? log = null) => new()
    {
        Session = session,
        Sounds = sounds ?? new QuietSounds(),
        Alert = alert ?? new NoAlert(),
        Requests = requests ?? new RecordingRequests(),
        Exits = exits ?? new CountingExits(),
        Broker = new NoBroker(),
        Log = log ?? new ClientLog(() => false, _ => { }, _ => { }),
        Clock = clock ?? TimeProvider.System,
        Pictures = pictures ?? new NoPictures(),
        Prefs = prefs ?? new MemoryPrefs(),
    };

    /// <summary>Puts the services at <paramref name="root"/>, where a table's parts find them.</summary>
    public static TableServices Host(Node root, TableServices services)
    {
        root.Add(new TableHost { Services = services });
        return services;
    }

    /// <summary>
    /// No method here invokes its reply callback, so code that waits for the player's answer does
    /// not go on.
    /// </summary>
    sealed class NoAlert : IAlertDialog
    {
        public void ShowMessage(string header, string message, Action<bool>? reply) { }
        public void ShowMessage_WithOk(string header, string message, Action<bool>? reply) { }
        public void ShowSelfClosing(string header, string message, float closeTime) { }
        public void Hide() { }
        public bool BackPressed() => false;
    }

    /// <summary>
    /// The actions given to connect and SubscribeQueue are not run, so steps chained behind a
    /// connection do not happen in the test.
    /// </summary>
    sealed class NoBroker : ITableBroker
    {
        public IBodyReceiver? Receiver { get; set; }
        public void connect(Action action) { }
        public void SubscribeQueue(string routingKey, Action action) { }
        public void SubscribeQueue(IReadOnlyList<string> routingKeys, Action action) { }
        public void sendMessage(string text) { }
        public void ShowDisconnect(Action<bool> connectionCallBack) { }
    }

    /// <summary>
    /// The download callback is not run, and LoadInto gives null instead of a routine, as its
    /// nullable return type allows.
    /// </summary>
    sealed class NoPictures : ITablePictures
    {
        public void DownloadImage(string url, int index, string id, Action<Sprite, int, string, string> callback) { }
        public IEnumerator? LoadInto(string url, Image image) => null;
    }
}

/// <summary>Plays nothing.</summary>
class QuietSounds : ITableSounds
{
    public virtual void Click_Sound() { }
    public virtual void Message_Sound() { }
    public virtual void PopUpShow_Sound() { }
    public virtual void DiceRolled() { }
    public virtual void Play_AS_TokenJump() { }
    public virtual void Win_sound(bool play) { }
    public virtual void Loose_sound(bool play) { }
    public virtual void Extra_Timer_Sound() { }
    public virtual void Slap_sound() { }
    public virtual void HomeEffectSound() { }
    public virtual void HitEffectSound() { }
    public virtual void UpdateScore() { }
    public virtual void Viberate() { }
    public virtual void JoinLoop_Sound(bool play) { }
    public virtual void Join_Sound() { }
    public virtual void StopAllSound() { }
    public virtual void SetEffectsMuted(bool muted) { }
    public virtual void SetMusicMuted(bool muted) { }
}

/// <summary>Writes down each request by its name (and a leave by its reason).</summary>
sealed class RecordingRequests : ITableRequests
{
    public readonly List<string> Calls = [];

    public void Pong() => Calls.Add("Pong");
    public void JoinTemplatePool() => Calls.Add("JoinTemplatePool");
    public void GetTableToJoin() => Calls.Add("GetTableToJoin");
    public void TableDetail() => Calls.Add("TableDetail");
    public void TakeSeat(int id) => Calls.Add($"TakeSeat:{id}");
    public void RollDice() => Calls.Add("RollDice");
    public void TokenPlayed(int id) => Calls.Add($"TokenPlayed:{id}");
    public void WalletDetail() => Calls.Add("WalletDetail");
    public void LeaveSeat() => Calls.Add("LeaveSeat");
    public void SendMessage(string? message) => Calls.Add("SendMessage");
    /// <summary>
    /// Stores the bare reason without a method name, so leaving with the reason UnJoinTemplatePool
    /// appears in Calls as exactly that string.
    /// </summary>
    public void LeaveGame(string reason) => Calls.Add(reason);
}

/// <summary>Counts the ways a table was left.</summary>
sealed class CountingExits : ITableExits
{
    public int Disconnects, UnJoins, Unauthorised;

    public event Action? Leaving;

    /// <summary>
    /// Leaving is raised before the counter goes up: a handler that reads the counter sees the old
    /// number, and if a handler throws, the exit is not counted.
    /// </summary>
    public void DisconnectApp() { Leaving?.Invoke(); Disconnects++; }
    public void UnJoinApp() { Leaving?.Invoke(); UnJoins++; }
    public void UnAuthorizedApp() { Leaving?.Invoke(); Unauthorised++; }
}

/// <summary>A wall clock that reads the test's own "now", in milliseconds since the Unix epoch.</summary>
sealed class WallClock(Func<long> unixMilliseconds) : TimeProvider
{
    /// <summary>
    /// The delegate is asked on each call, so a test moves time by changing its own variable.
    /// Timestamps and timers are not overridden and still follow the system.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds());
}
