/*
 * Fills a TableServices with parts that accept calls and do nothing, so table code can run in a
 * bench without sound, dialogs, a broker or downloads. The caller brings the session and a factory
 * for the request sender, which is handed a channel that drops its text; a log and a picture
 * source may be passed in to replace the silent defaults. Callbacks given to the dialog, broker
 * and picture parts are not invoked, so a flow that continues only from such a reply stops there.
 */
using System.Collections;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;
using Halvora.Table;
using Halvora.Transport;

namespace Halvora.Bench;

/// <summary>
/// Table services whose parts do nothing, for the benches: what is measured is the table's own work, never a
/// sound, a dialog, a request or a download. The table bench shares this file.
/// </summary>
public static class TableStandIns
{
    /// <summary>Services over <paramref name="session"/>; the Ludo request sender is made from the channel given.</summary>
    public static TableServices Services(SessionState session, Func<Action<string>, ITableRequests> requests,
        ClientLog? log = null, ITablePictures? pictures = null) => new()
    {
        Session = session,
        Sounds = new Silence(),
        Alert = new NoAlert(),
        Requests = requests(_ => { }),
        Exits = new NoExits(),
        Broker = new NoBroker(),
        Log = log ?? new ClientLog(() => false, _ => { }, _ => { }),
        Clock = TimeProvider.System,
        Pictures = pictures ?? new NoPictures(),
        Prefs = new MemoryPrefs(),
    };

    /// <summary>
    /// Holds no state, so muting changes nothing that could be read back.
    /// </summary>
    sealed class Silence : ITableSounds
    {
        public void Click_Sound() { }
        public void Message_Sound() { }
        public void PopUpShow_Sound() { }
        public void DiceRolled() { }
        public void Play_AS_TokenJump() { }
        public void Win_sound(bool play) { }
        public void Loose_sound(bool play) { }
        public void Extra_Timer_Sound() { }
        public void Slap_sound() { }
        public void HomeEffectSound() { }
        public void HitEffectSound() { }
        public void UpdateScore() { }
        public void Viberate() { }
        public void JoinLoop_Sound(bool play) { }
        public void Join_Sound() { }
        public void StopAllSound() { }
        public void SetEffectsMuted(bool muted) { }
        public void SetMusicMuted(bool muted) { }
    }

    sealed class NoAlert : IAlertDialog
    {
        public void ShowMessage(string header, string message, Action<bool>? reply) { }
        public void ShowMessage_WithOk(string header, string message, Action<bool>? reply) { }
        public void ShowSelfClosing(string header, string message, float closeTime) { }
        public void Hide() { }
        /// <summary>
        /// A constant, since the methods above open nothing that a back press could close.
        /// </summary>
        public bool BackPressed() => false;
    }

    sealed class NoExits : ITableExits
    {
        /// <summary>
        /// The empty accessors drop each handler: subscribing works, but nothing is stored that
        /// could be raised, and the exit methods below do nothing.
        /// </summary>
        public event Action? Leaving { add { } remove { } }
        public void DisconnectApp() { }
        public void UnJoinApp() { }
        public void UnAuthorizedApp() { }
    }

    /// <summary>A broker client that is never connected.</summary>
    public sealed class NoBroker : ITableBroker
    {
        /// <summary>
        /// The one value this broker keeps. Nothing here delivers to it, so a bench that wants
        /// messages has to hand them to the receiver itself.
        /// </summary>
        public IBodyReceiver? Receiver { get; set; }
        /// <summary>
        /// The action is dropped, so setup placed in a connect or subscribe callback does not run.
        /// </summary>
        public void connect(Action action) { }
        public void SubscribeQueue(string routingKey, Action action) { }
        public void SubscribeQueue(IReadOnlyList<string> routingKeys, Action action) { }
        public void sendMessage(string text) { }
        public void ShowDisconnect(Action<bool> connectionCallBack) { }
    }

    sealed class NoPictures : ITablePictures
    {
        public void DownloadImage(string url, int index, string id, Action<Sprite, int, string, string> callback) { }
        /// <summary>
        /// Returns null, not an empty routine, so the caller must check before running it.
        /// </summary>
        public IEnumerator? LoadInto(string url, Image image) => null;
    }
}
