using Halvora.Engine;
using Halvora.Protocol;

namespace Halvora.SnakeLadder;

/// <summary>The Snakes and Ladders table's link to the game server; its table of table-state actions is <see cref="SnakeLadderDispatch"/>.</summary>
public class GamePlayCommunication
    : GamePlayCommunicationBase<RequestResponseModel.Chair, RequestResponseModel.TokenList, RequestResponseModel.Rule>
{
    /// <summary>The server asks the client to pick another table of the pool.</summary>
    public const int ErrorCode_SwitchTable = SnakeLadderDispatch.ErrorCode_SwitchTable;

    /// <summary>The one pump of the current Snakes and Ladders table screen.</summary>
    public static GamePlayCommunication? Instance => FrameLoop.Current is { } loop ? InstanceFor(loop) : null;

    /// <summary>The pump of the table screen running on <paramref name="loop"/>.</summary>
    public static GamePlayCommunication? InstanceFor(FrameLoop loop) => PumpFor<GamePlayCommunication>(loop);

    /// <summary>The board.</summary>
    public required ISnakeLadderGamePlay gamePlay { get; init; }

    /// <summary>The waiting room.</summary>
    public required ISnakeLadderWaitingRoom playerJoining { get; init; }

    /// <summary>Holder of the turn notices.</summary>
    public required ISnakeLadderTurnNotices MessageBox_Obj { get; init; }

    protected override SnakeLadderDispatch CreateDispatch(DispatchParts parts) =>
        new(parts, gamePlay, playerJoining, MessageBox_Obj);

    protected override void ShowWaitingRoom() => playerJoining.Show();
}
