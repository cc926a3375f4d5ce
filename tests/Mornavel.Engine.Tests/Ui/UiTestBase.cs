using System.Numerics;
using SkiaSharp;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Engine.Tests.Ui;

/// <summary>
/// A headless engine with a recording backend drawn by the scene renderer, a widget camera and a table
/// camera, and helpers to make pictures, widgets and touches. Design points are y up with (0, 0) at the
/// centre of the 640 × 960 screen.
/// </summary>
public abstract class UiTestBase : EngineTestBase
{
    protected const string Ui = "UiLayer";
    protected readonly RecordingRenderBackend Backend = new();
    protected readonly SceneRenderer Renderer;
    protected readonly SceneObject Root;
    protected readonly Camera TableCamera;
    protected readonly Camera WidgetCamera;

    protected UiTestBase()
    {
        ObjectLayers.Define(Ui, 8);
        SortingLayers.SetOrder(new[] { "Back", "Default", "Front" });
        Renderer = new SceneRenderer(Backend) { DrivesScreenSize = false };
        EngineLoop.Renderer = Renderer;
        TableCamera = new SceneObject("TableCamera").AddComponent<Camera>();
        Root = new SceneObject("UIRoot") { Layer = Ui };
        Root.AddComponent<UIRoot>();
        var cam = new SceneObject("UICamera", Root) { Layer = Ui };
        WidgetCamera = cam.AddComponent<Camera>();
        WidgetCamera.depth = 1;
        WidgetCamera.SetCullingLayers(Ui);
        cam.AddComponent<UICamera>();
    }

    /// <summary>A plain picture of one colour.</summary>
    protected static AtlasSprite Picture(string name, SKColor color, int w = 8, int h = 8, SliceBorder border = default)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bmp.Erase(color);
        return new AtlasSprite(name, bmp, border);
    }

    protected UIPanel Panel(string name, int depth, SceneObject? parent = null)
    {
        var go = new SceneObject(name, parent ?? Root) { Layer = Ui };
        var p = go.AddComponent<UIPanel>();
        p.depth = depth;
        return p;
    }

    /// <summary>A sprite widget showing a one-colour picture, with a touch area when asked.</summary>
    protected UISprite Sprite(string name, SceneObject parent, float x, float y, int w, int h, int depth, SKColor? color = null, bool touch = false)
    {
        var go = new SceneObject(name, parent) { Layer = Ui };
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var atlas = new SpriteAtlas("test");
        atlas.Add(Picture(name, color ?? SKColors.White));
        var sp = go.AddComponent<UISprite>();
        sp.atlas = atlas;
        sp.spriteName = name;
        sp.SetDimensions(w, h);
        sp.depth = depth;
        if (touch) go.AddComponent<BoxCollider>().size = new Vector3(w, h, 1);
        return sp;
    }

    protected static Vector2 Screen(float x, float y) => new(320 + x, 480 - y);

    protected void Press(float x, float y)
    {
        Host.Input.PointerPosition = Screen(x, y);
        Host.Input.PointerDown = true;
        Host.Step();
    }

    protected void MoveTo(float x, float y)
    {
        Host.Input.PointerPosition = Screen(x, y);
        Host.Step();
    }

    protected void Release()
    {
        Host.Input.PointerDown = false;
        Host.Step();
    }

    /// <summary>The drawn commands of the last frame whose texture has that name, in drawing order.</summary>
    protected List<DrawCommand> Drawn(string name) => Backend.LastFrame.Where(c => c.Texture?.DebugName == name).ToList();

    /// <summary>The names of the textures drawn in the last frame, in order.</summary>
    protected List<string> DrawOrder() => Backend.LastFrame.Where(c => c.Texture != null).Select(c => c.Texture!.DebugName).ToList();

    /// <summary>The canvas bounds of a drawn command's triangles.</summary>
    protected static DrawRect Bounds(DrawCommand c)
    {
        var verts = new List<DrawVertex>();
        DrawGeometry.Tessellate(c, verts);
        float minX = verts.Min(v => v.Position.X), minY = verts.Min(v => v.Position.Y);
        return new DrawRect(minX, minY, verts.Max(v => v.Position.X) - minX, verts.Max(v => v.Position.Y) - minY);
    }

    protected static void AssertRect(DrawRect expected, DrawRect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance &&
                    MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    public override void Dispose()
    {
        base.Dispose();
        Renderer.Dispose();
        Backend.Dispose();
        SortingLayers.SetOrder(new[] { "Default" });
    }
}
