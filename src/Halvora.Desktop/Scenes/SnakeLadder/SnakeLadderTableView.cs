using Halvora.Desktop.Scenes.Shared;
using Halvora.SnakeLadder;

namespace Halvora.Desktop.Scenes.SnakeLadder;

/// <summary>What the Snakes and Ladders table scene is made of, for the pump and for tests.</summary>
public sealed class SnakeLadderTableView : TableView<GamePlay, PlayerController, Result, AlertMessaging, CounterTimer>
{
    public required PlayerMovement Board { get; init; }
    public required SettingsPopup Settings { get; init; }
}
