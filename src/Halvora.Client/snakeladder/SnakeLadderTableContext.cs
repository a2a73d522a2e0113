using System.Collections;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.SnakeLadder;

/// <summary>
/// The Snakes and Ladders table's context: the shared one plus the request sender, the picture loader
/// (<c>GameManager.Get_Profile_Image</c>), the self-closing copy of the shared alert and the pop-up sound.
/// </summary>
public sealed class SnakeLadderTableContext : TableContext
{
    /// <summary>The table's request sender (owned by the pump); null until the pump has made it.</summary>
    public Func<GamePlayRequest?> Request { get; set; } = () => null;

    /// <summary>Loads a picture by address into an image through the shared cache; a routine, or null when
    /// nothing is to be loaded.</summary>
    public Func<string, Image, IEnumerator?> LoadPicture { get; set; } = (_, _) => null;

    /// <summary>Shows a fresh copy of the shared alert with a header and a message that closes itself after the
    /// given seconds and answers nothing.</summary>
    public Action<string, string, float> ShowSelfClosingAlert { get; set; } = (_, _, _) => { };

    /// <summary>The sound of a pop-up opening (<c>SoundManager.PopUpShow_Sound</c>).</summary>
    public Action PopUpShowSound { get; set; } = () => { };

    public SnakeLadderTableContext() => LeaveGame = reason => Request()?.LeaveGame(reason);
}

/// <summary>Base of the Snakes and Ladders table's components: reaches the table's context.</summary>
public abstract class SnakeLadderPart : Component
{
    private static readonly SnakeLadderTableContext Fallback = new();

    protected SnakeLadderTableContext Ctx => TableHost.Of(Node) as SnakeLadderTableContext ?? Fallback;
    protected IBoardSounds Sounds => Ctx.Sounds;

    /// <summary>Starts the picture loader for an image; nothing when it has nothing to do.</summary>
    protected void LoadPicture(string url, Image? image)
    {
        if (image == null || !Node.ActiveInHierarchy) return;
        var routine = Ctx.LoadPicture(url, image);
        if (routine != null) StartRoutine(routine);
    }
}
