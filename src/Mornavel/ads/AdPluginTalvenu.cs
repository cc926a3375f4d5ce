using System.Collections;
using System.Numerics;
using SkiaSharp;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ads;

/// <summary>
/// The maker's own banners for its other apps ("talvenu"): one promotion record at a time, chosen by weight (apps
/// already installed keep about half the chance of the least likely banner), shown in an <see cref="AdView"/>.
/// </summary>
public class AdPluginTalvenu : AdPlugin
{
    static AdPluginTalvenu() => RunState.Track(typeof(AdPluginTalvenu));

    /// <summary>One promotion record, as the ad server sends it.</summary>
    public sealed class AdInfo
    {
        public string bannerUrl = string.Empty;
        public string urlScheme = string.Empty;
        public string clickUrl = string.Empty;
        public int priority;
    }

    /// <summary>Whether an app handles the URL scheme (scheme + "://"); the desktop has no such check and answers false.</summary>
    public static Func<string, bool> InstalledAppCheck { get; set; } = static _ => false;

    public List<AdInfo> adInfos = new();
    public AdInfo? adInfoCurrent;
    public AdView? adView;
    public AdManager? adManager;

    public override void SetParameter(List<object> parameter)
    {
        adManager = GetComponent<AdManager>();
        adInfos = (parameter ?? new List<object>()).OfType<AdInfo>().ToList();
        var m = adInfos.Count == 0 ? int.MaxValue : adInfos.Min(a => a.priority);
        var h = m / 2;
        if (h == 0)
        {
            h = 1;
            foreach (var a in adInfos) a.priority = (int)Math.Min(int.MaxValue, (long)a.priority * 2);
        }
        foreach (var a in adInfos)
            if (IsInstalledApp(a.urlScheme + "://")) a.priority = h;
    }

    public bool IsInstalledApp(string packegeId) => InstalledAppCheck(packegeId);

    public void SetAdInfoCurrent()
    {
        var candidates = new List<AdInfo>(adInfos);
        if (adInfoCurrent != null && candidates.Count > 1) candidates.Remove(adInfoCurrent);
        adInfoCurrent = ChoiceRandom(candidates);
    }

    public AdInfo? ChoiceRandom(List<AdInfo> list)
    {
        if (list.Count == 0) return null;
        if (list.Count == 1) return list[0];
        var manager = adManager ?? AdManager.instance;
        var index = manager.ChoiceRandomIndex(list.ConvertAll(a => a.priority));
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    public override void CreateBanner(Position position)
    {
        if (EngineBuild.IsDebugBuild) EngineLog.Log("CreateBanner(" + position + ")");
        adView ??= AdView.CreateObject(StandInOverlay.instance.panel.SceneObject, () => adManager?.OnClickBanner(string.Empty));
        adView.SetPosition(position);
        (adManager ?? GetComponent<AdManager>())?.OnFinishCreateBanner(AdConfig.AD_CODE_TALVENU);
    }

    public override void DestroyBanner()
    {
        if (EngineBuild.IsDebugBuild) EngineLog.Log("DestroyBanner()");
        if (adView != null) SceneObject.Destroy(adView.SceneObject);
        adView = null;
    }

    public override void SetVisible(bool visible)
    {
        if (EngineBuild.IsDebugBuild) EngineLog.Log("SetVisible(" + (visible ? "True" : "False") + ")");
        if (adView == null) return;
        adView.visible = visible;
        adView.UpdateVisible();
    }

    public override void Reload()
    {
        if (EngineBuild.IsDebugBuild) EngineLog.Log("Reload()");
        SetAdInfoCurrent();
        if (adView == null || adInfoCurrent == null) return;
        adView.LoadAd(adInfoCurrent.bannerUrl, adInfoCurrent.clickUrl,
            ok => (adManager ?? GetComponent<AdManager>())?.OnFinishReloadBanner(ok ? "True" : "False"));
    }

    protected override void OnDestroy() => DestroyBanner();
}

/// <summary>
/// The view of a cross-promotion banner: the picture fetched from the record's address, as wide as the screen's
/// short side and at most as wide as the phone's (640 design pixels, so that in a window of any shape it keeps to
/// the band above the design area), at the top or bottom edge, placed again when the canvas changes; a tap records
/// the click and opens the record's link (http or https only).
/// </summary>
public class AdView : Component
{
    public SceneObject bannerRectT = null!;
    public UITexture? bannerImage;
    public BoxCollider bannerButton = null!;
    public string bannerUrlLast = string.Empty;
    public string clickUrl = string.Empty;
    public bool visible = true;
    public float offsetY;
    public bool loadingAd;
    public AdPlugin.Position position = AdPlugin.Position.Top;

    private Action? _onClick;
    private SKBitmap? _picture;
    private (int Width, int Height) _placedFor;

    public static AdView CreateObject(SceneObject parent, Action? onClick)
    {
        var go = UiKitObjects.Child(nameof(AdView), parent);
        var view = go.AddComponent<AdView>()!;
        view._onClick = onClick;
        view.bannerRectT = UiKitObjects.Child("Banner", go);
        view.bannerButton = view.bannerRectT.AddComponent<BoxCollider>()!;
        view.bannerButton.Enabled = false;
        UIEventListener.Get(view.bannerRectT).onClick = _ => view.OnClickBanner();
        return view;
    }

    /// <summary>The vertical offset from the safe area: screen height, the safe area's height and bottom edge, in pixels.</summary>
    public static float OffsetY(AdPlugin.Position position, float screenHeight, float safeHeight, float safeY) => position switch
    {
        AdPlugin.Position.Top or AdPlugin.Position.TopLeft or AdPlugin.Position.TopRight => -((screenHeight - safeHeight) * 0.5f + safeY),
        _ => (screenHeight - safeHeight) * 0.5f - safeY,
    };

    /// <summary>The scale that makes a picture as wide as the screen's short side.</summary>
    public static float WidthScale(float imageWidth, float screenWidth, float screenHeight) => MathF.Min(screenWidth, screenHeight) / imageWidth;

    public void SetPosition(AdPlugin.Position position)
    {
        if (position is not (AdPlugin.Position.Top or AdPlugin.Position.Bottom or AdPlugin.Position.TopLeft or AdPlugin.Position.TopRight
            or AdPlugin.Position.BottomLeft or AdPlugin.Position.BottomRight))
            throw new ArgumentOutOfRangeException(nameof(position), "unsupported position=" + position);
        this.position = position;
        // The desktop window has no insets: the safe area is the whole screen.
        offsetY = OffsetY(position, EngineScreen.Height, EngineScreen.Height, 0);
        SetBannerSize();
    }

    public void SetVisible(bool visible)
    {
        this.visible = visible;
        UpdateVisible();
    }

    public void UpdateVisible()
    {
        if (bannerImage != null) bannerImage.SceneObject.SetActive(visible);
        bannerButton.Enabled = visible && bannerImage != null;
    }

    /// <summary>
    /// Shows the picture at the address. Ignored while a load runs; the picture already shown is not fetched
    /// again, and reported as loaded so the reloads go on.
    /// </summary>
    public void LoadAd(string bannerUrl, string clickUrl, Action<bool>? onFinish)
    {
        if (loadingAd) return;
        this.clickUrl = clickUrl ?? string.Empty;
        if (bannerImage != null && bannerUrlLast == bannerUrl)
        {
            onFinish?.Invoke(true);
            return;
        }
        StartRoutine(LoadRoutine(bannerUrl, onFinish));
    }

    private IEnumerator LoadRoutine(string bannerUrl, Action<bool>? onFinish)
    {
        loadingAd = true;
        bannerUrlLast = string.Empty;
        DestroyImage();
        var request = BannerImageCache.Fetch(bannerUrl);
        while (!request.IsDone) yield return null;
        var picture = request.TakeBitmap();
        if (picture == null) EngineLog.LogWarning("banner picture not shown: " + (request.Error ?? "no picture") + " (" + bannerUrl + ")");
        else
        {
            _picture = picture;
            var obj = UiKitObjects.Child("BannerImage", bannerRectT);
            bannerImage = obj.AddComponent<UITexture>()!;
            bannerImage.mainTexture = new AtlasSprite("banner", picture);
            bannerImage.depth = 5;
            SetBannerSize();
            UpdateVisible();
            bannerUrlLast = bannerUrl;
        }
        var ok = bannerImage != null;
        onFinish?.Invoke(ok);
        loadingAd = false;
    }

    private void DestroyImage()
    {
        if (bannerImage != null) SceneObject.DestroyImmediate(bannerImage.SceneObject);
        bannerImage = null;
        _picture?.Dispose();
        _picture = null;
    }

    public void SetBannerSize()
    {
        if (bannerImage == null || _picture == null || _picture.Width == 0 || _picture.Height == 0) return;
        _placedFor = (UIRoot.manualWidth, UIRoot.manualHeight);
        var w = Math.Min(UIRoot.manualWidth, UIRoot.SCREEN_WIDTH);
        var h = (int)MathF.Round(_picture.Height * (float)w / _picture.Width);
        bannerImage.SetDimensions(w, h);
        bannerButton.size = new Vector3(w, h, 1);
        var top = position is AdPlugin.Position.Top or AdPlugin.Position.TopLeft or AdPlugin.Position.TopRight;
        var y = (UIRoot.manualHeight - h) / 2f;
        bannerRectT.Transform.LocalPosition = new Vector3(0, (top ? y : -y) + offsetY, 0);
    }

    protected override void Update()
    {
        if (bannerImage != null && _placedFor != (UIRoot.manualWidth, UIRoot.manualHeight)) SetBannerSize();
    }

    public void OnClickBanner()
    {
        _onClick?.Invoke();
        StartRoutine(OpenLater());
    }

    private IEnumerator OpenLater()
    {
        yield return new WaitSeconds(0.1f);
        OpenURL();
    }

    public void OpenURL()
    {
        if (string.IsNullOrEmpty(clickUrl)) return;
        if (!BannerImageCache.IsAllowedUrl(clickUrl))
        {
            EngineLog.LogWarning("banner link not opened (not http or https): " + clickUrl);
            return;
        }
        if (EngineBuild.IsDebugBuild) EngineLog.Log("OpenURL(" + clickUrl + ")");
        Util.OpenURL(clickUrl);
    }

    protected override void OnDestroy() => DestroyImage();
}
