using System.Numerics;

namespace Halvora.Engine;

/// <summary>
/// Geometry of a die for drawing: a cube with bevelled edges and pips. Faces (Euler 0,0,0 shows 1 to the
/// viewer): +z=1, +y=2, +x=3, -x=4, -y=5, -z=6 (opposite faces add to 7). Rotation = Z, then X, then Y (degrees).
/// </summary>
public static class Dice
{
    /// <summary>The Euler angles that turn the face with <paramref name="value"/> (1-6) to the viewer.</summary>
    public static Vector3 FaceEuler(int value) => value switch
    {
        1 => new(0, 0, 0),
        2 => new(90, 0, 0),
        3 => new(0, -90, 0),
        4 => new(0, 90, 0),
        5 => new(-90, 0, 0),
        6 => new(0, 180, 0),
        _ => throw new ArgumentOutOfRangeException(nameof(value), "a die face is 1 to 6"),
    };

    public static Matrix4x4 Rotation(Vector3 eulerDegrees)
    {
        const float d = MathF.PI / 180f;
        return Matrix4x4.CreateRotationZ(eulerDegrees.Z * d) * Matrix4x4.CreateRotationX(eulerDegrees.X * d) * Matrix4x4.CreateRotationY(eulerDegrees.Y * d);
    }

    /// <summary>Which face value points most toward the viewer for a rotation.</summary>
    public static int FrontFace(Vector3 eulerDegrees)
    {
        var m = Rotation(eulerDegrees);
        int best = 1; float bz = float.MinValue;
        foreach (var (n, v) in Faces)
        {
            var z = Vector3.TransformNormal(n, m).Z;
            if (z > bz) { bz = z; best = v; }
        }
        return best;
    }

    internal static readonly (Vector3 normal, int value)[] Faces =
    {
        (Vector3.UnitZ, 1), (Vector3.UnitY, 2), (Vector3.UnitX, 3), (-Vector3.UnitX, 4), (-Vector3.UnitY, 5), (-Vector3.UnitZ, 6),
    };

    /// <summary>Pip centres on a face in face units (-1..1 on the two face axes).</summary>
    internal static Vector2[] Pips(int value)
    {
        const float a = 0.55f;
        return value switch
        {
            1 => [new(0, 0)],
            2 => [new(-a, a), new(a, -a)],
            3 => [new(-a, a), new(0, 0), new(a, -a)],
            4 => [new(-a, a), new(a, a), new(-a, -a), new(a, -a)],
            5 => [new(-a, a), new(a, a), new(0, 0), new(-a, -a), new(a, -a)],
            _ => [new(-a, a), new(a, a), new(-a, 0), new(a, 0), new(-a, -a), new(a, -a)],
        };
    }

    /// <summary>
    /// Emits the visible polygons of a die (orthographic view along -z, y up), each with its shade 0..1 and
    /// whether it is a pip, in back-to-front order for a painter. Points are in die units (edge = size).
    /// </summary>
    public static List<(Vector2[] points, float shade, bool pip)> Polygons(float size, Vector3 eulerDegrees)
    {
        var m = Rotation(eulerDegrees);
        float h = size / 2, r = h * 0.22f, k = h - r;
        var light = Vector3.Normalize(new Vector3(-0.35f, 0.55f, 0.75f));
        var list = new List<(Vector2[], float, bool)>();
        float Shade(Vector3 n) => 0.62f + 0.38f * MathF.Max(0, Vector3.Dot(n, light));
        Vector2 P(Vector3 p) { var q = Vector3.Transform(p, m); return new Vector2(q.X, q.Y); }
        bool Visible(Vector3 n, out Vector3 rn) { rn = Vector3.TransformNormal(n, m); return rn.Z > 1e-4f; }

        var axes = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        (Vector3 u, Vector3 v) FaceAxes(Vector3 n)
        {
            var u = MathF.Abs(n.X) > 0.5f ? Vector3.UnitZ * -MathF.Sign(n.X) : Vector3.UnitX * (n.Z < -0.5f ? -1 : 1);
            if (MathF.Abs(n.Y) > 0.5f) u = Vector3.UnitX;
            var v = Vector3.Cross(n, u);
            return (u, v);
        }
        // corners
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var n = Vector3.Normalize(new Vector3(sx, sy, sz));
                    if (!Visible(n, out var rn)) continue;
                    list.Add((new[] { P(new(sx * h, sy * k, sz * k)), P(new(sx * k, sy * h, sz * k)), P(new(sx * k, sy * k, sz * h)) }, Shade(rn), false));
                }
        // edges
        for (int a = 0; a < 3; a++)
            for (int b = a + 1; b < 3; b++)
            {
                int c = 3 - a - b;
                for (int sa = -1; sa <= 1; sa += 2)
                    for (int sb = -1; sb <= 1; sb += 2)
                    {
                        var na = axes[a] * sa; var nb = axes[b] * sb; var t = axes[c];
                        var n = Vector3.Normalize(na + nb);
                        if (!Visible(n, out var rn)) continue;
                        list.Add((new[]
                        {
                            P(na * h + nb * k + t * k), P(na * h + nb * k - t * k), P(na * k + nb * h - t * k), P(na * k + nb * h + t * k),
                        }, Shade(rn), false));
                    }
            }
        // faces and their pips
        foreach (var (n, value) in Faces)
        {
            if (!Visible(n, out var rn)) continue;
            var (u, v) = FaceAxes(n);
            var s = Shade(rn);
            list.Add((new[] { P(n * h + u * k + v * k), P(n * h - u * k + v * k), P(n * h - u * k - v * k), P(n * h + u * k - v * k) }, s, false));
            float pr = k * 0.2f;
            foreach (var pip in Pips(value))
            {
                var centre = n * h + (u * pip.X + v * pip.Y) * k;
                var pts = new Vector2[14];
                for (int i = 0; i < pts.Length; i++)
                {
                    var ang = i * MathF.Tau / pts.Length;
                    pts[i] = P(centre + (u * MathF.Cos(ang) + v * MathF.Sin(ang)) * pr);
                }
                list.Add((pts, s, true));
            }
        }
        return list;
    }
}
