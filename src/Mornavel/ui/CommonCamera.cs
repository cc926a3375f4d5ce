using System.Numerics;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Ui;

/// <summary>
/// A camera that draws plain sprites (the card table): fits the 640 × 960 design size to the screen when it
/// starts (and again when the screen's size changes) and, with <see cref="hitCheckFlg"/>, dispatches the
/// finger each frame to the topmost sprite's <see cref="MyEventListener"/>. One design pixel is one world unit.
/// Without <see cref="fixWidthFlg"/> it shows what the widget root shows: a screen wider than the canvas's least
/// shape (2:3, or the phone's when the window keeps the phone's bands) keeps that height and shows more width;
/// otherwise the width stays 640 and the height follows the screen (not truncated).
/// </summary>
public class CommonCamera : Component
{
    public const float spriteBaseSize = 1f;

    public float manualWidth = UIRoot.SCREEN_WIDTH;
    public float manualHeight = UIRoot.SCREEN_HEIGHT;
    public bool hitCheckFlg = true;
    public bool fixWidthFlg;
    public MyEventListener.ListnerProcessor myeventlistnerProcesser = new();

    private float _designWidth = -1;
    private float _designHeight = -1;
    private int _fittedWidth = -1;
    private int _fittedHeight = -1;
    private int _fittedLeastHeight = -1;
    private float? _clipHeight;

    /// <summary>The engine camera on the same object (added when missing).</summary>
    public Camera camera => GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();

    protected override void Start() => Fit();

    protected override void Update()
    {
        if (EngineScreen.Width != _fittedWidth || EngineScreen.Height != _fittedHeight || EngineScreen.LeastCanvasHeight != _fittedLeastHeight) Fit();
        if (!hitCheckFlg) return;
        var world = camera.ScreenToWorldPoint(EngineInput.PointerPosition);
        var point = new Vector2(world.X, world.Y);
        var hit = HanafudaUtil.GetHitObject(point, null);
        myeventlistnerProcesser.Process(hit?.GetComponent<MyEventListener>(), point);
    }

    /// <summary>Fits the design size to the current screen.</summary>
    public void Fit()
    {
        if (_designWidth < 0)
        {
            _designWidth = manualWidth;
            _designHeight = manualHeight;
        }
        _fittedWidth = EngineScreen.Width;
        _fittedHeight = EngineScreen.Height;
        _fittedLeastHeight = EngineScreen.LeastCanvasHeight;
        float w = Math.Max(1, _fittedWidth), h = Math.Max(1, _fittedHeight);
        var r = h / w;
        // The least height in the design's proportion: 960 stays 960, the phone's 1136 over 960 grows alike.
        var least = _designHeight * MathF.Max(1f, (float)_fittedLeastHeight / UIRoot.SCREEN_HEIGHT);
        manualWidth = _designWidth;
        manualHeight = _designHeight;
        if (!fixWidthFlg && r < least / _designWidth)
        {
            manualHeight = least;
            manualWidth = manualHeight * w / h;
        }
        else manualHeight = r * manualWidth;
        if (_clipHeight is { } clip) SetClipHeight(clip);
        else camera.orthographicSize = manualHeight / 2f;
    }

    /// <summary>Draws only a horizontal band <paramref name="height"/> design pixels tall, centred vertically.</summary>
    public void SetClipHeight(float height)
    {
        _clipHeight = height;
        var cam = camera;
        var share = height / manualHeight;
        cam.rect = new DrawRect(0, (1f - share) / 2f, 1, share);
        cam.orthographicSize = height / 2f;
    }
}
