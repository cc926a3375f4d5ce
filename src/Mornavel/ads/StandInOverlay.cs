using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Ads;

/// <summary>
/// The screen-space layer of the adverts (the cross-promotion banner) and of the desktop's stand-ins for what the phone provided (the simulated store's purchase
/// dialog, the simulated advert panels): a widget root and camera of its own above every screen, on its own
/// layer, kept across scene changes and made on first use.
/// </summary>
public sealed class StandInOverlay : Component
{
    static StandInOverlay() => RunState.Track(typeof(StandInOverlay));

    public const string OBJECT_NAME = "StandInOverlay";
    public const string LAYER_NAME = "StandIn";
    public const int LAYER_NUMBER = 20;
    public const float CAMERA_DEPTH = 50;

    private static StandInOverlay? _instance;

    /// <summary>The panel the stand-ins draw on.</summary>
    public UIPanel panel = null!;

    public static StandInOverlay instance
    {
        get
        {
            if (_instance != null && !_instance.IsBeingDestroyed) return _instance;
            ObjectLayers.Define(LAYER_NAME, LAYER_NUMBER);
            var root = new SceneObject(OBJECT_NAME) { Layer = LAYER_NAME };
            SceneObject.DontDestroyOnLoad(root);
            root.AddComponent<UIRoot>();
            var camObj = new SceneObject("StandInCamera", root) { Layer = LAYER_NAME };
            var cam = camObj.AddComponent<Camera>()!;
            cam.depth = CAMERA_DEPTH;
            cam.SetCullingLayers(LAYER_NAME);
            camObj.AddComponent<UICamera>();
            var panelObj = new SceneObject("StandInPanel", root) { Layer = LAYER_NAME };
            var overlay = root.AddComponent<StandInOverlay>()!;
            overlay.panel = panelObj.AddComponent<UIPanel>()!;
            overlay.panel.depth = 0;
            _instance = overlay;
            return overlay;
        }
    }

    /// <summary>Whether the stand-ins exist in this build: builds of the development environment only.</summary>
    public static bool enabled => BuildConst.APP_ENV == BuildConst.ENV.DEVELOPMENT;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
