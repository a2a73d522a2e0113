using Halvora.Engine;
using Halvora.Session;
using Halvora.Shell;

namespace Halvora.Desktop.Launch;

/// <summary>With <c>--autoplay</c>, every table scene gets an <see cref="AutoPlayer"/> on its own seat.</summary>
public static class AutoPlayAttach
{
    /// <summary>How each table scene's own seat is found, by scene name.</summary>
    public static readonly Dictionary<string, Func<Node, IAutoPlaySeat?>> Seats = new(StringComparer.Ordinal)
    {
        // the keyboard's Space and number keys: the roll of the own seat and its highlighted tokens
        [ZqConstants.Scene.GamePlay_L] = root => root.GetInChildren<Halvora.Ludo.LudoKeyboard>(includeInactive: true) is { } keys
            ? new DelegateAutoPlaySeat(() => keys.CanRoll, keys.PressRoll, () => keys.FirstPlayableToken, keys.PressToken)
            : null,
        // the own seat's dice button (Space does the same); the server moves the token, there is none to choose
        [ZqConstants.Scene.GamePlay_SL] = root => root.GetInChildren<Halvora.SnakeLadder.PlayerController>(includeInactive: true) is { } seats
            ? new DelegateAutoPlaySeat(
                () => OwnSnakeLadderSeat(seats) is { isActive: true, isSeatTaken: true, isTurn: true },
                () => OwnSnakeLadderSeat(seats)?.PlayerTrigger(0),
                () => -1,
                _ => { })
            : null,
    };

    private static Halvora.SnakeLadder.Chair? OwnSnakeLadderSeat(Halvora.SnakeLadder.PlayerController seats) =>
        seats.chairs.FirstOrDefault(c => c != null && c.isSelf);

    public static void Install(FrameLoop loop) => loop.Scenes.SceneLoaded += scene => Attach(scene);

    /// <summary>Adds the automatic player to a loaded table scene; null for other scenes.</summary>
    public static AutoPlayer? Attach(Scene scene)
    {
        if (!Seats.TryGetValue(scene.Name, out var find)) return null;
        var seat = find(scene.Root);
        if (seat == null)
        {
            ZqLog.Error($"autoplay: {scene.Name} has no seat controls to play");
            return null;
        }
        ZqLog.Info($"autoplay: playing the own seat of {scene.Name}");
        return new Node("AutoPlayer", scene.Root).Add(new AutoPlayer { Seat = seat });
    }
}
