using System.Globalization;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Protocol;
using Halvora.Session;
using Halvora.Shell;
using Halvora.Table;

namespace Halvora.Lobby;

/// <summary>
/// The waiting room both games share: four player boxes (box 0 is the local player, a two-seat table uses
/// boxes 0 and 3), the pool countdown to the moment the server drops the player from the pool, the pictures
/// and the back button. Each game adds its own hand-over to the start countdown.
/// </summary>
public abstract class PlayerJoiningBase<TChair, TTokenList, TRule> : TablePart
    where TChair : RequestResponseModelBase<TChair, TTokenList, TRule>.ChairRecord, new()
    where TTokenList : RequestResponseModelBase<TChair, TTokenList, TRule>.TokenListRecord, new()
    where TRule : RequestResponseModelBase<TChair, TTokenList, TRule>.RuleRecord, new()
{
    /// <summary>The label shows the pool countdown only in its last 50 seconds.</summary>
    public const int LabelShownBelowMilliseconds = 50_000;

    /// <summary>One player box: view references and what it holds.</summary>
    public class Box
    {
        /// <summary>The box as a whole.</summary>
        public Node? Box_Obj;

        /// <summary>Searching animation, shown while the box holds nobody.</summary>
        public Node? Animation_Obj;

        /// <summary>Name, amount and picture, shown while the box holds a player.</summary>
        public Node? DataHolder_Obj;

        public Label? Name_Text;
        public Label? BetAmount_Text;
        public Image? Pic_Image;

        /// <summary>Picture address last requested for this box.</summary>
        public string Uri = "";

        /// <summary>The box holds a player.</summary>
        public bool isExit;
    }

    public Box[] boxs = [new(), new(), new(), new()];

    /// <summary>Holder of the start countdown.</summary>
    public Node? timerContainer_Obj;

    public Button? BackBtn;

    /// <summary>Shown until a player's own picture arrives.</summary>
    public Sprite? Default_SP;

    /// <summary>Next box for another player while boxes are filled.</summary>
    public int SetCheckout;

    /// <summary>The pool countdown runs; once set it stays set.</summary>
    public bool isTimeStart;

    /// <summary>Whole seconds left in the pool countdown.</summary>
    public float countdownTime = 60;

    /// <summary>Moment of the pool drop, milliseconds since the Unix epoch (UTC).</summary>
    public long kickedTimeStamp;

    /// <summary>Shows the pool countdown.</summary>
    public Label? messageBtn_Text;

    bool wired;

    protected SessionState State => Session;

    // ---------- lifecycle ----------

    protected override void Awake()
    {
        State.Players_ImageData.Clear();
        if (!wired && BackBtn is not null)
        {
            wired = true;
            BackBtn.OnClick += () =>
            {
                Sounds.Click_Sound();
                Services.Requests.LeaveGame(ServerManager.GamePlayRequest.UnJoinTemplatePool);
            };
        }
    }

    protected override void OnEnable()
    {
        foreach (var box in boxs)
        {
            box.Box_Obj?.SetActive(false);
            ResetBox(box, "--");
        }
        Sounds.JoinLoop_Sound(true);
    }

    protected override void OnDisable() => Sounds.JoinLoop_Sound(false);

    protected override void Update()
    {
        if (!isTimeStart)
            return;
        if (countdownTime <= 0)
        {
            countdownTime = 0;
            if (messageBtn_Text is not null)
                messageBtn_Text.Text = "00:00";
            return;
        }
        var left = MillisecondsLeft();
        countdownTime = left / 1000;
        if (messageBtn_Text is null)
            return;
        if (left >= LabelShownBelowMilliseconds)
        {
            messageBtn_Text.Node.SetActive(false);
        }
        else
        {
            messageBtn_Text.Text = FormatTime(countdownTime);
            messageBtn_Text.Node.SetActive(true);
        }
    }

    // ---------- shown by the dispatcher ----------

    /// <summary>Makes the waiting room visible.</summary>
    public void Show() => Node.SetActive(true);

    /// <summary>Makes it visible and switches the component on.</summary>
    public void ShowAndEnable()
    {
        Node.SetActive(true);
        Enabled = true;
    }

    public void Hide() => Node.SetActive(false);

    /// <summary>Fills the boxes from the table's chairs.</summary>
    public void ShowData(RequestResponseModelBase<TChair, TTokenList, TRule>.Response response)
    {
        foreach (var box in boxs)
            ResetBox(box, "");
        timerContainer_Obj?.SetActive(false);
        var model = response.responsePacket?.tableModel
                    ?? throw new InvalidDataException("Table details without a table model.");
        var config = model.tableConfig;
        State.MaxSeat = config?.playerCount ?? 0;
        OnTableShown(model);
        var amount = AmountText((config?.betAmount ?? 0) + (config?.feeAmount ?? 0));
        var chairs = model.chairs ?? [];
        var self = State.gameInfo_responnse?.playerId;
        switch (State.MaxSeat)
        {
            case 2:
                ShowBoxes(0, 3);
                foreach (var chair in SeatedChairs(chairs))
                {
                    var index = chair.playerModel?.playerId == self ? 0 : 3;
                    if (!boxs[index].isExit)
                        Fill(index, chair, amount);
                }
                break;
            case 3 or 4:
                SetCheckout = 1;
                ShowBoxes(0, 1, 2);
                if (State.MaxSeat == 4)
                    ShowBoxes(3);
                foreach (var chair in SeatedChairs(chairs))
                {
                    if (chair.playerModel?.playerId == self)
                    {
                        if (!boxs[0].isExit)
                            Fill(0, chair, amount);
                    }
                    else if (SetCheckout < boxs.Length)
                    {
                        Fill(SetCheckout, chair, amount);
                        SetCheckout++;
                    }
                    else
                    {
                        Log.Debug("Waiting room: no box left for another player.");
                    }
                }
                break;
        }
    }

    /// <summary>Shows the pool view and starts the pool countdown.</summary>
    public void ShowTemplateData(RequestResponseModelBase<TChair, TTokenList, TRule>.Response message)
    {
        var template = message.responsePacket?.template
                       ?? throw new InvalidDataException("A pool message without a template.");
        StartTime(template.kickedTimeStamp, template.joinedTimeStamp);
        State.MaxSeat = template.playerCount;
        if (template.playerCount == 2)
        {
            ShowBoxes(0, 3);
            boxs[1].Box_Obj?.SetActive(false);
            boxs[2].Box_Obj?.SetActive(false);
        }
        else
        {
            ShowBoxes(0, 1, 2, 3);
        }
        var box = boxs[0];
        if (box.isExit)
            return;
        var login = State.tempLoginResponse;
        SetText(box.Name_Text, login?.nickName ?? "");
        SetText(box.BetAmount_Text, AmountText(template.betAmount + template.feeAmount));
        box.Animation_Obj?.SetActive(false);
        box.DataHolder_Obj?.SetActive(true);
        box.isExit = false;
        var picture = login?.profileImgUrl ?? "";
        if (picture.Length > 0 && picture != box.Uri)
        {
            box.Uri = picture;
            RequestPicture(picture, 0, login?.playerId ?? "");
        }
    }

    /// <summary>Starts the pool countdown to <paramref name="kickedTimeStamp"/>; the join moment is not used.</summary>
    public void StartTime(long kickedTimeStamp, long joinedTimeStamp)
    {
        this.kickedTimeStamp = kickedTimeStamp;
        countdownTime = MillisecondsLeft() / 1000;
        messageBtn_Text?.Node.SetActive(false);
        isTimeStart = true;
    }

    /// <summary>"mm:ss"; below zero "00:00".</summary>
    public static string FormatTime(float time)
    {
        if (time < 0)
            return "00:00";
        var minutes = (int)Math.Floor(time / 60);
        var seconds = (int)Math.Floor(time % 60);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }

    /// <summary>Offers the text to share; on the desktop it goes to the clipboard.</summary>
    public void Share(string header, string subject, string message, string url)
    {
        var platform = Loop?.Services.Get<IPlatform>();
        if (platform is null)
            return;
        platform.ClipboardText = message;
    }

    /// <summary>A game's own use of the table model when boxes are filled.</summary>
    protected virtual void OnTableShown(RequestResponseModelBase<TChair, TTokenList, TRule>.TableModel model)
    {
    }

    protected static string PrizeText(double prize) => prize.ToString(CultureInfo.InvariantCulture);

    // ---------- boxes and pictures ----------

    // The moment is taken as a 32-bit count of milliseconds, which is all a pool ever waits.
    int MillisecondsLeft() => unchecked((int)(kickedTimeStamp - Services.UtcNowMillis()));

    static IEnumerable<TChair> SeatedChairs(List<TChair> chairs) =>
        chairs.Where(c => c is not null && c.playerStatus != ServerManager.TableStatus.None);

    void ShowBoxes(params int[] indexes)
    {
        foreach (var i in indexes)
            boxs[i].Box_Obj?.SetActive(true);
    }

    void ResetBox(Box box, string name)
    {
        SetText(box.Name_Text, name);
        SetText(box.BetAmount_Text, "₹ --");
        box.Animation_Obj?.SetActive(true);
        box.DataHolder_Obj?.SetActive(false);
        box.isExit = false;
        box.Uri = "";
        if (box.Pic_Image is not null)
            box.Pic_Image.Sprite = Default_SP;
    }

    void Fill(int index, TChair chair, string amount)
    {
        var box = boxs[index];
        var player = chair.playerModel;
        SetText(box.Name_Text, PlayerNames.Shown(player?.playerName, player?.userName));
        SetText(box.BetAmount_Text, amount);
        box.Animation_Obj?.SetActive(false);
        box.DataHolder_Obj?.SetActive(true);
        box.isExit = true;
        var avatar = player?.avatar ?? "";
        if (avatar.Length > 0 && avatar != box.Uri)
        {
            box.Uri = avatar;
            RequestPicture(avatar, index, player?.playerId ?? "");
        }
    }

    void RequestPicture(string url, int index, string playerId) =>
        Services.Pictures.DownloadImage(url, index, playerId, OnPicture);

    // Box 0 is always the local player, so its pictures also become the session's own picture.
    void OnPicture(Sprite picture, int index, string url, string id)
    {
        if (index is < 0 or > 3)
            return;
        var image = boxs[index].Pic_Image;
        if (image is not null)
            image.Sprite = picture;
        if (State.HasPicture(id))
            return;
        var cached = CopyOf(picture);
        if (cached is null)
            return;
        State.AddPicture(url, id, cached);
        if (index == 0)
            State.player_image = cached;
    }

    static Sprite? CopyOf(Sprite picture)
    {
        try
        {
            if (picture.EncodedBytes is { } encoded)
                return Sprite.FromImageBytes(encoded, picture.Name);
            if (picture.Pixels is { } pixels)
                return Sprite.FromPixels(picture.Width, picture.Height, pixels, picture.Name);
            return picture;
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or FormatException)
        {
            return null;
        }
    }

    static string AmountText(double amount) => "₹ " + MoneyFormater.Converter(amount);

    static void SetText(Label? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }
}
