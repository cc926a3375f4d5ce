/*
 * Builds a banner from four sprites and two text lines, and animates it with coroutines that the
 * caller has to start. Init must run first because it creates every part the other methods touch,
 * and it leaves the object inactive. SetRecord then fills the two lines, and Show fades the closed
 * band in, runs Open and only then accepts taps. A tap turns touches off and normally runs the
 * finish action given to Init; folding the banner away is left to the caller through Hide.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using LP = Mornavel.Ui.Widgets.Common.CommonNGUILabel.ParamType;

namespace Mornavel.MatchDialogs;

/// <summary>
/// An opening banner with the same two gains as <see cref="ResultScoreViewer"/>: a band that opens between
/// two bars under the rankings caption and closes on a tap. No screen shows it at present.
/// </summary>
public sealed class ResultGradeUpViewer : Component
{
    public const int SP_BG_WIDTH = 768;
    public const int SP_BG_CLOSE_HEIGHT = 40;
    public const int SP_BG_OPEN_HEIGHT = 240;
    /// <summary>
    /// Both bars share this closed position. With the bottom bar's pivot at its top edge and the
    /// top bar's at its bottom edge, they meet at y = -20; opened to -115 and 80 they leave a gap
    /// of 195.
    /// </summary>
    public static readonly Vector3 BAR_CLOSE_POS = new(0, -20, 0);
    public static readonly Vector3 BOTTOM_BAR_OPEN_POS = new(0, -115, 0);
    public static readonly Vector3 TOP_BAR_OPEN_POS = new(0, 80, 0);
    public static readonly Vector3 CAPTION_CLOSE_POS = new(0, 64, 0);
    public static readonly Vector3 CAPTION_OPEN_POS = new(0, 166, 0);
    public static readonly string[] LABEL_RECORD_TEXT_FORMAT = { ResultScoreViewer.LABEL_GET_MON_TEXT_FORMAT, ResultScoreViewer.LABEL_GET_POINT_TEXT_FORMAT };
    public static readonly string[] LABEL_RECORD_NONE_TEXT = { ResultScoreViewer.LABEL_GET_NONE_MON_TEXT, ResultScoreViewer.LABEL_GET_NONE_POINT_TEXT };

    public CommonNGUISprite bgSp = null!;
    public CommonNGUISprite bottomBarSp = null!;
    public CommonNGUISprite topBarSp = null!;
    public CommonNGUISprite captionSp = null!;
    public CommonNGUILabel monLabel = null!;
    public CommonNGUILabel pointLabel = null!;
    /// <summary>
    /// Show resets this to 0 and each Close adds 1. At -1, a tap runs Next, whose Close brings it
    /// to 0, so the following tap finishes.
    /// </summary>
    public int viewIndex;
    private Action? _onFinish;
    private BoxCollider _collider = null!;

    public static ResultGradeUpViewer CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(ResultGradeUpViewer), parentObj).AddComponent<ResultGradeUpViewer>();

    /// <summary>
    /// Call once per viewer, since each call adds another set of parts and another collider. A null
    /// onFinish is allowed: a tap then only turns touches off.
    /// </summary>
    public void Init(Action? onFinish)
    {
        _onFinish = onFinish;
        var ui = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        bgSp = Sprite(ui, "fade", Vector3.Zero);
        bgSp.SetSpriteType(UISprite.Type.Sliced);
        bgSp.SetImageSize(SP_BG_WIDTH, SP_BG_CLOSE_HEIGHT);
        bottomBarSp = Sprite(ui, "taisensentaku_frame_b", BAR_CLOSE_POS);
        bottomBarSp.SetPivot(UIWidget.Pivot.Top);
        topBarSp = Sprite(ui, "taisensentaku_frame_a", BAR_CLOSE_POS);
        topBarSp.SetPivot(UIWidget.Pivot.Bottom);
        captionSp = Sprite(ui, "headeri_title_rankings", CAPTION_CLOSE_POS);
        monLabel = Line(new Vector3(0, 40, 0));
        pointLabel = Line(new Vector3(0, -40, 0));
        _collider = SceneObject.AddComponent<BoxCollider>();
        // Covers the UI root's whole manual size, so taps beside the band count too.
        _collider.size = new Vector3(UIRoot.manualWidth, UIRoot.manualHeight, 1);
        UIEventListener.Get(SceneObject).onClick = _ => OnClickAction();
        foreach (var s in Sprites()) s.SetColor(UiKitObjects.ClearWhite);
        monLabel.SetAlpha(0f);
        pointLabel.SetAlpha(0f);
        _collider.Enabled = false;
        var d = 0;
        // Each result is passed on as the next sprite's depth, so the order in Sprites() decides
        // the stacking, and the labels take the last depths.
        foreach (var s in Sprites()) d = s.SetDepth(d);
        monLabel.SetParam(LP.DEPTH, d++);
        pointLabel.SetParam(LP.DEPTH, d);
        SceneObject.SetActive(false);
    }

    private IEnumerable<CommonNGUISprite> Sprites() => new[] { bgSp, bottomBarSp, topBarSp, captionSp };

    private CommonNGUISprite Sprite(SpriteAtlas? atlas, string name, Vector3 pos)
    {
        var s = CommonNGUISprite.CreateObject(SceneObject, true);
        s.Init(atlas, name);
        s.Transform.LocalPosition = pos;
        return s;
    }

    private CommonNGUILabel Line(Vector3 pos)
    {
        var l = CommonNGUILabel.CreateObject(SceneObject, true);
        l.SetParam(new Dictionary<LP, object>
        {
            [LP.PIVOT] = UIWidget.Pivot.Center,
            [LP.POS] = pos,
            [LP.COLOR] = DrawColor.Black,
            [LP.EFFECT_OUT_LINE_COLOR] = DrawColor.White,
            [LP.SIZE] = 40,
            [LP.WIDTH] = 600,
            [LP.HEIGHT] = 45,
        });
        return l;
    }

    /// <summary>
    /// Needs the labels made by Init. A gain of 0 or less selects the "none" wording, while 5 gives
    /// "5文 獲得しました".
    /// </summary>
    public void SetRecord(int getMon, int getPoint)
    {
        monLabel.SetParam(LP.TEXT, ResultScoreViewer.MonText(getMon));
        pointLabel.SetParam(LP.TEXT, ResultScoreViewer.PointText(getPoint));
    }

    public IEnumerator Show()
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        viewIndex = 0;
        // Size, scale and positions go back to the closed look, so every showing starts from the
        // same pose.
        bgSp.SetImageSize(SP_BG_WIDTH, SP_BG_CLOSE_HEIGHT);
        bgSp.Transform.LocalScale = Vector3.One;
        bottomBarSp.Transform.LocalPosition = BAR_CLOSE_POS;
        topBarSp.Transform.LocalPosition = BAR_CLOSE_POS;
        captionSp.Transform.LocalPosition = CAPTION_CLOSE_POS;
        foreach (var s in Sprites()) s.Fade(0f, 1f, 0.15f);
        yield return new WaitSeconds(0.25);
        yield return Open();
        // Enabled last, so a tap during the opening cannot finish the banner early.
        _collider.Enabled = true;
    }

    public IEnumerator Open()
    {
        // The band grows by scale, not image size: 240 / 40 = 6 times its closed height.
        MyTween.Add(bgSp.SceneObject, 0.2f, 0f, MyTween.Loop.ONCE).Scale(new Vector3(1, SP_BG_OPEN_HEIGHT / (float)SP_BG_CLOSE_HEIGHT, 1));
        MyTween.Add(bottomBarSp.SceneObject, 0.2f, 0f, MyTween.Loop.ONCE).Move(BOTTOM_BAR_OPEN_POS);
        MyTween.Add(topBarSp.SceneObject, 0.2f, 0f, MyTween.Loop.ONCE).Move(TOP_BAR_OPEN_POS);
        MyTween.Add(captionSp.SceneObject, 0.2f, 0f, MyTween.Loop.ONCE).Move(CAPTION_OPEN_POS);
        // Waits out the 0.2 second tweens so the text appears only on the fully opened band.
        yield return new WaitSeconds(0.2);
        monLabel.Fade(1f, 0.1f);
        pointLabel.Fade(1f, 0.1f);
        yield return new WaitSeconds(0.2);
    }

    public IEnumerator Close()
    {
        // The text goes first, otherwise it would hang outside the shrinking band.
        monLabel.Fade(0f, 0.05f);
        pointLabel.Fade(0f, 0.05f);
        yield return new WaitSeconds(0.05);
        MyTween.Add(bgSp.SceneObject, 0.1f, 0f, MyTween.Loop.ONCE).Scale(Vector3.One);
        MyTween.Add(bottomBarSp.SceneObject, 0.1f, 0f, MyTween.Loop.ONCE).Move(BAR_CLOSE_POS);
        MyTween.Add(topBarSp.SceneObject, 0.1f, 0f, MyTween.Loop.ONCE).Move(BAR_CLOSE_POS);
        MyTween.Add(captionSp.SceneObject, 0.1f, 0f, MyTween.Loop.ONCE).Move(CAPTION_CLOSE_POS);
        yield return new WaitSeconds(0.2);
        viewIndex++;
    }

    /// <summary>
    /// Shows the labels' current text again; touches stay off until the band has reopened.
    /// </summary>
    public IEnumerator Next()
    {
        _collider.Enabled = false;
        yield return Close();
        yield return Open();
        _collider.Enabled = true;
    }

    public IEnumerator Hide()
    {
        yield return Close();
        foreach (var s in Sprites()) s.Fade(0f, 0.15f);
        // Outlasts the 0.15 second fade, so deactivating the object does not cut it short.
        yield return new WaitSeconds(0.25);
        foreach (var s in Sprites()) s.SetColor(UiKitObjects.ClearWhite);
        SceneObject.SetActive(false);
    }

    /// <summary>A tap: touches off, then the finish action (a further page only for a negative page index).</summary>
    public void OnClickAction()
    {
        // Switched off before the action runs, so a second tap cannot trigger it again; Show or
        // Next switches it back on.
        _collider.Enabled = false;
        if (viewIndex < 0) StartRoutine(Next());
        else _onFinish?.Invoke();
    }
}
