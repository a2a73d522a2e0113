using Halvora.Engine;
using Halvora.Session;

namespace Halvora.Protocol;

/// <summary>Session fields held in one place, for a table run without the process-wide session object.</summary>
public sealed class TableSessionFields : ITableSessionState
{
    public GameInfo_Response? gameInfo_responnse { get; set; }

    public string tableId { get; set; } = "";

    public bool isSeatTaken { get; set; }

    public string authHeader { get; set; } = "";

    public LoginResponse? tempLoginResponse { get; set; }

    public int MaxSeat { get; set; }

    public Sprite? player_image { get; set; }

    public PictureCache Pictures { get; } = new();

    IPictureCache ITableSessionState.Players_ImageData => Pictures;

    public override string ToString() => $"TableSessionFields(tableId={tableId}, seatTaken={isSeatTaken})";
}

/// <summary>An avatar cache in memory: address, owner and picture per entry.</summary>
public sealed class PictureCache : IPictureCache
{
    readonly List<(string Uri, string PlayerId, Sprite Picture)> entries = [];

    public IReadOnlyList<(string Uri, string PlayerId, Sprite Picture)> Entries => entries;

    public bool HasPlayer(string playerId) => entries.Exists(e => e.PlayerId == playerId);

    public void Add(string uri, string playerId, Sprite picture) => entries.Add((uri, playerId, picture));

    public void Clear() => entries.Clear();
}
