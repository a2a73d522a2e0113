using System.Numerics;
using Halvora.Engine;

namespace Halvora.Ludo;

/// <summary>A die drawn in 3D: the renderer turns it by <see cref="Euler"/>.</summary>
public sealed class DiceModel : Component
{
    public static readonly Vector3 NeutralPose = new(0, 37.5f, 37.5f);
    public Vector3 Euler = NeutralPose;
    public Color Body = Color.White;
    public Color Pips = Color.Black;

    /// <summary>The angles that show a face on top; any other value gives the neutral pose.</summary>
    public static Vector3 FaceAngles(int face) => face switch
    {
        1 => new(0, 180, 0),
        2 => new(0, 90, 360),
        3 => new(0, 90, -90),
        4 => new(0, 90, 90),
        5 => new(0, 90, 180),
        6 => new(0, 0, 90),
        _ => NeutralPose,
    };
}
