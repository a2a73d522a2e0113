using Halvora.DevServer.Games;
using Halvora.DevServer.Games.Ludo;
using Halvora.DevServer.Games.SnakeLadder;

namespace Halvora.DevServer.Tables;

/// <summary>
/// The house rules a template implies. Ludo leaves base only on a six in the classic ("NoLimit") game;
/// the quick variants let any roll bring a token out. Snakes and Ladders sends a token that is landed on
/// back to the start in the quick variants ("Bump" board), never in the classic game.
/// </summary>
public static class TableRules
{
    public const string Ludo = "ludo";
    public const string SnakeLadder = "snake-ladder";

    public static bool IsLudo(TableTemplateInfo t) => t.Game == Ludo;

    public static bool StartBySixOnly(TableTemplateInfo t) => IsLudo(t) && t.GameType == "NoLimit";

    public static bool SnakeCaptures(TableTemplateInfo t) => !IsLudo(t) && t.GameType != "NoLimit";

    public static string BoardType(TableTemplateInfo t) => IsLudo(t) ? "Classic" : SnakeCaptures(t) ? "Bump" : "Classic";

    /// <summary>The game of a new table; Snakes and Ladders tables take the boards in turn by table number.</summary>
    public static BoardGame CreateGame(TableTemplateInfo t, int tableNumber) => IsLudo(t)
        ? new LudoGame(StartBySixOnly(t))
        : new SnakeLadderGame(SnakeLadderBoards.ForTable(tableNumber).Jumps, SnakeCaptures(t));

    /// <summary>Chairs a table of this size seats players in: two players sit opposite each other.</summary>
    public static IReadOnlyList<int> Chairs(int playerCount) => playerCount switch
    {
        2 => [0, 2],
        3 => [0, 1, 2],
        _ => [0, 1, 2, 3],
    };
}
