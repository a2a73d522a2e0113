namespace Halvora.Ludo;

/// <summary>The Ludo table's menu bar (settings, rules, back).</summary>
public sealed class GamePlayManager : Shell.TableMenu
{
}
