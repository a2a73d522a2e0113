using System.Collections;
using System.Globalization;
using Halvora.Engine;
using Halvora.Table;
using ChairRecord = Halvora.SnakeLadder.RequestResponseModel.Chair;

namespace Halvora.SnakeLadder;

/// <summary>
/// One seat: avatar, name, score, three missed-turn marks, the dice, the turn highlight and one turn ring. It owns
/// its tokens and their start slots. The only action it sends is the own player's roll.
/// </summary>
public sealed class Chair : TablePart
{
    public const float RingStep = 0.2f;
    public const string RollTrigger = "Trigger";
    public const string RollValue = "Value";

    public bool isActive, isSeatTaken, isTurn, isTokenTurn, isSelf;
    public bool isSlider01, isSlider02;
    public int total_time;
    /// <summary>The record last applied; index -1 until the first.</summary>
    public ChairRecord data = new();
    public Token[] token = [];
    public Node[] final_Path = [];
    public Node? dice_Obj;
    public Animator? anim;
    public Node? userIcone_Obj;
    public Node? userIcone_BG_Obj;
    public Node? isSelf_Obj;
    public Node? turn_Obj;
    public Image? slider_Image;
    public Label? playerName_Text;
    public Label? ScoreText;
    public Toggle[] skip_Tgs = [];
    /// <summary>The dice button (scene data wires it to <see cref="PlayerTrigger"/>).</summary>
    public Button? dice_Btn;

    private Routine? ring;
    private bool wired;

    protected override void Awake()
    {
        foreach (var t in token) t?.Node.SetActive(false);
        Wire();
    }

    private void Wire()
    {
        if (wired || dice_Btn == null) return;
        wired = true;
        dice_Btn.OnClick += () => PlayerTrigger(0);
    }

    protected override void Update()
    {
        // Space rolls for the own player, as a tap on the dice would
        if (isSelf && isTurn && Input.GetKeyDown(Key.Space)) PlayerTrigger(0);
    }

    public Token? TokenAt(int index) => index >= 0 && index < token.Length ? token[index] : null;
    public Node? SlotAt(int index) => index >= 0 && index < final_Path.Length ? final_Path[index] : null;

    public void HideTokens()
    {
        foreach (var t in token) t?.Node.SetActive(false);
    }

    public void SetData(ChairRecord chair, bool isActive, bool isSeatTaken, bool isTurn, bool isTokenTurn, bool isSelf, int time)
    {
        data = chair;
        this.isActive = isActive;
        this.isSeatTaken = isSeatTaken;
        this.isTurn = isTurn;
        this.isTokenTurn = isTokenTurn;
        this.isSelf = isSelf;
        total_time = time;
        if (ScoreText != null) ScoreText.Text = data.countScore.ToString(CultureInfo.InvariantCulture);
        if (playerName_Text != null) playerName_Text.Text = Shell.PlayerNames.Shown(data.playerModel?.playerName, data.playerModel?.userName);

        this.isActive = true;
        Node.SetActive(true);
        if (isSeatTaken)
        {
            var avatar = data.playerModel?.avatar;
            bool hasAvatar = !string.IsNullOrEmpty(avatar);
            userIcone_Obj?.SetActive(hasAvatar);
            userIcone_BG_Obj?.SetActive(hasAvatar);
            if (hasAvatar) LoadPicture(avatar!, userIcone_Obj?.Get<Image>());
            if (isSelf) isSelf_Obj?.SetActive(true);
        }
        else
        {
            isSelf_Obj?.SetActive(false);
            userIcone_Obj?.SetActive(false);
            userIcone_BG_Obj?.SetActive(false);
        }

        if (isSeatTaken && isTurn)
        {
            isSlider01 = true;
            isSlider02 = false;
            dice_Obj?.SetActive(true);
            turn_Obj?.SetActive(true);
            if (isSelf) Sounds.Click_Sound();
            StartRing(TimerStart01(total_time));
        }
        else if (isSeatTaken && isTokenTurn)
        {
            isSlider01 = false;
            isSlider02 = true;
            dice_Obj?.SetActive(true);
            turn_Obj?.SetActive(true);
            StartRing(TimerStart02(total_time));
        }
        else
        {
            isSlider01 = false;
            isSlider02 = false;
            dice_Obj?.SetActive(false);
            turn_Obj?.SetActive(false);
            slider_Image?.Node.SetActive(false);
        }

        int missed = data.autoPlayCount;
        for (int i = 0; i < skip_Tgs.Length; i++)
            skip_Tgs[i]?.SetIsOnWithoutNotify(isSeatTaken && i >= missed);
    }

    /// <summary>
    /// A finished game's seat shows no turn: its highlight and ring are hidden and the ring stops (a highlight
    /// left breathing under the result screen would say the game goes on, and keep the window drawing).
    /// </summary>
    public void EndTurnDisplay()
    {
        isSlider01 = false;
        isSlider02 = false;
        turn_Obj?.SetActive(false);
        slider_Image?.Node.SetActive(false);
    }

    private void StartRing(IEnumerator routine)
    {
        slider_Image?.Node.SetActive(true);
        Log.Debug("Total Time :- " + total_time);
        // a re-applied turn restarts its ring from 0
        StopRoutine(ring);
        ring = StartRoutine(routine);
    }

    /// <summary>The dice-turn ring over <paramref name="time"/> units of 0.8 s.</summary>
    public IEnumerator TimerStart01(int time) => Ring(time, () => isSlider01);

    /// <summary>The token-turn ring over <paramref name="time"/> units of 0.8 s.</summary>
    public IEnumerator TimerStart02(int time) => Ring(time, () => isSlider02);

    private IEnumerator Ring(int units, Func<bool> running)
    {
        // steps keep to a schedule from the start, so frame rounding does not add up over a long ring
        var start = Time.Time;
        int step = 0;
        for (int i = 0; i <= units; i++)
        {
            if (!running())
            {
                Sounds.Extra_Timer_Sound();
                yield break;
            }
            SetFill(i, units);
            yield return Until(start, ++step);
            foreach (var quarter in new[] { 0.25f, 0.5f, 0.75f })
            {
                if (!running()) yield break;
                SetFill(i + quarter, units);
                yield return Until(start, ++step);
            }
        }
    }

    private static Wait Until(double start, int step) => Wait.UntilTime(start + step * TimeState.Seconds(RingStep));

    private void SetFill(float done, int units)
    {
        if (slider_Image != null) slider_Image.FillAmount = units > 0 ? done / units : 1f;
    }

    /// <summary>Plays the roll that ends on <paramref name="diceNumber"/>.</summary>
    public void DiceRolled(int diceNumber)
    {
        Sounds.DiceRolled();
        dice_Obj?.SetActive(true);
        if (anim == null) return;
        anim.SetInteger(RollValue, diceNumber);
        anim.SetTrigger(RollTrigger);
    }

    /// <summary>The dice button: rolls once for the own player in dice turn.</summary>
    public void PlayerTrigger(int index)
    {
        if (!(isActive && isSeatTaken && isTurn && isSelf)) return;
        isTurn = false;
        Sounds.Click_Sound();
        Services.Requests.RollDice();
    }
}
