using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using Mornavel.Ui.Widgets.Lists;

namespace Mornavel.Screens;

/// <summary>
/// The panels of a menu screen with a list (rankings, records): the month background, a clipped scrolling
/// list area, a panel for the list's tabs, a centre panel for dialogs, a top and a bottom panel fixed to the
/// canvas edges, and an overlay panel for the screen fade and the terminal dialogs.
/// </summary>
public sealed class MenuScreenLayout
{
    public const float TOP_Y = 480f;
    public const float BOTTOM_Y = -480f;

    /// <summary>The list area's width unless a screen gives its own.</summary>
    public const int DEFAULT_LIST_WIDTH = 630;

    public required SceneCameras cams { get; init; }
    public required UITexture background { get; init; }
    public required UIPanel scrollPanel { get; init; }
    public required UIScrollView scrollView { get; init; }
    public required UIPanel tabPanel { get; init; }
    public required UIPanel centrePanel { get; init; }
    public required UIPanel topPanel { get; init; }
    public required UIPanel bottomPanel { get; init; }
    public required UIPanel overlayPanel { get; init; }

    /// <summary>The list area: its centre's height on the canvas and its size.</summary>
    public required Vector2 listCentre { get; init; }
    public required Vector2 listSize { get; init; }

    /// <summary>The height of the list area's top edge, in the scroll panel's own space.</summary>
    public float listTop => listSize.Y / 2f;

    /// <summary>Builds the panels; the list area spans <paramref name="listTopY"/> to <paramref name="listBottomY"/> on the canvas.</summary>
    public static MenuScreenLayout Create(float listTopY, float listBottomY, int listWidth = DEFAULT_LIST_WIDTH)
    {
        var cams = SceneCameras.Create();
        var layer = AppConstants.LAYER_NAME_NGUI;
        var bgPanel = SceneCameras.CreatePanel(cams.Root, "BgPanel", layer, 0);
        var bgObj = new SceneObject("Background", bgPanel.SceneObject) { Layer = layer };
        var bg = bgObj.AddComponent<UITexture>();
        bg.mainTexture = GlobalData.instance.titleBgSp as AtlasSprite;
        bg.depth = 0;
        bgObj.AddComponent<ScreenBackgroundCover>();

        var centreY = (listTopY + listBottomY) / 2f;
        var size = new Vector2(listWidth, listTopY - listBottomY);
        var scrollPanel = SceneCameras.CreatePanel(cams.Root, "ScrollPanel", layer, 10);
        scrollPanel.Transform.LocalPosition = new Vector3(0, centreY, 0);
        scrollPanel.clipping = UIPanel.Clipping.SoftClip;
        scrollPanel.baseClipRegion = new Vector4(0, 0, size.X, size.Y);
        var scrollView = scrollPanel.SceneObject.AddComponent<UIScrollView>();
        scrollView.movement = UIScrollView.Movement.Vertical;
        scrollView.disableDragIfFits = true;
        scrollView.momentumAmount = 15;

        var tabPanel = SceneCameras.CreatePanel(cams.Root, "TabPanel", layer, 11);
        // Tabs stand on the list's top edge (a tab viewer places itself 64 below its panel).
        tabPanel.Transform.LocalPosition = new Vector3(0, listTopY + 30 + 64, 0);
        // Dialogs and their dimmer lie over the header, the footer and their buttons.
        var centre = SceneCameras.CreatePanel(cams.Root, "CentrePanel", layer, 40);
        var top = SceneCameras.CreatePanel(cams.Root, "TopPanel", layer, 30);
        top.Transform.LocalPosition = new Vector3(0, TOP_Y, 0);
        var bottom = SceneCameras.CreatePanel(cams.Root, "BottomPanel", layer, 30);
        bottom.Transform.LocalPosition = new Vector3(0, BOTTOM_Y, 0);
        var overlay = SceneCameras.CreatePanel(cams.Root, "OverlayPanel", layer, 50);
        return new MenuScreenLayout
        {
            cams = cams, background = bg, scrollPanel = scrollPanel, scrollView = scrollView, tabPanel = tabPanel,
            centrePanel = centre, topPanel = top, bottomPanel = bottom, overlayPanel = overlay,
            listCentre = new Vector2(0, centreY), listSize = size,
        };
    }

    /// <summary>The connecting indicator on the centre panel, at the depth (and the place, when given), hidden until a request.</summary>
    public NGUIConnectDialog CreateConnectDialog(int depth, Vector3? pos = null)
    {
        var d = NGUIConnectDialog.CreateObject(centrePanel.SceneObject);
        d.Init();
        if (pos is { } at) d.Transform.LocalPosition = at;
        d.SetDepth(depth);
        d.SceneObject.SetActive(false);
        return d;
    }

    /// <summary>A request object under the screen's own object.</summary>
    public static ConnectObject CreateConnector(Component screen)
    {
        var c = ConnectObject.CreateObject();
        c.Transform.SetParent(screen.Transform, false);
        return c;
    }

    /// <summary>The full-screen dimmer behind dialogs: sprite "fade" of "UI", transparent, depth 99.</summary>
    public CommonNGUISprite CreateDimmer()
    {
        var sp = CommonNGUISprite.CreateObject(centrePanel.SceneObject, true);
        sp.Init(UiArt.AtlasName, "fade");
        sp.SetSpriteType(UISprite.Type.Sliced);
        sp.SetImageSize(UIRoot.SCREEN_WIDTH, UIRoot.SCREEN_HEIGHT);
        sp.SetColor(new DrawColor(0, 0, 0, 0));
        sp.SetDepth(99);
        return sp;
    }

    /// <summary>The screen's fade cover on the overlay panel: opaque, depth 1000.</summary>
    public NGUIFadeObject CreateFade()
    {
        var fade = NGUIFadeObject.CreateObject(overlayPanel.SceneObject, true);
        fade.SetDepth(1000);
        fade.SetAlpha(1f);
        return fade;
    }

    /// <summary>A button with a caption picture on a panel.</summary>
    public static CommonNGUIButton CreateButton(SceneObject parent, CommonNGUIButton.ImageIndex caption, Vector3 pos, float scale,
        SoundManager.SeType se, Action? onClick, int depth = 10)
    {
        var b = CommonNGUIButton.CreateCaptioned(parent, caption, se, pos, scale);
        b.SetClickAction(onClick);
        b.SetDepth(depth);
        return b;
    }

    /// <summary>The message dialog of a screen: a default label on an opaque box (nothing behind shows through its text), inactive, depth 100.</summary>
    public CommonNGUIDialog CreateMessageDialog(int width = CommonNGUIDialog.DEFAULT_WIDTH, int height = CommonNGUIDialog.DEFAULT_HEIGHT)
    {
        var dialog = CommonNGUIDialog.CreateObject(centrePanel.SceneObject, false);
        dialog.Init(true, 1f);
        dialog.SetSize(width, height, false);
        dialog.SetHitSize(UIRoot.SCREEN_WIDTH, UIRoot.SCREEN_HEIGHT);
        dialog.SetDepth(100);
        return dialog;
    }

    /// <summary>The vertical scroll bar of the list, placed inside the list area's right edge and bound to its scroll view.</summary>
    public CommonNGUIVarticalScrollBar CreateScrollBar(SceneObject parent, float y)
    {
        var bar = CommonNGUIVarticalScrollBar.CreateObject(parent);
        bar.SetVarticalSize((int)MathF.Ceiling(listSize.Y - 10));
        bar.Transform.LocalPosition = new Vector3(listSize.X * 0.5f - 10, listCentre.Y + y, 0);
        scrollView.verticalScrollBar = bar.GetUIScrollBar();
        bar.SetDepth(12);
        return bar;
    }

    /// <summary>The screens' three dialogs with no way back: forced update, maintenance, account suspended.</summary>
    public enum Terminal { VERSION_UP, MAINTENANCE, BAN }

    /// <summary>Shows a terminal dialog on the overlay panel (depth 100, 0.3 s); the ban dialog names the answer's code.</summary>
    public void ShowTerminal(Component owner, Terminal kind, ResponseCode code) =>
        owner.StartRoutine(CreateTerminal(overlayPanel.SceneObject, kind, code, 0.8f).opening);

    /// <summary>
    /// Builds a terminal dialog under <paramref name="parent"/> at depth 100 and returns it with its opening
    /// (0.3 s, not started); the ban dialog names the answer's code, at <paramref name="banAlpha"/>.
    /// </summary>
    public static (Component dialog, IEnumerator opening) CreateTerminal(SceneObject parent, Terminal kind, ResponseCode code, float banAlpha)
    {
        switch (kind)
        {
            case Terminal.VERSION_UP:
            {
                var d = CommonNGUIUpdateDialog.CreateObject(parent);
                d.Init();
                d.SetDepth(100);
                return (d, d.Show(0.3f));
            }
            case Terminal.MAINTENANCE:
            {
                var d = CommonNGUIMaintenanceDialog.CreateObject(parent);
                d.Init(MaintenanceData.instance.type);
                d.SetDepth(100);
                return (d, d.Show(0.3f));
            }
            default:
            {
                var d = NGUIBanDialog.CreateObject(parent, true);
                d.Init(code, banAlpha);
                d.SetDepth(100);
                return (d, d.Show(0.3f));
            }
        }
    }

    public const string ERROR_COMMON_MESSAGE = "エラーが発生しました。\nタイトルに戻ります。";

    /// <summary>
    /// The general error: the message dialog moves onto the overlay panel at depth 999 over the dimmer and tells the
    /// user; its tap hides it and then runs <paramref name="toTitle"/>.
    /// </summary>
    public IEnumerator ErrorCommon(Component owner, CommonNGUIDialog message, CommonNGUISprite dimmer, Func<IEnumerator> toTitle)
    {
        message.Transform.SetParent(overlayPanel.Transform, false);
        message.SetDepth(999);
        dimmer.Fade(0.75f, 0.3f);
        yield return owner.StartRoutine(message.ShowCoroutine(0.3f, ERROR_COMMON_MESSAGE,
            () => owner.StartRoutine(message.HideCoroutine(0.3f, () => owner.StartRoutine(toTitle())))));
    }

    /// <summary>
    /// The back key (Escape) presses the screen's back button, and only while that button takes taps, so the key
    /// acts exactly when a tap on the button would.
    /// </summary>
    public static void BackKeyPresses(Component owner, Func<CommonNGUIButton?> button) =>
        BackKeyPresses(owner, () => new[] { button() });

    /// <summary>
    /// The back key (Escape) presses the first of the buttons, frontmost first (an open dialog's back or close
    /// button, then the screen's own), that is shown and takes taps; with none, the key does nothing.
    /// </summary>
    public static void BackKeyPresses(Component owner, Func<IEnumerable<CommonNGUIButton?>> buttons)
    {
        var key = owner.SceneObject.AddComponent<BackKey>();
        key.exitFlg = true;
        key.onBack = () =>
        {
            foreach (var b in buttons())
            {
                if (b == null || b.IsBeingDestroyed || !b.SceneObject.ActiveInHierarchy || !b.GetClickActionEnable()) continue;
                b.OnButtonClick(b.SceneObject);
                return;
            }
        };
    }

    /// <summary>
    /// Opens a message dialog (0.3 s) with the message, or with the one it holds when null; it takes its tap only
    /// once open, and the tap runs <paramref name="onTap"/>.
    /// </summary>
    public static IEnumerator ShowMessage(CommonNGUIDialog dialog, string? message, Action onTap)
    {
        dialog.SetClickAction(null);
        if (message != null) dialog.SetMessage(message);
        dialog.Show(0.3f);
        yield return new WaitSeconds(0.3f);
        dialog.SetClickAction(onTap);
    }

    /// <summary>Closes a message dialog and lifts the dimmer behind it, waiting the 0.3 s they take.</summary>
    public static IEnumerator HideMessage(CommonNGUIDialog dialog, CommonNGUISprite dimmer)
    {
        dimmer.Fade(0f, 0.3f);
        dialog.Hide(0.3f);
        yield return new WaitSeconds(0.3f);
    }

    /// <summary>Fades a dimmer sprite to alpha over time (not waited).</summary>
    public static void FadeDimmer(CommonNGUISprite dimmer, float alpha, float time) => dimmer.Fade(alpha, time);

    /// <summary>Fades the cover to alpha over time and waits as long; ends at once without a cover.</summary>
    public static IEnumerator Fade(NGUIFadeObject? fade, float alpha, float time)
    {
        if (fade == null) yield break;
        fade.Fade(alpha, time, 0f);
        yield return new WaitSeconds(time);
    }
}

/// <summary>Keeps a background picture covering the whole visible canvas at the picture's aspect.</summary>
public sealed class ScreenBackgroundCover : Component
{
    protected override void Start() => Cover();

    protected override void Update() => Cover();

    private void Cover()
    {
        if (GetComponent<UITexture>() is not { } w) return;
        float pw = w.mainTexture is { } t ? t.Width : UIRoot.SCREEN_WIDTH;
        float ph = w.mainTexture is { } t2 ? t2.Height : UIRoot.SCREEN_HEIGHT;
        var k = MathF.Max((UIRoot.manualWidth + 2) / pw, (UIRoot.manualHeight + 2) / ph);
        w.SetDimensions((int)MathF.Ceiling(pw * k), (int)MathF.Ceiling(ph * k));
    }
}
