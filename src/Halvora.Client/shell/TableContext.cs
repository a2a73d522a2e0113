using Halvora.Engine;
using Halvora.Session;

namespace Halvora.Shell;

/// <summary>The named sound effects a table board plays.</summary>
public interface IBoardSounds
{
    void Click_Sound();
    void Message_Sound();
    void DiceRolled();
    void Play_AS_TokenJump();
    void Win_sound(bool play);
    void Loose_sound(bool play);
    void Extra_Timer_Sound();
    void Slap_sound();
    void HomeEffectSound();
    void HitEffectSound();
    void UpdateScore();
    void Viberate();
}

/// <summary>Plays nothing (a table built without a sound manager).</summary>
public sealed class SilentBoardSounds : IBoardSounds
{
    public static readonly SilentBoardSounds Instance = new();
    public void Click_Sound() { }
    public void Message_Sound() { }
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
}

/// <summary>
/// What a table screen's components need from the rest of the app: the session values, the sounds, the
/// shared alert and the exits. The app fills it from the session object, the sound manager and the pump;
/// a test fills it with its own values. Every member is read when used, so later changes count.
/// </summary>
public class TableContext
{
    /// <summary>The launch description's player id (the own player at the table).</summary>
    public Func<string> OwnPlayerId { get; set; } = () => "";
    /// <summary>The logged-in player's id (<c>tempLoginResponse.playerId</c>).</summary>
    public Func<string> LoginPlayerId { get; set; } = () => "";
    /// <summary>The board's colour theme (<c>GameManager.ColorType</c>).</summary>
    public Func<string> ColorType { get; set; } = () => ZqConstants.GameColorType.GameColorTypeSky;
    /// <summary>The launch description's <c>gameType</c>.</summary>
    public Func<string> GameType { get; set; } = () => "";
    /// <summary>The session flag <c>isSeatTaken</c>.</summary>
    public Func<bool> GetSeatTaken { get; set; } = () => false;
    public Action<bool> SetSeatTaken { get; set; } = _ => { };
    /// <summary>The first cached avatar of a player id (<c>Players_ImageData</c>), or null.</summary>
    public Func<string, Sprite?> CachedAvatar { get; set; } = _ => null;
    public ClientLog Log { get; set; } = new(() => false, _ => { }, _ => { });
    public IBoardSounds Sounds { get; set; } = SilentBoardSounds.Instance;
    /// <summary>The shared alert; null when the scene has none (the question is then not asked).</summary>
    public Protocol.ITableAlert? Alert { get; set; }
    /// <summary>Leaves the table by a reason ("LeaveTable", "NetworkError"): the request sender's <c>LeaveGame</c>.</summary>
    public Action<string> LeaveGame { get; set; } = _ => { };
    /// <summary>Leaves the table and returns to the lobby (the pump's <c>DisconnectApp</c>).</summary>
    public Action DisconnectApp { get; set; } = () => { };

    public bool SeatTaken { get => GetSeatTaken(); set => SetSeatTaken(value); }
}

/// <summary>Holds a table screen's context at the top of its scene; the screen's components find it above them.</summary>
public sealed class TableHost : Component
{
    public TableContext Context { get; set; } = new();

    /// <summary>The context above a node, or a fresh default one when the node is not under a table.</summary>
    public static TableContext Of(Node? node) => node?.GetInParent<TableHost>()?.Context ?? Fallback;

    private static readonly TableContext Fallback = new();
}
