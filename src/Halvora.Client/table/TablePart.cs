using Halvora.Engine;
using Halvora.Session;

namespace Halvora.Table;

/// <summary>A component of a table: it takes its services from its table's host as it wakes.</summary>
public abstract class TablePart : Component
{
    private TableServices? services;

    /// <summary>The table's services (see <see cref="TableHost"/>).</summary>
    protected TableServices Services => services ??= TableHost.Of(this);

    protected SessionState Session => Services.Session;

    protected ITableSounds Sounds => Services.Sounds;

    protected ClientLog Log => Services.Log;

    /// <summary>Binds the part to its table's services now; a part outside a table throws here, not at its first use.</summary>
    public void BindServices() => _ = Services;

    /// <summary>Starts loading a picture into an image through the table's picture loader; nothing when it has nothing to do.</summary>
    protected void LoadPicture(string url, Image? image)
    {
        if (image == null || !Node.ActiveInHierarchy) return;
        var routine = Services.Pictures.LoadInto(url, image);
        if (routine != null) StartRoutine(routine);
    }
}
