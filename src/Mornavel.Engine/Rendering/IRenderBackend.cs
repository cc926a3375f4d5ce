using SkiaSharp;

namespace Mornavel.Engine.Rendering;

/// <summary>
/// Where frames are drawn: the Raylib window, or the headless recorder of tests. Positions are pixels of
/// the visible canvas (<see cref="Fit"/>), origin top-left, y downwards. A frame is
/// BeginFrame, any number of Render calls, EndFrame (which presents it; the window leaves a frame equal to the one
/// before as it is, and draws a small change only where it is).
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>The visible canvas and its placement in the window; may change between frames (window resize).</summary>
    CanvasFit Fit { get; }

    /// <summary>
    /// Uploads a picture. Any colour type is accepted; it is drawn with premultiplied alpha. The backend keeps its
    /// own copy: the caller may free the bitmap as soon as this returns.
    /// </summary>
    GpuTexture CreateTexture(SKBitmap bitmap, string debugName = "");

    /// <summary>
    /// A picture of that size whose pixels <paramref name="pixels"/> gives (to the function it is handed, for the
    /// moment of the call) whenever the backend needs them. A backend may ask for them only when the picture is first
    /// drawn, and again to hold it at another size: one always drawn far smaller than its pixels may be held at
    /// half or a quarter of them (each pixel the mean of those it stands for), and held whole again as soon as it
    /// is drawn larger. By default the pixels are asked for at once and uploaded whole.
    /// </summary>
    GpuTexture CreateTexture(int width, int height, Action<Action<SKBitmap>> pixels, string debugName = "")
    {
        ArgumentNullException.ThrowIfNull(pixels);
        GpuTexture? made = null;
        pixels(b => made = CreateTexture(b, debugName));
        return made ?? throw new InvalidOperationException($"no pixels were given for the picture {debugName}");
    }

    /// <summary>
    /// Whether a picture drawn on demand is drawn for its upload alone and freed after it (the window: its copy lives
    /// with the graphics driver). When false (the headless recorder) the drawing is kept, as every new backend of a
    /// test run would draw it again.
    /// </summary>
    bool FreesDrawnPictures => false;

    void BeginFrame(DrawColor clearColor);

    /// <summary>Draws the commands in order. Clip pushes left open at the end of a list are closed.</summary>
    void Render(DrawList list);

    void EndFrame();

    /// <summary>A copy of the visible canvas as last drawn (unpremultiplied RGBA; the caller disposes it).</summary>
    SKBitmap CaptureFrame();
}

/// <summary>Helpers every backend offers through its captured frame.</summary>
public static class RenderBackendExtensions
{
    /// <summary>Saves the visible canvas as last drawn as a PNG file (the folder is created).</summary>
    public static void SaveFramePng(this IRenderBackend backend, string path)
    {
        using var frame = backend.CaptureFrame();
        PngFiles.Save(frame, path);
    }

    /// <summary>The colour of one canvas pixel of the last frame.</summary>
    public static DrawColor ReadPixel(this IRenderBackend backend, int x, int y)
    {
        using var frame = backend.CaptureFrame();
        if (x < 0 || y < 0 || x >= frame.Width || y >= frame.Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel {x},{y} is outside the {frame.Width}x{frame.Height} canvas");
        return DrawColor.FromSk(frame.GetPixel(x, y));
    }
}

/// <summary>PNG reading and writing of bitmaps.</summary>
public static class PngFiles
{
    public static void Save(SKBitmap bitmap, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Encoded straight from the bitmap's pixels into the file: no image copy, no encoded copy in memory.
        bool encoded;
        using (var fs = File.Create(path))
        using (var stream = new SKManagedWStream(fs))
            encoded = bitmap.Encode(stream, SKEncodedImageFormat.Png, 100);
        if (encoded) return;
        File.Delete(path);
        throw new InvalidDataException("the picture could not be encoded as PNG: " + path);
    }

    public static SKBitmap Load(string path) =>
        SKBitmap.Decode(path) ?? throw new InvalidDataException("not a readable picture: " + path);
}

/// <summary>The window backend could not start (no display, no GPU context).</summary>
public sealed class RenderBackendUnavailableException : Exception
{
    public RenderBackendUnavailableException(string message) : base(message) { }
}
