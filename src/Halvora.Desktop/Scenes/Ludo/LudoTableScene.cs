using System.Numerics;
using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Ludo;
using Halvora.Shell;

namespace Halvora.Desktop.Scenes.Ludo;

/// <summary>
/// Puts the Ludo table screen ("GamePlayScene_L") together: the board, the seats at the corners, the cards beside
/// the board, the shared top bar and menu panels, the overlays, and the named slots where the table's link to the
/// server (waiting room, loading overlay, network label, broker client, message pump) attaches (see
/// <c>Tables.LudoTableRoot</c>). The whole scene is built off the live tree and attached once. Where things sit is
/// <see cref="LudoTableLayout"/>, how they look <see cref="LudoArt"/>.
/// </summary>
public static class LudoTableScene
{
    public const string SceneName = "GamePlayScene_L";

    /// <summary>Builds the whole table under <paramref name="root"/> (a scene root of a live or headless loop whose
    /// table services are already there, see <c>Tables.LudoTableRoot</c>), attached once built.</summary>
    public static LudoTableView Build(Node root) => OffTree.Build(root, () =>
    {
        SharedUi.BuildBackground(root, size: root.Size);

        var table = new Node("Table", root) { Size = root.Size };
        var gameplay = table.Add<GamePlay>();
        // the pieces' art reads the player's colour-blind marks switch, which the settings panel holds
        var marks = new ColourMarksSetting();
        var board = LudoBoardView.Build(table, root, marks);
        var players = BuildSeats(table, gameplay, board, marks);
        board.AddEffects(gameplay);
        LudoTablePanels.BuildPrizeBanner(table, gameplay);
        var clock = LudoTablePanels.BuildCounterAndClock(table, players, board.Squares);

        // the top bar, menu panels and back key are the same on both tables
        var chrome = TableChrome.Build<GamePlayManager>(root, "Ludo", LudoRules, marks: marks);
        // one board art for every variant; the variant only names the table
        var variant = root.Add(new GameController { name_Text = new List<Label> { chrome.TopBar.Title } });

        var notices = LudoTablePanels.BuildNotices(root);
        gameplay.message_Transform = new Node("Messages", root) { Size = new Vector2(10, 10), LocalPosition = LudoTableLayout.MessagesPosition, DrawOrder = 45 };
        gameplay.message_Obj = LudoTablePanels.BuildMessageTemplate(root);
        gameplay.result_Obj = LudoResultView.Build(root, out var result);
        gameplay.result = result;
        var countdown = LudoTablePanels.BuildCountdown(root);
        var waiting = new Node("WaitingRoomSlot", root) { Size = root.Size, DrawOrder = 50 };
        var picker = board.Picker;
        picker.Node.DrawOrder = 55;
        picker.Node.SetAsLastSibling();
        // the picker is a panel too: Escape closes it (the move is then not sent) before it asks to leave
        chrome.BackKey.PanelCloseButtons.Insert(0, picker.Close_Btn!);
        var loading = new Node("LoadingSlot", root) { Size = root.Size, DrawOrder = 80 };
        root.Add(new LudoKeyboard { players = players });

        return new LudoTableView
        {
            Root = root, GamePlay = gameplay, Seats = players, Squares = board.Squares, Picker = picker, Result = result,
            Notices = notices, StartCountdown = countdown, Clock = clock, Variant = variant, Menu = chrome.Menu, WaitingRoomSlot = waiting,
            LoadingSlot = loading, NetworkSlot = chrome.TopBar.NetworkSlot, SessionIdLabel = chrome.TopBar.Subtitle,
            SettingsPanel = chrome.Settings.Nodes.Panel, RulesPanel = chrome.Rules.Panel,
        };
    });

    /// <summary>The four seats, each with its route and tokens on the board, and the token art in base order.</summary>
    static PlayerController BuildSeats(Node table, GamePlay gameplay, LudoBoardView board, ColourMarksSetting marks)
    {
        var seatsNode = new Node("Seats", table) { Size = table.Size };
        var players = seatsNode.Add<PlayerController>();
        players.WayPointController = board.Squares;
        gameplay.playerController = players;
        gameplay.board_Obj = board.Picture;
        gameplay.WaypointContainer = board.Travel;

        for (int b = 0; b < 4; b++)
        {
            gameplay.TokenSp[b] = LudoArt.Skin(b);
            gameplay.TokenScoreSp[b] = LudoArt.Skin(b);
            gameplay.TokenColor[b] = Palette.SeatColours[b];
            // the working art starts in base order; the theme permutes it
            gameplay.Token_Sp[b] = gameplay.TokenSp[b];
            gameplay.TokenScore_Sp[b] = gameplay.TokenScoreSp[b];
            gameplay.Token_Color[b] = gameplay.TokenColor[b];
        }

        for (int i = 0; i < 4; i++)
        {
            var chair = LudoSeatCard.Build(seatsNode, i, players, marks);
            players.chairs.Add(chair);
            players.chairs_Obj.Add(chair.Node);
            board.AddRoute(chair, i);
        }
        return players;
    }

    public static readonly string[] LudoRules =
    [
        "Roll the dice on your turn; a 6 brings a token out of its base (when the table plays start-on-six).",
        "Move one token by the number shown; the highlighted tokens are the ones that can move.",
        "Landing on another player's token sends it back to its base; stars are safe squares.",
        "A token needs the exact number to reach home; each token home scores a multiplier.",
        "A third 6 in a row passes the turn; three missed turns knock a player out.",
        "Classic: play until the end. Turbo: a fixed number of rounds. Timer: the clock decides.",
    ];

}
