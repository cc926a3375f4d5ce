using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Ui;

/// <summary>
/// The root of the widgets: fixed to the 640 × 960 design size and fitted to the screen. Widgets under it
/// are placed in design pixels (y up, (0, 0) at the centre of the screen); a camera under it shows
/// <see cref="manualHeight"/> design pixels over the screen's height.
/// The visible canvas is shared by every screen: <see cref="manualWidth"/> × <see cref="manualHeight"/>.
/// In portrait, a screen wider than 2:3 shows 960 design pixels of height and a wider band
/// (960 × width / height, truncated); a taller one shows 640 of width and 640 × height / width (truncated)
/// of height. Without <see cref="portraitFlg"/> only the height is fixed at 960.
/// The fit is made when the root starts and again whenever the screen's size changes (a resized window).
/// </summary>
public sealed class UIRoot : Component
{
    static UIRoot() => RunState.Track(typeof(UIRoot));

    public const int SCREEN_WIDTH = 640;
    public const int SCREEN_HEIGHT = 960;

    /// <summary>Width of the visible canvas in design pixels (640 at start).</summary>
    public static int manualWidth = SCREEN_WIDTH;

    /// <summary>Height of the visible canvas in design pixels (960 at start).</summary>
    public static int manualHeight = SCREEN_HEIGHT;

    private static readonly List<UIRoot> Live = new();

    public bool portraitFlg = true;

    private int _fittedWidth = -1;
    private int _fittedHeight = -1;
    private int _fittedLeastHeight = -1;

    /// <summary>Every running root, oldest first.</summary>
    public static IReadOnlyList<UIRoot> list => Live;

    /// <summary>The design pixels shown over the screen's height.</summary>
    public int activeHeight => manualHeight;

    /// <summary>The design pixels shown over the screen's width.</summary>
    public int activeWidth => manualWidth;

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);

    protected override void Start() => Fit();

    protected override void Update()
    {
        if (EngineScreen.Width != _fittedWidth || EngineScreen.Height != _fittedHeight || EngineScreen.LeastCanvasHeight != _fittedLeastHeight) Fit();
    }

    /// <summary>Computes the visible canvas for the current screen.</summary>
    public void Fit()
    {
        _fittedWidth = EngineScreen.Width;
        _fittedHeight = EngineScreen.Height;
        _fittedLeastHeight = EngineScreen.LeastCanvasHeight;
        if (portraitFlg)
        {
            var fit = CanvasFit.For(_fittedWidth, _fittedHeight, leastHeight: _fittedLeastHeight);
            manualWidth = fit.VisibleWidth;
            manualHeight = fit.VisibleHeight;
        }
        else
        {
            manualHeight = SCREEN_HEIGHT;
        }
    }

    internal static void ResetAll()
    {
        Live.Clear();
        manualWidth = SCREEN_WIDTH;
        manualHeight = SCREEN_HEIGHT;
    }
}
