using System.Globalization;
using System.Numerics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ads;

/// <summary>
/// What the desktop's simulated advert networks look like (development builds only): a banner strip at the
/// banner's place, a full-screen interstitial with its close button, and a full-screen movie with its skip
/// button, each labelled as simulated with the network's name. Every frame it follows the adapters of the ad
/// managers; a press on an advert counts as a click of that network.
/// </summary>
public sealed class AdStandInView : Component
{
    static AdStandInView() => RunState.Track(typeof(AdStandInView));

    public const string BANNER_TEXT = "模擬バナー広告（開発ビルドのみ）";
    public const string INTERSTITIAL_TEXT = "模擬インタースティシャル広告\n（開発ビルドのみ・実際の広告ではありません）";
    public const string MOVIE_TEXT = "模擬動画広告\n（開発ビルドのみ・実際の広告ではありません）";
    /// <summary>
    /// Shared by the strip's sprite, its collider and the placement in ShowBanner, so the drawn
    /// area, the pressable area and the position change together.
    /// </summary>
    public const int BANNER_HEIGHT = 100;

    /// <summary>The label of the one button that closes the simulated interstitial.</summary>
    public const string INTERSTITIAL_CLOSE_TEXT = "Close";

    private static AdStandInView? _instance;

    /// <summary>
    /// These references are null until Build has run. Ensure calls Build straight after adding the
    /// component, so a view made another way would fail in Follow.
    /// </summary>
    public SceneObject bannerRoot = null!;
    public CommonNGUISprite bannerBg = null!;
    public CommonNGUILabel bannerLabel = null!;
    public SceneObject fullRoot = null!;
    public CommonNGUISprite fullBg = null!;
    public CommonNGUILabel fullLabel = null!;
    public CommonNGUIButton closeButton = null!;

    /// <summary>The banner adapter drawn now, or none.</summary>
    public AdPluginEditor? shownBanner { get; private set; }

    /// <summary>The interstitial drawn now, or none.</summary>
    public AdPluginInterstitialEditor? shownInterstitial { get; private set; }

    /// <summary>The movie drawn now, or none.</summary>
    public AdPluginMovieUnityAds? shownMovie { get; private set; }

    /// <summary>Makes the view in a development build (once); nothing in other builds.</summary>
    public static AdStandInView? Ensure()
    {
        if (!StandInOverlay.enabled) return null;
        // A view already being destroyed counts as absent, so a new one is built and replaces it
        // in the static field.
        if (_instance != null && !_instance.IsBeingDestroyed) return _instance;
        var go = UiKitObjects.Child(nameof(AdStandInView), StandInOverlay.instance.panel.SceneObject);
        _instance = go.AddComponent<AdStandInView>()!;
        _instance.Build();
        return _instance;
    }

    private void Build()
    {
        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        bannerRoot = UiKitObjects.Child("Banner", SceneObject);
        // As wide as the phone's screen whatever the window's width, so it stays in the band above the design area.
        bannerBg = Panel(bannerRoot, atlas, UIRoot.SCREEN_WIDTH, BANNER_HEIGHT, new DrawColor(0.15f, 0.35f, 0.65f, 0.95f), 1);
        bannerLabel = Text(bannerRoot, 26, UIRoot.SCREEN_WIDTH - 20, BANNER_HEIGHT - 10, 3);
        bannerBg.sp.SceneObject.AddComponent<BoxCollider>().size = new Vector3(UIRoot.SCREEN_WIDTH, BANNER_HEIGHT, 1);
        // The handler is attached once and looks up shownBanner at press time, so it needs no
        // rewiring when the adapter changes; with no banner shown the press does nothing.
        UIEventListener.Get(bannerBg.sp.SceneObject).onClick = _ => shownBanner?.Press();
        bannerRoot.SetActive(false);

        fullRoot = UiKitObjects.Child("FullScreen", SceneObject);
        fullBg = Panel(fullRoot, atlas, UIRoot.manualWidth + 2, UIRoot.manualHeight + 2, new DrawColor(0.1f, 0.1f, 0.12f, 0.97f), 20);
        fullBg.sp.SceneObject.AddComponent<BoxCollider>().size = new Vector3(UIRoot.manualWidth, UIRoot.manualHeight, 1);
        // Only an interstitial reacts to a press on the background. While a movie is shown
        // shownInterstitial is null, so the press has no effect.
        UIEventListener.Get(fullBg.sp.SceneObject).onClick = _ =>
        {
            shownInterstitial?.Press();
        };
        fullLabel = Text(fullRoot, 36, UIRoot.manualWidth - 60, 400, 22);
        fullLabel.Transform.LocalPosition = new Vector3(0, 120, 0);
        closeButton = CommonNGUIButton.CreateObject(fullRoot, true);
        closeButton.Transform.LocalPosition = new Vector3(0, -300, 0);
        // Depth 30 puts the button above the background at 20 and the label at 22.
        closeButton.SetDepth(30);
        closeButton.SetSeType(SoundManager.SeType.CANCEL);
        closeButton.SetClickAction(OnClose);
        fullRoot.SetActive(false);
    }

    private static CommonNGUISprite Panel(SceneObject parent, SpriteAtlas? atlas, int w, int h, DrawColor color, int depth)
    {
        var sp = CommonNGUISprite.CreateObject(parent, true);
        sp.Init(atlas, "fade");
        sp.SetSpriteType(UISprite.Type.Sliced);
        sp.SetImageSize(w, h);
        sp.SetColor(color);
        sp.SetDepth(depth);
        return sp;
    }

    private static CommonNGUILabel Text(SceneObject parent, int size, int w, int h, int depth)
    {
        var l = CommonNGUILabel.CreateObject(parent, true);
        l.SetParam(new Dictionary<CommonNGUILabel.ParamType, object>
        {
            [CommonNGUILabel.ParamType.SIZE] = size,
            [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
            [CommonNGUILabel.ParamType.WIDTH] = w,
            [CommonNGUILabel.ParamType.HEIGHT] = h,
            [CommonNGUILabel.ParamType.DEPTH] = depth,
        });
        return l;
    }

    /// <summary>
    /// One button serves both kinds of advert. ShowFull leaves at most one of the two properties
    /// set, so a press closes the interstitial or skips the movie, never both.
    /// </summary>
    private void OnClose()
    {
        if (shownInterstitial != null) shownInterstitial.Close();
        else shownMovie?.Skip();
    }

    protected override void LateUpdate() => Follow();

    /// <summary>Shows what the adapters are doing now.</summary>
    public void Follow()
    {
        // Starts from nothing each time, so an adapter that has stopped showing drops out and its
        // root is hidden by the calls below.
        AdPluginEditor? banner = null;
        AdPluginInterstitialEditor? interstitial = null;
        AdPluginMovieUnityAds? movie = null;
        foreach (var manager in AdManager.instanceList)
        {
            if (manager == null || manager.IsBeingDestroyed) continue;
            // The null checks here and in the loops below keep the first match in list order. The
            // banner must belong to a visible manager and be its current network, while
            // interstitials and movies are taken from any live manager by isShowing alone.
            if (banner == null && manager.visible && manager.adNetworkCurrent?.plugin is AdPluginEditor b && b.isDrawn) banner = b;
            foreach (var n in manager.interstitials)
                if (interstitial == null && n.plugin is AdPluginInterstitialEditor i && i.isShowing) interstitial = i;
            foreach (var m in manager.movies)
                if (movie == null && m.plugin is AdPluginMovieUnityAds u && u.isShowing) movie = u;
        }
        ShowBanner(banner);
        ShowFull(interstitial, movie);
    }

    private void ShowBanner(AdPluginEditor? banner)
    {
        shownBanner = banner;
        if (banner == null)
        {
            if (bannerRoot.ActiveSelf) bannerRoot.SetActive(false);
            return;
        }
        if (!bannerRoot.ActiveSelf) bannerRoot.SetActive(true);
        var top = banner.position is AdPlugin.Position.Top or AdPlugin.Position.TopLeft or AdPlugin.Position.TopRight;
        // Half the screen height less half the strip, so a centred strip ends flush with the edge:
        // for a height of 1000, y is 450 and the strip covers 400 to 500. Any position that is not
        // one of the top ones uses -y.
        var y = (UIRoot.manualHeight - BANNER_HEIGHT) / 2f;
        bannerRoot.Transform.LocalPosition = new Vector3(0, top ? y : -y, 0);
        // Set on each pass because the reload count can rise while the same banner stays up.
        bannerLabel.SetParam(CommonNGUILabel.ParamType.TEXT,
            BANNER_TEXT + "\n" + banner.id + string.Format(CultureInfo.InvariantCulture, "　更新 {0}回", banner.reloadCnt));
    }

    private void ShowFull(AdPluginInterstitialEditor? interstitial, AdPluginMovieUnityAds? movie)
    {
        shownInterstitial = interstitial;
        // An interstitial takes precedence: a movie showing at the same time is recorded as null
        // and stays undrawn until the interstitial is gone.
        shownMovie = interstitial == null ? movie : null;
        if (interstitial == null && shownMovie == null)
        {
            if (fullRoot.ActiveSelf) fullRoot.SetActive(false);
            return;
        }
        if (!fullRoot.ActiveSelf)
        {
            fullRoot.SetActive(true);
            if (interstitial != null) closeButton.SetLabel(INTERSTITIAL_CLOSE_TEXT);
            else closeButton.SetLabel("スキップ");
            closeButton.SetClickActionEnable(true);
        }
        fullLabel.SetParam(CommonNGUILabel.ParamType.TEXT, interstitial != null
            ? INTERSTITIAL_TEXT + "\n\n" + interstitial.id
            : MOVIE_TEXT + "\n\nunity_ads");
    }

    protected override void OnDestroy()
    {
        // An old view may be destroyed after Ensure has stored its replacement, so the field is
        // cleared only if it still refers to this one.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
