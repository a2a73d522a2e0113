/*
 * Turns the latest table record for one seat into what the player sees, and sends the local
 * player's roll request. SetData stores the record and then calls SetDefault, which picks the
 * phase (waiting for a roll, choosing a token, or token in play) and starts the matching timer
 * ring. A roll arrives separately through DiceRolled, which plays the animation and fixes the face
 * after a delay. The routines share plain flags with these methods: a ring runs only while its own
 * slider flag is set, and isDice marks a reveal still waiting.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Halvora.Engine;
using Halvora.Protocol;
using Halvora.Table;

namespace Halvora.Ludo;

/// <summary>
/// One display seat: the player's name, avatar, score, missed-turn marks, knock-out mark, dice, turn
/// highlight and rings, and the four tokens it owns. It shows what the last record said.
/// </summary>
public sealed class Chair : TablePart
{
    /// <summary>
    /// Seconds per quarter step of the ring; four of them make one round of 0.8 s.
    /// </summary>
    public const float RingStep = 0.2f;
    public const float RevealDelay = 1.0f;
    public static readonly Color RingWhite = new(1, 1, 1, 1);
    public static readonly Color RingYellow = new(1, 235f / 255f, 4f / 255f, 1);
    public static readonly Color RingRed = new(1, 0, 0, 1);

    // state
    public string PlayerID = "";
    public string playerName = "";
    public string playerImgLink = "";
    public bool isActive = true;
    public bool isSeatTaken;
    public bool isTurn;
    public bool isSelf;
    public bool isTokenTurn;
    public bool isTokenPlay;
    /// <summary>
    /// Last dice number received; FindWningTile and the token choice in SetDefault read it, so it
    /// must be set before they run.
    /// </summary>
    public int isDice_No;
    /// <summary>
    /// True only while DiceShow waits to reveal a face; it keeps a second reveal from being started
    /// meanwhile.
    /// </summary>
    public bool isDice;
    /// <summary>
    /// Number of ring rounds to a full circle, not seconds: the time passed to SetData plus one.
    /// </summary>
    public int total_time;
    public int chairIndex;
    public bool isTokenClick;
    public int Score;
    public bool startBySixOnly;
    /// <summary>
    /// Keeps the roll ring (isSlider01) or the token ring (isSlider02) going; clearing a flag is
    /// how its routine is told to end.
    /// </summary>
    public bool isSlider01;
    public bool isSlider02;

    // display parts
    public Node? dice_Obj;
    public Animator? anim;
    public DiceModel? diceModel;
    public Node? main_dice_Obj;
    public Animator? main_anim;
    public DiceModel? mainDiceModel;
    public Node? DiceImage_Obj;
    public Node? DiceImage_Obj2;
    public Node? userIcone_Obj;
    public Image? avatarImage;
    public Node? isSelf_Obj;
    public Node? turn_Obj;
    public Node? turn_Obj_1;
    public Image? slider_Image;
    public Image? main_slider_Image;
    public Label? playerName_Text;
    public Label? ScoreText;
    public Animator? scoreAnimator;
    public Node? KnockOut_Obj;
    public List<Toggle> skip_Tgs = new();
    /// <summary>The dice buttons (small and large dice) that ask for a roll.</summary>
    public List<Button> diceButtons = new();

    // owned collections (scene data)
    public List<Token> token = new();
    public List<Waypoint> waypoint = new();
    public List<Node> final_Path = new();

    /// <summary>
    /// The buttons are wired whoever owns the seat, because PlayerTrigger itself decides whether a
    /// click counts.
    /// </summary>
    protected override void Start()
    {
        foreach (var b in diceButtons) b.OnClick += () => PlayerTrigger(0);
        if (playerName_Text != null) playerName_Text.Text = playerName;
        SetDefault();
    }

    /// <summary>
    /// Every field SetDefault reads has to be stored before it is called below, since it starts
    /// rings and judges tokens from them.
    /// </summary>
    public void SetData(string PlayerID, bool isActive, bool isSeatTaken, bool isTurn, bool isSelf, int time,
        string playerName, string playerImgLink, bool isTokenTurn, bool isTokenPlay, int index, TokenSkin? sprite,
        TokenSkin? TokenScore_Sp, int skipCount, int isDice_No, bool startBySixOnly, bool isKnockOut)
    {
        KnockOut_Obj?.SetActive(isKnockOut);
        // The zero stays on the label until UpdateScore writes another score; a later record
        // without the knock-out does not restore the old one.
        if (isKnockOut)
        {
            if (ScoreText != null) ScoreText.Text = "0";
            Score = 0;
        }
        this.isDice_No = isDice_No;
        this.PlayerID = PlayerID;
        this.isActive = isActive;
        this.isSeatTaken = isSeatTaken;
        this.isTurn = isTurn;
        this.isSelf = isSelf;
        total_time = time + 1;
        this.playerName = playerName;
        chairIndex = index;
        this.startBySixOnly = startBySixOnly;
        if (!string.IsNullOrEmpty(playerImgLink) && playerImgLink != this.playerImgLink) this.playerImgLink = playerImgLink;

        // Without a cached avatar the picture already on the seat stays.
        var avatar = Session.CachedAvatar(PlayerID);
        if (avatar != null && avatarImage != null) avatarImage.Sprite = avatar;

        this.isTokenTurn = isTokenTurn;
        this.isTokenPlay = isTokenPlay;
        if (playerName_Text != null) playerName_Text.Text = playerName;

        SetDefault();

        foreach (var t in token)
        {
            t.tokenIcone = sprite;
            t.TokenScore_Sp = TokenScore_Sp;
        }
        // A lit toggle is a miss still left: with three toggles and skipCount 1, the first is off
        // and the other two are on. An empty seat shows them all off.
        for (int i = 0; i < skip_Tgs.Count; i++)
            skip_Tgs[i].IsOn = isSeatTaken && i >= skipCount;
        foreach (var t in token) t.PlayerID = PlayerID;
    }

    /// <summary>The seat's presentation from its stored state.</summary>
    public void SetDefault()
    {
        var own = Session.OwnPlayerId;
        Node.SetActive(isActive);
        bool shown = isActive && isSeatTaken;
        if (shown)
        {
            if (isSelf) isSelf_Obj?.SetActive(true);
            userIcone_Obj?.SetActive(true);
        }
        else
        {
            isSelf_Obj?.SetActive(false);
            userIcone_Obj?.SetActive(false);
            dice_Obj?.SetActive(false);
            main_dice_Obj?.SetActive(false);
        }

        // Roll phase. The small dice and highlights show for whoever has the turn, the main dice
        // only on the local player's own seat.
        if (shown && isTurn)
        {
            if (PlayerID == own)
            {
                Sounds.Viberate();
                main_dice_Obj?.SetActive(true);
                main_slider_Image?.Node.SetActive(true);
            }
            if (diceModel != null) diceModel.Euler = DiceModel.NeutralPose;
            if (mainDiceModel != null) mainDiceModel.Euler = DiceModel.NeutralPose;
            dice_Obj?.SetActive(true);
            turn_Obj?.SetActive(true);
            turn_Obj_1?.SetActive(true);
            slider_Image?.Node.SetActive(true);
            isSlider01 = true;
            isSlider02 = false;
            StartRing(TimerStart01(total_time));
            Log.Debug("Total Time :- " + total_time.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            // The dice objects are left alone here, so a rolled face can stay in view after the
            // turn flag drops; SetDice or the token-in-play phase hides them.
            turn_Obj?.SetActive(false);
            turn_Obj_1?.SetActive(false);
            slider_Image?.Node.SetActive(false);
            main_slider_Image?.Node.SetActive(false);
            isSlider01 = false;
        }

        if (!shown) return;
        // Has to come after the roll block, whose else branch has just hidden the highlights and
        // rings that this phase shows again. Swapping the slider flags also ends a roll ring that
        // is still running.
        if (isTokenTurn)
        {
            dice_Obj?.SetActive(true);
            slider_Image?.Node.SetActive(true);
            if (PlayerID == own)
            {
                main_dice_Obj?.SetActive(true);
                main_slider_Image?.Node.SetActive(true);
            }
            // A reveal already waiting is left to finish its animation; otherwise the face is
            // shown without delay.
            if (!isDice) StartDiceShow(isDice_No, 0);
            turn_Obj?.SetActive(true);
            turn_Obj_1?.SetActive(true);
            isSlider01 = false;
            isSlider02 = true;
            isTokenClick = true;
            StartRing(TimerStart02(total_time));
            foreach (var t in token)
            {
                // Position -1 is a token that has not started: it may move on any number, or only
                // on a 6 when startBySixOnly is set. For the others home is 56, so a token at 53
                // has 3 squares left and can move on 3 but not on 4.
                bool movable = t.position == -1 ? !startBySixOnly || isDice_No == 6 : FindWningTile(56 - t.position);
                t.IS_Active(movable, movable, this);
            }
        }
        else if (isTokenPlay)
        {
            foreach (var t in token) t.IS_Active(false, false, this);
            isTokenClick = false;
            isSlider01 = false;
            isSlider02 = false;
            dice_Obj?.SetActive(false);
            main_dice_Obj?.SetActive(false);
            turn_Obj?.SetActive(false);
            turn_Obj_1?.SetActive(false);
            slider_Image?.Node.SetActive(false);
            main_slider_Image?.Node.SetActive(false);
        }
    }

    /// <summary>Whether a token <paramref name="value"/> squares from home can move with the dice shown.</summary>
    public bool FindWningTile(int value)
    {
        // More than six squares away, any dice number fits. From 1 to 6 the dice must not
        // overshoot, and at 0 the token is already home and cannot move.
        if (value > 6) return true;
        if (value >= 1) return isDice_No <= value;
        return false;
    }

    private void StartRing(IEnumerator ring)
    {
        // An inactive seat gets no ring, and becoming active does not start one; that takes
        // another SetDefault.
        if (Node.ActiveInHierarchy) StartRoutine(ring);
    }

    private void StartDiceShow(int diceNumber, float time)
    {
        // With the node inactive the wait is skipped and the face set at once, so the dice still
        // ends on the right number.
        if (Node.ActiveInHierarchy) StartRoutine(DiceShow(diceNumber, time));
        else Reveal(diceNumber);
    }

    public void DiceRolled(int diceNumber)
    {
        isDice_No = diceNumber;
        Sounds.DiceRolled();
        dice_Obj?.SetActive(true);
        // Reveal switches the animators off, so they must be enabled again before the trigger is
        // set.
        if (anim != null) anim.Enabled = true;
        if (main_anim != null) main_anim.Enabled = true;
        DiceImage_Obj?.SetActive(false);
        DiceImage_Obj2?.SetActive(false);
        anim?.SetInteger("Value", diceNumber);
        anim?.SetTrigger("Trigger");
        if (PlayerID == Session.OwnPlayerId)
        {
            main_dice_Obj?.SetActive(true);
            main_anim?.SetInteger("Value", diceNumber);
            main_anim?.SetTrigger("Trigger");
        }
        if (!isDice) StartDiceShow(diceNumber, RevealDelay);
    }

    public IEnumerator DiceShow(int diceNumber, float time)
    {
        // Set before the wait and cleared after it, so callers testing isDice see exactly the
        // waiting time.
        isDice = true;
        if (time > 0) yield return Wait.Realtime(time);
        isDice = false;
        Reveal(diceNumber);
    }

    private void Reveal(int diceNumber)
    {
        isDice_No = diceNumber;
        // The animators go off before the pose is set, so the face stays as set here instead of
        // following the animation.
        if (anim != null) anim.Enabled = false;
        if (main_anim != null) main_anim.Enabled = false;
        var face = DiceModel.FaceAngles(diceNumber);
        if (diceModel != null) diceModel.Euler = face;
        if (mainDiceModel != null) mainDiceModel.Euler = face;
    }

    public void SetDice()
    {
        dice_Obj?.SetActive(false);
        main_dice_Obj?.SetActive(false);
    }

    /// <summary>
    /// A finished game's seat shows no turn: its highlights and rings are hidden and the ring stops (a highlight
    /// left pulsing under the result screen would say the game goes on, and keep the window drawing).
    /// </summary>
    public void EndTurnDisplay()
    {
        // Hiding the images does not end the ring routine; the cleared flags do, when it next
        // checks them.
        isSlider01 = false;
        isSlider02 = false;
        isTokenClick = false;
        turn_Obj?.SetActive(false);
        turn_Obj_1?.SetActive(false);
        slider_Image?.Node.SetActive(false);
        main_slider_Image?.Node.SetActive(false);
    }

    /// <summary>
    /// With isStatic the score is written without animation or sound.
    /// </summary>
    public void UpdateScore(int Score, bool isStatic)
    {
        if (!isStatic)
        {
            scoreAnimator?.SetTrigger("ScoreUpdateAnimation");
            Sounds.UpdateScore();
        }
        if (ScoreText != null) ScoreText.Text = Score.ToString(CultureInfo.InvariantCulture);
        this.Score = Score;
    }

    public void PlayerTrigger(int index)
    {
        // Only the local player's occupied seat may roll, and only during its turn. The length
        // test stops a seat without an id from matching an own id that is also empty.
        if (!isActive || !isSeatTaken || !isTurn || PlayerID != Session.OwnPlayerId || PlayerID.Length == 0) return;
        // Cleared before the request goes out, so a second click sends nothing until a new record
        // gives the turn back.
        isTurn = false;
        Sounds.Click_Sound();
        Services.Requests.RollDice();
    }

    public IEnumerator TimerStart01(int time) => Ring(time, () => isSlider01);

    public IEnumerator TimerStart02(int time) => Ring(time, () => isSlider02);

    /// <summary>
    /// Runs T + 1 rounds of four steps. A time of 15 gives T = 16, so 17 rounds of 0.8 s last 13.6
    /// s, the fill growing by 1/64 each step.
    /// </summary>
    private IEnumerator Ring(int T, Func<bool> running)
    {
        // The previous ring may have ended yellow or red, and ChangeColor never sets white.
        SetRingColor(RingWhite);
        // One timeline serves the whole ring: if the wait due at 0.2 s is noticed at 0.23 s, the
        // next is still due at 0.4 s.
        var pace = new Cadence(Time);
        for (int i = 0; i <= T && running(); i++)
        {
            SetFill(i / (float)T);
            yield return pace.Next(RingStep);
            if (!running()) yield break;
            SetFill((i + 0.25f) / T);
            yield return pace.Next(RingStep);
            if (!running()) yield break;
            SetFill((i + 0.5f) / T);
            yield return pace.Next(RingStep);
            if (!running()) yield break;
            SetFill((i + 0.75f) / T);
            yield return pace.Next(RingStep);
            ChangeColor(slider_Image, main_slider_Image, (i + 1) / (float)T);
            // Sounds once a round near the end: with T = 16, in rounds 11 to 16.
            if (T - i <= 5 && isSelf) Sounds.Extra_Timer_Sound();
        }
    }

    private void SetFill(float amount)
    {
        if (slider_Image != null) slider_Image.FillAmount = amount;
        if (main_slider_Image != null) main_slider_Image.FillAmount = amount;
    }

    private void SetRingColor(Color c)
    {
        if (slider_Image != null) slider_Image.Color = c;
        if (main_slider_Image != null) main_slider_Image.Color = c;
    }

    public void ChangeColor(Image? img01, Image? img02, float amount)
    {
        // Up to half the circle the colour is left as it is. With T = 16 the ring turns yellow
        // after round 8 (9/16) and red after round 11 (12/16).
        Color? c = amount > 0.7f ? RingRed : amount > 0.5f ? RingYellow : null;
        if (c == null) return;
        if (img01 != null) img01.Color = c.Value;
        if (img02 != null) img02.Color = c.Value;
    }
}
