/*
 * Holds the fixed list of game templates and finds one by id for the code that opens tables and
 * pools.
 */
namespace Halvora.DevServer.Tables;

/// <summary>The stake pools the service offers. Amounts are rupees; the fee is the house's, the bets make the prize pool.</summary>
public sealed class TemplateCatalog : ITemplateCatalog
{
    private readonly Dictionary<string, TableTemplateInfo> byId;

    public TemplateCatalog() : this(Default) { }

    public TemplateCatalog(IEnumerable<TableTemplateInfo> templates)
    {
        All = templates.ToList();
        // Ids must be unique: a duplicate makes ToDictionary throw, so the catalog cannot be
        // built.
        byId = All.ToDictionary(t => t.TemplateId);
    }

    public IReadOnlyList<TableTemplateInfo> All { get; }

    /// <summary>
    /// A null id is looked up as empty text, because a dictionary throws on a null key; an unknown
    /// id returns null.
    /// </summary>
    public TableTemplateInfo? Find(string templateId) => byId.GetValueOrDefault(templateId ?? "");

    /// <summary>
    /// In each entry the fee is a tenth of the bet, and the closing percentages add up to 100 with
    /// one share per winner: two winners with 65 and 35, for example. The limit is 0 for NoLimit
    /// games and seconds for TimeLimit ones, so 300 is five minutes at normal speed.
    /// </summary>
    public static readonly IReadOnlyList<TableTemplateInfo> Default =
    [
        new("ludo-classic-2-10", "ludo", "Classic Ludo", 2, "NoLimit", 0, 10, 1, 15, 5, 1, [100]),
        new("ludo-classic-3-25", "ludo", "Classic Ludo", 3, "NoLimit", 0, 25, 2.5, 15, 5, 2, [65, 35]),
        new("ludo-classic-4-50", "ludo", "Classic Ludo", 4, "NoLimit", 0, 50, 5, 15, 5, 2, [70, 30]),
        new("ludo-turbo-2-20", "ludo", "Turbo Ludo", 2, "TurnLimit", 20, 20, 2, 15, 5, 1, [100]),
        new("ludo-turbo-4-100", "ludo", "Turbo Ludo", 4, "TurnLimit", 25, 100, 10, 15, 5, 3, [50, 30, 20]),
        new("ludo-timer-2-5", "ludo", "Timer Ludo", 2, "TimeLimit", 300, 5, 0.5, 15, 5, 1, [100]),
        new("ludo-timer-4-500", "ludo", "Timer Ludo", 4, "TimeLimit", 600, 500, 50, 15, 5, 3, [60, 25, 15]),
        new("snake-classic-2-10", "snake-ladder", "Snakes & Ladders", 2, "NoLimit", 0, 10, 1, 10, 5, 1, [100]),
        new("snake-classic-4-50", "snake-ladder", "Snakes & Ladders", 4, "NoLimit", 0, 50, 5, 10, 5, 2, [70, 30]),
        new("snake-turbo-3-20", "snake-ladder", "Snakes & Ladders Turbo", 3, "TurnLimit", 15, 20, 2, 10, 5, 1, [100]),
        new("snake-turbo-4-250", "snake-ladder", "Snakes & Ladders Turbo", 4, "TurnLimit", 20, 250, 25, 10, 5, 3, [50, 30, 20]),
        new("snake-timer-2-100", "snake-ladder", "Snakes & Ladders Timer", 2, "TimeLimit", 240, 100, 10, 10, 5, 1, [100]),
    ];
}
