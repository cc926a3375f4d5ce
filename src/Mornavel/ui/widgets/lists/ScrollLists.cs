/*
 * Supplies the building blocks of vertical lists: a base for rows, a base for the clipped frame
 * around them, and scroll bars. The frame's Init builds the panels, scroll view and grid, then
 * creates a ScrollBar and binds it to the view; a row's Init receives that view so that drags on
 * the row scroll the list. The bar classes all make their track and thumb through
 * ScrollBar.BarPart, and hand both to a toolkit UIScrollBar. Depth methods take the first depth to
 * use and return the next one, so calls can be chained.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ui.Widgets.Lists;

/// <summary>
/// The base of one list row: a sliced background, a box collider that takes the row's touches and passes its
/// drags to the list's scroll view, and a chain of depth steps for a subclass's parts.
/// </summary>
public class BaseScrollContainer : Component
{
    public const int SP_BG_DEFAULT_WIDTH = 620;
    public const int SP_BG_DEFAULT_HEIGHT = 70;
    internal const string BG_SP_NAME = "settei_p";

    public CommonNGUISprite? spBg;
    private BoxCollider? _box;
    private UIDragScrollView? _drag;

    /// <summary>
    /// Init reads width and height for both the background and the collider, so a subclass that
    /// overrides them changes the picture and the touch area together.
    /// </summary>
    public virtual int width => SP_BG_DEFAULT_WIDTH;
    public virtual int height => SP_BG_DEFAULT_HEIGHT;

    /// <summary>
    /// Finds the component or adds it at first use and then keeps it, so the methods that need it
    /// work whether or not Awake has run.
    /// </summary>
    public BoxCollider boxCollider => _box ??= GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
    public UIDragScrollView dragScrollView => _drag ??= GetComponent<UIDragScrollView>() ?? SceneObject.AddComponent<UIDragScrollView>();

    protected override void Awake()
    {
        // Reading the two properties is what creates the components; the values themselves aren't
        // needed here.
        _ = boxCollider;
        _ = dragScrollView;
    }

    /// <summary>
    /// A subclass that overrides this should call it before placing its own parts, since it makes
    /// the background they stand on. A null scroll view leaves the row's drags with no list to
    /// move.
    /// </summary>
    public virtual void Init(UIScrollView? scrollView)
    {
        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        spBg = CommonNGUISprite.CreateObject(SceneObject, true);
        spBg.Init(atlas, BG_SP_NAME);
        spBg.SetSpriteType(UISprite.Type.Sliced);
        spBg.SetImageSize(width, height);
        SetScrollView(scrollView);
        boxCollider.size = new Vector3(width, height, 0);
        boxCollider.center = Vector3.Zero;
    }

    /// <summary>
    /// The calls run from the inside out: background, icon, sprites, label, number label, button
    /// sprite, button extras, each drawn over the one before. If the background takes 10 and
    /// returns 11, and a subclass's label step uses two depths, the row returns 13.
    /// </summary>
    public virtual int SetDepth(int depth) =>
        SetDepthButtonAdd(SetDepthButtonSp(SetDepthNumlabel(SetDepthLabel(SetDepthSp(SetDepthIconTex(SetDepthBgSp(depth)))))));

    public virtual int SetDepthBgSp(int depth) => spBg != null ? spBg.SetDepth(depth) : depth;
    /// <summary>
    /// The steps from here on are hooks for subclasses. An override must return the first depth it
    /// left free; returning the argument unchanged means the step used none.
    /// </summary>
    public virtual int SetDepthIconTex(int depth) => depth;
    public virtual int SetDepthSp(int depth) => depth;
    public virtual int SetDepthLabel(int depth) => depth;
    public virtual int SetDepthNumlabel(int depth) => depth;
    public virtual int SetDepthButtonSp(int depth) => depth;
    public virtual int SetDepthButtonAdd(int depth) => depth;

    public virtual void SetLayer(string layer) => SceneObject.Layer = layer;

    /// <summary>
    /// The drag component gets its touches through this collider, so turning it off also stops
    /// drags that start on the row itself.
    /// </summary>
    public virtual void SetHitEnable(bool enabled) => boxCollider.Enabled = enabled;

    public virtual void Refresh()
    {
    }

    public void SetScrollView(UIScrollView? scrollView) => dragScrollView.scrollView = scrollView;
}

/// <summary>
/// The frame of a clipped, vertically scrolling list built in code: a clipping panel with a scroll view and a
/// vertical grid, a dark background, a frame picture drawn over the rows and a scroll bar shown when needed.
/// </summary>
public class BaseScrollViewer : Component
{
    public const int SP_BG_DEFAULT_WIDTH = 630;
    public const int SP_BG_DEFAULT_HEIGHT = 560;
    internal const string BG_SP_NAME = "fade";
    internal const string FRAME_SP_NAME = "input_field_frame";

    /// <summary>
    /// Set both sizes before Init, which copies them into the clip region, the pictures and the
    /// scroll bar. A later change to the fields resizes none of these.
    /// </summary>
    public int width = SP_BG_DEFAULT_WIDTH;
    public int height = SP_BG_DEFAULT_HEIGHT;

    public SceneObject? objScroll;
    public UIPanel? panelScroll;
    public UIPanel? panelFrame;
    public UIScrollView? scrollView;
    public UIGrid? grid;
    public int baseDepth;
    public CommonNGUISprite? spBg;
    public CommonNGUISprite? spFrame;
    public ScrollBar? scrollbar;

    /// <summary>
    /// The first two values are the centre and the last two the size, so the clipped window is
    /// centred on the panel.
    /// </summary>
    public Vector4 PANEL_CLIP_REGION => new(0, 0, width, height);

    /// <summary>
    /// Builds the list in an order that matters: the panel before its scroll view and grid, and the
    /// bar before it is bound. It uses two panel depths, scrollPanelDepth and the one above it, so
    /// another panel meant to lie over the list needs at least scrollPanelDepth + 2.
    /// </summary>
    public virtual void Init(int scrollPanelDepth)
    {
        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        objScroll = UiKitObjects.Child("ObjScroll", SceneObject);
        var scrollObj = new SceneObject("PanelScroll", objScroll) { Layer = AppConstants.LAYER_NAME_SCROLL };
        panelScroll = scrollObj.AddComponent<UIPanel>();
        panelScroll.depth = scrollPanelDepth;
        panelScroll.clipping = UIPanel.Clipping.SoftClip;
        panelScroll.baseClipRegion = PANEL_CLIP_REGION;
        var frameObj = new SceneObject("PanelScrollFrame", objScroll) { Layer = AppConstants.LAYER_NAME_SCROLL };
        panelFrame = frameObj.AddComponent<UIPanel>();
        // The frame panel is a sibling of the scrolling one and lies one depth above it. The frame
        // picture and the bar therefore cover the rows, stay put while the rows move and aren't
        // cut by the clipping.
        panelFrame.depth = scrollPanelDepth + 1;

        scrollView = scrollObj.AddComponent<UIScrollView>();
        scrollView.movement = UIScrollView.Movement.Vertical;
        // A list whose rows all fit in the window can't be dragged.
        scrollView.disableDragIfFits = true;
        scrollView.momentumAmount = 15;

        grid = scrollObj.AddComponent<UIGrid>();
        grid.arrangement = UIGrid.Arrangement.Vertical;
        // Zero means no limit per line, so the vertical arrangement keeps the rows in a single
        // column.
        grid.maxPerLine = 0;
        SetGridSize();

        // The background hangs on the parent of both panels, so it stays still while the rows
        // scroll. At 10 units less each way, 620 by 550 by default, it stays 5 units inside the
        // frame on each side.
        spBg = CommonNGUISprite.CreateObject(objScroll, true);
        spBg.Init(atlas, BG_SP_NAME);
        spBg.SetSpriteType(UISprite.Type.Sliced);
        spBg.SetImageSize(width - 10, height - 10);
        spBg.SetColor(DrawColor.Black);

        spFrame = CommonNGUISprite.CreateObject(frameObj, true);
        spFrame.Init(atlas, FRAME_SP_NAME);
        spFrame.SetSpriteType(UISprite.Type.Sliced);
        spFrame.SetImageSize(width, height);

        scrollbar = ScrollBar.CreateObject(frameObj, true);
        scrollbar.Init();
        // The bar's centre lies 20 units inside the right edge: 630 / 2 - 20 = 295 at the default
        // width.
        scrollbar.Transform.LocalPosition = new Vector3(width / 2 - 20, 0, 0);
        scrollbar.SetHeight(height - 20);
        // ScrollBar.scrollbar is null until its Init has run, so this binding must come after that
        // call.
        scrollView.verticalScrollBar = scrollbar.scrollbar;
        scrollView.showScrollBars = UIScrollView.ShowCondition.OnlyIfNeeded;
        SetDepth(0);
    }

    /// <summary>
    /// Override this for rows of another size; Init calls it as soon as the grid exists. The cell
    /// height is the distance from row to row, and 70 equals the default row height, so default
    /// rows touch without a gap.
    /// </summary>
    public virtual void SetGridSize()
    {
        if (grid == null) return;
        grid.cellWidth = 630;
        grid.cellHeight = 70;
    }

    /// <summary>
    /// Runs from the inside out: background, then the subclass's contents, then scroll bar and
    /// frame. These depths order widgets within a panel; between the rows and the frame the panel
    /// depths decide.
    /// </summary>
    public virtual int SetDepth(int depth)
    {
        baseDepth = depth;
        return SetDepthFrame(SetDepthContainer(SetDepthContainerBg(depth)));
    }

    public virtual int SetDepthContainerBg(int depth) => spBg != null ? spBg.SetDepth(depth) : depth;

    public virtual int SetDepthContainer(int depth) => depth;

    public virtual int SetDepthFrame(int depth)
    {
        // The bar comes before the frame picture, so the frame is drawn over it where they
        // overlap.
        if (scrollbar != null) depth = scrollbar.SetDepth(depth);
        return spFrame != null ? spFrame.SetDepth(depth) : depth;
    }

    public virtual void SetLayer(string layer) => SceneObject.Layer = layer;

    public void ResetPosition() => grid?.Reposition();

    /// <summary>
    /// Call it after adding or removing rows. The grid places the rows first, because the view's
    /// start position and the bar's thumb both depend on where the rows lie. Before Init it does
    /// nothing.
    /// </summary>
    public void ResetPositionWithScroll()
    {
        ResetPosition();
        scrollView?.ResetPosition();
        scrollView?.UpdateScrollbars();
    }
}

/// <summary>The code-built vertical scroll bar of a list: a track and a thumb filled top to bottom.</summary>
public class ScrollBar : Component
{
    internal const string BG_SP_NAME = "bar01";
    internal const string FG_SP_NAME = "bar02";

    private UIScrollBar? _bar;
    public UIScrollBar? scrollbar => _bar;
    public CommonNGUISprite? spBg;
    public CommonNGUISprite? spFg;

    /// <summary>
    /// Makes only the object and the component; the track, the thumb and the toolkit bar come with
    /// Init, and scrollbar stays null until then.
    /// </summary>
    public static ScrollBar CreateObject(SceneObject parent, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(ScrollBar), parent);
        var c = go.AddComponent<ScrollBar>();
        go.SetActive(activeFlg);
        return c;
    }

    public void Init()
    {
        _bar = GetComponent<UIScrollBar>() ?? SceneObject.AddComponent<UIScrollBar>();
        SetLayer(AppConstants.LAYER_NAME_SCROLL);
        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        spBg = Part(atlas, BG_SP_NAME);
        spFg = Part(atlas, FG_SP_NAME);
        // The toolkit bar works on the inner widgets, not on their wrappers, so both parts must
        // exist before this point.
        _bar.backgroundWidget = spBg.sp;
        _bar.foregroundWidget = spFg.sp;
        _bar.fillDirection = UIScrollBar.FillDirection.TopToBottom;
        // The thumb drags the list; so does a drag that starts on the track.
        spFg.sp.SceneObject.AddComponent<UIScrollBarDrag>().bar = _bar;
        spBg.sp.SceneObject.AddComponent<UIScrollBarDrag>().bar = _bar;
        SetDepth(0);
    }

    private CommonNGUISprite Part(SpriteAtlas? atlas, string name) => BarPart(SceneObject, atlas, name, true);

    /// <summary>A part of a scroll bar (track or handle): a sliced sprite with a touch area of its size, resized with it when asked.</summary>
    internal static CommonNGUISprite BarPart(SceneObject owner, SpriteAtlas? atlas, string name, bool autoResizeBox)
    {
        var s = CommonNGUISprite.CreateObject(owner, true);
        s.Init(atlas, name);
        s.SetSpriteType(UISprite.Type.Sliced);
        // The touch area sits on the object that holds the widget, the same one that receives the
        // drag component, so touches reach it there.
        var box = s.sp.SceneObject.AddComponent<BoxCollider>();
        box.size = new Vector3(s.width, s.height, 0);
        // With the flag the box follows later size changes of the sprite. Without it the caller
        // must resize the box itself, as CommonNGUIVarticalScrollBar.SetVarticalSize does.
        if (autoResizeBox) s.sp.autoResizeBoxCollider = true;
        return s;
    }

    public void SetLayer(string layer)
    {
        SetLayerDeep(Transform, layer);
    }

    /// <summary>
    /// Sets the layer on the object and then on all its descendants. Children added afterwards
    /// aren't reached by this walk.
    /// </summary>
    private static void SetLayerDeep(Transform t, string layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var child in t.Children) SetLayerDeep(child, layer);
    }

    public int SetDepth(int depth)
    {
        if (spBg != null) depth = spBg.SetDepth(depth);
        if (spFg != null) depth = spFg.SetDepth(depth);
        return depth;
    }

    public void SetHitEnable(bool enabled)
    {
        if (spBg != null) HanafudaUtil.SetHitEnable(spBg.sp.SceneObject, enabled);
        if (spFg != null) HanafudaUtil.SetHitEnable(spFg.sp.SceneObject, enabled);
    }

    /// <summary>
    /// Both parts keep their widths and get the full height; ForceUpdate then makes the bar fit the
    /// thumb to the resized track. Before Init nothing happens.
    /// </summary>
    public void SetHeight(int height)
    {
        if (spBg != null) spBg.SetImageSize(spBg.width, height);
        if (spFg != null) spFg.SetImageSize(spFg.width, height);
        _bar?.ForceUpdate();
    }

    /// <summary>
    /// Starts from transparent whatever the present alpha, while Hide gives only the target.
    /// Neither changes whether the object is active or whether it takes touches; SetHitEnable
    /// handles the touches.
    /// </summary>
    public void Show(float time)
    {
        spBg?.Fade(0f, 1f, time);
        spFg?.Fade(0f, 1f, time);
    }

    public void Hide(float time)
    {
        spBg?.Fade(0f, time);
        spFg?.Fade(0f, time);
    }
}

/// <summary>
/// The scroll bar of the rule-set dialogs: a track and a bar, both sliced and with touch areas, bound to a scroll
/// view as its vertical bar through <see cref="scrollbar"/>; dragging the bar or the track scrolls the list.
/// </summary>
public class CommonNGUIScrollBar : Component
{
    public CommonNGUISprite barBgSp = null!;
    public CommonNGUISprite barSp = null!;
    public SpriteAtlas? atlas;
    private UIScrollBar _bar = null!;

    /// <summary>The toolkit bar a scroll view drives (its vertical scroll bar).</summary>
    public UIScrollBar scrollbar => _bar;

    /// <summary>
    /// Builds the whole bar at once, unlike ScrollBar, so scrollbar can be bound to a view as soon
    /// as this returns. The atlas must be assigned before the parts, because BarSprite reads it
    /// from the field.
    /// </summary>
    public static CommonNGUIScrollBar CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(CommonNGUIScrollBar), parentObj);
        var c = go.AddComponent<CommonNGUIScrollBar>();
        c.atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        c.barBgSp = c.BarSprite(ScrollBar.BG_SP_NAME);
        c.barSp = c.BarSprite(ScrollBar.FG_SP_NAME);
        c._bar = go.AddComponent<UIScrollBar>();
        c._bar.backgroundWidget = c.barBgSp.sp;
        c._bar.foregroundWidget = c.barSp.sp;
        c._bar.fillDirection = UIScrollBar.FillDirection.TopToBottom;
        c.barSp.sp.SceneObject.AddComponent<UIScrollBarDrag>().bar = c._bar;
        c.barBgSp.sp.SceneObject.AddComponent<UIScrollBarDrag>().bar = c._bar;
        // Runs after both parts are made, so the walk over the children reaches them too.
        c.SetLayer(AppConstants.LAYER_NAME_SCROLL);
        go.SetActive(activeFlg);
        return c;
    }

    private CommonNGUISprite BarSprite(string name) => ScrollBar.BarPart(SceneObject, atlas, name, true);

    /// <summary>
    /// Only resets the depths to 0, so call it before giving the bar its real depth.
    /// </summary>
    public void Init() => SetDepth(0);

    public int SetDepth(int depth)
    {
        barBgSp.SetDepth(depth);
        barSp.SetDepth(depth + 1);
        return depth + 2;
    }

    /// <summary>
    /// Returns the thumb's depth, one above the value given to SetDepth: after SetDepth(10) the
    /// track has 10 and this gives 11. Passing the result back to SetDepth would raise the bar by
    /// one.
    /// </summary>
    public int GetDepth() => barSp.GetDepth();

    public void SetLayer(string layer) => SetLayerDeep(Transform, layer);

    private static void SetLayerDeep(Transform t, string layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var child in t.Children) SetLayerDeep(child, layer);
    }

    /// <summary>The touch areas of the track and the bar on or off.</summary>
    public void SetHitEnable(bool enabled)
    {
        HanafudaUtil.SetHitEnable(barBgSp.sp.SceneObject, enabled);
        HanafudaUtil.SetHitEnable(barSp.sp.SceneObject, enabled);
    }

    /// <summary>
    /// Gives the track and the thumb the same height and then has the bar lay the thumb out again.
    /// The touch areas follow, because the parts were made with automatic box resizing.
    /// </summary>
    public void SetHeight(int height)
    {
        barBgSp.SetImageSize(barBgSp.width, height);
        barSp.SetImageSize(barSp.width, height);
        _bar.ForceUpdate();
    }

    public void Show(float time)
    {
        // A bar created inactive must be switched on before it can fade in. Both alphas then drop
        // to 0 at once, so the bar isn't seen at full strength before the fades begin.
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        barBgSp.sp.alpha = 0f;
        barSp.sp.alpha = 0f;
        barBgSp.Fade(0f, 1f, time);
        barSp.Fade(0f, 1f, time);
    }

    public void Hide(float time) => Fade(0f, time);

    /// <summary>
    /// Fades both parts to the same alpha over the same time, keeping track and thumb in step. The
    /// object stays active even at alpha 0.
    /// </summary>
    public void Fade(float alpha, float duration)
    {
        barBgSp.Fade(alpha, duration);
        barSp.Fade(alpha, duration);
    }
}

/// <summary>A vertical scroll bar (track and thumb with touch areas) that screens bind to their scroll views.</summary>
public class CommonNGUIVarticalScrollBar : Component
{
    public CommonNGUISprite bgSp = null!;
    public CommonNGUISprite barSp = null!;
    public UIScrollBar? scrollBar;

    /// <summary>
    /// Returns a finished bar with its parts, drag components and depths in place, so there is no
    /// Init to call. The caller binds scrollBar to its scroll view and sets the length with
    /// SetVarticalSize.
    /// </summary>
    public static CommonNGUIVarticalScrollBar CreateObject(SceneObject parentObj)
    {
        var go = UiKitObjects.Child(nameof(CommonNGUIVarticalScrollBar), parentObj);
        var bar = go.AddComponent<UIScrollBar>();
        var c = go.AddComponent<CommonNGUIVarticalScrollBar>();
        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        c.bgSp = Part(go, atlas, ScrollBar.BG_SP_NAME);
        c.barSp = Part(go, atlas, ScrollBar.FG_SP_NAME);
        bar.backgroundWidget = c.bgSp.sp;
        bar.foregroundWidget = c.barSp.sp;
        bar.fillDirection = UIScrollBar.FillDirection.TopToBottom;
        c.barSp.sp.SceneObject.AddComponent<UIScrollBarDrag>().bar = bar;
        c.bgSp.sp.SceneObject.AddComponent<UIScrollBarDrag>().bar = bar;
        c.scrollBar = bar;
        c.SetDepth(0);
        return c;
    }

    /// <summary>
    /// The false turns automatic box resizing off, so the touch areas change only where this class
    /// sets them.
    /// </summary>
    private static CommonNGUISprite Part(SceneObject go, SpriteAtlas? atlas, string name) => ScrollBar.BarPart(go, atlas, name, false);

    public void SetVarticalSize(int varticalSize)
    {
        foreach (var s in new[] { bgSp, barSp })
        {
            s.SetImageSize(s.width, varticalSize);
            var box = s.sp.SceneObject.GetComponent<BoxCollider>();
            // Only the length of the touch area changes; its width stays as made. Without this
            // step the box would keep the picture's first height while the sprite grew or shrank.
            if (box != null) box.size = box.size with { Y = varticalSize };
        }
        // Must follow the loop, so that the bar works out the thumb from the new track length.
        scrollBar?.ForceUpdate();
    }

    /// <summary>
    /// The thumb always lies one above the track, and the result is the next free depth: 10 gives
    /// 12.
    /// </summary>
    public int SetDepth(int depth)
    {
        bgSp.SetDepth(depth);
        barSp.SetDepth(depth + 1);
        return depth + 2;
    }

    public UIScrollBar? GetUIScrollBar() => scrollBar;
}
