using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Sound;

namespace Mornavel.Ui;

/// <summary>
/// Start-up of the game's drawing and sound: the object layers, the sorting layers of the card table in
/// their drawing order, and the pictures and sounds by their resource names. Safe to call more than once.
/// </summary>
public static class UiSetup
{
    /// <summary>Numbers of the object layers (for the screens' SetLayer calls by number).</summary>
    public const int LAYER_DEFAULT = 0;
    public const int LAYER_NGUI = 8;
    public const int LAYER_ON_NGUI_MAIN = 9;
    public const int LAYER_ON_NGUI = 10;
    public const int LAYER_SCROLL = 11;

    public static void Install()
    {
        // A picture, sound or resource name that resolves to nothing is a fault: it reaches the error log.
        EngineResources.MissLogType = LogType.Error;
        ObjectLayers.Define(AppConstants.LAYER_NAME_NGUI, LAYER_NGUI);
        ObjectLayers.Define(AppConstants.LAYER_NAME_ON_NGUI_MAIN, LAYER_ON_NGUI_MAIN);
        ObjectLayers.Define(AppConstants.LAYER_NAME_ON_NGUI, LAYER_ON_NGUI);
        ObjectLayers.Define(AppConstants.LAYER_NAME_SCROLL, LAYER_SCROLL);
        SortingLayers.SetOrder(ConstantsSortingLayerName.SORTING_LAYER_NAME_ORDER.OrderBy(kv => kv.Value).Select(kv => kv.Key));
        ArtLibrary.RegisterWithEngineResources();
        SoundBank.RegisterWithEngineResources();
        UrlOpenNotice.Install();
    }
}

/// <summary>
/// The cameras of a screen, drawn in this order: the card table's plain sprites (layer "Default"), the main
/// widget panels ("NGUI"), the card overlay ("OnNGUIMain": cards lifted above the widgets), the dialogs
/// ("OnNGUI") and the scroll lists over them ("Scroll"). The widget cameras sit under a <see cref="UIRoot"/>;
/// the table camera carries the card touch dispatch (<see cref="CommonCamera"/>).
/// <code>
/// var cams = SceneCameras.Create();
/// var panel = SceneCameras.CreatePanel(cams.Root, "Panel", AppConstants.LAYER_NAME_NGUI, depth: 0);
/// </code>
/// </summary>
public sealed class SceneCameras
{
    public required SceneObject Root { get; init; }
    public required UIRoot UIRoot { get; init; }
    public required CommonCamera TableCamera { get; init; }
    public required Camera WidgetCamera { get; init; }
    public required CommonCamera OverlayCamera { get; init; }
    public required Camera DialogCamera { get; init; }
    public required Camera ScrollCamera { get; init; }

    /// <summary>Builds the five cameras and the widget root.</summary>
    public static SceneCameras Create()
    {
        var table = new SceneObject("MainCamera");
        var tableCam = table.AddComponent<Camera>();
        tableCam.depth = 0;
        tableCam.SetCullingLayers(AppConstants.LAYER_NAME_DEFAULT);
        var tableCommon = table.AddComponent<CommonCamera>();

        var root = new SceneObject("UIRoot") { Layer = AppConstants.LAYER_NAME_NGUI };
        var uiRoot = root.AddComponent<UIRoot>();
        var widget = WidgetCameraUnder(root, "UICamera", 1, AppConstants.LAYER_NAME_NGUI);

        var overlay = new SceneObject("OverlayCamera");
        var overlayCam = overlay.AddComponent<Camera>();
        overlayCam.depth = 2;
        overlayCam.SetCullingLayers(AppConstants.LAYER_NAME_ON_NGUI_MAIN);
        var overlayCommon = overlay.AddComponent<CommonCamera>();
        // The table camera's hit test already covers the lifted cards.
        overlayCommon.hitCheckFlg = false;

        var dialog = WidgetCameraUnder(root, "OnUICamera", 3, AppConstants.LAYER_NAME_ON_NGUI);
        var scroll = WidgetCameraUnder(root, "ScrollCamera", 4, AppConstants.LAYER_NAME_SCROLL);
        return new SceneCameras
        {
            Root = root, UIRoot = uiRoot, TableCamera = tableCommon, WidgetCamera = widget, OverlayCamera = overlayCommon,
            DialogCamera = dialog, ScrollCamera = scroll,
        };
    }

    private static Camera WidgetCameraUnder(SceneObject root, string name, float depth, string layer)
    {
        var go = new SceneObject(name, root) { Layer = layer };
        var cam = go.AddComponent<Camera>();
        cam.depth = depth;
        cam.SetCullingLayers(layer);
        go.AddComponent<UICamera>();
        return cam;
    }

    /// <summary>A new panel object under the parent, on the layer, at the depth.</summary>
    public static UIPanel CreatePanel(SceneObject parent, string name, string layer, int depth)
    {
        var go = new SceneObject(name, parent) { Layer = layer };
        var panel = go.AddComponent<UIPanel>();
        panel.depth = depth;
        return panel;
    }
}
