using Halvora.Desktop.Scenes.Shared;
using Halvora.SnakeLadder;

namespace Halvora.Desktop.Scenes.SnakeLadder;

/// <summary>What the Snakes and Ladders table scene is made of, for the pump and for tests.</summary>
public sealed class SnakeLadderTableView : TableView
{
    public required GamePlay GamePlay { get; init; }
    public required PlayerController Seats { get; init; }
    public required PlayerMovement Board { get; init; }
    public required Result Result { get; init; }
    public required AlertMessaging Notices { get; init; }
    /// <summary>The start countdown; its node is the waiting room's timer holder.</summary>
    public required CounterTimer Countdown { get; init; }
    public required SettingsPopup Settings { get; init; }
}
