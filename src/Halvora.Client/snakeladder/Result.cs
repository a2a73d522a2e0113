using System.Globalization;
using Halvora.Engine;
using Halvora.Session;
using Halvora.Table;
using Response = Halvora.SnakeLadder.RequestResponseModel.Response;
using WinnerPlayerList = Halvora.SnakeLadder.RequestResponseModel.WinnerPlayerList;

namespace Halvora.SnakeLadder;

/// <summary>
/// The result screen: ranked rows (first places first) coloured by whether the row is the own player's, and
/// the win art only when the own player came first. Both buttons leave the table.
/// </summary>
public sealed class Result : TablePart
{
    /// <summary>Colours of one kind of row: its background and its texts.</summary>
    public struct ResultColor
    {
        public Color cell;
        public Color text;

        public ResultColor(Color cell, Color text)
        {
            this.cell = cell;
            this.text = text;
        }
    }

    public Node? rowTemplate;
    public Node? Container;
    public Button? playAgain_Btn;
    public Button? BackBtn;
    public Node? Particle;
    public Node? winResultObj;
    public Node? looseResultObj;
    public ResultColor winResultColor = new(Color.FromHex("#FFD35A"), Color.FromHex("#102A4C"));
    public ResultColor looseResultColor = new(Color.FromHex("#1B3A63"), Color.White);

    private bool wired;

    protected override void Awake() => Wire();

    private void Wire()
    {
        if (wired) return;
        wired = true;
        Shell.ResultScreen.WireLeaveButtons(playAgain_Btn, BackBtn, () => Services);
    }

    /// <summary>This game's history file; by default the one the table's pump keeps.</summary>
    public Func<string?>? HistoryPath;

    /// <summary>
    /// Copies the path of this game's history file and says so in a toast. This table's result has no share
    /// button; the method is here for a screen or a key that offers it.
    /// </summary>
    public bool ShareHistory() => Shell.HistoryShare.CopyPath(Loop,
        HistoryPath != null ? HistoryPath() : Loop is { } loop ? GamePlayCommunication.InstanceFor(loop)?.history?.FilePath : null);

    protected override void OnDestroy()
    {
        Sounds.Win_sound(false);
        Sounds.Loose_sound(false);
    }

    public void ShowGameResult(Response pResponse)
    {
        Wire();
        if (Container != null)
            foreach (var row in Container.Children.ToArray())
                if (row != rowTemplate) row.Destroy();

        var winners = pResponse.responsePacket?.tableModel?.winnerPlayerList ?? [];
        var own = Session.OwnPlayerId;
        bool won = false;
        foreach (var (rank, record) in Shell.ResultScreen.Ranked(winners, r => r.winningPosition))
        {
            bool isOwn = !string.IsNullOrEmpty(own) && record.playerId == own;
            if (isOwn && record.winningPosition == 1) won = true;
            AddRow(rank, record, isOwn ? winResultColor : looseResultColor);
        }

        Particle?.SetActive(won);
        winResultObj?.SetActive(won);
        looseResultObj?.SetActive(!won);
        if (won) Sounds.Win_sound(true);
        else Sounds.Loose_sound(true);
    }

    private void AddRow(int rank, WinnerPlayerList record, ResultColor colour)
    {
        if (rowTemplate == null || Container == null) return;
        var row = rowTemplate.Clone(Container, "Row" + rank);
        row.SetActive(true);
        row.Get<ResultCell>()?.ShowData(rank, record, colour);
    }
}
