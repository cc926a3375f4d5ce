using System.Collections;
using System.Globalization;
using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Layout;

namespace Mornavel.Table;

/// <summary>
/// The round indicator at the left edge of the match screen: the current month's picture and "round/rounds".
/// It slides in from the left edge and out again.
/// <code>
/// var viewer = RoundViewer.CreateObject(topPanelObj);
/// viewer.SetRound(3, 12);
/// StartRoutine(viewer.SetShow(true));
/// </code>
/// </summary>
public class RoundViewer : Component
{
    public const string SPRITE_NAME_BASE = "month_";

    /// <summary>The scale of the month picture against its own pixel size.</summary>
    public const float MONTH_SP_SCALE = 0.4f;

    /// <summary>Seconds of a slide.</summary>
    public const float MOVE_TIME = 0.3f;

    /// <summary>
    /// The template's parts (plate, picture, text) sit on a holder scaled to 0.6, side by side: the picture on the
    /// left, the text on its right. They stand at the left edge in the free band between the opponent's captured
    /// pile (whose cards reach down to 189) and the deck (whose top is at 99): the holder's centre is kept at
    /// <see cref="CONTENT_CENTRE_Y"/> on the canvas, whatever the height the top panel hangs from.
    /// </summary>
    public const float CONTENT_SCALE = 0.6f;
    public const float CONTENT_CENTRE_Y = 144f;
    public static readonly Vector3 PLATE_POS = new(125, 0, 0);
    public static readonly Vector3 MONTH_SP_POS = new(68, 0, 0);
    public static readonly Vector3 PROGRESS_LABEL_POS = new(172, 0, 0);
    public const int PLATE_WIDTH = 210;
    public const int PLATE_HEIGHT = 140;

    /// <summary>The holder of the parts.</summary>
    public SceneObject contentObj = null!;

    public CommonNGUISprite monthSp = null!;
    public CommonNGUILabel progressLabel = null!;

    /// <summary>
    /// The shown place on the match screen's top panel (which hangs from the screen's top): 10 units beyond the
    /// left edge of the visible canvas (the template's parts lie to the right) and 210 down.
    /// </summary>
    public static Vector3 SHOW_POS => new(-(UIRoot.manualWidth / 2) - 10, -210, 0);

    /// <summary>The hidden place: 200 units further left.</summary>
    public static Vector3 HIDE_POS => new(-(UIRoot.manualWidth / 2) - 210, -210, 0);

    /// <summary>A new round viewer from its template under the panel object, at the hidden place.</summary>
    public static RoundViewer CreateObject(SceneObject parentObj)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        var go = new SceneObject(nameof(RoundViewer), parentObj) { Layer = parentObj.Layer };
        go.Transform.LocalPosition = HIDE_POS;
        var viewer = go.AddComponent<RoundViewer>();
        var content = new SceneObject("Content", go) { Layer = go.Layer };
        // The top panel hangs from the usable top edge and the viewer 210 below it.
        content.Transform.LocalPosition = new Vector3(0, CONTENT_CENTRE_Y - (UIMyAnchor.GetTopAnchorY() - 210), 0);
        content.Transform.LocalScale = new Vector3(CONTENT_SCALE, CONTENT_SCALE, 1);
        viewer.contentObj = content;

        var plate = CommonNGUISprite.CreateObject(content, true);
        plate.Init(TableArt.GameAtlasName, TableArt.RoundPlateName);
        plate.SetSpriteType(UISprite.Type.Sliced);
        plate.SetImageSize(PLATE_WIDTH, PLATE_HEIGHT);
        plate.Transform.LocalPosition = PLATE_POS;
        plate.SetDepth(0);

        viewer.monthSp = CommonNGUISprite.CreateObject(content, true);
        viewer.monthSp.Init(TableArt.GameAtlasName, SPRITE_NAME_BASE + "1");
        viewer.monthSp.Transform.LocalPosition = MONTH_SP_POS;
        viewer.monthSp.Transform.LocalScale = new Vector3(MONTH_SP_SCALE, MONTH_SP_SCALE, 1);
        viewer.monthSp.SetDepth(1);

        viewer.progressLabel = CommonNGUILabel.CreateObject(content, true);
        viewer.progressLabel.SetParam(new Dictionary<CommonNGUILabel.ParamType, object>
        {
            [CommonNGUILabel.ParamType.POS] = PROGRESS_LABEL_POS,
            [CommonNGUILabel.ParamType.SIZE] = 36,
            [CommonNGUILabel.ParamType.WIDTH] = 100,
            [CommonNGUILabel.ParamType.HEIGHT] = 44,
            [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
            [CommonNGUILabel.ParamType.EFFECT_OUT_LINE_COLOR] = DrawColor.FromBytes(0x3A, 0x1C, 0x16),
            [CommonNGUILabel.ParamType.DEPTH] = 2,
        });
        return viewer;
    }

    /// <summary>The picture "month_" + round at 0.4 of its pixel size and the text round + "/" + maxRound.</summary>
    public void SetRound(int round, int maxRound)
    {
        monthSp.SetImage(SPRITE_NAME_BASE + round.ToString(CultureInfo.InvariantCulture));
        monthSp.Transform.LocalScale = new Vector3(MONTH_SP_SCALE, MONTH_SP_SCALE, 1);
        progressLabel.SetParam(CommonNGUILabel.ParamType.TEXT,
            round.ToString(CultureInfo.InvariantCulture) + "/" + maxRound.ToString(CultureInfo.InvariantCulture));
    }

    public IEnumerator SetShow(bool tweenFlg) => Slide(true, tweenFlg);

    public IEnumerator SetHide(bool tweenFlg) => Slide(false, tweenFlg);

    private bool _shown;
    private int _placedForWidth = -1;

    /// <summary>
    /// A resized window moves the canvas's left edge: once no slide runs, the viewer stands at its place (shown or
    /// hidden) beside the new edge, as it would had the screen opened at that size.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_placedForWidth < 0 || _placedForWidth == UIRoot.manualWidth || SceneObject.GetComponent<MyTween>() is { Enabled: true }) return;
        _placedForWidth = UIRoot.manualWidth;
        Transform.LocalPosition = _shown ? SHOW_POS : HIDE_POS;
    }

    private IEnumerator Slide(bool shown, bool tweenFlg)
    {
        _shown = shown;
        _placedForWidth = UIRoot.manualWidth;
        var pos = shown ? SHOW_POS : HIDE_POS;
        if (tweenFlg)
        {
            MyTween.Move(SceneObject, pos, MOVE_TIME, 0f);
            yield return new WaitSeconds(MOVE_TIME);
        }
        else
        {
            UiKitObjects.ClearTween(SceneObject);
            Transform.LocalPosition = pos;
            yield return null;
        }
    }
}
