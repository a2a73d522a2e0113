using Halvora.Engine;

namespace Halvora.Ludo;

/// <summary>One drifting picture of the searching animation.</summary>
public sealed class SenderCell : Component
{
    public Image? img;
}
