using Raylib_cs;

namespace Mornavel.Engine.Rendering;

/// <summary>
/// The picture kept of the window, as large as the window: the frames drawn in part are drawn over it, and it is
/// copied into the window to present them.
/// </summary>
internal sealed class KeptPicture
{
    private RenderTexture2D _canvas;

    /// <summary>Whether a canvas is held (of the window's size when last fitted).</summary>
    public bool Has { get; private set; }

    /// <summary>Whether the canvas holds the picture of the last frame drawn (and not only its storage).</summary>
    public bool Valid { get; set; }

    /// <summary>The canvas to draw into and read from.</summary>
    public RenderTexture2D Canvas => _canvas;

    // The picture kept of the window (the frames drawn in part are drawn over it) is as large as the window.
    public void FitWindow()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (Has && _canvas.Texture.Width == w && _canvas.Texture.Height == h) return;
        Free();
        _canvas = RaylibRenderBackend.NewCaptureCanvas(w, h);
        Has = true;
        Valid = false;
    }

    public void Free()
    {
        if (!Has) return;
        Rlgl.UnloadFramebuffer(_canvas.Id);
        Raylib.UnloadTexture(_canvas.Texture);
        Has = Valid = false;
    }

    // The kept picture copied into the window as it is (same size, same way up: both were drawn the same way).
    public void Show()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        const uint readFramebuffer = 0x8CA8, drawFramebuffer = 0x8CA9, framebuffer = 0x8D40;
        const int colourBits = 0x4000;
        int w = _canvas.Texture.Width, h = _canvas.Texture.Height;
        Rlgl.BindFramebuffer(readFramebuffer, _canvas.Id);
        Rlgl.BindFramebuffer(drawFramebuffer, 0);
        RaylibRenderBackend.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, colourBits);
        Rlgl.BindFramebuffer(framebuffer, 0);
    }
}
