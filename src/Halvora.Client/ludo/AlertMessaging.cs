using Halvora.Engine;
using Halvora.Table;
using TableDetailResponse = Halvora.Ludo.RequestResponseModel.TableDetailResponse;

namespace Halvora.Ludo;

/// <summary>The slide-in notices for a missed turn and for a third six in a row.</summary>
public sealed class AlertMessaging : Shell.TurnNoticesBase, ILudoTurnNotices
{
    public void ShowData_Skip(TableDetailResponse responsePacket) =>
        ShowSkip(responsePacket.messageSenderId, responsePacket.messageSenderName);
}
