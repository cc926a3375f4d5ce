/*
 * Runs the records scene as a small state machine: StartState gives each state its coroutine or
 * shows an end message, and the coroutines themselves call ChangeState to move on. INIT builds the
 * widgets and settles whose records to show, INIT_CONNECT fetches them unless the player is the
 * user, and WAIT leaves the screen to its buttons. A failed request passes through
 * CheckConnectError, which picks the error state from the response code. The connector, dialogs,
 * fade and name plate are created in InitCorutine, so the later states depend on INIT having run.
 * RecordUserInfo is the plate above the list and stays blank until SetUser hands it a profile.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Text;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using Mornavel.Ui.Widgets.Layout;
using Mornavel.Ui.Widgets.Lists;

namespace Mornavel.Screens.Ranking;

/// <summary>
/// The "Record" scene: the play records of the user (from local data, no request) or of another player picked
/// on the rankings screen (fetched first), under a name plate; the back button returns to the scene that came
/// before.
/// </summary>
public class RecordController : MenuListScreen
{
    public const string SCENE_NAME = "Record";

    /// <summary>
    /// The last three states start no coroutine; they show the response code of the latest request,
    /// so they may be entered only once the connector has an answer.
    /// </summary>
    public enum State
    {
        INIT = 0,
        INIT_CONNECT = 1,
        WAIT = 2,
        TO_BACK = 3,
        MESSAGE_DIALOG = 4,
        ERROR_COMMON = 5,
        ERROR_VERSION_UP = 6,
        ERROR_MAINTENANCE = 7,
        ERROR_BAN = 8,
    }

    public static readonly IReadOnlyList<string> FOOTER_MESSAGE = new[] { "全国対戦や友達対戦でのプレイ情報です。", "段位は連勝数から算出されています。" };
    public const string NONE_TARGET_MESSAGE = "指定プレイヤーは\n存在しません。";
    public const string BAN_TARGET_MESSAGE = "指定プレイヤーは\nアカウント停止中です。";
    public const string ERROR_MESSAGE = "エラーが発生しました。";
    public const string ERROR_COMMON_MESSAGE = MenuScreenLayout.ERROR_COMMON_MESSAGE;

    /// <summary>
    /// Runs once, before the first instance is made or a static field is first read, so the type is
    /// tracked before nguiFade can hold anything.
    /// </summary>
    static RecordController() => RunState.Track(typeof(RecordController));

    /// <summary>The screen fade of this scene, cleared when the screen is left.</summary>
    public static NGUIFadeObject? nguiFade;

    /// <summary>
    /// StartState is passed in as the callback that supplies a state's coroutine, or null when the
    /// state has nothing to run.
    /// </summary>
    private readonly ScreenStateMachine<State> _states;

    public RecordController() => _states = new(this, State.INIT, StartState);

    public State state => _states.state;
    /// <summary>
    /// Holds the none-set marker until InitCorutine replaces it with a real user id; the requests
    /// and the list both read it after that.
    /// </summary>
    public string targetUserId = AppConstants.NONE_SET_USER_ID;
    /// <summary>
    /// Must be set before MESSAGE_DIALOG is entered, because StartShowMessageDialog reads it at
    /// that moment.
    /// </summary>
    public string message = string.Empty;
    /// <summary>
    /// The state entered once the message dialog has been hidden. CheckConnectError sets it to
    /// TO_BACK, so a failed fetch closes the screen after the player confirms the message.
    /// </summary>
    public State msgNextState = State.WAIT;
    /// <summary>
    /// One connector serves the requests in turn: Init starts each afresh, and errorFlg and
    /// responseCode must be read before the next Init.
    /// </summary>
    public ConnectObject connector = null!;
    public NGUIConnectDialog connectDialog = null!;
    public CommonNGUIDialog msgDialog = null!;
    public CommonNGUISprite dialogFadeSp = null!;
    public RecordScrollViewer? scrollViewer;
    public RecordUserInfo userInfoViewer = null!;
    public CommonNGUIButton backButton = null!;
    public UIHeader header = null!;
    public UIFooter footer = null!;


    /// <summary>
    /// The list spans 470 units. Its top at 150 lies below the name plate, which is centred at y
    /// 250 and 146 tall and so reaches down to 177.
    /// </summary>
    public static void Build() => Open<RecordController>(listTopY: 150, listBottomY: -320);

    public static void Register() => Scenes.Register(SCENE_NAME, Build);

    protected override void Start()
    {
        // The button is passed as a function because it does not exist yet; InitCorutine assigns
        // it later.
        MenuScreenLayout.BackKeyPresses(this, () => backButton);
        ChangeState(State.INIT);
    }

    protected override void Update()
    {
        // The state test keeps a logged error from entering ERROR_COMMON again on each following
        // frame, which would restart its dialog.
        if (state != State.ERROR_COMMON && ErrorLoggedSinceOpened) ChangeState(State.ERROR_COMMON);
    }

    public void ChangeState(State next) => _states.ChangeState(next);

    private IEnumerator? StartState(State next)
    {
        switch (next)
        {
            case State.INIT: return InitCorutine();
            case State.INIT_CONNECT: return StartConnectInit();
            case State.WAIT: break;
            // An empty name makes ToBack choose the previous scene.
            case State.TO_BACK: return ToBack(string.Empty);
            case State.MESSAGE_DIALOG: return StartShowMessageDialog();
            case State.ERROR_COMMON: return StartErrorCommon();
            case State.ERROR_VERSION_UP: _layout.ShowTerminal(this, MenuScreenLayout.Terminal.VERSION_UP, connector.responseCode); break;
            case State.ERROR_MAINTENANCE: _layout.ShowTerminal(this, MenuScreenLayout.Terminal.MAINTENANCE, connector.responseCode); break;
            case State.ERROR_BAN: _layout.ShowTerminal(this, MenuScreenLayout.Terminal.BAN, connector.responseCode); break;
        }
        return null;
    }

    private IEnumerator InitCorutine()
    {
        nguiFade = _layout.CreateFade();
        header = UIHeader.CreateObject(_layout.topPanel.SceneObject);
        header.Init(UIHeader.CaptionType.RECORD);
        footer = UIFooter.CreateObject(_layout.bottomPanel.SceneObject);
        footer.Init();
        footer.SetListWithIndexFirst(FOOTER_MESSAGE.ToList());
        dialogFadeSp = _layout.CreateDimmer();
        SoundManager.instance.PlayBgm(SoundManager.BgmType.OTHER, 0.75f);

        // An empty id and the none-set marker both mean that no player was picked, and the user's
        // own id is taken instead.
        var target = GlobalData.instance.targetRecordUserid;
        targetUserId = string.IsNullOrEmpty(target) || target == AppConstants.NONE_SET_USER_ID ? UserData.instance.userInfo.userId : target;
        // The pick is used up here. Left in place, the next opening of the scene would show this
        // player again even when nobody was picked.
        GlobalData.instance.targetRecordUserid = AppConstants.NONE_SET_USER_ID;

        connector = MenuScreenLayout.CreateConnector(this);
        connectDialog = _layout.CreateConnectDialog(100);

        var bar = CommonNGUIVarticalScrollBar.CreateObject(_layout.centrePanel.SceneObject);
        bar.SetVarticalSize((int)MathF.Ceiling(_layout.listSize.Y - 10));
        // The two 82s cancel out, so the bar is centred vertically on the list; horizontally it
        // sits 10 units inside the list's right edge.
        bar.Transform.LocalPosition = new Vector3(_layout.listSize.X * 0.5f - 10, _layout.listCentre.Y + (-82 + 82), 0);
        _layout.scrollView.verticalScrollBar = bar.GetUIScrollBar();
        bar.SetDepth(12);

        backButton = MenuScreenLayout.CreateButton(_layout.bottomPanel.SceneObject, CommonNGUIButton.ImageIndex.MODORU, new Vector3(0, 110, 0), 0.85f,
            SoundManager.SeType.CANCEL, () => ChangeState(State.TO_BACK));
        msgDialog = _layout.CreateMessageDialog(480, 320);
        userInfoViewer = RecordUserInfo.CreateObject(_layout.centrePanel.SceneObject);
        userInfoViewer.Transform.LocalPosition = new Vector3(0, 250, 0);
        _layout.background.mainTexture = GlobalData.instance.titleBgSp as AtlasSprite;

        // Waits for the scene to fade in before connecting, so the connect dialog does not open
        // behind the fade.
        yield return StartRoutine(MenuScreenLayout.Fade(nguiFade, 0f, 0.5f));
        ChangeState(State.INIT_CONNECT);
    }

    private IEnumerator StartConnectInit()
    {
        var own = UserData.instance.userInfo;
        // The user's own figures are already in memory, so the list and the plate are filled at
        // once, without dimmer, dialog or request.
        if (targetUserId == own.userId)
        {
            BuildList();
            userInfoViewer.SetUser(own);
            ChangeState(State.WAIT);
            yield break;
        }

        // The dimmer runs alongside the dialog; only the dialog's opening is waited for before the
        // request goes out.
        dialogFadeSp.Fade(0.75f, 0.3f);
        yield return StartRoutine(connectDialog.Show(0.5f));
        // The records of an answer land in the cached profile, and the profile comes after them in the same
        // answer: a player not known before is asked a second time, now with the profile at hand.
        var known = UserInfoData.GetUserInfo(targetUserId) != null;
        // A known player is asked once. For an unknown one, a first answer that brings the profile
        // sets known and leads to a second pass, which then breaks; an answer without a profile
        // breaks at once, since asking again would gain nothing.
        for (var ask = 0; ask < 2; ask++)
        {
            connector.Init(ConnectType.GET_USER_RECORD);
            connector.SetTypeFormData(ConnectObject.CSK_APP_VER, AppConstants.APP_VERSION);
            connector.SetTypeFormData(ConnectObject.CSK_TARGET_USER_ID, targetUserId);
            connector.Connect(3);
            while (!connector.isDone) yield return null;
            // CheckConnectError has already entered the error state here. The dimmer is left up on
            // purpose for the message dialog, and StartHideMessageDialog hands it to HideMessage
            // later.
            if (!CheckConnectError())
            {
                StartRoutine(connectDialog.Hide(0.5f));
                yield break;
            }
            if (known || UserInfoData.GetUserInfo(targetUserId) == null) break;
            known = true;
        }

        // The counters' outcome is not examined: the list shows what is at hand.
        connector.Init(ConnectType.LOAD_GAME_DATA);
        connector.SetTypeFormData(ConnectObject.CSK_APP_VER, AppConstants.APP_VERSION);
        connector.SetTypeFormData(ConnectObject.CSK_TARGET_USER_ID, targetUserId);
        connector.Connect(3);
        while (!connector.isDone) yield return null;

        // The server sends the profile with the records; without one the plate shows the default name and the
        // list what is at hand, rather than ending the screen.
        var profile = UserInfoData.GetUserInfo(targetUserId) ?? new UserInfoData { userId = targetUserId };
        // Comes after both requests because the list computes its figures once, in Init; built
        // earlier, it would keep showing the values from before the answers.
        BuildList();
        dialogFadeSp.Fade(0f, 0.3f);
        yield return StartRoutine(connectDialog.Hide(0.5f));
        userInfoViewer.SetUser(profile);
        ChangeState(State.WAIT);
    }

    /// <summary>
    /// Each call makes a new viewer under the scroll panel and does not remove an earlier one, so
    /// it is to run once per visit. Both paths of StartConnectInit call it just before the plate is
    /// filled.
    /// </summary>
    private void BuildList()
    {
        scrollViewer = RecordScrollViewer.CreateObject(_layout.scrollPanel.SceneObject);
        scrollViewer.Init(_layout.scrollView, targetUserId);
    }

    /// <summary>True when the request ended without the error flag; otherwise enters the state of its code.</summary>
    public bool CheckConnectError()
    {
        if (!connector.errorFlg) return true;
        switch (connector.responseCode)
        {
            case ResponseCode.ERROR_BAN_ACCOUNT_COMMON:
            case ResponseCode.ERROR_BAN_ACCOUNT_ICON:
            case ResponseCode.ERROR_BAN_ACCOUNT_NAME:
                ChangeState(State.ERROR_BAN);
                break;
            case ResponseCode.ERROR_MAINTENANCE:
                ChangeState(State.ERROR_MAINTENANCE);
                break;
            case ResponseCode.ERROR_FORCE_UPDATE:
                ChangeState(State.ERROR_VERSION_UP);
                break;
            default:
                // The message and the follow-up state are stored before ChangeState, because the
                // dialog's coroutine reads the first and its closing reads the second.
                message = MessageOf(connector.responseCode);
                msgNextState = State.TO_BACK;
                ChangeState(State.MESSAGE_DIALOG);
                break;
        }
        return false;
    }

    /// <summary>
    /// Turns a response code into the text for the player. Two codes share the "does not exist"
    /// text, and a code not named here gets the general error text, so a new code still shows
    /// something.
    /// </summary>
    public static string MessageOf(ResponseCode code) => code switch
    {
        ResponseCode.ERROR_NONE_TARGET_USER or ResponseCode.ERROR_NONE_BATTLE_USER => NONE_TARGET_MESSAGE,
        ResponseCode.ERROR_BAN_BATTLE_USER => BAN_TARGET_MESSAGE,
        _ => ERROR_MESSAGE,
    };

    private IEnumerator StartShowMessageDialog() =>
        MenuScreenLayout.ShowMessage(msgDialog, message, () => StartRoutine(StartHideMessageDialog()));

    private IEnumerator StartHideMessageDialog()
    {
        // The next state starts only after the dialog is gone, so a TO_BACK fade does not run over
        // a closing dialog.
        yield return MenuScreenLayout.HideMessage(msgDialog, dialogFadeSp);
        ChangeState(msgNextState);
    }

    /// <summary>
    /// Leaves for the title by name instead of returning to the previous scene, which the empty
    /// name would do.
    /// </summary>
    private IEnumerator StartErrorCommon() => _layout.ErrorCommon(this, msgDialog, dialogFadeSp, () => ToBack("Title"));

    private IEnumerator ToBack(string sceneName)
    {
        // A given name wins, then the previous scene, then "Title": ToBack(string.Empty) with no
        // previous scene recorded ends at the title.
        var destination = string.IsNullOrEmpty(sceneName) ? TransitonController.prevScene : sceneName;
        if (string.IsNullOrEmpty(destination)) destination = "Title";
        // The music stops only on the way to the title; for other scenes it plays on through the
        // change.
        if (destination == "Title") SoundManager.instance.StopBgm(0.3f);
        yield return StartRoutine(MenuScreenLayout.Fade(nguiFade, 1f, 0.5f));
        // The field is static and outlives this scene, so it is emptied to avoid keeping a fade
        // object of a scene that is being left.
        nguiFade = null;
        TransitonController.LoadLevel(destination, false, 0f);
    }
}

/// <summary>The records screen's name plate: the player's icon and name.</summary>
public class RecordUserInfo : Component
{
    public CommonNGUISprite plateSp = null!;
    public NGUIUserIcon icon = null!;
    public CommonNGUISprite nameFrameSp = null!;
    public CommonNGUISprite captionSp = null!;
    public CommonNGUILabel nameLabel = null!;

    /// <summary>
    /// Builds the plate with the none-set icon and an empty name; SetUser fills both in later.
    /// </summary>
    public static RecordUserInfo CreateObject(SceneObject parent)
    {
        var go = UiKitObjects.Child(nameof(RecordUserInfo), parent);
        var v = go.AddComponent<RecordUserInfo>();
        v.plateSp = RankingRowParts.Sprite(go, UiArt.AtlasName, "nameplate_0", UIWidget.Pivot.Center, Vector3.Zero, 1f);
        v.plateSp.SetImageSize(540, 146);
        v.icon = NGUIUserIcon.CreateObject(go);
        v.icon.Init(AppConstants.NONE_SET_USER_ID, NGUIUserIcon.FrameType.NORMAL);
        v.icon.SetClickEnable(false);
        v.icon.Transform.LocalPosition = new Vector3(-180, 0, 0);
        // The frame is 280 wide around x 80 and so covers -60 to 220. That holds the caption
        // centred at -26 and the name, which starts at 10 and grows to the right.
        v.nameFrameSp = RankingRowParts.Sprite(go, UiArt.AtlasName, "name_frame", UIWidget.Pivot.Center, new Vector3(80, 0, 0), 1f);
        v.nameFrameSp.SetSpriteType(UISprite.Type.Sliced);
        v.nameFrameSp.SetImageSize(280, 56);
        v.captionSp = RankingRowParts.Sprite(go, UiArt.AtlasName, "text_name", UIWidget.Pivot.Center, new Vector3(-26, 0, 0), 1f);
        v.nameLabel = RankingRowParts.Label(go, UIWidget.Pivot.Left, new Vector3(10, 0, 0), 26, 240, 30, string.Empty);
        v.SetDepth(0);
        return v;
    }

    /// <summary>
    /// Each part's SetDepth result is the starting depth of the next, so the plate lies at the back
    /// and the name in front. The label's depth is set directly, which is why the returned value
    /// adds 1 by hand.
    /// </summary>
    public int SetDepth(int depth)
    {
        var d = plateSp.SetDepth(depth);
        d = icon.SetDepth(d);
        d = nameFrameSp.SetDepth(d);
        d = captionSp.SetDepth(d);
        nameLabel.textLabel.depth = d;
        return d + 1;
    }

    public void SetUser(UserInfoData user)
    {
        icon.SetUserId(user.userId);
        // The name is chosen by a player, so it is escaped to keep characters in it from being
        // read as text markup by the label.
        nameLabel.SetParam(CommonNGUILabel.ParamType.TEXT, TextMarkup.Escape(user.GetUserName()));
    }

    public string shownName => nameLabel.textLabel.text;
}
