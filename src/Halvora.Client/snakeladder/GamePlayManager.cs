namespace Halvora.SnakeLadder;

/// <summary>The Snakes and Ladders table's menu bar (settings, rules, back): the shared behaviour and texts.</summary>
public sealed class GamePlayManager : Shell.TableMenu
{
}
