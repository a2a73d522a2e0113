using System.Numerics;

namespace Halvora.Engine;

// A node's geometry, read from its transform fields: its rectangle, matrices, world and screen conversions and hit test.
public sealed partial class Node
{
    /// <summary>Local rectangle relative to this node's position, y up: (min corner, size).</summary>
    public RectF LocalRect => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>Where this node's children have their origin (the centre of its rectangle), in its local space.</summary>
    public Vector2 ChildOrigin => new((0.5f - Pivot.X) * Size.X, (0.5f - Pivot.Y) * Size.Y);

    /// <summary>The node's own transform (row-vector convention: v * M).</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var origin = Parent?.ChildOrigin ?? Vector2.Zero;
            var z = LocalEuler.Z;
            // most nodes are not turned: their matrix is the scale and the move, with no trigonometry
            if (z == 0)
                return new Matrix3x2(_localScale.X, 0, 0, _localScale.Y, LocalPosition.X + origin.X, LocalPosition.Y + origin.Y);
            return Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                 * Matrix3x2.CreateRotation(z * MathF.PI / 180f)
                 * Matrix3x2.CreateTranslation(LocalPosition.X + origin.X, LocalPosition.Y + origin.Y);
        }
    }

    /// <summary>Local to world (scene space: origin at the screen centre, y up).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    public Vector3 WorldPosition
    {
        get
        {
            var m = WorldMatrix;
            return new Vector3(m.M31, m.M32, LocalPosition.Z);
        }
        set
        {
            var local = value;
            if (Parent != null)
            {
                Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
                var p = Vector2.Transform(new Vector2(value.X, value.Y), inv) - Parent.ChildOrigin;
                local = new Vector3(p, value.Z);
            }
            LocalPosition = local;
        }
    }

    /// <summary>Accumulated scale (ignores rotation shear).</summary>
    public Vector2 WorldScale
    {
        get
        {
            var s = new Vector2(_localScale.X, _localScale.Y);
            for (var p = Parent; p != null; p = p.Parent) s *= new Vector2(p._localScale.X, p._localScale.Y);
            return s;
        }
    }

    public float WorldRotationZ
    {
        get { float r = 0; for (var n = this; n != null; n = n.Parent) r += n.LocalEuler.Z; return r; }
    }

    /// <summary>The four corners of the rectangle in world space (bl, br, tr, tl).</summary>
    public Vector2[] WorldCorners()
    {
        var m = WorldMatrix;
        var r = LocalRect;
        return new[]
        {
            Vector2.Transform(new Vector2(r.Left, r.Top), m),
            Vector2.Transform(new Vector2(r.Right, r.Top), m),
            Vector2.Transform(new Vector2(r.Right, r.Bottom), m),
            Vector2.Transform(new Vector2(r.Left, r.Bottom), m),
        };
    }

    /// <summary>Bounding box on screen in design units (origin top-left, y down).</summary>
    public RectF ScreenRect
    {
        get
        {
            var size = Loop?.DesignSize ?? FrameLoop.DefaultDesignSize;
            var c = WorldCorners();
            for (int i = 0; i < c.Length; i++) c[i] = Screen.WorldToScreen(c[i], size);
            return RectF.Bounds(c);
        }
    }

    /// <summary>True when a world point lies inside the node's (possibly rotated) rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        var p = Vector2.Transform(world, inv);
        return LocalRect.Contains(p);
    }

    public Vector2 WorldToLocal(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);
}
