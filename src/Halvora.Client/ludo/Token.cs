using System.Numerics;
using Halvora.Engine;
using Halvora.Table;

namespace Halvora.Ludo;

/// <summary>One pawn. Highlighted pawns grow and show a spinning ring; a tap on one plays it.</summary>
public sealed class Token : TablePart, IPointerClickHandler
{
    public const float HighlightScale = 1.4f;
    /// <summary>How long a highlighted pawn on a square waits before it is put back on top of the square.</summary>
    public const float ReseatDelay = 0.3f;

    public bool isActive;
    public int index = -1;
    public string PlayerID = "";
    public int position = -1;
    public int score;
    public Node? active_Obj_0;
    public Node? active_Obj_1;
    /// <summary>The pawn's colour art.</summary>
    public TokenSkin? tokenIcone;
    public TokenSkin? TokenScore_Sp;
    public Chair? chair;
    public PathType pathSystem = PathType.CatmullRom;
    public float moveSpeed = 1.8f;
    public bool run_Token;
    /// <summary>How large the pawn is drawn: smaller while it shares its square, so the pawns there do not cover each other.</summary>
    public float stackScale = 1f;

    private Waypoint? oldWaypoint;
    private ScheduledCall? reseat;
    private bool oldActive, oldInput;

    /// <summary>The square this pawn rests on, or null (in its base slot or travelling).</summary>
    public Waypoint? Square => Node.Parent?.Get<Waypoint>();

    protected override void Update()
    {
        if (active_Obj_0 != null && active_Obj_0.ActiveInHierarchy)
            active_Obj_0.LocalEuler = active_Obj_0.LocalEuler with { Z = active_Obj_0.LocalEuler.Z - 2f };
    }

    public void IS_Active(bool isActive, bool input, Chair chair)
    {
        this.chair = chair;
        if (isActive)
        {
            var square = Square;
            var board = square?.Node.Parent?.GetInParent<WayPointController>();
            if (square != null && board != null)
            {
                oldWaypoint = square;
                oldActive = isActive;
                oldInput = input;
                this.isActive = false;
                reseat?.Cancel();
                Node.SetParent(board.Node, true);
                reseat = Invoke(NextTransform, ReseatDelay);
                return;
            }
            this.isActive = true;
            Node.LocalScale = new Vector3(HighlightScale);
            ShowHighlight(input);
            return;
        }
        reseat?.Cancel();
        if (oldWaypoint != null && Node.Parent?.Get<WayPointController>() != null)
            Node.SetParent(oldWaypoint.Node, true);
        oldWaypoint = null;
        this.isActive = false;
        Node.LocalScale = Vector3.One;
        ShowHighlight(input);
    }

    /// <summary>Puts a highlighted pawn back on its square, last (drawn above the others there).</summary>
    private void NextTransform()
    {
        if (oldWaypoint != null && Node.Parent?.Get<WayPointController>() != null)
        {
            Node.SetParent(oldWaypoint.Node, true);
            Node.SetAsLastSibling();
        }
        else if (oldWaypoint != null && Node.Parent == oldWaypoint.Node)
        {
            Node.SetAsLastSibling();
        }
        oldWaypoint = null;
        Node.LocalScale = new Vector3(HighlightScale);
        isActive = oldActive;
        ShowHighlight(oldInput);
    }

    private void ShowHighlight(bool input)
    {
        active_Obj_0?.SetActive(input);
        active_Obj_1?.SetActive(input);
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => TokenTrigger();

    public void TokenTrigger()
    {
        if (!isActive || chair == null || !chair.isTokenClick) return;
        var square = Square;
        if (square == null)
        {
            Services.Requests.TokenPlayed(index);
            return;
        }
        square.FindSelfPlayers(PlayerID, (chosen, proceed, tokenIndex) =>
        {
            Sounds.Click_Sound();
            if (!proceed) return;
            Services.Requests.TokenPlayed(chosen ? tokenIndex : index);
            if (chair != null) chair.isTokenClick = false;
        });
    }

    /// <summary>Runs back along <paramref name="path"/> (world points) into <paramref name="destination"/>.</summary>
    public void Run_Token(IReadOnlyList<Vector3> path, Node? destination)
    {
        if (destination == null || !run_Token) return;
        if (path.Count >= 2)
        {
            try
            {
                Node.Path(path, moveSpeed, pathSystem, 10).OnComplete(() => Arrive(destination));
                return;
            }
            catch (Exception e)
            {
                Log.DebugError($"token run could not start: {e.Message}");
            }
        }
        Arrive(destination);
    }

    private void Arrive(Node destination)
    {
        if (Node.IsDestroyed || destination.IsDestroyed) return;
        Node.SetParent(destination, true);
        if (destination.Get<Waypoint>() == null) Node.LocalPosition = Vector3.Zero;
        run_Token = false;
        position = 0;
    }
}
