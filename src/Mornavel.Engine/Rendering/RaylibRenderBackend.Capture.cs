using System.Numerics;
using Raylib_cs;
using SkiaSharp;
using Mornavel.Engine.Platform;

namespace Mornavel.Engine.Rendering;

// Captures: the last frame drawn again off screen and read back, the kept picture, the window's own pixels.
public sealed partial class RaylibRenderBackend
{
    /// <summary>Keep a copy of what each frame put in the window (<see cref="LastWindowFrame"/>), read back before it is shown.</summary>
    public bool KeepWindowFrame { get; set; }

    /// <summary>The window's own pixels of the last frame (window size, opaque), when <see cref="KeepWindowFrame"/> is on.</summary>
    public SKBitmap? LastWindowFrame { get; private set; }

    /// <summary>
    /// Draws the last frame again into an off-screen canvas of the visible-canvas size and reads it back. The canvas
    /// lives only for the capture and has a colour buffer alone (2D drawing tests no depth); its pixels are read
    /// straight into the returned bitmap and turned the right way up and unpremultiplied there, so a capture holds
    /// the canvas and its copy and nothing more.
    /// </summary>
    public SKBitmap CaptureFrame()
    {
        ThrowIfDisposed();
        if (_inFrame) throw new InvalidOperationException("CaptureFrame inside a frame");
        int w = Fit.VisibleWidth, h = Fit.VisibleHeight;
        var canvas = NewCaptureCanvas(w, h);
        SKBitmap? frame = null;
        try
        {
            Raylib.BeginTextureMode(canvas);
            Raylib.ClearBackground(ToRl(_frameClear, premultiply: false));
            StartPass(1f, Vector2.Zero, new DrawRect(0, 0, w, h));
            var recording = _recordingQuads;
            _recordingQuads = false;
            (int, int, int, int) counts = (_commands, _culled, _switches, _clipChanges);
            SubmitFrame(null, default);
            (_commands, _culled, _switches, _clipChanges) = counts;
            _recordingQuads = recording;
            EndPass();
            frame = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            CanvasReadback.ReadCanvasInto(frame);
            Raylib.EndTextureMode();
            var done = frame;
            frame = null;
            return done;
        }
        finally
        {
            frame?.Dispose();
            Rlgl.UnloadFramebuffer(canvas.Id);
            Raylib.UnloadTexture(canvas.Texture);
            // The canvas's storage went back to the C heap: hand its free pages back to the system.
            NativeHeap.GiveBackFreePages();
        }
    }

    /// <summary>
    /// The picture kept of the window (window size, unpremultiplied, opaque where the window is), which frames drawn
    /// in part are drawn over; null while none is kept (the last frame was drawn whole into the window).
    /// </summary>
    public SKBitmap? CaptureKeptPicture()
    {
        ThrowIfDisposed();
        if (_inFrame) throw new InvalidOperationException("CaptureKeptPicture inside a frame");
        if (!_kept.Has || !_kept.Valid) return null;
        var picture = new SKBitmap(new SKImageInfo(_kept.Canvas.Texture.Width, _kept.Canvas.Texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Raylib.BeginTextureMode(_kept.Canvas);
        CanvasReadback.ReadCanvasInto(picture);
        Raylib.EndTextureMode();
        return picture;
    }

    internal static RenderTexture2D NewCaptureCanvas(int width, int height)
    {
        var colour = NewTexture(width, height);
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, colour.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Raylib.UnloadTexture(colour);
            throw new InvalidOperationException("the capture canvas could not be made");
        }
        return new RenderTexture2D { Id = fbo, Texture = colour };
    }

    private unsafe void KeepWindowPixels()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bmp = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Opaque));
            byte* src = (byte*)image.Data;
            byte* dst = (byte*)bmp.GetPixels();
            int row = image.Width * 4;
            for (int y = 0; y < image.Height; y++)
            {
                Buffer.MemoryCopy(src + (long)y * row, dst + (long)y * bmp.RowBytes, row, row);
                for (int x = 0; x < image.Width; x++) dst[(long)y * bmp.RowBytes + x * 4 + 3] = 255;
            }
            LastWindowFrame?.Dispose();
            LastWindowFrame = bmp;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
