using System.Numerics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Text;

namespace Mornavel.Engine.Ui;

/// <summary>What a widget or sprite draws with: the backend, the label cache, the list it adds commands to and the camera's mapping.</summary>
public sealed class UIDrawContext
{
    private static readonly Matrix3x2 FlipY = Matrix3x2.CreateScale(1f, -1f);

    internal UIDrawContext(IRenderBackend backend, TextCache text, DrawList list)
    {
        Backend = backend;
        Text = text;
        List = list;
    }

    public IRenderBackend Backend { get; }
    public TextCache Text { get; }
    public DrawList List { get; }

    /// <summary>The visible canvas of this frame.</summary>
    public CanvasFit Fit { get; internal set; }

    /// <summary>The drawing camera's mapping from world space (y up) to canvas pixels (y down).</summary>
    public Matrix3x2 WorldToCanvas { get; internal set; }

    /// <summary>The alpha the widget being drawn is drawn with (its final alpha).</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>An object's local space (y up) to canvas pixels.</summary>
    public Matrix3x2 LocalToCanvas(Transform t) => To3x2(t.LocalToWorldMatrix) * WorldToCanvas;

    /// <summary>The transform for a draw command (whose local space is y down) placed at an object.</summary>
    public Matrix3x2 QuadMatrix(Transform t) => FlipY * LocalToCanvas(t);

    /// <summary>The x-y part of a world matrix (row vectors).</summary>
    public static Matrix3x2 To3x2(Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    /// <summary>An unscaled, unrotated placement moved to whole pixels (keeps text sharp).</summary>
    public static Matrix3x2 SnapToPixels(Matrix3x2 m)
    {
        if (MathF.Abs(m.M11 - 1f) > 1e-4f || MathF.Abs(m.M22 - 1f) > 1e-4f || m.M12 != 0 || m.M21 != 0) return m;
        m.M31 = MathF.Round(m.M31);
        m.M32 = MathF.Round(m.M32);
        return m;
    }
}

/// <summary>
/// The frame renderer of the scene (<see cref="EngineLoop.Renderer"/>): each frame, every running camera in
/// the order of its depth draws, on its part of the canvas, first the plain sprites of its layers (by sorting
/// layer, order, creation), then the widget panels of its layers (by panel depth, each panel's widgets by
/// widget depth, clipped by the panel's clip rectangle). A failing widget is logged and skipped.
/// </summary>
public sealed class SceneRenderer : IFrameRenderer, IDisposable
{
    private sealed class PanelGroup
    {
        public UIPanel? Panel;
        public SceneObject? Root;
        public readonly List<UIWidget> Widgets = new();
        public int Depth => Panel?.depth ?? 0;
        public int Serial => Panel?.Serial ?? 0;
        public string Layer => Panel != null ? Panel.SceneObject.Layer : Root!.Layer;
    }

    private readonly DrawList _list = new();
    private readonly UIDrawContext _context;
    private readonly bool _ownsText;
    private readonly Dictionary<UIPanel, PanelGroup> _panelGroups = new();
    private readonly Dictionary<SceneObject, PanelGroup> _rootGroups = new();
    private readonly List<PanelGroup> _groups = new();
    // Groups of earlier frames, kept with their widget lists' room so a frame makes none afresh.
    private readonly Stack<PanelGroup> _spareGroups = new();
    private readonly List<PanelGroup> _cameraGroups = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<DrawRect> _clipChain = new();
    private readonly HashSet<Component> _reported = new();

    private static readonly Comparison<PanelGroup> GroupOrder = (a, b) =>
    {
        var c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Serial.CompareTo(b.Serial);
    };

    private static readonly Comparison<UIWidget> WidgetOrder = (a, b) =>
    {
        var c = a.depth.CompareTo(b.depth);
        return c != 0 ? c : a.Serial.CompareTo(b.Serial);
    };

    /// <param name="backend">Where frames are drawn; the renderer does not dispose it.</param>
    /// <param name="textCache">The label cache to use; one is made (and disposed with the renderer) when none is given.</param>
    public SceneRenderer(IRenderBackend backend, TextCache? textCache = null)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        _ownsText = textCache == null;
        Text = textCache ?? new TextCache(backend);
        _context = new UIDrawContext(backend, Text, _list);
    }

    public IRenderBackend Backend { get; }
    public TextCache Text { get; }

    /// <summary>The colour under everything.</summary>
    public DrawColor ClearColor { get; set; } = DrawColor.Black;

    /// <summary>Whether each frame sets <see cref="EngineScreen"/> to the backend's window size (the window does; tests may not).</summary>
    public bool DrivesScreenSize { get; set; } = true;

    /// <summary>Draw commands of the last frame (clip commands included).</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>Frames drawn.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Called after each frame has been presented (the program's start-up trace notes when screens first show).</summary>
    public Action? Presented { get; set; }

    public void Draw()
    {
        Backend.BeginFrame(ClearColor);
        var fit = Backend.Fit;
        if (DrivesScreenSize)
        {
            EngineScreen.Width = fit.WindowWidth;
            EngineScreen.Height = fit.WindowHeight;
        }
        _context.Fit = fit;
        var commands = 0;
        try
        {
            GroupWidgets();
            Camera.GetAllCameras(_cameras);
            foreach (var camera in _cameras)
            {
                if (!camera.IsActiveAndEnabled || camera.IsBeingDestroyed) continue;
                _list.Clear();
                DrawCamera(camera, fit);
                commands += _list.Count;
                Backend.Render(_list);
            }
        }
        finally
        {
            Backend.EndFrame();
            LastCommandCount = commands;
            FrameCount++;
        }
        Presented?.Invoke();
    }

    private void GroupWidgets()
    {
        foreach (var g in _groups)
        {
            g.Widgets.Clear();
            (g.Panel, g.Root) = (null, null);
            _spareGroups.Push(g);
        }
        _groups.Clear();
        _panelGroups.Clear();
        _rootGroups.Clear();
        var live = UIWidget.LiveWidgets;
        for (var i = 0; i < live.Count; i++)
        {
            var w = live[i];
            if (w.IsBeingDestroyed) continue;
            var panel = UIPanel.Find(w.SceneObject);
            PanelGroup? group;
            if (panel != null)
            {
                if (!_panelGroups.TryGetValue(panel, out group))
                {
                    group = NewGroup();
                    group.Panel = panel;
                    _panelGroups[panel] = group;
                    _groups.Add(group);
                }
            }
            else
            {
                var root = w.Transform.Root.SceneObject;
                if (!_rootGroups.TryGetValue(root, out group))
                {
                    group = NewGroup();
                    group.Root = root;
                    _rootGroups[root] = group;
                    _groups.Add(group);
                }
            }
            group.Widgets.Add(w);
        }
        _groups.Sort(GroupOrder);
        foreach (var g in _groups) g.Widgets.Sort(WidgetOrder);
    }

    private PanelGroup NewGroup() => _spareGroups.Count > 0 ? _spareGroups.Pop() : new PanelGroup();

    private void DrawCamera(Camera camera, CanvasFit fit)
    {
        var area = camera.PixelRect(fit);
        if (area.IsEmpty) return;
        var full = area.X <= 0 && area.Y <= 0 && area.Right >= fit.VisibleWidth && area.Bottom >= fit.VisibleHeight;
        if (!full) _list.PushClip(area);
        if (camera.backgroundColor is { } bg) _list.FillRect(area, bg);
        _context.WorldToCanvas = camera.WorldToCanvasMatrix(fit);

        _sprites.Clear();
        var live = SpriteRenderer.LiveRenderers;
        for (var i = 0; i < live.Count; i++)
        {
            var s = live[i];
            if (!s.IsBeingDestroyed && camera.Draws(s.SceneObject.Layer)) _sprites.Add(s);
        }
        _sprites.Sort(SpriteRenderer.Compare);
        foreach (var s in _sprites)
        {
            try
            {
                s.Fill(_context);
            }
            catch (Exception e)
            {
                Report(s, e);
            }
        }

        foreach (var g in _groups)
        {
            if (camera.Draws(g.Layer)) DrawGroup(g);
        }
        if (!full) _list.PopClip();
    }

    private void DrawGroup(PanelGroup group)
    {
        var pushed = 0;
        if (group.Panel != null)
        {
            if (group.Panel.finalAlpha <= 0.001f) return;
            _clipChain.Clear();
            for (var p = group.Panel; p != null; p = p.parentPanel)
            {
                if (p.hasClipping) _clipChain.Add(ClipRect(p));
            }
            for (var i = _clipChain.Count - 1; i >= 0; i--)
            {
                _list.PushClip(_clipChain[i]);
                pushed++;
            }
        }
        foreach (var w in group.Widgets)
        {
            var a = w.finalAlpha;
            if (a <= 0.001f) continue;
            _context.Alpha = Math.Min(1f, a);
            try
            {
                w.OnFill(_context);
            }
            catch (Exception e)
            {
                Report(w, e);
            }
        }
        for (; pushed > 0; pushed--) _list.PopClip();
    }

    /// <summary>A panel's clip rectangle in canvas pixels (the bounds of its corners).</summary>
    private DrawRect ClipRect(UIPanel panel)
    {
        var corners = panel.worldCorners;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector2.Transform(new Vector2(c.X, c.Y), _context.WorldToCanvas);
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        return new DrawRect(minX, minY, MathF.Max(0, maxX - minX), MathF.Max(0, maxY - minY));
    }

    private void Report(Component c, Exception e)
    {
        // Once per component, so a broken widget does not flood the log every frame.
        if (_reported.Add(c)) EngineLog.LogException(e);
    }

    public void Dispose()
    {
        if (_ownsText) Text.Dispose();
    }
}
