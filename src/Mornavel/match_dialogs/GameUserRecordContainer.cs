/*
 * Builds and drives one row of the player record popup. CreateObject makes a row holding only a
 * background, then one Init method adds the widgets for its kind and ends in Common, which sets up
 * dragging, the hit box, the size and the draw depths. Widgets that a kind does not use stay null,
 * so the setters, depth methods and fades check for null before touching them. Values can change
 * later through SetValue, SetStampValue or SetEvent, while Show and Hide are routines that fade
 * the whole row. A tap on a stamp shuts off its collider and starts a timer, which Update polls to
 * open it again.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Screens.Ranking;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using LP = Mornavel.Ui.Widgets.Common.CommonNGUILabel.ParamType;

namespace Mornavel.MatchDialogs;

/// <summary>
/// One row of the player record popup: a section caption, a record with its number and unit (or grade), one of
/// the most sent stamps with its count, or the member's team in the open ranking event.
/// </summary>
public sealed class GameUserRecordContainer : Component
{
    /// <summary>
    /// The kind is recorded by the Init method that ran, and SetValue reads it to decide how a
    /// number is written.
    /// </summary>
    public enum Type
    {
        CAPTION = 0,
        RECORD = 1,
        RECORD_STAMP = 2,
        RECORD_EVENT = 3,
    }

    /// <summary>
    /// The numbers match the digit at the end of the picture names in CAPTION_SP_NAME, hence the
    /// jump to 7. The lookup goes through that dictionary, so a new member needs an entry there or
    /// InitCaption throws.
    /// </summary>
    public enum CaptionType
    {
        ONLINE_TOTAL = 0,
        ONLINE_ROND_3 = 1,
        ONLINE_ROND_6 = 2,
        ONLINE_ROND_12 = 3,
        FRIEND = 7,
    }

    /// <summary>
    /// Selects the picture, number position and cap through UNIT_TABLE. GREAD and EVENT have no
    /// entry there: SetRecordVal handles GREAD by itself, and an event row shows text instead of a
    /// number.
    /// </summary>
    public enum RecordUnitType
    {
        NUM = 0,
        MON = 1,
        CHAIN = 2,
        PERCENT = 3,
        GREAD = 4,
        ROUND = 5,
        TEN = 6,
        EVENT = 7,
    }

    public const int WIDTH = 640;
    public const int HEIGHT = 70;
    public const float RECORD_VALUE_SCALE = 0.6f;
    public const float STAMP_SCALE = 0.4f;
    /// <summary>
    /// Upper limits for shown numbers only; the stored value is not changed. A streak of 12000000,
    /// for example, is shown as 9999999. There is no lower limit, so a negative number passes
    /// through as it is.
    /// </summary>
    public const int CAP_DEF = 999999999;
    public const int CAP_CHAIN = 9999999;
    public const int CAP_PERCENT = 100;
    public static readonly Vector3 CAPTION_SP_POS = new(0, 0, 0);
    public static readonly Vector3 NUM_SP_POS = new(224, 0, 0);
    public static readonly Vector3 NUM_SP_CHAIN_POS = new(190, 0, 0);
    public static readonly Vector3 NUM_SP_PERCENT_POS = new(238, 0, 0);
    public static readonly Vector3 NUM_SP_ROUND_POS = new(168, 0, 0);
    public static readonly Vector3 UNIT_SP_POS = new(264, 0, 0);
    public static readonly Vector3 UNIT_SP_DANI_POS = new(280, 0, 0);
    public static readonly Vector3 STAMP_SP_POS = new(-10, 0, 0);
    public const float STAMP_REFRESH_TIME = 2f;

    /// <summary>The record rows' background (dark, so the white texts read on it); a caption row is tinted violet.</summary>
    public static readonly DrawColor ROW_BG_COLOR = new(0.17f, 0.09f, 0.07f, 0f);

    /// <summary>
    /// TitleParam builds a new dictionary on each call, so this set and the stamp set below hold
    /// equal values but are separate objects. Record and event rows use this one.
    /// </summary>
    public static readonly IReadOnlyDictionary<LP, object> RECORD_TITLE_LABEL_PARAM = TitleParam();
    public static readonly IReadOnlyDictionary<LP, object> STAMP_TITLE_LABEL_PARAM = TitleParam();
    public static readonly IReadOnlyDictionary<LP, object> EVENT_LABEL_PARAM = new Dictionary<LP, object>
    {
        [LP.PIVOT] = UIWidget.Pivot.Right,
        [LP.POS] = new Vector3(260, 0, 0),
        [LP.SIZE] = 32,
        [LP.COLOR] = DrawColor.White,
        [LP.WIDTH] = 210,
        [LP.HEIGHT] = 35,
    };

    public static readonly IReadOnlyDictionary<CaptionType, string> CAPTION_SP_NAME = new Dictionary<CaptionType, string>
    {
        [CaptionType.ONLINE_TOTAL] = "senseki_midasi_0",
        [CaptionType.ONLINE_ROND_3] = "senseki_midasi_1",
        [CaptionType.ONLINE_ROND_6] = "senseki_midasi_2",
        [CaptionType.ONLINE_ROND_12] = "senseki_midasi_3",
        [CaptionType.FRIEND] = "senseki_midasi_7",
    };

    /// <summary>Unit picture, number x and cap of each record unit (GREAD shows a grade picture instead of a number).</summary>
    public static readonly IReadOnlyDictionary<RecordUnitType, (string Unit, Vector3 NumPos, int Cap)> UNIT_TABLE =
        new Dictionary<RecordUnitType, (string, Vector3, int)>
        {
            // Static fields are initialised in textual order, so the position vectors used here
            // must stay declared above this table; placed below it, they would still be zero when
            // read.
            [RecordUnitType.NUM] = ("num_kai", NUM_SP_POS, CAP_DEF),
            [RecordUnitType.MON] = ("num_mon", NUM_SP_POS, CAP_DEF),
            [RecordUnitType.TEN] = ("num_ten", NUM_SP_POS, CAP_DEF),
            [RecordUnitType.CHAIN] = ("num_rensyou", NUM_SP_CHAIN_POS, CAP_CHAIN),
            [RecordUnitType.PERCENT] = ("num_percent", NUM_SP_PERCENT_POS, CAP_PERCENT),
            [RecordUnitType.ROUND] = ("num_kagetu", NUM_SP_ROUND_POS, CAP_DEF),
        };

    /// <summary>
    /// Assigned by CreateObject right after the component is added. Every Init method uses it, so a
    /// row must be made through CreateObject.
    /// </summary>
    public CommonNGUISprite bgSp = null!;
    public Type type;
    public CommonNGUILabel? titleLabel;
    public CommonNGUINumberLabel? numLabel;
    public CommonNGUISprite? unitSp;
    public CommonNGUISprite? captionSp;
    /// <summary>
    /// Remembered so that SetValue can format a later number without being told the unit again.
    /// </summary>
    public RecordUnitType recordUnitType;
    /// <summary>
    /// The stamp last given to SetStampValue; OnStampClick looks up its sound from here.
    /// </summary>
    public StampData.StampType stampType;
    public CommonNGUISprite? stampSp;
    public CommonNGUISprite? stampBgSp;
    public CommonNGUILabel? eventLabel;
    /// <summary>
    /// Hit box of the stamp picture, separate from the box of the whole row. It is null on rows
    /// without a stamp, which turns OnStampClick and StampRefresh into no-ops.
    /// </summary>
    private BoxCollider? _stampCollider;
    private readonly TimeChecker _stampRefresh = TimeChecker.CreateChecker(0f);

    /// <summary>
    /// The result has no content yet, so the caller must run one Init method before filling it.
    /// Running a second one would add another set of widgets to the same object.
    /// </summary>
    public static GameUserRecordContainer CreateObject(SceneObject parentObj, bool active)
    {
        var go = UiKitObjects.Child(nameof(GameUserRecordContainer), parentObj);
        var c = go.AddComponent<GameUserRecordContainer>();
        c.bgSp = CommonNGUISprite.CreateObject(go, true);
        c.bgSp.Init(UiArt.AtlasName, "fade");
        c.bgSp.SetSpriteType(UISprite.Type.Sliced);
        c.bgSp.SetColor(ROW_BG_COLOR);
        go.SetActive(active);
        return c;
    }

    private static SpriteAtlas? UiAtlas => HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);

    public void InitCaption(UIScrollView? scrollView, CaptionType captionType)
    {
        type = Type.CAPTION;
        captionSp = CommonNGUISprite.CreateObject(SceneObject, true);
        // A caption type without an entry in CAPTION_SP_NAME throws here.
        captionSp.Init(UiAtlas, CAPTION_SP_NAME[captionType]);
        captionSp.Transform.LocalPosition = CAPTION_SP_POS;
        captionSp.SetColor(UiKitObjects.ClearWhite);
        // Alpha 0 keeps the violet background invisible until Show fades it in.
        bgSp.SetColor(new DrawColor(0.7f, 0f, 1f, 0f));
        Common(scrollView);
    }

    /// <summary>
    /// Creates the title, unit picture and number, then leaves the picture, positions and first
    /// value to SetRecordVal, because they depend on the unit.
    /// </summary>
    public void InitRecord(UIScrollView? scrollView, string title, RecordUnitType unit, int value)
    {
        type = Type.RECORD;
        recordUnitType = unit;
        titleLabel = Title(RECORD_TITLE_LABEL_PARAM, title);
        unitSp = CommonNGUISprite.CreateObject(SceneObject, true);
        // The picture name stays empty until SetRecordVal knows the unit. That method passes only
        // a name to SetImage, so the atlas is put on the sprite here.
        unitSp.SetImage(UiAtlas, string.Empty);
        unitSp.atlas = UiAtlas;
        unitSp.SetPivot(UIWidget.Pivot.Right);
        unitSp.Transform.LocalScale = new Vector3(RECORD_VALUE_SCALE, RECORD_VALUE_SCALE, 1);
        unitSp.SetColor(UiKitObjects.ClearWhite);
        numLabel = Number();
        bgSp.SetColor(bgSp.GetColor() with { A = 0f });
        // Has to follow the creation of unitSp and numLabel, since SetRecordVal returns without
        // effect while either is null.
        SetRecordVal(unit, value);
        Common(scrollView);
    }

    /// <summary>
    /// The unit picture and number position are fixed for a stamp row, so they are set here once.
    /// The stamp picture itself stays empty until SetStampValue names a stamp.
    /// </summary>
    public void InitStamp(UIScrollView? scrollView, string title, int value)
    {
        type = Type.RECORD_STAMP;
        recordUnitType = RecordUnitType.NUM;
        titleLabel = Title(STAMP_TITLE_LABEL_PARAM, title);
        unitSp = CommonNGUISprite.CreateObject(SceneObject, true);
        unitSp.Init(UiAtlas, "num_kai");
        unitSp.SetPivot(UIWidget.Pivot.Right);
        unitSp.Transform.LocalPosition = UNIT_SP_POS;
        unitSp.Transform.LocalScale = new Vector3(RECORD_VALUE_SCALE, RECORD_VALUE_SCALE, 1);
        unitSp.SetColor(UiKitObjects.ClearWhite);
        numLabel = Number();
        numLabel.Transform.LocalPosition = NUM_SP_POS;
        numLabel.SetValue(Math.Min(value, CAP_DEF));
        var stampAtlas = HanafudaUtil.LoadResourceAtlas(StampData.ATLAS_NAME);
        stampBgSp = CommonNGUISprite.CreateObject(SceneObject, true);
        stampBgSp.Init(stampAtlas, StampArt.BasePlate);
        stampSp = CommonNGUISprite.CreateObject(SceneObject, true);
        stampSp.SetImage(stampAtlas, string.Empty);
        stampSp.atlas = stampAtlas;
        // The plate and the stamp share position and scale so that the stamp sits on its plate;
        // SetDepthSpStamp handles the plate first.
        foreach (var s in new[] { stampBgSp, stampSp })
        {
            s.Transform.LocalPosition = STAMP_SP_POS;
            s.Transform.LocalScale = new Vector3(STAMP_SCALE, STAMP_SCALE, 1);
            s.SetColor(UiKitObjects.ClearWhite);
        }
        _stampCollider = stampSp.SceneObject.AddComponent<BoxCollider>();
        // The collider size is in the local units of a sprite scaled by 0.4, so it is divided by
        // that scale: 70 / 0.4 = 175 local units, which cover 70 units of the row, its full
        // height.
        _stampCollider.size = new Vector3(70 / STAMP_SCALE, 70 / STAMP_SCALE, 1);
        UIEventListener.Get(stampSp.SceneObject).onClick = _ => OnStampClick();
        bgSp.SetColor(bgSp.GetColor() with { A = 0f });
        Common(scrollView);
    }

    /// <summary>
    /// No number or unit is created, so SetValue has no effect on this row and its text changes
    /// through SetEvent. A null name is shown as empty text.
    /// </summary>
    public void InitEvent(UIScrollView? scrollView, string title, string eventName)
    {
        type = Type.RECORD_EVENT;
        recordUnitType = RecordUnitType.EVENT;
        titleLabel = Title(RECORD_TITLE_LABEL_PARAM, title);
        eventLabel = CommonNGUILabel.CreateObject(SceneObject, true);
        eventLabel.SetParam(EVENT_LABEL_PARAM);
        eventLabel.SetParam(LP.TEXT, eventName ?? string.Empty);
        bgSp.SetColor(bgSp.GetColor() with { A = 0f });
        Common(scrollView);
    }

    /// <summary>
    /// Closing step of each Init method. An existing drag component or collider is reused, so none
    /// is added twice; without a scroll view the row gets no drag handler.
    /// </summary>
    private void Common(UIScrollView? scrollView)
    {
        if (scrollView != null) (SceneObject.GetComponent<UIDragScrollView>() ?? SceneObject.AddComponent<UIDragScrollView>()).scrollView = scrollView;
        if (SceneObject.GetComponent<BoxCollider>() == null) SceneObject.AddComponent<BoxCollider>().size = new Vector3(WIDTH, HEIGHT, 1);
        bgSp.SetImageSize(WIDTH, HEIGHT);
        // Comes last because SetDepth skips widgets that are still null.
        SetDepth(0);
    }

    /// <summary>
    /// The shared parameters go in first and the row's own text after them; a null title becomes
    /// empty text.
    /// </summary>
    private CommonNGUILabel Title(IReadOnlyDictionary<LP, object> param, string title)
    {
        var l = CommonNGUILabel.CreateObject(SceneObject, true);
        l.SetParam(param);
        l.SetParam(LP.TEXT, title ?? string.Empty);
        return l;
    }

    /// <summary>
    /// Returns a number that is transparent until Show fades it in. The right pivot keeps the last
    /// digit in place beside the unit as the number grows to the left. The caller sets the
    /// position.
    /// </summary>
    private CommonNGUINumberLabel Number()
    {
        var n = CommonNGUINumberLabel.CreateObject(SceneObject, true);
        n.Init(UIWidget.Pivot.Right, 0);
        n.Transform.LocalScale = new Vector3(RECORD_VALUE_SCALE, RECORD_VALUE_SCALE, 1);
        n.SetAlpha(0f);
        return n;
    }

    /// <summary>
    /// A stamp row changes only its count here and keeps its picture. Caption and event rows ignore
    /// the call.
    /// </summary>
    public void SetValue(int value)
    {
        if (type == Type.RECORD) SetRecordVal(recordUnitType, value);
        else if (type == Type.RECORD_STAMP) numLabel?.SetValue(Math.Min(value, CAP_DEF));
    }

    /// <summary>The shown number for a unit (a ROUND value is a round type shown as its length in months).</summary>
    public static int ShownValue(RecordUnitType unit, int value) => unit switch
    {
        RecordUnitType.ROUND => Constants.ROUND_MAX.TryGetValue((Constants.RoundType)value, out var m) ? m : 0,
        _ => UNIT_TABLE.TryGetValue(unit, out var u) ? Math.Min(value, u.Cap) : value,
    };

    /// <summary>
    /// Works through three cases in order: a grade picture, a round length not yet played, and a
    /// plain number from UNIT_TABLE. For example, PERCENT with 130 shows "num_percent" and the
    /// number 100 at x 238. The unit passed in is not stored, so SetValue goes on using the one
    /// from InitRecord.
    /// </summary>
    public void SetRecordVal(RecordUnitType unit, int value)
    {
        if (unitSp == null || numLabel == null) return;
        if (unit == RecordUnitType.GREAD)
        {
            // The value is the figure that the grade is looked up by; the popup's rows pass the
            // best win streak. If no grade is found the picture is empty, and the number is
            // switched off either way.
            var grade = GreadDataManager.instance.GetGreadData(value);
            unitSp.SetImage(grade?.spName ?? string.Empty);
            unitSp.Transform.LocalPosition = UNIT_SP_DANI_POS;
            numLabel.SceneObject.SetActive(false);
            return;
        }
        // Must be tested before the table lookup, because ShownValue would otherwise read this
        // marker as a round type.
        if (unit == RecordUnitType.ROUND && value == RecordScrollContainer.NONE_VALUE)
        {
            // No length played yet: "－" where the unit stands, as on the records screen.
            unitSp.SetImage(string.Empty);
            numLabel.Transform.LocalPosition = UNIT_SP_POS;
            numLabel.numberLabel.text = RecordScrollContainer.NONE_TEXT;
            numLabel.numberLabel.width = 30;
            return;
        }
        // A unit without an entry, such as EVENT, leaves the row as it was.
        if (!UNIT_TABLE.TryGetValue(unit, out var u)) return;
        unitSp.SetImage(u.Unit);
        unitSp.Transform.LocalPosition = UNIT_SP_POS;
        numLabel.Transform.LocalPosition = u.NumPos;
        numLabel.SetValue(ShownValue(unit, value));
    }

    /// <summary>
    /// Keeps the stamp for the tap sound, then updates picture and count. A stamp without data gets
    /// an empty picture.
    /// </summary>
    public void SetStampValue(StampData.StampType stamp, int count)
    {
        // The dialog switches off rows for which a member has no stamp, so the row must come back
        // on when the next member has one.
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        stampType = stamp;
        stampSp?.SetImage(StampDataManager.instance.GetStampData(stamp)?.spName ?? string.Empty);
        numLabel?.SetValue(Math.Min(count, CAP_DEF));
    }

    public void SetEvent(string text) => eventLabel?.SetParam(LP.TEXT, text ?? string.Empty);

    /// <summary>The stamp's sound; the picture turns grey and ignores taps for 2 s.</summary>
    public void OnStampClick()
    {
        if (_stampCollider == null || stampSp == null) return;
        // Off before anything else, so that no further tap arrives until StampRefresh.
        _stampCollider.Enabled = false;
        stampSp.SetColor(GameStampButton.DISABLE_COLOR);
        var se = StampDataManager.instance.GetStampData(stampType)?.seType ?? SoundManager.SeType.NONE;
        // A stamp without data or without a sound stays silent but still goes through the grey
        // pause.
        if (se != SoundManager.SeType.NONE) SoundManager.instance.PlaySe(se, 1f, 0f, true);
        _stampRefresh.Set(STAMP_REFRESH_TIME);
    }

    /// <summary>
    /// Undoes what OnStampClick did to the collider and the colour once the pause is over.
    /// </summary>
    public void StampRefresh()
    {
        if (_stampCollider == null || stampSp == null) return;
        _stampCollider.Enabled = true;
        stampSp.SetColor(DrawColor.White);
    }

    /// <summary>
    /// The pause ends only through this poll, as nothing else in the row calls StampRefresh.
    /// </summary>
    protected override void Update()
    {
        if (_stampRefresh.isTimeOver(true)) StampRefresh();
    }

    public bool stampHitEnabled => _stampCollider != null && _stampCollider.Enabled;

    /// <summary>
    /// Each widget receives the depth returned by the one before it, and the last result goes back
    /// to the caller to continue from.
    /// </summary>
    public int SetDepthSpUI(int depth)
    {
        depth = bgSp.SetDepth(depth);
        if (captionSp != null) depth = captionSp.SetDepth(depth);
        if (unitSp != null) depth = unitSp.SetDepth(depth);
        return depth;
    }

    /// <summary>
    /// Each label present takes one depth. From 5, a row with only a title returns 6, an event row
    /// with both labels returns 7, and a caption row returns 5.
    /// </summary>
    public int SetDepthLabel(int depth)
    {
        if (titleLabel != null) titleLabel.SetParam(LP.DEPTH, depth++);
        if (eventLabel != null) eventLabel.SetParam(LP.DEPTH, depth++);
        return depth;
    }

    public int SetDepthNumLabel(int depth) => numLabel != null ? numLabel.SetDepth(depth) : depth;

    public int SetDepthSpStamp(int depth)
    {
        if (stampBgSp != null) depth = stampBgSp.SetDepth(depth);
        if (stampSp != null) depth = stampSp.SetDepth(depth);
        return depth;
    }

    /// <summary>
    /// The calls run from the inside out: background, caption and unit first, then labels, then the
    /// number, and the stamp last.
    /// </summary>
    public int SetDepth(int depth) => SetDepthSpStamp(SetDepthNumLabel(SetDepthLabel(SetDepthSpUI(depth))));

    /// <summary>
    /// Affects only the row's own box; the stamp's collider keeps its state.
    /// </summary>
    public void SetHitEnable(bool enabled)
    {
        var box = SceneObject.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = enabled;
    }

    /// <summary>
    /// OfType drops the null entries, so only sprites that this kind of row created are returned.
    /// </summary>
    private IEnumerable<CommonNGUISprite> Sprites() => new[] { captionSp, unitSp, stampBgSp, stampSp }.OfType<CommonNGUISprite>();

    /// <summary>
    /// Run as a routine. The fades start together and the wait outlasts them by 0.1 s, so a fade of
    /// 0.1 s ends the routine after 0.2 s.
    /// </summary>
    public IEnumerator Show(float time)
    {
        bgSp.Fade(0f, 1f, time);
        foreach (var s in Sprites()) s.Fade(0f, 1f, time);
        foreach (var l in new[] { titleLabel, eventLabel }.OfType<CommonNGUILabel>())
        {
            // The label's Fade is given only a target, so the start value of 0 has to be set
            // first.
            l.SetAlpha(0f);
            l.Fade(1f, time);
        }
        numLabel?.Fade(0f, 1f, time);
        yield return new WaitSeconds(time + 0.1f);
    }

    /// <summary>
    /// Unlike Show, the fades here are given only the target alpha and no start value.
    /// </summary>
    public IEnumerator Hide(float time)
    {
        bgSp.Fade(0f, time);
        foreach (var s in Sprites()) s.Fade(0f, time);
        foreach (var l in new[] { titleLabel, eventLabel }.OfType<CommonNGUILabel>()) l.Fade(0f, time);
        numLabel?.Fade(0f, time);
        yield return new WaitSeconds(time + 0.1f);
    }

    private static Dictionary<LP, object> TitleParam() => new()
    {
        [LP.PIVOT] = UIWidget.Pivot.Left,
        [LP.POS] = new Vector3(-240, 0, 0),
        [LP.SIZE] = 32,
        [LP.COLOR] = UiKitObjects.ClearWhite,
        [LP.WIDTH] = 290,
        [LP.HEIGHT] = 35,
    };
}
