using Halvora.Engine;
using Halvora.Protocol;

namespace Halvora.Ludo;

/// <summary>The Ludo table's link to the game server; its table of table-state actions is <see cref="LudoDispatch"/>.</summary>
public class GamePlayCommunication
    : GamePlayCommunicationBase<RequestResponseModel.Chair, RequestResponseModel.TokenList, RequestResponseModel.Rule>
{
    /// <summary>The one pump of the current Ludo table screen.</summary>
    public static GamePlayCommunication? Instance => FrameLoop.Current is { } loop ? InstanceFor(loop) : null;

    /// <summary>The pump of the table screen running on <paramref name="loop"/>.</summary>
    public static GamePlayCommunication? InstanceFor(FrameLoop loop) => PumpFor<GamePlayCommunication>(loop);

    /// <summary>The board.</summary>
    public required ILudoGamePlay gamePlay { get; init; }

    /// <summary>The waiting room.</summary>
    public required ILudoWaitingRoom playerJoining { get; init; }

    /// <summary>Holder of the turn notices.</summary>
    public required ILudoTurnNotices MessageBox_Obj { get; init; }

    /// <summary>Shows the current game's session id.</summary>
    public required Label sessionID_Text { get; init; }

    protected override LudoDispatch CreateDispatch(DispatchParts parts) =>
        new(parts, gamePlay, playerJoining, MessageBox_Obj, sessionID_Text);

    protected override void ShowWaitingRoom() => playerJoining.Show();

    // Every sound stops when the table screen closes.
    protected override void OnDisable() => Sounds.StopAllSound();
}
