using Halvora.Desktop.Scenes.Shared;
using Halvora.Engine;
using Halvora.Ludo;
using Timer = Halvora.Ludo.Timer;

namespace Halvora.Desktop.Scenes.Ludo;

/// <summary>What the Ludo table scene is made of, for the pump and for tests.</summary>
public sealed class LudoTableView : TableView<GamePlay, PlayerController, Result, AlertMessaging, CounterTimer>
{
    public required WayPointController Squares { get; init; }
    public required TokenSelection Picker { get; init; }
    public required Timer Clock { get; init; }
    public required GameController Variant { get; init; }
    /// <summary>The session id label of the pump (top bar, under the title).</summary>
    public required Label SessionIdLabel { get; init; }
    public required Node SettingsPanel { get; init; }
    public required Node RulesPanel { get; init; }
}
