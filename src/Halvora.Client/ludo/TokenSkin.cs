using Halvora.Engine;

namespace Halvora.Ludo;

/// <summary>The art of one colour: the pawn and its score badge are drawn by code in these colours.</summary>
public sealed record TokenSkin(string Name, Color Body, Color Rim, Color Light);
