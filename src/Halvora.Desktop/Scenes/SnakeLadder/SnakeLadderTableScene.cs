using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Shell;
using Halvora.SnakeLadder;
using Art = Halvora.Desktop.Scenes.SnakeLadder.SnakeLadderArt;

namespace Halvora.Desktop.Scenes.SnakeLadder;

/// <summary>
/// Puts the Snakes and Ladders table screen ("GamePlayScene_SL") together: the board with the rule pictures over
/// it, the four seat cards at the corners, the pool prize and limit cards, the result card, the shared top bar and
/// menu, the notices, the start countdown and the empty slots the table's link to the server fills. Built off the
/// live tree and attached once; builds headless too. Where things sit is <see cref="SnakeLadderTableLayout"/>,
/// how they look <see cref="SnakeLadderArt"/>.
/// </summary>
public static class SnakeLadderTableScene
{
    public const string SceneName = "GamePlayScene_SL";

    /// <summary>Builds the table under <paramref name="root"/>, whose table services are already there (see
    /// <c>Tables.SnakeLadderTableRoot</c>).</summary>
    public static SnakeLadderTableView Build(Node root) => OffTree.Build(root, () =>
    {
        var size = root.Size == System.Numerics.Vector2.Zero ? FrameLoop.DefaultDesignSize : root.Size;
        SharedUi.BuildBackground(root, size: size);

        var table = new Node("Table", root) { Size = size };
        var gamePlay = table.Add(new GamePlay());
        var (boardNode, movement, pictures, ruleTemplate) = SnakeLadderBoardView.Build(table);
        // one heart picture for the seats' marks and the missed-turn notice
        var heart = Art.Heart();
        // the pieces' art reads the player's colour-blind marks switch, which the settings panel holds
        var marks = new ColourMarksSetting();
        var seats = SnakeLadderSeatCard.BuildAll(table, boardNode, heart, marks);
        var prize = SnakeLadderTablePanels.BuildPrize(table);
        SnakeLadderTablePanels.BuildLimit(table, seats);
        var result = SnakeLadderResultView.Build(table, size);

        gamePlay.playerController = seats;
        gamePlay.wayPointControler = movement;
        gamePlay.snakeAndLadder_Container = pictures;
        gamePlay.ruleTemplate = ruleTemplate;
        gamePlay.poolPrize_Text = prize;
        gamePlay.result_Obj = result.Node;

        var (menu, settings) = SnakeLadderTablePanels.BuildMenu(root, marks, out var networkSlot);
        var notices = SnakeLadderTablePanels.BuildNotices(root, size, heart);
        var waitingRoom = new Node("WaitingRoomSlot", root) { Size = size, DrawOrder = 40 };
        var countdown = SnakeLadderTablePanels.BuildCountdown(root);
        var loading = new Node("LoadingSlot", root) { Size = size, DrawOrder = 80 };

        return new SnakeLadderTableView
        {
            Root = root, GamePlay = gamePlay, Seats = seats, Board = movement, Result = result,
            Notices = notices, StartCountdown = countdown, Menu = menu, Settings = settings,
            WaitingRoomSlot = waitingRoom, LoadingSlot = loading, NetworkSlot = networkSlot,
        };
    });

    public static readonly string[] Rules =
    [
        "Roll the dice on your turn (tap the dice or press Space): your token moves that many squares.",
        "Every token starts off the board and enters on square 1.",
        "<#3DBA5F>A ladder</color> whose foot you land on takes you up to its top.",
        "<#E5484D>A snake</color> whose head you land on takes you down to its tail.",
        "The first to reach square 100 wins; move-limited tables end after their moves, timed ones when the clock runs out.",
        "Miss three turns and you are out of the game.",
    ];
}
