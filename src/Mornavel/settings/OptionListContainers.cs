/*
 * Builds the rows of the options list and turns taps on them into calls of the handlers they were
 * given. A row goes through three steps in a fixed order: CreateObject makes the object and its
 * background, Init builds the title, help button and the kind's own parts, and SetParam then fills
 * in texts, values and handlers. SetParam needs the parts that _Init makes, so it cannot come
 * first. The base class does the shared work and calls the hooks _Init, _SetParam and
 * _SetHitEnable for what differs between kinds.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Settings;

/// <summary>
/// A row of the options list: an optional "?" help button at its left edge and title, and the kind's own parts.
/// A row is configured entirely from its table entry's parameters and reports what the user does by calling the
/// handlers found there; it never calls the list or the options screen, except through the static dispatch.
/// </summary>
public class OptionListBaseContainer : Component
{
    public enum Type
    {
        EXEC = 0,
        ON_OFF = 1,
        SELECT = 2,
        SLIDER = 3,
        PULLDPWN = 4,
        USER_INFO = 5,
    }

    /// <summary>
    /// Keys of this enum and of a kind's own ParamKey share one dictionary. Boxed enums are equal
    /// only when their type matches too, so HELP_INDEX and a ParamKey member that is also 0 do not
    /// collide.
    /// </summary>
    public enum BaseParamKey
    {
        HELP_INDEX = 0,
        TITLE_NAME = 1,
    }

    public const int HEIGHT = 100;
    public const int BG_WIDTH = 620;
    internal const string BG_SP_NAME = "settei_p";

    /// <summary>
    /// Left pivot at x -200 and width 300 let a title run to x 100. EXEC and ON_OFF rows narrow the
    /// width in _Init to keep clear of their buttons.
    /// </summary>
    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> TITLE_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Left,
        [CommonNGUILabel.ParamType.POS] = new Vector3(-200, 0, 0),
        [CommonNGUILabel.ParamType.SIZE] = 32,
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.WIDTH] = 300,
        [CommonNGUILabel.ParamType.HEIGHT] = 40,
    };

    public Type type;
    public UIScrollView? uiScrollView;
    public UIDragScrollView? uiDragScrollView;
    public CommonNGUISprite? bgSp;
    public OptionHelpButton? helpButton;
    public CommonNGUILabel? titleLabel;

    /// <summary>
    /// Null until EnsureDragAndTapArea has run; the methods that use it skip a null box.
    /// </summary>
    private BoxCollider? _box;

    /// <summary>The row's tap area (a drag on it scrolls the list).</summary>
    public BoxCollider? hitCollider => _box;

    /// <summary>The row of the kind under the parent; none for SLIDER, PULLDPWN and unknown kinds.</summary>
    public static OptionListBaseContainer? CreateObject(SceneObject parentObj, Type type)
    {
        OptionListBaseContainer? row = type switch
        {
            Type.EXEC => Make<OptionListExecContainer>(parentObj),
            Type.ON_OFF => Make<OptionListOnOffContainer>(parentObj),
            Type.SELECT => Make<OptionListSelectContainer>(parentObj),
            Type.USER_INFO => Make<OptionListIconNameContainer>(parentObj),
            _ => null,
        };
        // Set before the caller runs Init, so an _Init override can already read the kind.
        if (row != null) row.type = type;
        return row;
    }

    /// <summary>
    /// Creates a child object named after the row class and adds the component and its background.
    /// The background has to exist before Init, because BaseSetUp and some _Init overrides size it
    /// or set its depth.
    /// </summary>
    private static T Make<T>(SceneObject parent) where T : OptionListBaseContainer, new()
    {
        var go = UiKitObjects.Child(typeof(T).Name, parent);
        var row = go.AddComponent<T>()!;
        // The row's background, as its template gives it.
        row.bgSp = CommonNGUISprite.CreateObject(go, true);
        row.bgSp.Init(HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName), BG_SP_NAME);
        row.bgSp.SetSpriteType(UISprite.Type.Sliced);
        row.bgSp.SetImageSize(BG_WIDTH, HEIGHT);
        return row;
    }

    /// <summary>
    /// Stores the scroll view first, because BaseSetUp hands it on to the drag component.
    /// </summary>
    public virtual void Init(UIScrollView? uiScrollView, bool helpCreateFlg, bool titleCreateFlg)
    {
        this.uiScrollView = uiScrollView;
        BaseSetUp(helpCreateFlg, titleCreateFlg);
    }

    /// <summary>
    /// Builds the shared parts and then calls _Init. A part whose flag is false stays null, which
    /// is why later uses of helpButton and titleLabel go through a null check.
    /// </summary>
    protected void BaseSetUp(bool helpCreateFlg, bool titleCreateFlg)
    {
        if (helpCreateFlg)
        {
            helpButton = OptionHelpButton.CreateObject(SceneObject);
            helpButton.Transform.LocalPosition = new Vector3(-280, 0, 0);
        }
        if (titleCreateFlg)
        {
            titleLabel = CommonNGUILabel.CreateObject(SceneObject, true);
            titleLabel.SetParam(TITLE_PARAM);
            titleLabel.SetParam(CommonNGUILabel.ParamType.DEPTH, 1);
        }
        EnsureDragAndTapArea();
        if (bgSp != null) bgSp.SetImageSize(bgSp.width, HEIGHT);
        // Comes last, so an override finds the title label, the background and the tap area ready
        // to adjust.
        _Init();
    }

    /// <summary>
    /// Takes components that are already on the object before adding new ones, so a second call, as
    /// OptionListIconNameContainer makes, does not double them. It also refreshes the scroll view
    /// reference.
    /// </summary>
    protected void EnsureDragAndTapArea()
    {
        uiDragScrollView = GetComponent<UIDragScrollView>() ?? SceneObject.AddComponent<UIDragScrollView>();
        uiDragScrollView.scrollView = uiScrollView;
        _box = GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Hook for the parts of a kind. The base version only logs in debug builds, and the row kinds
    /// override it without calling it.
    /// </summary>
    protected virtual void _Init()
    {
        if (EngineBuild.IsDebugBuild) EngineLog.Log("Call OptionListBaseContainer.InitVirtual()");
    }

    /// <summary>
    /// Hook for the parameters of a kind, called by SetParam after the title and the help entry are
    /// set.
    /// </summary>
    protected virtual void _SetParam(Dictionary<Enum, object> dicParam)
    {
    }

    /// <summary>
    /// Hook for the buttons of a kind, called by SetHitEnable after the box and the help button. On
    /// true an override should bring back the state that fits the current value, not simply turn
    /// everything on.
    /// </summary>
    protected virtual void _SetHitEnable(bool enabled)
    {
    }

    /// <summary>
    /// Applies a table entry's parameters to a row that has been through Init. A missing title, or
    /// one that is not a string, clears the label, while a missing help entry leaves the help
    /// button as it was. A null dictionary throws.
    /// </summary>
    public void SetParam(Dictionary<Enum, object> dicParam)
    {
        ArgumentNullException.ThrowIfNull(dicParam);
        SetParamTitle(dicParam.TryGetValue(BaseParamKey.TITLE_NAME, out var t) && t is string title ? title : string.Empty);
        if (dicParam.TryGetValue(BaseParamKey.HELP_INDEX, out var h) && h is AppConstants.HelpIndex help) SetParamHelpIndex(help);
        _SetParam(dicParam);
    }

    public void SetParamTitle(string title) => titleLabel?.SetParam(CommonNGUILabel.ParamType.TEXT, title ?? string.Empty);

    public void SetParamHelpIndex(AppConstants.HelpIndex helpIndex) => helpButton?.Init(helpIndex);

    /// <summary>
    /// Does nothing before Init, since the box does not exist yet.
    /// </summary>
    public void SetGridHitSize(Vector3 size)
    {
        if (_box != null) _box.size = size;
    }

    /// <summary>
    /// Switches the row as a whole: its tap area, its help button and, through the hook, the kind's
    /// own buttons.
    /// </summary>
    public void SetHitEnable(bool enabled)
    {
        if (_box != null) _box.Enabled = enabled;
        helpButton?.SetHitEnable(enabled);
        _SetHitEnable(enabled);
    }

    /// <summary>A typed parameter, or the default when absent or of another type.</summary>
    protected static T? Param<T>(Dictionary<Enum, object> dicParam, Enum key) =>
        dicParam.TryGetValue(key, out var v) && v is T t ? t : default;

    /// <summary>
    /// Shared maker of the rows' captioned buttons; depth 1 is also the depth of the title label.
    /// </summary>
    internal static CommonNGUIButton RowButton(SceneObject parent, CommonNGUIButton.ImageIndex image, Vector3 pos, float scale, SoundManager.SeType se)
    {
        var b = CommonNGUIButton.CreateCaptioned(parent, image, se, pos, scale);
        b.SetDepth(1);
        return b;
    }
}

/// <summary>The "?" button of an options row; a tap asks the options screen for the row's help.</summary>
public class OptionHelpButton : Component
{
    internal const string SP_NAME = "settei_question";

    /// <summary>
    /// While this is NONE a tap still plays the sound but opens no help.
    /// </summary>
    public AppConstants.HelpIndex helpIndex = AppConstants.HelpIndex.NONE;
    public CommonNGUISprite sp = null!;
    private BoxCollider _box = null!;

    public BoxCollider hitCollider => _box;

    /// <summary>
    /// The collider sits on the sprite's object, not on the button's own, because Init attaches the
    /// click listener to that same object. It is at least 60 by 60 units: a sprite 40 wide gets 60,
    /// one 80 wide keeps 80. Depth 2 puts the sprite over the title label at depth 1.
    /// </summary>
    public static OptionHelpButton CreateObject(SceneObject parentObj)
    {
        var go = UiKitObjects.Child(nameof(OptionHelpButton), parentObj);
        var c = go.AddComponent<OptionHelpButton>()!;
        c.sp = CommonNGUISprite.CreateObject(go, true);
        c.sp.Init(HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName), SP_NAME);
        c.sp.SetDepth(2);
        c._box = c.sp.sp.SceneObject.AddComponent<BoxCollider>();
        c._box.size = new Vector3(Math.Max(60, c.sp.width), Math.Max(60, c.sp.height), 1);
        return c;
    }

    public void Init(AppConstants.HelpIndex helpIndex)
    {
        this.helpIndex = helpIndex;
        // Assigned and not added, so calling Init again with another help entry leaves one
        // handler. The handler reads helpIndex when the tap comes.
        UIEventListener.Get(sp.sp.SceneObject).onClick = _ => OnClickAction();
    }

    public void OnClickAction()
    {
        SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        if (helpIndex != AppConstants.HelpIndex.NONE) OptionController.ShowOptionHelpDialog(helpIndex);
    }

    public void SetHitEnable(bool enabled) => _box.Enabled = enabled;
}

/// <summary>A row with one action button.</summary>
public class OptionListExecContainer : OptionListBaseContainer
{
    public enum ParamKey
    {
        DELEGATE = 0,
        BUTTON_INDEX = 1,
    }

    public delegate void DelegateOnExec(OptionListBaseContainer container);

    /// <summary>
    /// Made in _Init; SetParam and SetHitEnable use it without a null check, so both need Init
    /// first.
    /// </summary>
    public CommonNGUIButton execButton = null!;
    public DelegateOnExec? onExec;

    protected override void _Init()
    {
        execButton = RowButton(SceneObject, CommonNGUIButton.ImageIndex.JIKKOU, new Vector3(150, 0, 0), 0.6f, SoundManager.SeType.SELECT);
        execButton.SetClickAction(OnClickExecButton);
        // The button starts at x 80: a longer title is printed smaller to end before it, not cut under it.
        titleLabel?.SetParam(CommonNGUILabel.ParamType.WIDTH, 270);
    }

    /// <summary>
    /// Reads onExec at the time of the tap, so the button can be bound in _Init although the
    /// handler arrives later with SetParam.
    /// </summary>
    public void OnClickExecButton() => onExec?.Invoke(this);

    protected override void _SetParam(Dictionary<Enum, object> dicParam)
    {
        // A missing or wrongly typed handler becomes null, and a tap then does nothing.
        onExec = Param<DelegateOnExec>(dicParam, ParamKey.DELEGATE);
        // Looked up by hand because Param would give the enum's zero value for a missing key; here
        // the caption has to fall back to JIKKOU.
        execButton.SetLabel(dicParam.TryGetValue(ParamKey.BUTTON_INDEX, out var b) && b is CommonNGUIButton.ImageIndex i ? i : CommonNGUIButton.ImageIndex.JIKKOU);
    }

    protected override void _SetHitEnable(bool enabled) => execButton.SetClickActionEnable(enabled);
}

/// <summary>A row with an ON and an OFF button; the button of the current value cannot be tapped.</summary>
public class OptionListOnOffContainer : OptionListBaseContainer
{
    public enum ParamKey
    {
        DELEGATE_ON = 0,
        DELEGATE_OFF = 1,
        BUTTON_ON_IMG_INDEX = 2,
        BUTTON_OFF_IMG_INDEX = 3,
    }

    public delegate void DelegateOnClickOn(OptionListBaseContainer container);

    public delegate void DelegateOnClickOff(OptionListBaseContainer container);

    public CommonNGUIButton onClickButton = null!;
    public CommonNGUIButton offClickButton = null!;
    public DelegateOnClickOn? ocClickOn;
    public DelegateOnClickOff? ocClickOff;
    /// <summary>
    /// The value shown. It is kept while the row is disabled, and _SetHitEnable restores the
    /// buttons from it.
    /// </summary>
    public bool onFlg = true;

    public bool isOnFlg => onFlg;

    /// <summary>The colour of the button of the value not chosen.</summary>
    public static readonly DrawColor UNSELECTED_COLOR = new(0.55f, 0.55f, 0.55f, 1f);

    protected override void _Init()
    {
        // 30 and 20 units further right than the first layout: the longest title ("スタンプの表示", to x 24) ran
        // under the left button; the right one still ends inside the row's frame.
        onClickButton = RowButton(SceneObject, CommonNGUIButton.ImageIndex.ON, new Vector3(110, 0, 0), 0.5f, SoundManager.SeType.CANCEL);
        offClickButton = RowButton(SceneObject, CommonNGUIButton.ImageIndex.OFF, new Vector3(240, 0, 0), 0.5f, SoundManager.SeType.CANCEL);
        // The title starts at x -200, so width 240 ends it at x 40, before the left button centred
        // at x 110.
        titleLabel?.SetParam(CommonNGUILabel.ParamType.WIDTH, 240);
        onClickButton.ReverseButtonImage();
        offClickButton.ReverseButtonImage();
        onClickButton.SetClickAction(OnClickOnButton);
        offClickButton.SetClickAction(OnClickOffButton);
        // Needs both buttons, so it runs at the end. It shows the default until the list sets the
        // stored value.
        SetFlg(onFlg);
    }

    /// <summary>
    /// Shows a value without calling the handlers, so a stored value can be loaded without being
    /// written back. With flag true the ON button turns white and cannot be tapped, and the OFF
    /// button turns grey and can; with false the roles swap.
    /// </summary>
    public void SetFlg(bool flag)
    {
        onFlg = flag;
        onClickButton.SetClickActionEnableWithViewUpdate(!flag);
        offClickButton.SetClickActionEnableWithViewUpdate(flag);
        onClickButton.SetColor(flag ? DrawColor.White : UNSELECTED_COLOR);
        offClickButton.SetColor(flag ? UNSELECTED_COLOR : DrawColor.White);
    }

    public void SetOn() => SetFlg(true);

    public void SetOff() => SetFlg(false);

    /// <summary>
    /// The row changes first, so the handler already sees the new isOnFlg and the tapped button no
    /// longer takes taps.
    /// </summary>
    public void OnClickOnButton()
    {
        SetFlg(true);
        ocClickOn?.Invoke(this);
    }

    public void OnClickOffButton()
    {
        SetFlg(false);
        ocClickOff?.Invoke(this);
    }

    /// <summary>
    /// Missing handlers become null, but a missing caption leaves the button as it was, so rows
    /// without own captions keep the ON and OFF set in _Init.
    /// </summary>
    protected override void _SetParam(Dictionary<Enum, object> dicParam)
    {
        ocClickOn = Param<DelegateOnClickOn>(dicParam, ParamKey.DELEGATE_ON);
        ocClickOff = Param<DelegateOnClickOff>(dicParam, ParamKey.DELEGATE_OFF);
        if (dicParam.TryGetValue(ParamKey.BUTTON_ON_IMG_INDEX, out var on) && on is CommonNGUIButton.ImageIndex onImg) onClickButton.SetLabel(onImg);
        if (dicParam.TryGetValue(ParamKey.BUTTON_OFF_IMG_INDEX, out var off) && off is CommonNGUIButton.ImageIndex offImg) offClickButton.SetLabel(offImg);
    }

    /// <summary>
    /// Enabling goes through SetFlg so that only the button of the other value comes back. With
    /// onFlg false the ON button can be tapped again and the OFF button cannot; turning both on
    /// would let a tap choose the current value again.
    /// </summary>
    protected override void _SetHitEnable(bool enabled)
    {
        if (enabled) SetFlg(onFlg);
        else
        {
            onClickButton.SetClickActionEnableWithViewUpdate(false);
            offClickButton.SetClickActionEnableWithViewUpdate(false);
        }
    }
}

/// <summary>A row that steps through a list of texts with two arrows.</summary>
public class OptionListSelectContainer : OptionListBaseContainer
{
    public enum ParamKey
    {
        SELECT_LIST = 0,
        LIST_REPEAT_FLG = 1,
        SELECT_INDEX = 2,
        DELEGATE_CHANGE_SELECT = 3,
    }

    /// <summary>
    /// The index is the position in selectList after the step, already held inside the list.
    /// </summary>
    public delegate void DelegateOnChangeSelect(OptionListBaseContainer container, int index);

    /// <summary>
    /// Returns the index to show and sets nothing itself. Because a function and not a number is
    /// stored in the table, a table built once still gives the current value each time a row is
    /// made.
    /// </summary>
    public delegate int DelegeteSetSelectIndex();

    /// <summary>
    /// The arrows lie 110 units to either side of the text, which is centred at x 150 and, being
    /// 160 wide, runs from 70 to 230.
    /// </summary>
    public static readonly IReadOnlyDictionary<CommonNGUIArrowObject.ArrowType, Vector3> ARROW_POS = new Dictionary<CommonNGUIArrowObject.ArrowType, Vector3>
    {
        [CommonNGUIArrowObject.ArrowType.LEFT] = new(40, 0, 0),
        [CommonNGUIArrowObject.ArrowType.RIGHT] = new(260, 0, 0),
    };

    public const float ARROW_SCALE = 0.6f;

    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> SELECT_LABEL_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
        [CommonNGUILabel.ParamType.POS] = new Vector3(150, 0, 0),
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = 40,
        [CommonNGUILabel.ParamType.WIDTH] = 160,
        [CommonNGUILabel.ParamType.HEIGHT] = 45,
    };

    public List<string> selectList = new();
    public DelegateOnChangeSelect? onSelect;
    public int selectIndex;
    public bool repeatFlg;
    public CommonNGUILabel selectLabel = null!;
    /// <summary>
    /// Filled by CreatePair in _Init. SetArrow looks up LEFT and RIGHT directly, so both have to be
    /// there before SetSelectIndex is called.
    /// </summary>
    public readonly Dictionary<CommonNGUIArrowObject.ArrowType, CommonNGUIArrowObject> dicArrow = new();

    /// <summary>
    /// Gives 0 for an empty list too, so the index never falls to -1.
    /// </summary>
    private int lastIndex => Math.Max(0, selectList.Count - 1);

    protected override void _Init()
    {
        bgSp?.SetDepth(0);
        var depth = 1;
        CommonNGUIArrowObject.CreatePair(SceneObject, OnClickArrow, ARROW_SCALE, ARROW_POS, dicArrow);
        // Each SetDepth result is the starting depth of the next arrow, and the last one becomes
        // the depth of the label.
        foreach (var arrow in dicArrow.Values) depth = arrow.SetDepth(depth);
        selectLabel = CommonNGUILabel.CreateObject(SceneObject, true);
        selectLabel.SetParam(SELECT_LABEL_PARAM);
        selectLabel.SetParam(CommonNGUILabel.ParamType.DEPTH, depth);
    }

    /// <summary>
    /// The order matters: SetSelectIndex holds the index inside the list, so the texts have to be
    /// in place before SELECT_INDEX is read. With the list still empty, an index of 3 would be cut
    /// to 0. A key that is missing leaves its setting unchanged.
    /// </summary>
    protected override void _SetParam(Dictionary<Enum, object> dicParam)
    {
        if (dicParam.TryGetValue(ParamKey.SELECT_LIST, out var l) && l is IEnumerable<string> list)
        {
            // A copy, so later changes to the source list do not reach this row.
            selectList = list.ToList();
            SetSelectIndex(selectIndex);
        }
        if (dicParam.TryGetValue(ParamKey.LIST_REPEAT_FLG, out var r) && r is bool repeat)
        {
            repeatFlg = repeat;
            SetSelectIndex(selectIndex);
        }
        if (Param<DelegeteSetSelectIndex>(dicParam, ParamKey.SELECT_INDEX) is { } getIndex) SetSelectIndex(getIndex());
        if (dicParam.ContainsKey(ParamKey.DELEGATE_CHANGE_SELECT)) onSelect = Param<DelegateOnChangeSelect>(dicParam, ParamKey.DELEGATE_CHANGE_SELECT);
    }

    /// <summary>
    /// Moves to an index and refreshes arrows and text without calling onSelect. Out of range
    /// values are pulled in: with 6 texts, 9 becomes 5 and -1 becomes 0. An empty list gives index
    /// 0 and an empty text.
    /// </summary>
    public void SetSelectIndex(int i)
    {
        selectIndex = i < 0 ? 0 : i >= selectList.Count ? lastIndex : i;
        ApplyArrows();
        selectLabel.SetParam(CommonNGUILabel.ParamType.TEXT, selectList.Count > 0 ? selectList[selectIndex] : string.Empty);
    }

    /// <summary>
    /// Shows only the arrows that lead somewhere. With 5 texts and no repeat, index 0 shows the
    /// right arrow, index 4 the left one, and those between show both. With repeat both are shown
    /// whatever the index.
    /// </summary>
    private void ApplyArrows()
    {
        var left = repeatFlg || selectIndex > 0;
        var right = repeatFlg || selectIndex < lastIndex;
        SetArrow(CommonNGUIArrowObject.ArrowType.LEFT, left);
        SetArrow(CommonNGUIArrowObject.ArrowType.RIGHT, right);
    }

    private void SetArrow(CommonNGUIArrowObject.ArrowType t, bool shown) => dicArrow[t].SetShown(shown);

    public bool IsArrowTappable(CommonNGUIArrowObject.ArrowType t) => dicArrow[t].IsTappable();

    /// <summary>
    /// Steps by one, and at an end either wraps or stays. With 3 texts and repeat, right from 2
    /// goes to 0 and left from 0 goes to 2; without repeat both stay. Any type other than RIGHT
    /// counts as left.
    /// </summary>
    public void OnClickArrow(CommonNGUIArrowObject.ArrowType type)
    {
        var i = selectIndex;
        if (type == CommonNGUIArrowObject.ArrowType.RIGHT) i = i >= lastIndex ? (repeatFlg ? 0 : i) : i + 1;
        else i = i <= 0 ? (repeatFlg ? lastIndex : 0) : i - 1;
        SetSelectIndex(i);
        // Called after the row is updated, and also when the index did not change.
        onSelect?.Invoke(this, selectIndex);
    }

    /// <summary>
    /// Enabling works the arrows out again from the index, so one that is hidden at the end of the
    /// list is not brought back.
    /// </summary>
    protected override void _SetHitEnable(bool enabled)
    {
        if (enabled) ApplyArrows();
        else
        {
            foreach (var a in dicArrow.Values) a.SetClickHitEnable(false);
        }
    }
}

/// <summary>The row with the own icon (which runs the icon change) and the own name field.</summary>
public class OptionListIconNameContainer : OptionListBaseContainer
{
    public enum ParamKey
    {
        DELEGATE_ON_START_ICON = 0,
        DELEGATE_ON_END_ICON = 1,
        DELEGATE_ON_NAME_INPUT = 2,
    }

    public delegate void DelegateOnStartIcon(OptionListBaseContainer container);

    public delegate void DelegateOnEndIcon(OptionListBaseContainer container);

    public delegate void DelegateOnNameInput(string name, OptionListBaseContainer container);

    public DelegateOnStartIcon? onStartIcon;
    public DelegateOnEndIcon? onEndIcon;
    public DelegateOnNameInput? onName;
    /// <summary>
    /// This and userName stay null when the options screen has no panel at the time of _Init; later
    /// uses skip them then.
    /// </summary>
    public NGUISetUserIcon? userIcon;
    public NGUIUserNameInput? userName;

    protected override void _Init()
    {
        // BaseSetUp has just done this; the components found are reused, so nothing is added
        // twice.
        EnsureDragAndTapArea();
        if (bgSp != null)
        {
            bgSp.SetImageSize(bgSp.width, HEIGHT);
            bgSp.SetDepth(0);
        }
        var panel = OptionController.GetOptionUIPanel();
        // The icon needs the panel's object for its Init. Without one the row keeps its background
        // and help button but has no icon and no name field.
        if (panel == null) return;
        userIcon = NGUISetUserIcon.CreateObject(SceneObject);
        userIcon.Init(panel.SceneObject, OnExecStartIcon, OnExecEndIcon, 0, 0.8f);
        userIcon.Transform.LocalPosition = new Vector3(-130, 6, 0);
        userIcon.Transform.LocalScale = new Vector3(0.65f, 0.65f, 1);
        userIcon.SetDepth(bgSp != null ? 1 : 0);
        userIcon.SetDialogDepth(101);
        userName = NGUIUserNameInput.CreateObject(SceneObject);
        // The field starts with the stored name. The lambda goes through OnExecNameInput, which
        // reads onName when a name is entered, so the handler may be set afterwards by SetParam.
        userName.Init(UserData.instance.userInfo.GetUserName(), n => OnExecNameInput(n));
        userName.Transform.LocalPosition = new Vector3(80, 0, 0);
        userName.SetDepth(3);
    }

    /// <summary>
    /// Handlers that are missing become null, and the matching events are then ignored.
    /// </summary>
    protected override void _SetParam(Dictionary<Enum, object> dicParam)
    {
        onStartIcon = Param<DelegateOnStartIcon>(dicParam, ParamKey.DELEGATE_ON_START_ICON);
        onEndIcon = Param<DelegateOnEndIcon>(dicParam, ParamKey.DELEGATE_ON_END_ICON);
        onName = Param<DelegateOnNameInput>(dicParam, ParamKey.DELEGATE_ON_NAME_INPUT);
    }

    /// <summary>
    /// Changes only what the field shows; the stored name is not touched.
    /// </summary>
    public void SetName(string name) => userName?.SetName(name);

    public void OnExecStartIcon() => onStartIcon?.Invoke(this);

    public void OnExecEndIcon() => onEndIcon?.Invoke(this);

    public void OnExecNameInput(string name) => onName?.Invoke(name, this);

    protected override void _SetHitEnable(bool enabled)
    {
        userIcon?.SetClickActionEnable(enabled);
        userName?.SetClickActionEnable(enabled);
    }
}
