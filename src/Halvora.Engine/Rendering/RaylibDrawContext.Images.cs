/*
 * Draws sprites and image widgets in a y-up local space, while a picture's v coordinate runs from
 * the top down. DrawImage lays down the shadow, then the fill, then the outline, so each covers
 * the one before. A partial fill goes through LinearCut, which trims a rectangle and its texture
 * window together, or through RadialAngles and a sector of points around the centre. The sprite
 * paths get their texture from _r and apply _alpha to the vertex colour.
 */
using System.Numerics;
using Raylib_cs;

namespace Halvora.Engine;

// The draw context's sprites and image widgets: a picture's quad, and an image's shape, fill cut, radial fill,
// shadow and outline.
internal sealed partial class RaylibDrawContext
{
    public void Sprite(Sprite sprite, Vector2 center, Vector2 size, Color tint) =>
        SpriteQuad(sprite, RectF.FromCenter(center, size), new RectF(0, 0, 1, 1), tint);

    private void SpriteQuad(Sprite sprite, RectF dst, RectF uv, Color tint)
    {
        var tex = _r.TextureOf(sprite);
        if (tex == null) return;
        var c = RaylibRenderer.ToR(tint, _alpha);
        // Makes room for the quad's four vertices; this has to come before Begin, since a flush
        // halfway would split the quad.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(Quads);
        Rlgl.SetTexture(tex.Value.Id); // after Begin: a new draw mode resets the batch texture
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // uv y: 0 is the top row of the picture (dst max y)
        Rlgl.TexCoord2f(uv.X, uv.Y + uv.Height); Rlgl.Vertex2f(dst.X, dst.Y);
        Rlgl.TexCoord2f(uv.X + uv.Width, uv.Y + uv.Height); Rlgl.Vertex2f(dst.X + dst.Width, dst.Y);
        Rlgl.TexCoord2f(uv.X + uv.Width, uv.Y); Rlgl.Vertex2f(dst.X + dst.Width, dst.Y + dst.Height);
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(dst.X, dst.Y + dst.Height);
        Rlgl.End();
        // Back to the default texture, so that untextured shapes drawn next do not sample this
        // picture.
        Rlgl.SetTexture(0);
    }

    public void DrawImage(Image img, Color tint)
    {
        var r = img.Node.LocalRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var color = img.Color * tint;
        if (color.A <= 0 && img.Outline == null && img.Shadow == null) return;
        float radius = img.Shape == ShapeKind.Rectangle ? img.CornerRadius : 0;

        // The shadow's alpha is scaled by the image's: 0.5 under an image at 0.4 gives 0.2, so
        // both fade together. It follows the whole rectangle even when the fill is cut.
        if (img.Shadow is { } sh && img.Shape == ShapeKind.Rectangle)
            Shadow(r.Center, r.Size, radius, sh with { Color = sh.Color with { A = sh.Color.A * color.A } });
        else if (img.Shadow is { } sh2)
            RadialGradient(r.Center + sh2.Offset, MathF.Max(r.Width, r.Height) / 2 + sh2.Blur, sh2.Color with { A = sh2.Color.A * color.A }, sh2.Color with { A = 0 });

        bool filled = img.IsCut;
        // Stopping here keeps empty sectors and zero-width cuts out of the code below; the shadow
        // is already down and the outline still shows.
        if (img.FillAmount <= 0) { DrawOutline(img, r, radius, tint); return; }

        if (img.Sprite != null)
        {
            var dst = r;
            if (img.PreserveAspect && img.Sprite.Height > 0)
            {
                // Fits the picture inside r, centred and unstretched. A 200x100 sprite in a
                // 100x100 rectangle has aspect 2 against 1, so it keeps the width and gets height
                // 50, with 25 free above and below.
                float aspect = img.Sprite.Width / (float)img.Sprite.Height;
                if (r.Width / r.Height > aspect) { var w = r.Height * aspect; dst = new RectF(r.Center.X - w / 2, r.Y, w, r.Height); }
                else { var h = r.Width / aspect; dst = new RectF(r.X, r.Center.Y - h / 2, r.Width, h); }
            }
            if (!filled || img.FillMethod != FillMethod.Radial360)
            {
                // Rectangle and texture window shrink by the same fraction, so a cut uncovers part
                // of the picture instead of squeezing it.
                var (d, uv) = filled ? LinearCut(dst, img) : (dst, new RectF(0, 0, 1, 1));
                SpriteQuad(img.Sprite, d, uv, color);
            }
            else RadialSprite(img, dst, color);
        }
        else
        {
            switch (img.Shape)
            {
                case ShapeKind.Rectangle:
                {
                    // Built from the full r, not the cut, so the gradient stays put while the fill
                    // grows.
                    var fn = GradientFn(r, img.Gradient, img.Color, tint);
                    if (!filled) Fan(r.Center, RoundedOutline(r, radius, img.Gradient.Kind == GradientKind.Radial ? 12 : 1), fn);
                    else if (img.FillMethod == FillMethod.Radial360)
                    {
                        var (start, sweep) = RadialAngles(img);
                        // Left open, because joining the last point to the first would fill across
                        // the missing sector.
                        Fan(r.Center, RectSector(r, start, sweep), fn, closed: false);
                    }
                    else
                    {
                        var (d, _) = LinearCut(r, img);
                        // A narrow cut cannot hold the full corner radius: 100x20 with radius 10
                        // and a fill of 0.1 along its width leaves 10x20, so the radius drops to
                        // 5.
                        Fan(d.Center, RoundedOutline(d, MathF.Min(radius, MathF.Min(d.Width, d.Height) / 2)), fn);
                    }
                    break;
                }
                case ShapeKind.Circle:
                {
                    var fn = GradientFn(r, img.Gradient, img.Color, tint);
                    var radii = r.Size / 2;
                    if (filled && img.FillMethod == FillMethod.Radial360)
                    {
                        var (start, sweep) = RadialAngles(img);
                        var pts = Ellipse(r.Center, radii, start, sweep);
                        Fan(r.Center, pts, fn, closed: false);
                    }
                    else
                    {
                        var pts = Ellipse(r.Center, radii);
                        if (filled)
                        {
                            var (d, _) = LinearCut(r, img);
                            pts = pts.Select(p => new Vector2(Math.Clamp(p.X, d.X, d.X + d.Width), Math.Clamp(p.Y, d.Y, d.Y + d.Height))).ToList();
                        }
                        Fan(r.Center, pts, fn);
                    }
                    break;
                }
                case ShapeKind.Ring:
                {
                    var (start, sweep) = filled && img.FillMethod == FillMethod.Radial360 ? RadialAngles(img) : (90f, 360f);
                    var radii = r.Size / 2;
                    var t = img.RingThickness;
                    bool full = MathF.Abs(sweep) >= 359.99f;
                    // One segment count for both edges, as Strip joins them point by point.
                    int seg = EllipseSegments(radii, sweep);
                    var o = Ellipse(r.Center, radii, start, sweep, seg);
                    // Stops at 0 when the ring is thicker than its radius, which gives a solid
                    // disc.
                    var i = Ellipse(r.Center, new Vector2(MathF.Max(0, radii.X - t), MathF.Max(0, radii.Y - t)), start, sweep, seg);
                    // The band has a single colour, so a gradient is reduced to its midpoint.
                    var c = img.Gradient.Kind == GradientKind.None ? color : Color.Lerp(img.Gradient.From, img.Gradient.To, 0.5f) * tint;
                    Strip(o, i, c, c, full);
                    break;
                }
            }
        }
        DrawOutline(img, r, radius, tint);
    }

    private void DrawOutline(Image img, RectF r, float radius, Color tint)
    {
        if (img.Outline is not { } ol || ol.Width <= 0) return;
        var c = ol.Color * tint;
        if (img.Shape == ShapeKind.Rectangle) RectOutline(r.Center, r.Size, radius, ol.Width, c);
        else
        {
            var radii = r.Size / 2;
            int seg = EllipseSegments(radii, 360);
            var o = Ellipse(r.Center, radii, 0, 360, seg);
            // The band lies inside the ellipse's edge, so the outline does not enlarge the image.
            var i = Ellipse(r.Center, radii - new Vector2(ol.Width), 0, 360, seg);
            Strip(o, i, c, c, true);
        }
    }

    /// <summary>Start angle (y up, degrees) and signed sweep for a radial fill.</summary>
    private static (float start, float sweep) RadialAngles(Image img)
    {
        // 0 is right and angles grow anticlockwise. Top, clockwise, with a fill of 0.25 gives
        // start 90 and sweep -90, the upper right quarter.
        float start = img.FillOrigin switch { FillOrigin.Bottom => 270, FillOrigin.Right => 0, FillOrigin.Top => 90, _ => 180 };
        float sweep = 360 * img.FillAmount * (img.Clockwise ? -1 : 1);
        return (start, sweep);
    }

    private static (RectF dst, RectF uv) LinearCut(RectF r, Image img)
    {
        var f = img.FillAmount;
        if (img.FillMethod == FillMethod.Vertical)
        {
            var h = r.Height * f;
            // v is 0 at the picture's top, so a fill from the bottom takes the lower rows: f =
            // 0.25 gives v from 0.75 to 1. Any origin but Top counts as the bottom.
            return img.FillOrigin == FillOrigin.Top
                ? (new RectF(r.X, r.Y + r.Height - h, r.Width, h), new RectF(0, 0, 1, f))
                : (new RectF(r.X, r.Y, r.Width, h), new RectF(0, 1 - f, 1, f));
        }
        var w = r.Width * f;
        return img.FillOrigin == FillOrigin.Right
            ? (new RectF(r.X + r.Width - w, r.Y, w, r.Height), new RectF(1 - f, 0, f, 1))
            : (new RectF(r.X, r.Y, w, r.Height), new RectF(0, 0, f, 1));
    }

    private static List<Vector2> RectSector(RectF r, float startDeg, float sweepDeg)
    {
        var c = r.Center; var half = r.Size / 2;
        // About one point every two degrees, so 90 degrees makes 45 steps and 46 points; tiny
        // sweeps still get two steps.
        int steps = Math.Max(2, (int)(MathF.Abs(sweepDeg) / 2));
        var pts = new List<Vector2>(steps + 1);
        for (int i = 0; i <= steps; i++)
        {
            var a = (startDeg + sweepDeg * i / steps) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Distance along the ray to whichever side it meets first. With half sizes 50 and 20
            // at 45 degrees that is min(70.7, 28.3), a point on the top edge. The 1e-6 test avoids
            // dividing by zero on rays parallel to a side.
            float t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue);
            pts.Add(c + d * t);
        }
        return pts;
    }

    private void RadialSprite(Image img, RectF dst, Color color)
    {
        var tex = _r.TextureOf(img.Sprite!);
        if (tex == null) return;
        var (start, sweep) = RadialAngles(img);
        var pts = RectSector(dst, start, sweep);
        var c = RaylibRenderer.ToR(color, _alpha);
        // Maps a point of dst to the texture and flips y, so the bottom edge gets v = 1.
        Vector2 Uv(Vector2 p) => new((p.X - dst.X) / dst.Width, 1 - (p.Y - dst.Y) / dst.Height);
        Rlgl.CheckRenderBatchLimit(pts.Count * 3);
        Rlgl.Begin(Triangles);
        Rlgl.SetTexture(tex.Value.Id);
        var cen = dst.Center; var cu = Uv(cen);
        for (int i = 0; i < pts.Count - 1; i++)
        {
            foreach (var p in new[] { cen, pts[i], pts[i + 1] })
            {
                var uv = p == cen ? cu : Uv(p);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
