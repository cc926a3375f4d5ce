/*
 * Expands one draw command at a time into textured triangles appended to the caller's list,
 * keeping no state between calls. Tessellate chooses a path by command kind, and each path works
 * in fractions of the quad that QuadContext turns into canvas positions and texture coordinates.
 * Plain, nine-slice, tiled and straight-edged fills are built from rectangles of two triangles
 * each, while a partial radial fill is a fan around a centre point.
 */
using System.Numerics;

namespace Mornavel.Engine.Rendering;

/// <summary>One corner of a drawn triangle: canvas position and texture coordinate (0 to 1).</summary>
public readonly record struct DrawVertex(Vector2 Position, Vector2 Uv);

/// <summary>
/// Turns the drawing commands into plain textured triangles (three vertices each). Every backend draws
/// these same triangles, so the recorded geometry of a headless frame is what the window shows.
/// </summary>
public static class DrawGeometry
{
    /// <summary>Upper bound of tiles drawn for one tiled quad, so a huge quad cannot stall a frame.</summary>
    public const int MaxTiles = 4096;

    /// <summary>Adds the triangles of a drawing command (clip commands add none). Returns the number added.</summary>
    public static int Tessellate(in DrawCommand cmd, List<DrawVertex> output)
    {
        int before = output.Count;
        // The slicing and tiling paths divide by the width and height, so a zero size must leave
        // here first. A negative size goes on and mirrors the quad, because positions use the
        // signed size while those paths measure with its absolute value.
        if (cmd.Size.X == 0 || cmd.Size.Y == 0) return 0;
        var ctx = new QuadContext(cmd);
        switch (cmd.Kind)
        {
            case DrawCommandKind.Quad:
                ctx.Rect(output, 0, 0, 1, 1, 0, 0, 1, 1);
                break;
            case DrawCommandKind.NineSlice:
                NineSlice(cmd, ctx, output);
                break;
            case DrawCommandKind.Tiled:
                Tiled(cmd, ctx, output);
                break;
            case DrawCommandKind.Filled:
                Filled(cmd, ctx, output);
                break;
        }
        // Each path appends whole triangles, so the growth of the list divides evenly by three;
        // vertices already in the list are not counted.
        return (output.Count - before) / 3;
    }

    /// <summary>Maps fractions of the quad (0..1, y down) to canvas positions and texture coordinates.</summary>
    private readonly struct QuadContext
    {
        private readonly Vector2 _origin;
        private readonly Vector2 _size;
        private readonly Matrix3x2 _m;
        private readonly Vector2 _uv0;
        private readonly Vector2 _uv1;

        public QuadContext(in DrawCommand cmd)
        {
            _size = cmd.Size;
            _origin = new Vector2(-cmd.Pivot.X * cmd.Size.X, -cmd.Pivot.Y * cmd.Size.Y);
            _m = cmd.Transform;
            // Without a texture, or with a zero-sized one, the coordinates span 0 to 1, which also
            // avoids dividing by zero.
            if (cmd.Texture == null || cmd.Texture.Width == 0 || cmd.Texture.Height == 0)
            {
                _uv0 = Vector2.Zero;
                _uv1 = Vector2.One;
            }
            else
            {
                float tw = cmd.Texture.Width, th = cmd.Texture.Height;
                _uv0 = new Vector2(cmd.Source.X / tw, cmd.Source.Y / th);
                _uv1 = new Vector2(cmd.Source.Right / tw, cmd.Source.Bottom / th);
            }
        }

        /// <summary>
        /// The pivot offset is applied before the transform, so rotation and scale act around the
        /// pivot. With width 200 and pivot 0.5, fx 0.75 gives local x = -100 + 150 = 50.
        /// </summary>
        public DrawVertex At(float fx, float fy, float tu, float tv) => new(
            Vector2.Transform(_origin + new Vector2(fx * _size.X, fy * _size.Y), _m),
            new Vector2(_uv0.X + tu * (_uv1.X - _uv0.X), _uv0.Y + tv * (_uv1.Y - _uv0.Y)));

        /// <summary>A sub-rectangle: quad fractions fx0..fx1, fy0..fy1 showing source fractions u0..u1, v0..v1.</summary>
        public void Rect(List<DrawVertex> o, float fx0, float fy0, float fx1, float fy1, float u0, float v0, float u1, float v1)
        {
            // Empty or inverted pieces are dropped, so callers may pass zero-width columns, such
            // as those from a nine-slice border of 0.
            if (fx1 <= fx0 || fy1 <= fy0) return;
            var a = At(fx0, fy0, u0, v0);
            var b = At(fx1, fy0, u1, v0);
            var c = At(fx1, fy1, u1, v1);
            var d = At(fx0, fy1, u0, v1);
            o.Add(a); o.Add(b); o.Add(c);
            o.Add(a); o.Add(c); o.Add(d);
        }
    }

    private static void NineSlice(in DrawCommand cmd, QuadContext ctx, List<DrawVertex> o)
    {
        float w = MathF.Abs(cmd.Size.X), h = MathF.Abs(cmd.Size.Y);
        float sw = cmd.Source.Width, sh = cmd.Source.Height;
        if (cmd.Texture == null || sw <= 0 || sh <= 0)
        {
            ctx.Rect(o, 0, 0, 1, 1, 0, 0, 1, 1);
            return;
        }
        var b = cmd.Border;
        // Borders are drawn at their pixel size; a quad too small for them shrinks them evenly.
        float kx = b.Left + b.Right > w ? w / (b.Left + b.Right) : 1f;
        float ky = b.Top + b.Bottom > h ? h / (b.Top + b.Bottom) : 1f;
        float[] fx = { 0, b.Left * kx / w, 1 - b.Right * kx / w, 1 };
        float[] fy = { 0, b.Top * ky / h, 1 - b.Bottom * ky / h, 1 };
        // Texture cuts use the unshrunk borders, so a small quad shows the whole border art scaled
        // down. With borders of 20 and 20 on a width of 30, kx is 0.75, each border covers half
        // the quad, and the empty middle column is skipped.
        float[] u = { 0, b.Left / sw, 1 - b.Right / sw, 1 };
        float[] v = { 0, b.Top / sh, 1 - b.Bottom / sh, 1 };
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            if (row == 1 && col == 1 && !cmd.FillCenter) continue;
            ctx.Rect(o, fx[col], fy[row], fx[col + 1], fy[row + 1], u[col], v[row], u[col + 1], v[row + 1]);
        }
    }

    private static void Tiled(in DrawCommand cmd, QuadContext ctx, List<DrawVertex> o)
    {
        float w = MathF.Abs(cmd.Size.X), h = MathF.Abs(cmd.Size.Y);
        // Without a texture the tile is as large as the quad, giving a single tile.
        float tw = cmd.Texture == null ? w : cmd.Source.Width;
        float th = cmd.Texture == null ? h : cmd.Source.Height;
        if (tw <= 0 || th <= 0) return;
        // Rounding up leaves room for a cut last tile: width 100 with tiles of 40 gives 3, the
        // last covering 80 to 100 and showing half of the source width.
        int nx = (int)MathF.Ceiling(w / tw), ny = (int)MathF.Ceiling(h / th);
        // The product is taken as long because two large int counts could overflow and slip under
        // the limit.
        if ((long)nx * ny > MaxTiles)
        {
            // Too many tiles: stretch the picture once rather than stall.
            ctx.Rect(o, 0, 0, 1, 1, 0, 0, 1, 1);
            return;
        }
        for (int iy = 0; iy < ny; iy++)
        for (int ix = 0; ix < nx; ix++)
        {
            float x0 = ix * tw, y0 = iy * th;
            float x1 = MathF.Min(w, x0 + tw), y1 = MathF.Min(h, y0 + th);
            ctx.Rect(o, x0 / w, y0 / h, x1 / w, y1 / h, 0, 0, (x1 - x0) / tw, (y1 - y0) / th);
        }
    }

    private static void Filled(in DrawCommand cmd, QuadContext ctx, List<DrawVertex> o)
    {
        float a = Math.Clamp(cmd.FillAmount, 0f, 1f);
        if (a <= 0f) return;
        switch (cmd.FillMethod)
        {
            case FillMethod.Horizontal:
                // Quad and source are cut by the same fractions, so the picture is uncovered
                // rather than squeezed. Any origin other than 1 acts as 0, here and in the
                // vertical case.
                if (cmd.FillOrigin == 1) ctx.Rect(o, 1 - a, 0, 1, 1, 1 - a, 0, 1, 1);
                else ctx.Rect(o, 0, 0, a, 1, 0, 0, a, 1);
                return;
            case FillMethod.Vertical:
                if (cmd.FillOrigin == 1) ctx.Rect(o, 0, 0, 1, a, 0, 0, 1, a);
                else ctx.Rect(o, 0, 1 - a, 1, 1, 0, 1 - a, 1, 1);
                return;
        }
        // The remainder keeps its sign in C#, so adding 4 brings negative origins into 0 to 3: -1
        // becomes 3.
        int origin = ((cmd.FillOrigin % 4) + 4) % 4;
        Vector2 centre, half;
        float baseDeg, sweepDeg;
        switch (cmd.FillMethod)
        {
            case FillMethod.Radial90:
                centre = origin switch { 0 => new(0, 1), 1 => new(0, 0), 2 => new(1, 0), _ => new(1, 1) };
                half = Vector2.One;
                // Angles have 0 pointing right, 90 down, 180 left and 270 up. Origin 0 pivots on
                // the bottom-left corner and sweeps from 270 to 360, up to right; each further
                // origin turns the start by 90.
                baseDeg = 270 + 90 * origin;
                sweepDeg = 90;
                break;
            case FillMethod.Radial180:
                centre = origin switch { 0 => new(0.5f, 1), 1 => new(0, 0.5f), 2 => new(0.5f, 0), _ => new(1, 0.5f) };
                half = origin is 0 or 2 ? new Vector2(0.5f, 1) : new Vector2(1, 0.5f);
                baseDeg = 180 + 90 * origin;
                sweepDeg = 180;
                break;
            default:
                centre = new Vector2(0.5f, 0.5f);
                half = new Vector2(0.5f, 0.5f);
                baseDeg = 90 + 90 * origin;
                sweepDeg = 360;
                break;
        }
        if (a >= 1f && cmd.FillMethod == FillMethod.Radial360)
        {
            ctx.Rect(o, 0, 0, 1, 1, 0, 0, 1, 1);
            return;
        }
        // Clockwise on screen is a growing angle (y points down).
        float from = cmd.FillClockwise ? baseDeg : baseDeg + sweepDeg * (1 - a);
        // Counter-clockwise fills fix the end angle and move the start back. A quarter of
        // Radial360 from origin 0 covers 90 to 180 clockwise, or 360 to 450 otherwise.
        float to = cmd.FillClockwise ? baseDeg + sweepDeg * a : baseDeg + sweepDeg;
        var angles = new List<float> { from };
        // Corners of the square boundary lie at 45 + k * 90 degrees.
        float k0 = MathF.Floor((from - 45f) / 90f) + 1;
        // Corners strictly inside the sweep become fan points; without them a triangle would cut
        // straight across the corner. A sweep from 90 to 270 gets 135 and 225, making three
        // triangles.
        for (float c = 45f + k0 * 90f; c < to; c += 90f)
            if (c > from) angles.Add(c);
        angles.Add(to);
        var mid = ctx.At(centre.X, centre.Y, centre.X, centre.Y);
        DrawVertex Edge(float deg)
        {
            float r = deg * MathF.PI / 180f;
            float dx = MathF.Cos(r), dy = MathF.Sin(r);
            // Dividing by the larger component pushes the direction out to a square's boundary,
            // which half then stretches to the quad. For a full sweep, 135 degrees gives (-1, 1)
            // and lands on the bottom-left corner (0, 1). Clamping removes rounding overshoot.
            float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            float fx = Math.Clamp(centre.X + dx / m * half.X, 0f, 1f);
            float fy = Math.Clamp(centre.Y + dy / m * half.Y, 0f, 1f);
            return ctx.At(fx, fy, fx, fy);
        }
        var prev = Edge(angles[0]);
        for (int i = 1; i < angles.Count; i++)
        {
            var next = Edge(angles[i]);
            o.Add(mid); o.Add(prev); o.Add(next);
            prev = next;
        }
    }
}
