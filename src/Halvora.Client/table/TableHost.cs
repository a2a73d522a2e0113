using Halvora.Engine;

namespace Halvora.Table;

/// <summary>
/// Holds a table's services at the root of its scene. The composition root adds it before anything of the table,
/// so every part below finds its services when it wakes; a part built outside a table fails there and says so.
/// </summary>
public sealed class TableHost : Component
{
    public required TableServices Services { get; init; }

    /// <summary>Binds every table part under <paramref name="root"/> to its services, so a part that is not under
    /// a table fails while the table is built, with its name and place.</summary>
    public static void BindAll(Node root)
    {
        foreach (var part in root.GetAllInChildren<TablePart>(includeInactive: true))
            part.BindServices();
    }

    /// <summary>The services of the table <paramref name="part"/> belongs to.</summary>
    public static TableServices Of(Component part) =>
        part.Node?.GetInParent<TableHost>()?.Services
        ?? throw new InvalidOperationException(
            $"{part.GetType().Name} on '{part.Node?.Path}' is not part of a table: its scene has no table services at its root");
}
