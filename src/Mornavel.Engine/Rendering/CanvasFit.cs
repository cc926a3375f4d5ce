using System.Numerics;

namespace Mornavel.Engine.Rendering;

/// <summary>
/// How the 640 × 960 design canvas meets a window. In portrait, a window wider than 2:3 shows 960 design
/// pixels of height and a wider band (width truncated); a taller one shows 640 of width and a taller band.
/// The visible canvas is drawn scaled to the window; the design area sits at its centre. Nothing is
/// letterboxed except the fraction of a pixel lost by truncating. A least height above the design's (the phone's
/// <see cref="PhoneHeight"/>) keeps bands of that height above and below the design area in every window shape:
/// a window wider than 640 × that height shows that height and a wider band.
/// </summary>
public readonly record struct CanvasFit(int WindowWidth, int WindowHeight, int VisibleWidth, int VisibleHeight)
{
    public const int DesignWidth = 640;
    public const int DesignHeight = 960;

    /// <summary>
    /// The height of the visible canvas on the phones the screens are laid out for (9:16, 640 × 1136): the design
    /// area with a band above and below it, where the advert banner and the outer parts of the header and footer
    /// frames lie. The program's window opens in this shape.
    /// </summary>
    public const int PhoneHeight = 1136;

    /// <summary>
    /// The fit of a window (in device pixels). Without portrait only the height is fixed at 960. In portrait the
    /// canvas shows at least <paramref name="leastHeight"/> design pixels of height (the design's 960 when less).
    /// </summary>
    public static CanvasFit For(int windowWidth, int windowHeight, bool portrait = true, int leastHeight = DesignHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int vw = DesignWidth, vh = DesignHeight;
        if (portrait)
        {
            var least = Math.Max(DesignHeight, leastHeight);
            double r = (double)windowHeight / windowWidth;
            if (r < (double)least / DesignWidth)
            {
                vh = least;
                vw = (int)(least * (double)windowWidth / windowHeight);
            }
            else
            {
                vw = DesignWidth;
                vh = (int)(DesignWidth * r);
            }
        }
        return new CanvasFit(windowWidth, windowHeight, Math.Max(1, vw), Math.Max(1, vh));
    }

    /// <summary>The design size itself shown in a window of exactly that size.</summary>
    public static CanvasFit Design => new(DesignWidth, DesignHeight, DesignWidth, DesignHeight);

    /// <summary>
    /// Window pixels per canvas pixel: the visible height over the window height, or a hair less when the
    /// truncated width would otherwise spill past the window's sides.
    /// </summary>
    public float Scale => MathF.Min((float)WindowHeight / VisibleHeight, (float)WindowWidth / VisibleWidth);

    /// <summary>Top-left of the 640 × 960 design area inside the visible canvas.</summary>
    public Vector2 DesignOffset => new((VisibleWidth - DesignWidth) / 2f, (VisibleHeight - DesignHeight) / 2f);

    /// <summary>Where the visible canvas is drawn in the window (centred; the truncated fraction shows as a sliver).</summary>
    public DrawRect WindowDestination
    {
        get
        {
            float w = VisibleWidth * Scale, h = VisibleHeight * Scale;
            return new DrawRect((WindowWidth - w) / 2f, (WindowHeight - h) / 2f, w, h);
        }
    }

    /// <summary>A window position (for example the mouse) in visible-canvas pixels.</summary>
    public Vector2 WindowToCanvas(Vector2 windowPoint)
    {
        var d = WindowDestination;
        return new Vector2((windowPoint.X - d.X) / Scale, (windowPoint.Y - d.Y) / Scale);
    }
}
