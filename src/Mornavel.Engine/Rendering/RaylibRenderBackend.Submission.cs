using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Mornavel.Engine.Rendering;

// Frame submission: the frame's commands, each pass's clips and scissor, and the quads sent to Raylib's batch.
public sealed partial class RaylibRenderBackend
{
    private readonly List<DrawVertex> _verts = new(256);
    private readonly Stack<DrawRect> _clips = new();
    private bool _scissorAlways;

    // The frame's commands, drawn when it ends and kept to draw it again for a capture.
    private readonly List<DrawCommand> _frame = new();
    private readonly List<int> _frameListEnds = new();
    private DrawColor _frameClear = DrawColor.Black;

    // Where the commands of the frame being drawn land: the window (fit transform) or the capture canvas (identity).
    private float _scale = 1f;
    private Vector2 _offset;
    private DrawRect _target;
    private uint _lastTexture;
    private Rectangle? _scissor;
    private int _commands, _culled, _switches, _clipChanges;

    /// <summary>Keep the quads each window frame submits (<see cref="LastFrameQuads"/>), for a benchmark that draws them bare.</summary>
    public bool RecordQuads { get; set; }

    /// <summary>The quads the last window frame submitted, in order (when <see cref="RecordQuads"/> is on).</summary>
    public IReadOnlyList<SubmittedQuad> LastFrameQuads => _quads;

    private readonly List<SubmittedQuad> _quads = new();
    private bool _recordingQuads;

    // A pass draws into the target (canvas pixels); with scissorAlways nothing outside it is touched.
    private void StartPass(float scale, Vector2 offset, DrawRect target, bool scissorAlways = false)
    {
        _scale = scale;
        _offset = offset;
        _target = target;
        _clips.Clear();
        _scissor = null;
        _lastTexture = uint.MaxValue;
        _scissorAlways = scissorAlways;
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (scissorAlways) ApplyClip();
    }

    private void ResetStats() => _commands = _culled = _switches = _clipChanges = 0;

    /// <summary>Takes the commands in; they are drawn (where they changed anything) when the frame ends.</summary>
    public void Render(DrawList list)
    {
        if (!_inFrame) throw new InvalidOperationException("Render outside BeginFrame/EndFrame");
        _frame.AddRange(list.Commands);
        _frameListEnds.Add(_frame.Count);
    }

    // Every list of the frame in turn (clips left open at a list's end closed there); with only, just the commands
    // whose extent meets it.
    private void SubmitFrame(DrawRect? only, ReadOnlySpan<DrawRect> extents)
    {
        var from = 0;
        foreach (var end in _frameListEnds)
        {
            Submit(from, end, only, extents);
            from = end;
        }
    }

    private void Submit(int from, int to, DrawRect? only, ReadOnlySpan<DrawRect> extents)
    {
        int baseDepth = _clips.Count;
        for (var i = from; i < to; i++)
        {
            var cmd = _frame[i];
            switch (cmd.Kind)
            {
                case DrawCommandKind.PushClip:
                {
                    var r = (_clips.Count > 0 ? _clips.Peek() : _target).Intersect(cmd.Clip);
                    _clips.Push(r);
                    ApplyClip();
                    continue;
                }
                case DrawCommandKind.PopClip:
                    if (_clips.Count > baseDepth)
                    {
                        _clips.Pop();
                        ApplyClip();
                    }
                    continue;
            }
            if (only is { } area && !Meets(extents[i], area)) continue;
            DrawTriangles(cmd, record: true);
        }
        if (_clips.Count > baseDepth)
        {
            while (_clips.Count > baseDepth) _clips.Pop();
            ApplyClip();
        }
    }

    private static bool Meets(DrawRect a, DrawRect b) => !a.IsEmpty && a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private void ApplyClip()
    {
        Rlgl.DrawRenderBatchActive();
        _clipChanges++;
        if (_clips.Count == 0 && !_scissorAlways)
        {
            _scissor = null;
            Raylib.EndScissorMode();
            return;
        }
        var r = _clips.Count > 0 ? _clips.Peek() : _target;
        float left = _offset.X + r.X * _scale, top = _offset.Y + r.Y * _scale;
        float right = _offset.X + r.Right * _scale, bottom = _offset.Y + r.Bottom * _scale;
        int x = (int)MathF.Floor(left), y = (int)MathF.Floor(top);
        int w = Math.Max(0, (int)MathF.Ceiling(right) - x), h = Math.Max(0, (int)MathF.Ceiling(bottom) - y);
        _scissor = new Rectangle(x, y, w, h);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private void DrawTriangles(in DrawCommand cmd, bool record)
    {
        RaylibTexture? drawn = null;
        if (cmd.Texture is RaylibTexture rt && rt.Owner == this && !rt.IsDisposed)
        {
            rt.LastDrawnFrame = FrameCount;
            drawn = rt;
        }
        else if (cmd.Texture != null) return;
        _verts.Clear();
        if (DrawGeometry.Tessellate(cmd, _verts) == 0) return;
        if (record) _commands++;

        // Nothing of it inside the clip (or the canvas): not submitted at all.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in _verts)
        {
            minX = MathF.Min(minX, v.Position.X);
            minY = MathF.Min(minY, v.Position.Y);
            maxX = MathF.Max(maxX, v.Position.X);
            maxY = MathF.Max(maxY, v.Position.Y);
        }
        var clip = _clips.Count > 0 ? _clips.Peek() : _target;
        if (maxX <= clip.X || maxY <= clip.Y || minX >= clip.Right || minY >= clip.Bottom || clip.IsEmpty)
        {
            if (record) _culled++;
            return;
        }

        // A picture drawn on demand gets its place (at the size this draw needs) before its page is looked up.
        if (drawn is { Pixels: not null }) FitLevel(drawn, DrawnScale(cmd, drawn));
        uint texId;
        RaylibTexture? paged = null;
        if (drawn == null) texId = _hasWhiteSlot ? _pageTextures[_whiteSlot.Page].Id : _white.Id;
        else if (drawn.IsPaged)
        {
            paged = drawn;
            texId = _pageTextures[drawn.Slot.Page].Id;
        }
        else texId = drawn.Texture.Id;

        if (texId != _lastTexture)
        {
            if (_lastTexture != uint.MaxValue) _switches++;
            _lastTexture = texId;
        }

        // Texture coordinates of a paged picture (or of the white place, for a plain fill) point into its page.
        float u0 = 0, v0 = 0, du = 1, dv = 1;
        var fixedUv = false;
        if (paged != null)
        {
            float width = _pages.PageSize, height = _pages.PageHeight(paged.Slot.Page);
            u0 = paged.Slot.X / width;
            v0 = paged.Slot.Y / height;
            du = paged.Slot.Width / width;
            dv = paged.Slot.Height / height;
        }
        else if (cmd.Texture == null && _hasWhiteSlot)
        {
            float width = _pages.PageSize, height = _pages.PageHeight(_whiteSlot.Page);
            u0 = (_whiteSlot.X + 0.5f) / width;
            v0 = (_whiteSlot.Y + 0.5f) / height;
            fixedUv = true;
        }

        var c = ToRl(cmd.Tint, premultiply: true);
        if (_recordingQuads && record) RecordSubmitted(cmd, paged, texId, c);
        // Raylib's batch is built for quads (the path its own textured drawing takes): a rectangle's two
        // triangles (a b c, a c d) go in as the one quad a b c d, any other triangle as a quad whose last corner
        // repeats its third. Consecutive quads of one texture share a draw call.
        for (int start = 0; start < _verts.Count; start += 300)
        {
            int n = Math.Min(300, _verts.Count - start);
            Rlgl.CheckRenderBatchLimit(n / 3 * 4);
            Rlgl.SetTexture(texId);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int i = start; i < start + n;)
            {
                if (i + 6 <= start + n && _verts[i + 3] == _verts[i] && _verts[i + 4] == _verts[i + 2])
                {
                    Corner(_verts[i], fixedUv, u0, v0, du, dv);
                    Corner(_verts[i + 1], fixedUv, u0, v0, du, dv);
                    Corner(_verts[i + 2], fixedUv, u0, v0, du, dv);
                    Corner(_verts[i + 5], fixedUv, u0, v0, du, dv);
                    i += 6;
                    continue;
                }
                for (int k = 0; k < 4; k++) Corner(_verts[i + Math.Min(k, 2)], fixedUv, u0, v0, du, dv);
                i += 3;
            }
            Rlgl.End();
        }
    }

    private void Corner(DrawVertex v, bool fixedUv, float u0, float v0, float du, float dv)
    {
        if (fixedUv) Rlgl.TexCoord2f(u0, v0);
        else Rlgl.TexCoord2f(u0 + v.Uv.X * du, v0 + v.Uv.Y * dv);
        Rlgl.Vertex2f(_offset.X + v.Position.X * _scale, _offset.Y + v.Position.Y * _scale);
    }

    private void RecordSubmitted(in DrawCommand cmd, RaylibTexture? paged, uint texId, RlColor tint)
    {
        int tw, th;
        float ox = 0, oy = 0, sw, sh;
        if (paged != null)
        {
            (tw, th) = (_pages.PageSize, _pages.PageHeight(paged.Slot.Page));
            (ox, oy, sw, sh) = (paged.Slot.X, paged.Slot.Y, paged.Slot.Width, paged.Slot.Height);
        }
        else if (cmd.Texture is RaylibTexture own && !own.IsPaged)
        {
            (tw, th) = (own.Texture.Width, own.Texture.Height);
            (sw, sh) = (tw, th);
        }
        else
        {
            (tw, th) = (_pages.PageSize, _pages.PageHeight(_whiteSlot.Page));
            (ox, oy, sw, sh) = (_whiteSlot.X, _whiteSlot.Y, 1, 1);
        }
        var texture = new Texture2D { Id = texId, Width = tw, Height = th, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        for (int i = 0; i + 5 < _verts.Count; i += 6)
        {
            // The corners by their texture coordinates: top-left, top-right and bottom-left of the source.
            float u0 = float.MaxValue, v0 = float.MaxValue, u1 = float.MinValue, v1 = float.MinValue;
            for (int k = i; k < i + 6; k++)
            {
                var v = _verts[k];
                u0 = MathF.Min(u0, v.Uv.X); v0 = MathF.Min(v0, v.Uv.Y);
                u1 = MathF.Max(u1, v.Uv.X); v1 = MathF.Max(v1, v.Uv.Y);
            }
            Vector2 tl = QuadCorner(i, u0, v0), tr = QuadCorner(i, u1, v0), bl = QuadCorner(i, u0, v1);
            var source = new Rectangle(ox + u0 * sw, oy + v0 * sh, (u1 - u0) * sw, (v1 - v0) * sh);
            Vector2 across = tr - tl, down = bl - tl;
            if (across.X * down.Y - across.Y * down.X < 0)
            {
                // Mirrored: drawn from the top-right corner with the source flipped.
                source.Width = -source.Width;
                (tl, across) = (tr, -across);
            }
            var origin = _offset + tl * _scale;
            _quads.Add(new SubmittedQuad(texture, source,
                new Rectangle(origin.X, origin.Y, across.Length() * _scale, down.Length() * _scale),
                MathF.Atan2(across.Y, across.X) * 180f / MathF.PI, tint) { Scissor = _scissor });
        }
    }

    /// <summary>The position of the vertex of quad <paramref name="first"/> nearest to those texture coordinates.</summary>
    private Vector2 QuadCorner(int first, float u, float v)
    {
        var best = _verts[first];
        for (int k = first + 1; k < first + 6; k++)
        {
            var c = _verts[k];
            if (Vector2.DistanceSquared(c.Uv, new Vector2(u, v)) < Vector2.DistanceSquared(best.Uv, new Vector2(u, v))) best = c;
        }
        return best.Position;
    }

    private void EndPass()
    {
        Rlgl.DrawRenderBatchActive();
        if (_clips.Count > 0 || _scissorAlways)
        {
            _clips.Clear();
            _scissorAlways = false;
            Raylib.EndScissorMode();
        }
        Raylib.EndBlendMode();
    }
}
