using Halvora.Shell;
using TableDetailResponse = Halvora.SnakeLadder.RequestResponseModel.TableDetailResponse;

namespace Halvora.SnakeLadder;

/// <summary>The slide-in notices for a missed turn and for a third six in a row (as on the Ludo table).</summary>
public sealed class AlertMessaging : TurnNoticesBase, ISnakeLadderTurnNotices
{
    public void ShowData_Skip(TableDetailResponse responsePacket) =>
        ShowSkip(responsePacket.messageSenderId, responsePacket.messageSenderName);
}
