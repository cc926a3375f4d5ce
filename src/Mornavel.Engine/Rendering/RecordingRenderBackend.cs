using SkiaSharp;

namespace Mornavel.Engine.Rendering;

/// <summary>
/// The headless backend: records every frame's commands (tests read them) and, when asked for a capture,
/// draws the last frame in software with Skia, so headless runs can save screenshots too.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    private readonly List<DrawCommand> _current = new();
    private List<DrawCommand> _last = new();
    private DrawColor _clear = DrawColor.Black;
    private DrawColor _lastClear = DrawColor.Black;
    private bool _inFrame;

    public RecordingRenderBackend(CanvasFit? fit = null)
    {
        Fit = fit ?? CanvasFit.Design;
    }

    public CanvasFit Fit { get; set; }

    /// <summary>Frames ended so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The commands of the last ended frame, in drawing order.</summary>
    public IReadOnlyList<DrawCommand> LastFrame => _last;

    /// <summary>
    /// Whether pictures drawn for an upload alone are freed after it, as the window does (false by default: see
    /// <see cref="IRenderBackend.FreesDrawnPictures"/>). The copy kept is the same either way.
    /// </summary>
    public bool FreesDrawnPictures { get; init; }

    /// <summary>Every texture made, in order (disposed ones included).</summary>
    public List<GpuTexture> Textures { get; } = new();

    public GpuTexture CreateTexture(SKBitmap bitmap, string debugName = "")
    {
        ArgumentNullException.ThrowIfNull(bitmap);
        var t = new BitmapTexture(bitmap) { DebugName = debugName };
        Textures.Add(t);
        return t;
    }

    public void BeginFrame(DrawColor clearColor)
    {
        if (_inFrame) throw new InvalidOperationException("BeginFrame inside a frame");
        _inFrame = true;
        _clear = clearColor;
        _current.Clear();
    }

    public void Render(DrawList list)
    {
        if (!_inFrame) throw new InvalidOperationException("Render outside BeginFrame/EndFrame");
        int open = 0;
        foreach (var c in list.Commands)
        {
            if (c.Kind == DrawCommandKind.PushClip) open++;
            else if (c.Kind == DrawCommandKind.PopClip) open--;
            _current.Add(c);
        }
        for (; open > 0; open--) _current.Add(new DrawCommand { Kind = DrawCommandKind.PopClip });
    }

    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("EndFrame without BeginFrame");
        _inFrame = false;
        _last = new List<DrawCommand>(_current);
        _lastClear = _clear;
        FrameCount++;
    }

    public SKBitmap CaptureFrame()
    {
        var info = new SKImageInfo(Fit.VisibleWidth, Fit.VisibleHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = new SKBitmap(info);
        using (var canvas = new SKCanvas(surface))
        {
            canvas.Clear(_lastClear.ToSk());
            SkiaFrameRasterizer.Draw(canvas, _last);
        }
        return BitmapConvert.ToUnpremulRgba(surface);
    }

    public void Dispose()
    {
        foreach (var t in Textures) t.Dispose();
        Textures.Clear();
    }
}
