using Halvora.Protocol;

namespace Halvora.SnakeLadder;

/// <summary>The holder of the Snakes and Ladders turn notices (<c>AlertMessaging</c>).</summary>
public interface ISnakeLadderTurnNotices : ITableTurnNotices<RequestResponseModel.TableDetailResponse>
{
}
