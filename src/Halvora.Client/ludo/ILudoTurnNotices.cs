using Halvora.Protocol;

namespace Halvora.Ludo;

/// <summary>The holder of the Ludo turn notices (<c>AlertMessaging</c>).</summary>
public interface ILudoTurnNotices : ITableTurnNotices<RequestResponseModel.TableDetailResponse>
{
}
