namespace Mornavel.Engine.Rendering;

/// <summary>Settings of the program window.</summary>
public sealed record RaylibWindowOptions
{
    public string Title { get; init; } = "Mornavel";
    /// <summary>
    /// Starting client size in device pixels (shrunk to fit the monitor when larger, keeping its shape). The design
    /// size by default; the program opens the phone shape (<see cref="Phone"/>).
    /// </summary>
    public int Width { get; init; } = CanvasFit.DesignWidth;
    public int Height { get; init; } = CanvasFit.DesignHeight;
    public bool Resizable { get; init; } = true;

    /// <summary>
    /// The least height of the visible canvas in design pixels, whatever the window's shape (see
    /// <see cref="CanvasFit.For"/>): the design's 960 by default.
    /// </summary>
    public int LeastCanvasHeight { get; init; } = CanvasFit.DesignHeight;

    /// <summary>
    /// A window of the phone shape the screens are laid out for (640 × 1136, see <see cref="CanvasFit.PhoneHeight"/>),
    /// whose canvas keeps the phone's bands above and below the design area when it is given another shape.
    /// </summary>
    public static RaylibWindowOptions Phone(string title) =>
        new() { Title = title, Width = CanvasFit.DesignWidth, Height = CanvasFit.PhoneHeight, LeastCanvasHeight = CanvasFit.PhoneHeight };
    /// <summary>Open the window hidden (tests that only read the frame back).</summary>
    public bool Hidden { get; init; }
    public int TargetFps { get; init; } = 60;
    /// <summary>
    /// Frames a cached picture may go undrawn before its texture is freed (0 keeps every texture for good). The
    /// caches that made it (sprites, labels) upload it again when it is next drawn, so leaving a screen gives its
    /// pictures' memory back instead of every screen visited adding to it.
    /// </summary>
    public int ReleaseIdleTexturesAfterFrames { get; init; } = 300;

    /// <summary>
    /// After each scene change, collect the managed heap in full and give its free memory and the C heap's free
    /// pages back to the system, so what the last scene left behind does not stay with the program. (With
    /// <see cref="ReleaseIdleTexturesAfterFrames"/> on, the pictures the new scene's first frame did not draw give
    /// their textures back then too.)
    /// </summary>
    public bool CollectAfterSceneChange { get; init; } = true;
}
