using System.Collections;
using System.Numerics;
using Mornavel.Engine;
using LP = Mornavel.CommonNGUILabel.ParamType;
using ST = Mornavel.GameCommonData.Type;

namespace Mornavel;

/// <summary>
/// One row of the player record popup: a section caption, a record with its number and unit (or grade), one of
/// the most sent stamps with its count, or the member's team in the open ranking event.
/// </summary>
public sealed class GameUserRecordContainer : Component
{
    public enum Type
    {
        CAPTION = 0,
        RECORD = 1,
        RECORD_STAMP = 2,
        RECORD_EVENT = 3,
    }

    public enum CaptionType
    {
        ONLINE_TOTAL = 0,
        ONLINE_ROND_3 = 1,
        ONLINE_ROND_6 = 2,
        ONLINE_ROND_12 = 3,
        FRIEND = 7,
    }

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
            [RecordUnitType.NUM] = ("num_kai", NUM_SP_POS, CAP_DEF),
            [RecordUnitType.MON] = ("num_mon", NUM_SP_POS, CAP_DEF),
            [RecordUnitType.TEN] = ("num_ten", NUM_SP_POS, CAP_DEF),
            [RecordUnitType.CHAIN] = ("num_rensyou", NUM_SP_CHAIN_POS, CAP_CHAIN),
            [RecordUnitType.PERCENT] = ("num_percent", NUM_SP_PERCENT_POS, CAP_PERCENT),
            [RecordUnitType.ROUND] = ("num_kagetu", NUM_SP_ROUND_POS, CAP_DEF),
        };

    public CommonNGUISprite bgSp = null!;
    public Type type;
    public CommonNGUILabel? titleLabel;
    public CommonNGUINumberLabel? numLabel;
    public CommonNGUISprite? unitSp;
    public CommonNGUISprite? captionSp;
    public RecordUnitType recordUnitType;
    public StampData.StampType stampType;
    public CommonNGUISprite? stampSp;
    public CommonNGUISprite? stampBgSp;
    public CommonNGUILabel? eventLabel;
    private BoxCollider? _stampCollider;
    private readonly TimeChecker _stampRefresh = TimeChecker.CreateChecker(0f);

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
        captionSp.Init(UiAtlas, CAPTION_SP_NAME[captionType]);
        captionSp.Transform.LocalPosition = CAPTION_SP_POS;
        captionSp.SetColor(UiKitObjects.ClearWhite);
        bgSp.SetColor(new DrawColor(0.7f, 0f, 1f, 0f));
        Common(scrollView);
    }

    public void InitRecord(UIScrollView? scrollView, string title, RecordUnitType unit, int value)
    {
        type = Type.RECORD;
        recordUnitType = unit;
        titleLabel = Title(RECORD_TITLE_LABEL_PARAM, title);
        unitSp = CommonNGUISprite.CreateObject(SceneObject, true);
        unitSp.SetImage(UiAtlas, string.Empty);
        unitSp.atlas = UiAtlas;
        unitSp.SetPivot(UIWidget.Pivot.Right);
        unitSp.Transform.LocalScale = new Vector3(RECORD_VALUE_SCALE, RECORD_VALUE_SCALE, 1);
        unitSp.SetColor(UiKitObjects.ClearWhite);
        numLabel = Number();
        bgSp.SetColor(bgSp.GetColor() with { A = 0f });
        SetRecordVal(unit, value);
        Common(scrollView);
    }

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
        foreach (var s in new[] { stampBgSp, stampSp })
        {
            s.Transform.LocalPosition = STAMP_SP_POS;
            s.Transform.LocalScale = new Vector3(STAMP_SCALE, STAMP_SCALE, 1);
            s.SetColor(UiKitObjects.ClearWhite);
        }
        _stampCollider = stampSp.SceneObject.AddComponent<BoxCollider>();
        _stampCollider.size = new Vector3(70 / STAMP_SCALE, 70 / STAMP_SCALE, 1);
        UIEventListener.Get(stampSp.SceneObject).onClick = _ => OnStampClick();
        bgSp.SetColor(bgSp.GetColor() with { A = 0f });
        Common(scrollView);
    }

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

    private void Common(UIScrollView? scrollView)
    {
        if (scrollView != null) (SceneObject.GetComponent<UIDragScrollView>() ?? SceneObject.AddComponent<UIDragScrollView>()).scrollView = scrollView;
        if (SceneObject.GetComponent<BoxCollider>() == null) SceneObject.AddComponent<BoxCollider>().size = new Vector3(WIDTH, HEIGHT, 1);
        bgSp.SetImageSize(WIDTH, HEIGHT);
        SetDepth(0);
    }

    private CommonNGUILabel Title(IReadOnlyDictionary<LP, object> param, string title)
    {
        var l = CommonNGUILabel.CreateObject(SceneObject, true);
        l.SetParam(param);
        l.SetParam(LP.TEXT, title ?? string.Empty);
        return l;
    }

    private CommonNGUINumberLabel Number()
    {
        var n = CommonNGUINumberLabel.CreateObject(SceneObject, true);
        n.Init(UIWidget.Pivot.Right, 0);
        n.Transform.LocalScale = new Vector3(RECORD_VALUE_SCALE, RECORD_VALUE_SCALE, 1);
        n.SetAlpha(0f);
        return n;
    }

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

    public void SetRecordVal(RecordUnitType unit, int value)
    {
        if (unitSp == null || numLabel == null) return;
        if (unit == RecordUnitType.GREAD)
        {
            var grade = GreadDataManager.instance.GetGreadData(value);
            unitSp.SetImage(grade?.spName ?? string.Empty);
            unitSp.Transform.LocalPosition = UNIT_SP_DANI_POS;
            numLabel.SceneObject.SetActive(false);
            return;
        }
        if (unit == RecordUnitType.ROUND && value == RecordScrollContainer.NONE_VALUE)
        {
            // No length played yet: "－" where the unit stands, as on the records screen.
            unitSp.SetImage(string.Empty);
            numLabel.Transform.LocalPosition = UNIT_SP_POS;
            numLabel.numberLabel.text = RecordScrollContainer.NONE_TEXT;
            numLabel.numberLabel.width = 30;
            return;
        }
        if (!UNIT_TABLE.TryGetValue(unit, out var u)) return;
        unitSp.SetImage(u.Unit);
        unitSp.Transform.LocalPosition = UNIT_SP_POS;
        numLabel.Transform.LocalPosition = u.NumPos;
        numLabel.SetValue(ShownValue(unit, value));
    }

    public void SetStampValue(StampData.StampType stamp, int count)
    {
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
        _stampCollider.Enabled = false;
        stampSp.SetColor(GameStampButton.DISABLE_COLOR);
        var se = StampDataManager.instance.GetStampData(stampType)?.seType ?? SoundManager.SeType.NONE;
        if (se != SoundManager.SeType.NONE) SoundManager.instance.PlaySe(se, 1f, 0f, true);
        _stampRefresh.Set(STAMP_REFRESH_TIME);
    }

    public void StampRefresh()
    {
        if (_stampCollider == null || stampSp == null) return;
        _stampCollider.Enabled = true;
        stampSp.SetColor(DrawColor.White);
    }

    protected override void Update()
    {
        if (_stampRefresh.isTimeOver(true)) StampRefresh();
    }

    public bool stampHitEnabled => _stampCollider != null && _stampCollider.Enabled;

    public int SetDepthSpUI(int depth)
    {
        depth = bgSp.SetDepth(depth);
        if (captionSp != null) depth = captionSp.SetDepth(depth);
        if (unitSp != null) depth = unitSp.SetDepth(depth);
        return depth;
    }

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

    public int SetDepth(int depth) => SetDepthSpStamp(SetDepthNumLabel(SetDepthLabel(SetDepthSpUI(depth))));

    public void SetHitEnable(bool enabled)
    {
        var box = SceneObject.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = enabled;
    }

    private IEnumerable<CommonNGUISprite> Sprites() => new[] { captionSp, unitSp, stampBgSp, stampSp }.OfType<CommonNGUISprite>();

    public IEnumerator Show(float time)
    {
        bgSp.Fade(0f, 1f, time);
        foreach (var s in Sprites()) s.Fade(0f, 1f, time);
        foreach (var l in new[] { titleLabel, eventLabel }.OfType<CommonNGUILabel>())
        {
            l.SetAlpha(0f);
            l.Fade(1f, time);
        }
        numLabel?.Fade(0f, 1f, time);
        yield return new WaitSeconds(time + 0.1f);
    }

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

/// <summary>
/// The popup of a room member's play records, opened by a tap on the member's panel: icon and name, a scrolling
/// list of the online totals, each match length, password and friend games, the most sent stamps and the team
/// in an open ranking event; for another member the NG toggle that hides the member's stamps for the run.
/// Until the records have been fetched it shows the loading indicator and checks again every 0.5 s.
/// <code>
/// var popup = GameUserRecordDialog.CreateObject(overlayPanelObj, false);
/// popup.Init(OnRecordBack, OnRecordNg);
/// popup.SetDepth(700);
/// popup.SetUser(profile);
/// StartRoutine(popup.Show());
/// </code>
/// </summary>
public sealed class GameUserRecordDialog : Component, GameTimeLimitIconViewer.EventListner
{
    public const float CHECK_TIME = 0.5f;
    public const int DIALOG_WIDTH = 640;
    public const int DIALOG_HEIGHT = 840;
    public static readonly Vector3 BASE_POS = new(0, -50, 0);
    public static readonly Vector3 BUTTON_CENTOR_POS = new(0, -360, 0);
    public const int BUTTON_BG_WIDTH = 256;
    public const int BUTTON_BG_HEIGHT = 92;
    public const float BUTTON_SCALE = 0.914f;
    public static readonly Vector3 FRAME_SP_POS = new(0, -10, 0);
    public const int FRAME_SP_WIDTH = 584;
    public const int FRAME_SP_HEIGHT = 520;
    public static readonly Vector3 NAME_BG_SP_POS = new(80, 330, 0);
    public const int NAME_BG_SP_WIDTH = 360;
    public const int NAME_BG_SP_HEIGHT = 60;
    public static readonly Vector3 NAME_LABEL_SP_POS = new(-60, 330, 0);
    public const float NAME_LABEL_SP_SCALE = 1.2f;
    public static readonly Vector3 USER_ICON_POS = new(-190, 330, 0);
    public static readonly Vector3 USER_ICON_NG_POS = new(-22, -40, 0);
    public static readonly Vector3 USER_ICON_ADD_SP_POS = new(-22, -40, 0);
    public const int USER_ICON_ADD_SP_OFFSET_Y = 33;
    public static readonly Vector3 TIMER_DEFAULT_POS = new(-260, -360, 0);
    public const float TIMER_DEFAULT_SCALE = 1.0f;
    public static readonly Vector3 TIMER_MINI_POS = new(-280, -380, 0);
    public const float TIMER_MINI_SCALE = 0.6f;
    public static readonly Vector3 CELL_SIZE = new(640, 70, 1);
    public const string NG_MESSAGE = "NGプレイヤーにするとスタンプが表示されません";
    public const string UN_NG_MESSAGE = "NGプレイヤーを解除するとスタンプが表示されます";
    public const string EVENT_NONE_TEXT = "未設定";
    public const int LIST_VIEW_WIDTH = 580;
    public const int LIST_VIEW_HEIGHT = 500;

    public static readonly IReadOnlyDictionary<LP, object> NAME_LABEL_PARAM = new Dictionary<LP, object>
    {
        [LP.PIVOT] = UIWidget.Pivot.Left,
        [LP.POS] = new Vector3(-15, 330, 0),
        [LP.COLOR] = DrawColor.White,
        [LP.SIZE] = 32,
        [LP.WIDTH] = 260,
        [LP.HEIGHT] = 35,
    };

    public static readonly IReadOnlyDictionary<LP, object> NG_LABEL_PARAM = new Dictionary<LP, object>
    {
        [LP.PIVOT] = UIWidget.Pivot.Center,
        [LP.POS] = new Vector3(0, -298, 0),
        [LP.COLOR] = DrawColor.White,
        [LP.SIZE] = 26,
        [LP.WIDTH] = 580,
        [LP.HEIGHT] = 30,
    };

    public static readonly IReadOnlyDictionary<Constants.RoundType, GameUserRecordContainer.CaptionType> ONLINE_ROUND_CAPTION =
        new Dictionary<Constants.RoundType, GameUserRecordContainer.CaptionType>
        {
            [Constants.RoundType.ROUND_3] = GameUserRecordContainer.CaptionType.ONLINE_ROND_3,
            [Constants.RoundType.ROUND_6] = GameUserRecordContainer.CaptionType.ONLINE_ROND_6,
            [Constants.RoundType.ROUND_12] = GameUserRecordContainer.CaptionType.ONLINE_ROND_12,
        };

    public static readonly IReadOnlyDictionary<AppConstants.GameMode, IReadOnlyList<Constants.RoundType>> VIEW_DATA =
        new Dictionary<AppConstants.GameMode, IReadOnlyList<Constants.RoundType>>
        {
            [AppConstants.GameMode.ONLINE] = AllRounds,
            [AppConstants.GameMode.FRIEND] = AllRounds,
            [AppConstants.GameMode.PASSWORD] = AllRounds,
        };

    private static Constants.RoundType[] AllRounds => new[] { Constants.RoundType.ROUND_3, Constants.RoundType.ROUND_6, Constants.RoundType.ROUND_12 };

    public sealed record StampSortData(StampData.StampType stampType, int num);

    public UIPanel uiPanel = null!;
    public UIGrid uiGrid = null!;
    public UserInfoData? userInfo;
    public CommonNGUIDialog dialog = null!;
    public NGUIUserIcon userIcon = null!;
    public CommonNGUISprite friendSp = null!;
    public CommonNGUISprite ngSp = null!;
    public CommonNGUILabel nameLabel = null!;
    public CommonNGUISprite nameBgSp = null!;
    public CommonNGUISprite nameLabelSp = null!;
    public CommonNGUISprite frameSp = null!;
    public CommonNGUIButton backButton = null!;
    public Action<string>? onBack;
    public CommonNGUIButton ngButton = null!;
    public Action<string>? onNg;
    public CommonNGUILabel ngLabel = null!;
    public UIScrollView uiScrollView = null!;
    public readonly OrderedDictionary<string, GameUserRecordContainer> containers = new(StringComparer.Ordinal);
    public NGUIConnectDialog connectDialog = null!;
    public TurnTimerMirror timeLimitViewer = null!;
    public bool showFlg { get; private set; }
    public bool getRecordFlg { get; private set; }
    public TimeChecker timeChecker = TimeChecker.CreateChecker(0f);
    public ServerEventData.EventData? eventData;

    /// <summary>The popup's own countdown's scale (1.0 for the own panel, 0.6 beside the NG button).</summary>
    public float timerScale { get; private set; } = TIMER_DEFAULT_SCALE;

    public static Vector3 BUTTON_BACK_POS => OptionData.instance.positiveButtonPos ? new Vector3(130, -360, 0) : new Vector3(-150, -360, 0);

    public static Vector3 BUTTON_NG_POS => OptionData.instance.positiveButtonPos ? new Vector3(-130, -360, 0) : new Vector3(150, -360, 0);

    public static GameUserRecordDialog CreateObject(SceneObject parentObj, bool active)
    {
        var go = UiKitObjects.Child(nameof(GameUserRecordDialog), parentObj);
        var c = go.AddComponent<GameUserRecordDialog>();
        go.SetActive(active);
        return c;
    }

    public void Init(Action<string>? onBack, Action<string>? onNg)
    {
        this.onBack = onBack;
        this.onNg = onNg;
        Transform.LocalPosition = BASE_POS;
        showFlg = false;

        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 1.0f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, false);

        backButton = Button(CommonNGUIButton.ImageIndex.MODORU, BUTTON_BACK_POS, SoundManager.SeType.CANCEL, OnClickBackAction);
        dialog.AddButton("back", backButton);
        ngButton = Button(CommonNGUIButton.ImageIndex.NG_SETTEI, BUTTON_NG_POS, SoundManager.SeType.SELECT, OnCliclNgAction);
        dialog.AddButton("ng", ngButton);

        var ui = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        frameSp = Sprite(ui, "tab_frame", FRAME_SP_POS, "frame");
        frameSp.SetSpriteType(UISprite.Type.Sliced);
        frameSp.SetImageSize(FRAME_SP_WIDTH, FRAME_SP_HEIGHT);
        nameBgSp = Sprite(ui, "name_frame", NAME_BG_SP_POS, "nameBg");
        nameBgSp.SetSpriteType(UISprite.Type.Sliced);
        nameBgSp.SetImageSize(NAME_BG_SP_WIDTH, NAME_BG_SP_HEIGHT);
        nameLabelSp = Sprite(ui, "text_name", NAME_LABEL_SP_POS, "nameLabel");
        nameLabelSp.Transform.LocalScale = new Vector3(NAME_LABEL_SP_SCALE, NAME_LABEL_SP_SCALE, 1);
        nameLabel = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        nameLabel.SetParam(NAME_LABEL_PARAM);
        dialog.AddLabel("name", nameLabel);
        ngLabel = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        ngLabel.SetParam(NG_LABEL_PARAM);
        ngLabel.SetParam(LP.TEXT, NG_MESSAGE);
        dialog.AddLabel("ng", ngLabel);

        userIcon = NGUIUserIcon.CreateObject(dialog.SceneObject);
        userIcon.Init(string.Empty, NGUIUserIcon.FrameType.NORMAL);
        userIcon.Transform.LocalPosition = USER_ICON_POS;
        userIcon.SetClickEnable(false);
        friendSp = Badge(ui, "firend");
        ngSp = Badge(ui, "ng");
        userIcon.AddSprite("friend", friendSp);
        userIcon.AddSprite("ng", ngSp);
        dialog.SetLayer(SceneObject.Layer);

        connectDialog = NGUIConnectDialog.CreateObject(dialog.SceneObject);
        connectDialog.Init();
        connectDialog.Transform.LocalPosition = FRAME_SP_POS;

        BuildList();
        eventData = ServerEventData.instance.GetOpenEventData(ServerEventData.EventType.EVENT_RANKING);
        BuildRows();

        timeChecker = TimeChecker.CreateChecker(0f);
        timeLimitViewer = new TurnTimerMirror(dialog.SceneObject, TIMER_DEFAULT_POS);
        SetReposition();
        SetDepth(0);
    }

    private CommonNGUIButton Button(CommonNGUIButton.ImageIndex image, Vector3 pos, SoundManager.SeType se, Action action)
    {
        var b = CommonNGUIButton.CreateObject(dialog.SceneObject, true);
        b.SetLabel(image);
        b.SetBgSize(BUTTON_BG_WIDTH, BUTTON_BG_HEIGHT, true);
        b.Transform.LocalScale = new Vector3(BUTTON_SCALE, BUTTON_SCALE, 1);
        b.Transform.LocalPosition = pos;
        b.seType = se;
        b.SetClickAction(action);
        return b;
    }

    private CommonNGUISprite Sprite(SpriteAtlas? atlas, string name, Vector3 pos, string key)
    {
        var s = CommonNGUISprite.CreateObject(dialog.SceneObject, true);
        s.Init(atlas, name);
        s.Transform.LocalPosition = pos;
        dialog.AddSprite(key, s);
        return s;
    }

    private CommonNGUISprite Badge(SpriteAtlas? atlas, string name)
    {
        var s = CommonNGUISprite.CreateObject(userIcon.SceneObject, false);
        s.Init(atlas, name);
        s.Transform.LocalPosition = USER_ICON_ADD_SP_POS;
        return s;
    }

    private void BuildList()
    {
        var panelObj = new SceneObject("RecordListPanel", dialog.SceneObject) { Layer = AppConstants.LAYER_NAME_SCROLL };
        panelObj.Transform.LocalPosition = FRAME_SP_POS;
        uiPanel = panelObj.AddComponent<UIPanel>();
        uiPanel.depth = (SceneObject.GetComponentInParent<UIPanel>()?.depth ?? 0) + 1;
        uiPanel.clipping = UIPanel.Clipping.SoftClip;
        uiPanel.baseClipRegion = new Vector4(0, 0, LIST_VIEW_WIDTH, LIST_VIEW_HEIGHT);
        uiScrollView = panelObj.AddComponent<UIScrollView>();
        uiScrollView.movement = UIScrollView.Movement.Vertical;
        uiScrollView.disableDragIfFits = true;
        uiScrollView.momentumAmount = 15;
        var gridObj = new SceneObject("Grid", panelObj) { Layer = AppConstants.LAYER_NAME_SCROLL };
        gridObj.Transform.LocalPosition = new Vector3(0, LIST_VIEW_HEIGHT / 2f - CELL_SIZE.Y / 2f, 0);
        uiGrid = gridObj.AddComponent<UIGrid>();
        uiGrid.arrangement = UIGrid.Arrangement.Vertical;
        uiGrid.cellWidth = CELL_SIZE.X;
        uiGrid.cellHeight = CELL_SIZE.Y;
    }

    /// <summary>One row of the popup's list, by section, in screen order.</summary>
    public sealed record RowSpec(string Key, GameUserRecordContainer.Type Kind, string Title,
        GameUserRecordContainer.RecordUnitType Unit, GameUserRecordContainer.CaptionType Caption, Func<RecordSource, int>? Value,
        bool Online, int StampRank);

    public const string SECTION_ONLINE_TOTAL = "全国 総合";
    public const string SECTION_FRIEND = "合言葉＆友達と対戦";
    public static string SectionOnlineRound(Constants.RoundType rt) => AppConstants.GAME_MODE_NAME[AppConstants.GameMode.ONLINE] + " " + Constants.ROUND_NAME[rt];
    public static string StampTitle(int rank) => "No." + rank.ToString(System.Globalization.CultureInfo.InvariantCulture) + " スタンプ";
    public const string EVENT_ROW_TITLE = "現在のイベント";

    /// <summary>Every row of the popup in order; the event row only while a ranking event is open.</summary>
    public static List<RowSpec> RowTable(bool withEvent)
    {
        var rows = new List<RowSpec>();
        const GameUserRecordContainer.Type R = GameUserRecordContainer.Type.RECORD;
        void Cap(string section, GameUserRecordContainer.CaptionType c) =>
            rows.Add(new RowSpec(section, GameUserRecordContainer.Type.CAPTION, string.Empty, default, c, null, false, 0));
        void Rec(string section, string title, GameUserRecordContainer.RecordUnitType unit, Func<RecordSource, int> value) =>
            rows.Add(new RowSpec(section + title, R, title, unit, default, value, false, 0));
        void Stamps(string section, bool online)
        {
            for (var k = 1; k <= 3; k++)
                rows.Add(new RowSpec(section + StampTitle(k), GameUserRecordContainer.Type.RECORD_STAMP, StampTitle(k), default, default, null, online, k));
        }

        var online = OnlineCodes();
        var friend = FriendCodes();
        var s = SECTION_ONLINE_TOTAL;
        Cap(s, GameUserRecordContainer.CaptionType.ONLINE_TOTAL);
        Rec(s, "総合獲得文", GameUserRecordContainer.RecordUnitType.MON, r => r.Sum(online, d => d.getMonNum));
        Rec(s, "総合獲得点", GameUserRecordContainer.RecordUnitType.TEN, r => r.Sum(online, d => d.getPointNum));
        Rec(s, "現在連勝数", GameUserRecordContainer.RecordUnitType.CHAIN, r => r.MaxChain(online, c => c.chainWinNum));
        Rec(s, "最大連勝数", GameUserRecordContainer.RecordUnitType.CHAIN, r => r.MaxChain(online, c => c.chainWinMax));
        Rec(s, "総合段位", GameUserRecordContainer.RecordUnitType.GREAD, r => r.MaxChain(online, c => c.chainWinMax));
        Rec(s, "総合こいこい数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(online, d => d.koikoiNum));
        Rec(s, "月の最大こいこい数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Stat(ST.ONLINE_ROUND_KOIKOI_MAX));
        Rec(s, "最多 月戦", GameUserRecordContainer.RecordUnitType.ROUND, r => r.MostPlayedShown());
        Rec(s, "対戦 回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(online, d => d.winNum + d.loseNum + d.drawNum));
        Rec(s, "対戦 勝率", GameUserRecordContainer.RecordUnitType.PERCENT, r => Rate(r.Sum(online, d => d.winNum), r.Sum(online, d => d.winNum + d.loseNum + d.drawNum)));
        Rec(s, "対戦 勝利回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(online, d => d.winNum));
        Rec(s, "対戦 敗北回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(online, d => d.loseNum));
        Rec(s, "対戦 引分回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(online, d => d.drawNum));
        Rec(s, "月 勝率", GameUserRecordContainer.RecordUnitType.PERCENT, r => Rate(r.Stat(ST.ONLINE_ROUND_WIN_NUM),
            r.Stat(ST.ONLINE_ROUND_WIN_NUM) + r.Stat(ST.ONLINE_ROUND_LOSE_NUM) + r.Stat(ST.ONLINE_ROUND_DRAW_NUM)));
        Rec(s, "月 勝利回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Stat(ST.ONLINE_ROUND_WIN_NUM));
        Rec(s, "月 敗北回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Stat(ST.ONLINE_ROUND_LOSE_NUM));
        Rec(s, "月 引分回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Stat(ST.ONLINE_ROUND_DRAW_NUM));
        Stamps(s, true);
        if (withEvent)
            rows.Add(new RowSpec(s + EVENT_ROW_TITLE, GameUserRecordContainer.Type.RECORD_EVENT, EVENT_ROW_TITLE,
                GameUserRecordContainer.RecordUnitType.EVENT, default, null, false, 0));

        foreach (var rt in AllRounds)
        {
            var code = new[] { AppConstants.CONNECT_SEND_ROUND_TYPE[AppConstants.GameMode.ONLINE][rt] };
            var sec = SectionOnlineRound(rt);
            Cap(sec, ONLINE_ROUND_CAPTION[rt]);
            Rec(sec, "総合獲得文", GameUserRecordContainer.RecordUnitType.MON, r => r.Sum(code, d => d.getMonNum));
            Rec(sec, "総合獲得点", GameUserRecordContainer.RecordUnitType.TEN, r => r.Sum(code, d => d.getPointNum));
            Rec(sec, "現在連勝数", GameUserRecordContainer.RecordUnitType.CHAIN, r => r.MaxChain(code, c => c.chainWinNum));
            Rec(sec, "最大連勝数", GameUserRecordContainer.RecordUnitType.CHAIN, r => r.MaxChain(code, c => c.chainWinMax));
            Rec(sec, Constants.ROUND_NAME[rt] + "段位", GameUserRecordContainer.RecordUnitType.GREAD, r => r.MaxChain(code, c => c.chainWinMax));
            Rec(sec, "対戦 回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(code, d => d.winNum + d.loseNum + d.drawNum));
            Rec(sec, "対戦 勝率", GameUserRecordContainer.RecordUnitType.PERCENT, r => Rate(r.Sum(code, d => d.winNum), r.Sum(code, d => d.winNum + d.loseNum + d.drawNum)));
            Rec(sec, "対戦 勝利回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(code, d => d.winNum));
            Rec(sec, "対戦 敗北回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(code, d => d.loseNum));
            Rec(sec, "対戦 引分回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(code, d => d.drawNum));
        }

        s = SECTION_FRIEND;
        Cap(s, GameUserRecordContainer.CaptionType.FRIEND);
        Rec(s, "対戦 回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(friend, d => d.winNum + d.loseNum + d.drawNum));
        Rec(s, "対戦 勝率", GameUserRecordContainer.RecordUnitType.PERCENT, r => Rate(r.Sum(friend, d => d.winNum), r.Sum(friend, d => d.winNum + d.loseNum + d.drawNum)));
        Rec(s, "対戦 勝利回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(friend, d => d.winNum));
        Rec(s, "対戦 敗北回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(friend, d => d.loseNum));
        Rec(s, "対戦 引分回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(friend, d => d.drawNum));
        Stamps(s, false);
        Rec(s, "友達申請数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Stat(ST.FRIEND_REQUEST_NUM));
        Rec(s, "友達承認数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Stat(ST.FRIEND_OK_NUM));
        return rows;
    }

    private static int[] OnlineCodes() => AllRounds.Select(rt => AppConstants.CONNECT_SEND_ROUND_TYPE[AppConstants.GameMode.ONLINE][rt]).ToArray();

    private static int[] FriendCodes() => AllRounds.Select(rt => AppConstants.CONNECT_SEND_ROUND_TYPE[AppConstants.GameMode.FRIEND][rt]).ToArray();

    /// <summary>The floor of wins ÷ total × 100 in single precision; 0 when the total is below 1.</summary>
    public static int Rate(int wins, int total) => total < 1 ? 0 : (int)MathF.Floor(wins / (float)total * 100f);

    /// <summary>A member's records, win streaks and statistics, as the rows read them.</summary>
    public sealed class RecordSource
    {
        public readonly IReadOnlyDictionary<int, UserRecordBaseData> records;
        public readonly IReadOnlyDictionary<int, UserRecordChainWinData> chains;
        public readonly GameCommonData? stats;

        public RecordSource(IReadOnlyDictionary<int, UserRecordBaseData>? records, IReadOnlyDictionary<int, UserRecordChainWinData>? chains, GameCommonData? stats)
        {
            this.records = records ?? new Dictionary<int, UserRecordBaseData>();
            this.chains = chains ?? new Dictionary<int, UserRecordChainWinData>();
            this.stats = stats;
        }

        public int Sum(IEnumerable<int> codes, Func<UserRecordBaseData, int> pick) =>
            (int)Math.Min(int.MaxValue, codes.Sum(c => records.TryGetValue(c, out var d) ? (long)pick(d) : 0L));

        public int MaxChain(IEnumerable<int> codes, Func<UserRecordChainWinData, int> pick) =>
            codes.Select(c => chains.TryGetValue(c, out var d) ? pick(d) : 0).DefaultIfEmpty(0).Max();

        public int Stat(ST type) => stats?.GetViewData(type) is int i ? i : 0;

        /// <summary>The most played length as the records screen shows it: a round type, or "none yet" before any online match.</summary>
        public int MostPlayedShown() =>
            RecordFigures.MostPlayedShown(Stat(ST.ONLINE_PLAY_ROUND_MODE_3), Stat(ST.ONLINE_PLAY_ROUND_MODE_6), Stat(ST.ONLINE_PLAY_ROUND_MODE_12));

        /// <summary>The sendable stamps sent at least once, most sent first.</summary>
        public List<StampSortData> TopStamps(bool online)
        {
            var rec = stats?.GetViewData(online ? ST.ONLINE_PUSH_STAMP_NUM : ST.FRIEND_PUSH_STAMP_NUM) as GameCommonData.StampRecordData;
            var list = new List<StampSortData>();
            if (rec == null) return list;
            foreach (var t in Enum.GetValues<StampData.StampType>())
            {
                if (!StampDataManager.isPushStamp(t)) continue;
                var n = rec.GetPushNum(t);
                if (n != 0) list.Add(new StampSortData(t, n));
            }
            return list.OrderByDescending(p => p.num).ToList();
        }
    }

    private List<RowSpec> _rows = new();

    private void BuildRows()
    {
        _rows = RowTable(eventData != null);
        foreach (var spec in _rows)
        {
            var row = GameUserRecordContainer.CreateObject(uiGrid.SceneObject, true);
            switch (spec.Kind)
            {
                case GameUserRecordContainer.Type.CAPTION:
                    row.InitCaption(uiScrollView, spec.Caption);
                    break;
                case GameUserRecordContainer.Type.RECORD:
                    row.InitRecord(uiScrollView, spec.Title, spec.Unit, 0);
                    break;
                case GameUserRecordContainer.Type.RECORD_STAMP:
                    row.InitStamp(uiScrollView, spec.Title, 0);
                    break;
                default:
                    row.InitEvent(uiScrollView, spec.Title, EVENT_NONE_TEXT);
                    row.eventLabel?.SetAlpha(1f);
                    break;
            }
            row.SceneObject.SetLayerRecursively(AppConstants.LAYER_NAME_SCROLL);
            containers.Add(spec.Key, row);
        }
    }

    public GameUserRecordContainer? GetContainer(string key) => containers.TryGetValue(key, out var c) ? c : null;

    public int SetDepth(int depth)
    {
        depth = dialog.SetDepthDialog(depth);
        depth = timeLimitViewer.SetDepth(depth);
        depth = dialog.SetDepthAddSp(depth);
        foreach (var r in containers.Values) depth = r.SetDepthSpUI(depth);
        foreach (var r in containers.Values) depth = r.SetDepthLabel(depth);
        depth = dialog.SetDepthAddLabel(depth);
        foreach (var r in containers.Values) depth = r.SetDepthNumLabel(depth);
        foreach (var r in containers.Values) depth = r.SetDepthSpStamp(depth);
        depth = connectDialog.SetDepth(depth);
        depth = dialog.SetDepthAddButtonBg(depth);
        depth = dialog.SetDepthAddButtonText(depth);
        return userIcon.SetDepth(depth);
    }

    /// <summary>Shows a member: icon, name, the NG toggle for another member, then the records once at hand.</summary>
    public void SetUser(UserInfoData user)
    {
        userInfo = user ?? throw new ArgumentNullException(nameof(user));
        userIcon.SetUserId(user.userId);
        nameLabel.SetParam(LP.TEXT, TextMarkup.Escape(user.GetUserName(GlobalData.instance.gameMode)));
        var own = user.userId == UserData.instance.userInfo.userId;
        if (own)
        {
            timeLimitViewer.holder.Transform.LocalPosition = TIMER_DEFAULT_POS;
            timeLimitViewer.holder.Transform.LocalScale = Vector3.One * TIMER_DEFAULT_SCALE;
            timerScale = TIMER_DEFAULT_SCALE;
            backButton.Transform.LocalPosition = BUTTON_CENTOR_POS;
            ngButton.SceneObject.SetActive(false);
            ngLabel.SceneObject.SetActive(false);
            friendSp.SceneObject.SetActive(false);
            ngSp.SceneObject.SetActive(false);
        }
        else
        {
            timeLimitViewer.holder.Transform.LocalPosition = TIMER_MINI_POS;
            timeLimitViewer.holder.Transform.LocalScale = Vector3.One * TIMER_MINI_SCALE;
            timerScale = TIMER_MINI_SCALE;
            backButton.Transform.LocalPosition = BUTTON_BACK_POS;
            ngButton.Transform.LocalPosition = BUTTON_NG_POS;
            ngButton.SceneObject.SetActive(true);
            ngLabel.SceneObject.SetActive(true);
            var friend = FriendDataManager.instance.GetFrinedData(user.userId)?.friendState == AppConstants.FriendState.OK;
            friendSp.SceneObject.SetActive(friend);
            friendSp.Transform.LocalPosition = USER_ICON_ADD_SP_POS;
            ngSp.Transform.LocalPosition = friend ? USER_ICON_ADD_SP_POS + new Vector3(0, USER_ICON_ADD_SP_OFFSET_Y, 0) : USER_ICON_ADD_SP_POS;
            ShowNgState(GlobalData.instance.isNgUser(user.userId));
        }

        var records = UserRecordDataGetConnector.instance?.GetRecordData(user);
        var stats = GameCommonDataManager.instance.GetGameCommonData(user.userId);
        if (records != null && showFlg)
        {
            StartRoutine(connectDialog.Hide(0.5f));
            getRecordFlg = true;
            timeChecker.Set(0f);
            foreach (var r in containers.Values) r.StartRoutine(r.Show(0.1f));
            Fill(new RecordSource(records, user.dicUserRecordChainWinData, stats), user);
            SetReposition();
            uiScrollView.ResetPosition();
        }
        else
        {
            getRecordFlg = false;
            timeChecker.Set(CHECK_TIME);
        }
    }

    private void ShowNgState(bool ng)
    {
        ngLabel.SetParam(LP.TEXT, ng ? UN_NG_MESSAGE : NG_MESSAGE);
        ngButton.SetLabel(ng ? CommonNGUIButton.ImageIndex.NG_KAIJYO : CommonNGUIButton.ImageIndex.NG_SETTEI);
        ngSp.SceneObject.SetActive(ng);
    }

    /// <summary>Every row's value from the member's records.</summary>
    public void Fill(RecordSource source, UserInfoData user)
    {
        var top = new Dictionary<bool, List<StampSortData>> { [true] = source.TopStamps(true), [false] = source.TopStamps(false) };
        foreach (var spec in _rows)
        {
            var row = containers[spec.Key];
            switch (spec.Kind)
            {
                case GameUserRecordContainer.Type.RECORD:
                    row.SetValue(spec.Value!(source));
                    break;
                case GameUserRecordContainer.Type.RECORD_STAMP:
                    var list = top[spec.Online];
                    if (list.Count >= spec.StampRank) row.SetStampValue(list[spec.StampRank - 1].stampType, list[spec.StampRank - 1].num);
                    else row.SceneObject.SetActive(false);
                    break;
                case GameUserRecordContainer.Type.RECORD_EVENT:
                    row.SetEvent(EventTeamName(user));
                    break;
            }
        }
    }

    /// <summary>The member's team in the open ranking event, or "未設定".</summary>
    public string EventTeamName(UserInfoData user)
    {
        if (eventData == null || user.nowEventId != eventData.eventId) return EVENT_NONE_TEXT;
        var team = ServerEventConstantsData.instance.GetEventConstData(ServerEventData.EventType.EVENT_RANKING, eventData.param1, user.nowEventConstId);
        return team?.name ?? EVENT_NONE_TEXT;
    }

    public IEnumerator Show()
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        showFlg = false;
        SetHitEnable(false);
        dialog.Show(0.3f);
        userIcon.SetAlpha(0f);
        userIcon.Fade(1f, 0.3f);
        StartRoutine(connectDialog.Show(0.3f));
        yield return new WaitSeconds(0.3);
        timeLimitViewer.Show();
        yield return new WaitSeconds(0.3);
        SetHitEnable(true);
        showFlg = true;
    }

    public IEnumerator Hide()
    {
        showFlg = false;
        SetHitEnable(false);
        dialog.Hide(0.3f);
        userIcon.Fade(0f, 0.3f);
        StartRoutine(connectDialog.Hide(0.3f));
        foreach (var r in containers.Values)
            if (r.SceneObject.ActiveSelf) r.StartRoutine(r.Hide(0.1f));
        timeLimitViewer.Hide();
        yield return new WaitSeconds(0.4);
        SceneObject.SetActive(false);
    }

    public void SetHitEnable(bool enabled) => dialog.SetClickActionEnableAll(enabled);

    public void SetReposition()
    {
        if (containers.Count == 0) return;
        uiGrid.Reposition();
        if (uiPanel.baseClipRegion.W >= CELL_SIZE.Y * containers.Count) uiScrollView.ResetPosition();
    }

    public void OnClickBackAction() => onBack?.Invoke(userInfo?.userId ?? string.Empty);

    public void OnCliclNgAction()
    {
        var id = userInfo?.userId ?? string.Empty;
        onNg?.Invoke(id);
        ShowNgState(GlobalData.instance.isNgUser(id));
    }

    public void OnTimerStart(float limitTime) => timeLimitViewer.OnTimerStart(limitTime, SceneObject.ActiveSelf);

    public void OnTimerFinish() => timeLimitViewer.OnTimerStop(SceneObject.ActiveSelf);

    public void OnTimerHide() => timeLimitViewer.OnTimerStop(SceneObject.ActiveSelf);

    protected override void Update()
    {
        if (timeChecker.isTimeOver(true) && !getRecordFlg && userInfo != null) SetUser(userInfo);
    }
}
