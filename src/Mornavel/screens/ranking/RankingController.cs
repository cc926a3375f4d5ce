/*
 * Runs a ranking screen as a state machine: StartState either does a state's work at once or
 * returns a routine for it, and EndState turns off the taps of a list view being left. The usual
 * path goes from the category selector to a CONNECT state, which sends a request and fills a list,
 * and on to the VIEW state that shows it. Tap handlers store the chosen month, term, view or team
 * in fields before they change state, because the next request reads those fields. Event widgets
 * are built only when InitCorutine finds an open event and are null otherwise. GlobalData carries
 * the selector position and the shown list over to the records screen and back.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using Mornavel.Ui.Widgets.Layout;
using Mornavel.Ui.Widgets.Lists;

namespace Mornavel.Screens.Ranking;

/// <summary>
/// The "Ranking" scene: a carousel of three categories (points ranking, mon ranking, ranking event), the monthly
/// rankings by month and view with a show-more request, and, while a ranking event runs, its team ranking,
/// description and team choice. Each row leads to the records screen of that player.
/// </summary>
public class RankingController : MenuListScreen
{
    public const string SCENE_NAME = "Ranking";

    /// <summary>
    /// CONNECT_GET_RANKING, CONNECT_GET_RANKING_EVENT and CONNECT_EVENT_SELECT send requests; the
    /// CONNECT_ERROR states are entered from ErrorStateOf when one of them fails. The value 3 has
    /// no member.
    /// </summary>
    public enum State
    {
        INIT = 0,
        SELECT_CATEGORY = 1,
        CONNECT_GET_RANKING = 2,
        VIEW_RANKING = 4,
        MESSAGE_DIALOG = 5,
        VIEW_EVENT_RANKING = 6,
        EVENT_SELECT = 7,
        CONNECT_EVENT_SELECT = 8,
        CONNECT_GET_RANKING_EVENT = 9,
        EVENT_INFO = 10,
        TO_BACK = 11,
        TO_RECORD = 12,
        ERROR_COMMON = 13,
        CONNECT_ERROR_VERSION_UP = 14,
        CONNECT_ERROR_MAINTENANSE = 15,
        CONNECT_ERROR_BAN = 16,
        CONNECT_ERROR_NONE_RANKING = 17,
        CONNECT_ERROR_NONE_CALC = 18,
        CONNECT_ERROR_COMMON = 19,
    }

    public static readonly IReadOnlyList<CommonNGUISelectDialog.SelectData> SELECT_DATA_BASE = new[]
    {
        new CommonNGUISelectDialog.SelectData("icon_serectranking_d", string.Empty, string.Empty),
        new CommonNGUISelectDialog.SelectData("icon_serectranking_c", string.Empty, string.Empty),
        new CommonNGUISelectDialog.SelectData("icon_serectranking_e", string.Empty, string.Empty),
    };

    /// <summary>
    /// These three are positions in SELECT_DATA_BASE and in the selector, so the order of that list
    /// and these numbers must change together.
    /// </summary>
    public const int SELECT_INDEX_POINT = 0;
    public const int SELECT_INDEX_MON = 1;
    public const int SELECT_INDEX_EVENT = 2;

    public static readonly IReadOnlyList<string> SELECT_FOOT_MESSAGE = new[] { "ランキングの種類を選んで下さい。" };
    public static readonly IReadOnlyList<string> VIEW_RANKING_MESSAGE = new[] { "友達のみのランキングは上のタブを友達にすることで表示できます。" };
    public static readonly IReadOnlyList<string> VIEW_EVENT_RANKING_MESSAGE = new[]
    {
        "情報ボタンから開催されているイベントの情報の閲覧やチームの設定が行えます。",
        "枠がついているチームはあなたが参加しているチームです。",
    };

    public const string NONE_OPEN_RANKING = "このランキングは\n開催されておりません。";
    public const string NONE_CALC_RANKING = "現在集計中です。";
    public const string NONE_SET_EVENT = "イベントが未設定です";
    public const string ERROR_MESSAGE = "エラーが発生しました。";
    public const string ERROR_COMMON_MESSAGE = MenuScreenLayout.ERROR_COMMON_MESSAGE;

    public static readonly Vector3 BOTTOM_LEFT = new(-150, 110, 0), BOTTOM_CENTER = new(0, 110, 0), BOTTOM_RIGHT = new(150, 110, 0);
    // The caption stands wholly below the header's rim (140 units), the top row below the caption.
    public static readonly Vector3 TOP_LEFT = new(-190, -226, 0), TOP_CENTER = new(0, -226, 0), TOP_RIGHT = new(190, -226, 0);
    public static readonly Vector3 CAPTION_POS = new(0, -168, 0);

    /// <summary>
    /// The order counts twice: AddTopButtons places the entries from left to right, and
    /// SetRankingTypeButtonEnable matches buttons to entries by index. TopPos has three places, so
    /// a fourth entry would land on top of the third.
    /// </summary>
    public static readonly IReadOnlyList<(CommonNGUIButton.ImageIndex Caption, RankingDataManager.RankingType Type)> MONTH_BUTTONS = new[]
    {
        (CommonNGUIButton.ImageIndex.KONGETU, RankingDataManager.RankingType.NOW_MONTH),
        (CommonNGUIButton.ImageIndex.SENGETU, RankingDataManager.RankingType.PREV_MONTH),
        (CommonNGUIButton.ImageIndex.SENSENGETU, RankingDataManager.RankingType.PREV_PREV_MONTH),
    };

    /// <summary>
    /// Bound to the term buttons by index, with the same limit of three places as MONTH_BUTTONS.
    /// </summary>
    public static readonly IReadOnlyList<(CommonNGUIButton.ImageIndex Caption, RankingEventDataManager.TermType Term)> TERM_BUTTONS = new[]
    {
        (CommonNGUIButton.ImageIndex.KONKAI, RankingEventDataManager.TermType.NOW),
        (CommonNGUIButton.ImageIndex.ZENKAI, RankingEventDataManager.TermType.PREV),
        (CommonNGUIButton.ImageIndex.ZENZENKAI, RankingEventDataManager.TermType.BEFORE_LAST),
    };

    static RankingController() => RunState.Track(typeof(RankingController));

    /// <summary>The screen fade of this scene, dropped just before a scene change.</summary>
    public static NGUIFadeObject? nguiFade;

    private readonly ScreenStateMachine<State> _states;

    /// <summary>
    /// Created in the constructor because a field initializer cannot refer to the instance methods
    /// StartState and EndState.
    /// </summary>
    public RankingController() => _states = new(this, State.INIT, StartState, EndState);

    public State state => _states.state;
    public RankingDataManager.RankingCategory rankingCategory = RankingDataManager.RankingCategory.MON;
    public RankingDataManager.RankingType rankingType = RankingDataManager.RankingType.NOW_MONTH;
    public RankingDataManager.RankingViewType rankingViewType = RankingDataManager.RankingViewType.ALL;
    /// <summary>
    /// True after a show-more tap: the next request then asks for 100 instead of 5. A month or tab
    /// tap clears it, and ToRecord saves it so that the list comes back in the same form.
    /// </summary>
    public bool addViewFlg;
    /// <summary>
    /// The state HideMessageDialog enters once the message is gone. It has to be set before
    /// MESSAGE_DIALOG is entered.
    /// </summary>
    public State messageNextState = State.SELECT_CATEGORY;
    public ServerEventData.EventData? eventData;
    public RankingEventDataManager.CalcType eventCalcType = RankingEventDataManager.CalcType.TOTAL;
    public RankingEventDataManager.TermType eventTermType = RankingEventDataManager.TermType.NOW;
    /// <summary>
    /// The team id picked in the event dialog, stored by OnSelectEventTeam and sent by
    /// ConnectSelectEvent; -1 until a team has been picked.
    /// </summary>
    public int targetSelectEventRankingConstId = -1;

    public ConnectObject connector = null!;
    public NGUIConnectDialog connectDialog = null!;
    public CommonNGUIDialog messageDialog = null!;
    public CommonNGUISprite dialogFadeSp = null!;
    public CommonNGUISelectDialog selectViewer = null!;
    public RankingScrollViewer scrollViewer = null!;
    public RankingTabViewer tabViewer = null!;
    public UIHeader header = null!;
    public UIFooter footer = null!;
    public CommonNGUIVarticalScrollBar scrollBar = null!;
    public CommonNGUIButton backButton = null!;
    public readonly List<CommonNGUIButton> monthButtons = new();
    public CommonNGUISprite spCaption = null!;
    public RankingEventScrollViewer? eventScrollViewer;
    public RankingEventSelectDialog? eventSelectDialog;
    public RankingEventInfoDialog? eventInfoDialog;
    public RankingEventTabViewer? eventTabViewer;
    public readonly List<CommonNGUIButton> termButtons = new();
    public CommonNGUIButton? infoButton;

    /// <summary>
    /// This screen's own copies of SELECT_DATA_BASE, whose messages InitCorutine may change.
    /// </summary>
    private List<CommonNGUISelectDialog.SelectData> _selectData = new();

    /// <summary>Builds the scene: its panels and its controller, which starts in INIT.</summary>
    public static void Build() => Open<RankingController>(listTopY: 150, listBottomY: -320);

    public static void Register() => Scenes.Register(SCENE_NAME, Build);

    protected override void Start()
    {
        // An open dialog's back button first: the ranking choice, the event team choice, the event's notes.
        MenuScreenLayout.BackKeyPresses(this, () => new[]
        {
            selectViewer?.cancelButton, eventSelectDialog?.buttonBack, eventInfoDialog?.buttonBack, backButton,
        });
        ChangeState(State.INIT);
    }

    protected override void Update()
    {
        // Checked on each update, so a logged error leads to the error state from whichever state
        // is current. The state test keeps the screen from entering ERROR_COMMON again on every
        // update while the error stands.
        if (state != State.ERROR_COMMON && ErrorLoggedSinceOpened) ChangeState(State.ERROR_COMMON);
    }

    public void ChangeState(State nextState) => _states.ChangeState(nextState);

    /// <summary>
    /// Runs for the state being left, with state still holding the old value. Only the two list
    /// views have taps to turn off; StartViewRanking and StartViewEventRanking turn them on again.
    /// </summary>
    private void EndState(State nextState)
    {
        // Entering the current state again skips the clean-up.
        if (nextState == state && state != State.INIT) return;
        switch (state)
        {
            case State.VIEW_RANKING:
                SetBottomButtonEnable(false);
                SetRankingTypeButtonEnable(false);
                scrollViewer.SetClickActionEnable(false);
                tabViewer.SetHitEnable(false);
                break;
            case State.VIEW_EVENT_RANKING:
                SetBottomButtonEnable(false);
                SetEventRankingTermButtonEnable(false);
                eventScrollViewer?.SetClickActionEnable(false);
                eventTabViewer?.SetHitEnable(false);
                break;
        }
    }

    /// <summary>
    /// Returns the routine that carries the state on, or null when its work is finished within this
    /// call. A state that returns null waits for a tap or has already moved on by itself.
    /// </summary>
    private IEnumerator? StartState(State nextState)
    {
        switch (nextState)
        {
            case State.INIT: return InitCorutine();
            case State.SELECT_CATEGORY:
                footer.SetListWithIndexFirst(SELECT_FOOT_MESSAGE.ToList());
                return selectViewer.Show(true);
            case State.CONNECT_GET_RANKING:
                // Turns the back button off for the length of the request. The views turn it on
                // again when they start.
                SetBottomButtonEnable(false);
                return ConnectGetRanking();
            case State.VIEW_RANKING:
                footer.SetListWithIndexFirst(VIEW_RANKING_MESSAGE.ToList());
                StartViewRanking();
                break;
            case State.MESSAGE_DIALOG: return ShowMessageDialog();
            case State.VIEW_EVENT_RANKING:
                footer.SetListWithIndexFirst(VIEW_EVENT_RANKING_MESSAGE.ToList());
                StartViewEventRanking();
                break;
            case State.EVENT_SELECT: return ShowRankingEventSelectDialog();
            case State.CONNECT_EVENT_SELECT:
                SetBottomButtonEnable(false);
                return ConnectSelectEvent();
            case State.CONNECT_GET_RANKING_EVENT:
                SetBottomButtonEnable(false);
                return ConnectGetEventRanking();
            case State.EVENT_INFO: return ShowRankingEventInfoDialog();
            case State.TO_BACK: return ToBack();
            case State.TO_RECORD: return ToRecord();
            case State.ERROR_COMMON: return StartErrorCommon();
            case State.CONNECT_ERROR_VERSION_UP: _layout.ShowTerminal(this, MenuScreenLayout.Terminal.VERSION_UP, connector.responseCode); break;
            case State.CONNECT_ERROR_MAINTENANSE: _layout.ShowTerminal(this, MenuScreenLayout.Terminal.MAINTENANCE, connector.responseCode); break;
            case State.CONNECT_ERROR_BAN: _layout.ShowTerminal(this, MenuScreenLayout.Terminal.BAN, connector.responseCode); break;
            // The month that was refused is replaced by the current one when the message closes;
            // otherwise the next choice in the selector would ask for the same month again.
            case State.CONNECT_ERROR_NONE_RANKING:
                SetMessage(NONE_OPEN_RANKING, () =>
                {
                    rankingType = RankingDataManager.RankingType.NOW_MONTH;
                    SetRankingTypeButtonEnable(true);
                });
                break;
            case State.CONNECT_ERROR_NONE_CALC: SetMessage(NONE_CALC_RANKING, null); break;
            case State.CONNECT_ERROR_COMMON: SetMessage(ERROR_MESSAGE, null); break;
        }
        return null;
    }

    /// <summary>The message of states 17 to 19: its one-shot close action, then the message dialog.</summary>
    private void SetMessage(string text, Action? onClose)
    {
        messageDialog.SetMessage(text);
        _messageClose = onClose;
        messageNextState = State.SELECT_CATEGORY;
        // Moves on while StartState is still handling the error state, so states 17 to 19 only
        // prepare the message and MESSAGE_DIALOG shows it.
        ChangeState(State.MESSAGE_DIALOG);
    }

    /// <summary>
    /// Run and cleared by HideMessageDialog. Whoever prepares a message sets it, to null if nothing
    /// is to be done, so that no action of an earlier message is left over.
    /// </summary>
    private Action? _messageClose;

    // ------------------------------------------------------------------ opening

    private IEnumerator InitCorutine()
    {
        nguiFade = _layout.CreateFade();
        dialogFadeSp = _layout.CreateDimmer();
        SoundManager.instance.PlayBgm(SoundManager.BgmType.OTHER, 0.75f);

        var g = GlobalData.instance;
        // The values left by ToRecord are copied out before ClearBackRankingParam is called. The
        // saved category decides at the end of this routine whether the list or the selector
        // opens.
        var savedCategory = g.rankingCategory;
        // The month row has no button for TOTAL, so a saved TOTAL becomes the current month; no
        // button would show as selected otherwise.
        rankingType = g.rankingType == RankingDataManager.RankingType.TOTAL ? RankingDataManager.RankingType.NOW_MONTH : g.rankingType;
        rankingViewType = g.rankingViewType;
        addViewFlg = g.rankingAddViewFlg;
        g.ClearBackRankingParam();

        connector = MenuScreenLayout.CreateConnector(this);
        connectDialog = _layout.CreateConnectDialog(100);
        messageDialog = _layout.CreateMessageDialog();

        var centre = _layout.centrePanel.SceneObject;
        // Null when no ranking event is open. The whole block below is then skipped, which is why
        // later code reaches the event widgets through null checks.
        eventData = ServerEventData.instance.GetOpenEventData(ServerEventData.EventType.EVENT_RANKING);
        if (eventData != null)
        {
            var user = RankingEventUserData.instance;
            // The stored user data can still belong to another event. NextSetData is called before
            // the event dialogs are built and before OwnTeamId is asked below.
            if (user.nowEventId != eventData.eventId)
            {
                user.NextSetData();
                if (EngineBuild.IsDebugBuild) EngineLog.Log("RankingController RankingEvent NextSetData");
            }
            eventSelectDialog = RankingEventSelectDialog.CreateObject(centre, true);
            // The two event dialogs lead to each other. Closing the team choice without a pick
            // goes to the event info, and the info goes either to the team choice or to the event
            // ranking request. Each is hidden before the next state starts.
            eventSelectDialog.Init(eventData, OnSelectEventTeam, () => StartRoutine(HideRankingEventSelectDialog(State.EVENT_INFO)));
            eventSelectDialog.Transform.LocalPosition = new Vector3(0, -50, 0);
            eventSelectDialog.SetDepth(100);
            eventSelectDialog.SceneObject.SetActive(false);
            eventInfoDialog = RankingEventInfoDialog.CreateObject(centre, true);
            eventInfoDialog.Init(eventData, () => StartRoutine(HideRankingEventInfoDialog(State.EVENT_SELECT)),
                () => StartRoutine(HideRankingEventInfoDialog(State.CONNECT_GET_RANKING_EVENT)));
            eventInfoDialog.Transform.LocalPosition = new Vector3(0, -50, 0);
            eventInfoDialog.SetDepth(100);
            eventInfoDialog.SceneObject.SetActive(false);

            eventScrollViewer = RankingEventScrollViewer.CreateObject(_layout.scrollPanel.SceneObject);
            eventScrollViewer.Init(_layout.scrollView);
            eventScrollViewer.SceneObject.SetActive(false);
            eventTabViewer = RankingEventTabViewer.CreateObject(_layout.tabPanel.SceneObject);
            eventTabViewer.Init(eventCalcType, () => OnEventTab(RankingEventDataManager.CalcType.TOTAL),
                () => OnEventTab(RankingEventDataManager.CalcType.AVERAGE));
            eventTabViewer.SetHitEnable(false);
            eventTabViewer.SceneObject.SetActive(false);
            // The info button takes the side opposite to the back button, which
            // StartViewEventRanking moves: with positiveButtonPos set, info is left and back is
            // right.
            infoButton = MenuScreenLayout.CreateButton(_layout.bottomPanel.SceneObject, CommonNGUIButton.ImageIndex.JYOUHOU,
                OptionData.instance.positiveButtonPos ? BOTTOM_LEFT : BOTTOM_RIGHT, 0.85f, SoundManager.SeType.SELECT, () => ChangeState(State.EVENT_INFO));
            infoButton.SceneObject.SetActive(false);
            AddTopButtons(TERM_BUTTONS, OnTermButton, termButtons);
            // The buttons are still inactive; this only gives them their look, with the current
            // term drawn as selected.
            SetEventRankingTermButtonEnable(true);
        }

        var rankingAtlas = HanafudaUtil.LoadResourceAtlas(RankingArt.AtlasName);
        selectViewer = CommonNGUISelectDialog.CreateObject(centre, false);
        selectViewer.Init();
        selectViewer.SetDepth(100);
        // Copies each entry, because the message of the event entry is set below and the static
        // SELECT_DATA_BASE must keep its own values for the next opening.
        _selectData = SELECT_DATA_BASE.Select(d => new CommonNGUISelectDialog.SelectData(d.spName, d.msg, d.effectSpName)).ToList();
        _selectData[SELECT_INDEX_EVENT].msg = string.Empty;
        if (eventData != null && RankingEventTeams.OwnTeamId(eventData) == null)
        {
            // An index of -1 means that no category has been picked yet. With an open event and no
            // team the selector then starts on the event entry (2), and the check below no longer
            // applies. In the other cases -1 becomes the points entry (0). An index already stored
            // is kept.
            if (g.rankingSelectIndex == -1) g.rankingSelectIndex = SELECT_INDEX_EVENT;
            _selectData[SELECT_INDEX_EVENT].msg = NONE_SET_EVENT;
        }
        if (g.rankingSelectIndex == -1) g.rankingSelectIndex = SELECT_INDEX_POINT;
        selectViewer.SetSelectList(rankingAtlas, _selectData, "text_rankingselect", OnSelectCategory, OnBackButton, g.rankingSelectIndex);
        selectViewer.SetEffect(RankingArt.AddAtlasName, "icon_serectmonth_bright");
        // Stores the position on every move, not just on a choice, so the selector opens on the
        // same entry after a scene change.
        selectViewer.onSelectMove = () => GlobalData.instance.rankingSelectIndex = selectViewer.GetIndex();

        tabViewer = RankingTabViewer.CreateObject(_layout.tabPanel.SceneObject);
        tabViewer.Init(rankingViewType, () => OnRankingTab(RankingDataManager.RankingViewType.ALL),
            () => OnRankingTab(RankingDataManager.RankingViewType.FRIEND_ONLY));
        // Tab taps stay off until StartViewRanking turns them on, since no list is shown yet.
        tabViewer.SetHitEnable(false);
        header = UIHeader.CreateObject(_layout.topPanel.SceneObject);
        header.Init(UIHeader.CaptionType.RANKING);
        footer = UIFooter.CreateObject(_layout.bottomPanel.SceneObject);
        footer.Init();
        scrollViewer = RankingScrollViewer.CreateObject(_layout.scrollPanel.SceneObject);
        scrollViewer.Init(_layout.scrollView, OnRecord, OnAddView);
        scrollBar = _layout.CreateScrollBar(centre, -64 + 64);

        backButton = MenuScreenLayout.CreateButton(_layout.bottomPanel.SceneObject, CommonNGUIButton.ImageIndex.MODORU, BOTTOM_CENTER, 0.85f,
            SoundManager.SeType.CANCEL, OnBackButton);
        // Hidden while the selector is the first thing shown; the selector has its own cancel
        // button, which calls the same OnBackButton.
        backButton.SceneObject.SetActive(false);
        AddTopButtons(MONTH_BUTTONS, OnMonthButton, monthButtons);
        SetRankingTypeButtonEnable(true);
        spCaption = CommonNGUISprite.CreateObject(_layout.topPanel.SceneObject, false);
        spCaption.Init(rankingAtlas, string.Empty);
        spCaption.atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        spCaption.Transform.LocalPosition = CAPTION_POS;
        spCaption.SetDepth(1);
        // The cast gives null when the stored picture is not an AtlasSprite, and the background
        // then gets no texture.
        _layout.background.mainTexture = GlobalData.instance.titleBgSp as AtlasSprite;

        // There is no yield before this one, so the widgets are all built in one go before the
        // screen fades in. The first real state is entered only after the fade.
        yield return StartRoutine(MenuScreenLayout.Fade(nguiFade, 0f, 0.5f));

        // Back from the records screen: the list that was shown, points or mon, without a request.
        if (savedCategory is RankingDataManager.RankingCategory.MON or RankingDataManager.RankingCategory.POINT)
        {
            rankingCategory = savedCategory;
            var data = RankingDataManager.instance;
            // Uses the rows RankingDataManager still holds from the earlier request. The category,
            // month and view must be the saved ones, as together they pick the list.
            scrollViewer.SetRankingList(rankingCategory, data.GetRankingDataList(rankingCategory, rankingType, rankingViewType),
                data.GetMyRankingData(rankingCategory, rankingType, rankingViewType), addViewFlg);
            // Goes through HideSelectViewer so that the selector is gone before the list view
            // starts.
            StartRoutine(HideSelectViewer(State.VIEW_RANKING));
        }
        else
        {
            ChangeState(State.SELECT_CATEGORY);
        }
    }

    /// <summary>
    /// Index 2 and anything above it give the right-hand place.
    /// </summary>
    private static Vector3 TopPos(int index) => index switch { 0 => TOP_LEFT, 1 => TOP_CENTER, _ => TOP_RIGHT };

    /// <summary>A row of hidden top buttons, one for each caption, each handing its value to the handler.</summary>
    private void AddTopButtons<T>(IEnumerable<(CommonNGUIButton.ImageIndex Caption, T Value)> captions, Action<T> onClick, List<CommonNGUIButton> row)
    {
        foreach (var (caption, value) in captions)
        {
            // The position comes from the row's count before the button is added, so the three
            // buttons get 0, 1 and 2. Each closure keeps its own value, since foreach makes a new
            // variable per pass.
            var b = CreateTopButton(caption, TopPos(row.Count), () => onClick(value));
            b.SceneObject.SetActive(false);
            row.Add(b);
        }
    }

    /// <summary>
    /// The touch area has the size of the picture, 130 by 55. With centres 190 apart that leaves 60
    /// between neighbours, so a tap cannot hit two buttons.
    /// </summary>
    private CommonNGUIButton CreateTopButton(CommonNGUIButton.ImageIndex caption, Vector3 pos, Action onClick)
    {
        var b = CommonNGUIButton.CreateObject(_layout.topPanel.SceneObject, true);
        b.SetLabel(caption);
        b.SetBgImage(CommonNGUIButton.BgIndex.BG_3_BIG_R);
        b.SetBgSize(130, 55, true);
        b.SetTextScale(0.65f);
        b.SetColliderSize(130, 55);
        b.SetSeType(SoundManager.SeType.SELECT);
        b.Transform.LocalPosition = pos;
        b.SetClickAction(onClick);
        b.SetDepth(10);
        return b;
    }

    // ------------------------------------------------------------------ category carousel

    internal void OnSelectCategory()
    {
        var index = selectViewer.GetIndex();
        GlobalData.instance.rankingSelectIndex = index;
        State next;
        switch (index)
        {
            case SELECT_INDEX_POINT:
                rankingCategory = RankingDataManager.RankingCategory.POINT;
                next = State.CONNECT_GET_RANKING;
                break;
            case SELECT_INDEX_MON:
                rankingCategory = RankingDataManager.RankingCategory.MON;
                next = State.CONNECT_GET_RANKING;
                break;
            default:
                if (eventData != null)
                {
                    // A player with a team goes straight to the event ranking; one without a team
                    // sees the event info first and can reach the team choice from there.
                    next = RankingEventTeams.OwnTeamId(eventData) != null ? State.CONNECT_GET_RANKING_EVENT : State.EVENT_INFO;
                }
                else
                {
                    // Fills the message fields directly instead of calling SetMessage, because
                    // SetMessage would change the state at once, while the selector is still on
                    // screen.
                    messageDialog.SetMessage(NONE_OPEN_RANKING);
                    _messageClose = null;
                    messageNextState = State.SELECT_CATEGORY;
                    next = State.MESSAGE_DIALOG;
                }
                break;
        }
        StartRoutine(HideSelectViewer(next));
    }

    private IEnumerator HideSelectViewer(State next)
    {
        yield return StartRoutine(selectViewer.Hide());
        ChangeState(next);
    }

    /// <summary>
    /// Serves both the back button and the selector's cancel. From either list it goes up one level
    /// to the selector; from any other state it leaves for the title.
    /// </summary>
    public void OnBackButton()
    {
        backButton.SetClickActionEnable(true);
        ChangeState(state is State.VIEW_RANKING or State.VIEW_EVENT_RANKING ? State.SELECT_CATEGORY : State.TO_BACK);
    }

    // ------------------------------------------------------------------ requests

    /// <summary>False when the finished request has no error; otherwise enters the error state of its code.</summary>
    public bool CheckConnectError()
    {
        if (!connector.errorFlg) return false;
        ChangeState(ErrorStateOf(connector.responseCode));
        return true;
    }

    /// <summary>
    /// Depends on the code alone. Several codes share one state, such as the three ban codes, and
    /// any code not listed here ends in the common error message.
    /// </summary>
    public static State ErrorStateOf(ResponseCode code) => code switch
    {
        ResponseCode.ERROR_RANKING_CALC => State.CONNECT_ERROR_NONE_CALC,
        ResponseCode.ERROR_NONE_RANKING_TYPE or ResponseCode.ERROR_NONE_SCORE_TYPE => State.CONNECT_ERROR_NONE_RANKING,
        ResponseCode.ERROR_BAN_ACCOUNT_COMMON or ResponseCode.ERROR_BAN_ACCOUNT_ICON
            or ResponseCode.ERROR_BAN_ACCOUNT_NAME => State.CONNECT_ERROR_BAN,
        ResponseCode.ERROR_MAINTENANCE => State.CONNECT_ERROR_MAINTENANSE,
        ResponseCode.ERROR_FORCE_UPDATE => State.CONNECT_ERROR_VERSION_UP,
        _ => State.CONNECT_ERROR_COMMON,
    };

    /// <summary>
    /// The dialog's routine is started but not awaited, so the request goes out while the dialog is
    /// still appearing.
    /// </summary>
    private void ShowConnecting()
    {
        dialogFadeSp.Fade(0.75f, 0.3f);
        StartRoutine(connectDialog.Show(0.5f));
    }

    /// <summary>
    /// Asks for the list described by the category, month, view and show-more fields, waits a frame
    /// at a time for the answer, then reads the rows back from RankingDataManager with the same
    /// keys.
    /// </summary>
    private IEnumerator ConnectGetRanking()
    {
        ShowConnecting();
        connector.Init(ConnectType.GET_RANKING_WITH_INFO);
        connector.SetTypeFormData(ConnectObject.CSK_RANKING_CATEGORY, (int)rankingCategory);
        connector.SetTypeFormData(ConnectObject.CSK_RANKING_TYPE, (int)rankingType);
        connector.SetTypeFormData(ConnectObject.CSK_RANKING_VIEW_TYPE, (int)rankingViewType);
        // The show-more tap repeats the whole request with the larger number; the viewer's list is
        // then set afresh, not extended.
        connector.SetTypeFormData(ConnectObject.CSK_RANKING_NUM, addViewFlg ? 100 : 5);
        connector.Connect(3);
        while (!connector.isDone) yield return null;
        if (CheckConnectError())
        {
            // The dim is not faded out on this path; the message dialog that follows most failures
            // fades it to 0.75 itself.
            yield return StartRoutine(connectDialog.Hide(0.5f));
            yield break;
        }
        var data = RankingDataManager.instance;
        var rows = data.GetRankingDataList(rankingCategory, rankingType, rankingViewType);
        dialogFadeSp.Fade(0f, 0.3f);
        yield return StartRoutine(connectDialog.Hide(0.5f));
        scrollViewer.SetRankingList(rankingCategory, rows, data.GetMyRankingData(rankingCategory, rankingType, rankingViewType), addViewFlg);
        // Entered only after the list is set, because StartViewRanking repositions the viewer and
        // turns its taps on.
        ChangeState(State.VIEW_RANKING);
    }

    private IEnumerator ConnectGetEventRanking()
    {
        ShowConnecting();
        // Empties the old rows before asking, so a failed request leaves none of the previous term
        // or sort order behind.
        RankingEventDataManager.instance.ClearRankingDataList();
        connector.Init(ConnectType.GET_EVENT_RANKING);
        connector.SetTypeFormData(ConnectObject.CSK_RANKING_EVENT_SORT, (int)eventCalcType);
        connector.SetTypeFormData(ConnectObject.CSK_RANKING_EVENT_TERM, (int)eventTermType);
        connector.Connect(3);
        while (!connector.isDone) yield return null;
        // Kept in a variable because the check also changes the state on failure and must run once
        // per request. The dim and the dialog are removed for both results.
        var failed = CheckConnectError();
        dialogFadeSp.Fade(0f, 0.3f);
        yield return StartRoutine(connectDialog.Hide(0.5f));
        if (failed) yield break;
        var events = RankingEventDataManager.instance;
        // The event id comes from the data manager and not from eventData, since the chosen term
        // can be that of an earlier event.
        eventScrollViewer?.SetRankingList(events.eventId, events.rankingDataList);
        ChangeState(State.VIEW_EVENT_RANKING);
    }

    private IEnumerator ConnectSelectEvent()
    {
        ShowConnecting();
        connector.Init(ConnectType.SELECT_EVENT_RANKING);
        connector.SetTypeFormData(ConnectObject.CSK_RANKING_EVENT_ID, eventData?.eventId ?? 0);
        connector.SetTypeFormData(ConnectObject.CSK_RANKING_EVENT_CON_ID, targetSelectEventRankingConstId);
        connector.Connect(3);
        while (!connector.isDone) yield return null;
        var failed = CheckConnectError();
        dialogFadeSp.Fade(0f, 0.3f);
        yield return StartRoutine(connectDialog.Hide(0.5f));
        if (failed) yield break;
        // Returns to the event info after the team is sent, not to the ranking; the ranking
        // request starts from the info dialog.
        ChangeState(State.EVENT_INFO);
    }

    // ------------------------------------------------------------------ ranking view

    private void StartViewRanking()
    {
        foreach (var b in termButtons) b.SceneObject.SetActive(false);
        eventScrollViewer?.SceneObject.SetActive(false);
        eventTabViewer?.SceneObject.SetActive(false);
        infoButton?.SceneObject.SetActive(false);
        foreach (var b in monthButtons) b.SceneObject.SetActive(true);
        backButton.SceneObject.SetActive(true);
        scrollViewer.SceneObject.SetActive(true);
        tabViewer.SceneObject.SetActive(true);
        spCaption.SceneObject.SetActive(true);
        // Reuses the caption's atlas when it is already the right one, and loads it only
        // otherwise. The picture name depends on the category: one for MON, the other for points.
        spCaption.SetImage(UiArt.AtlasName == spCaption.atlas?.Name ? spCaption.atlas : HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName),
            rankingCategory == RankingDataManager.RankingCategory.MON ? "senseki_midasi_9" : "senseki_midasi_8");
        SetBottomButtonEnable(true);
        SetRankingTypeButtonEnable(true);
        scrollViewer.SetReposition();
        tabViewer.SetHitEnable(true);
        scrollViewer.SetClickActionEnable(true);
        // The event view moves this button to the side to make room for the info button, so it is
        // put back here.
        backButton.Transform.LocalPosition = BOTTOM_CENTER;
    }

    internal void OnMonthButton(RankingDataManager.RankingType type)
    {
        // A tap on the selected month does nothing, so no needless request is sent.
        if (type == rankingType) return;
        rankingType = type;
        // Must follow the change of rankingType, since the highlight is worked out from that
        // field.
        SetRankingTypeButtonEnable(true);
        addViewFlg = false;
        ChangeState(State.CONNECT_GET_RANKING);
    }

    internal void OnRankingTab(RankingDataManager.RankingViewType viewType)
    {
        SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        rankingViewType = viewType;
        addViewFlg = false;
        ChangeState(State.CONNECT_GET_RANKING);
    }

    /// <summary>
    /// Keeps category, month and view as they are, so the same list is requested again with the
    /// larger number.
    /// </summary>
    internal void OnAddView()
    {
        addViewFlg = true;
        ChangeState(State.CONNECT_GET_RANKING);
    }

    internal void OnRecord(string userId)
    {
        // Only a tap in the list view counts. A late tap during a request or a fade would
        // otherwise leave the scene from the middle of another state.
        if (state != State.VIEW_RANKING) return;
        SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        // Names the player whose records are wanted; it is set before the scene change starts.
        GlobalData.instance.targetRecordUserid = userId;
        ChangeState(State.TO_RECORD);
    }

    // ------------------------------------------------------------------ event view

    private void StartViewEventRanking()
    {
        foreach (var b in monthButtons) b.SceneObject.SetActive(false);
        scrollViewer.SceneObject.SetActive(false);
        tabViewer.SceneObject.SetActive(false);
        foreach (var b in termButtons) b.SceneObject.SetActive(true);
        backButton.SceneObject.SetActive(true);
        eventScrollViewer?.SceneObject.SetActive(true);
        eventTabViewer?.SceneObject.SetActive(true);
        spCaption.SceneObject.SetActive(true);
        spCaption.SetImage(HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName), "senseki_midasi_10");
        // Has to come before SetBottomButtonEnable, which passes over an inactive info button; in
        // the other order its taps would stay off.
        infoButton?.SceneObject.SetActive(true);
        SetBottomButtonEnable(true);
        SetEventRankingTermButtonEnable(true);
        eventScrollViewer?.SetReposition();
        eventScrollViewer?.SetClickActionEnable(true);
        eventTabViewer?.SetHitEnable(true);
        // Mirrors the choice made for the info button in InitCorutine, so the two always take
        // opposite sides.
        backButton.Transform.LocalPosition = OptionData.instance.positiveButtonPos ? BOTTOM_RIGHT : BOTTOM_LEFT;
    }

    internal void OnTermButton(RankingEventDataManager.TermType term)
    {
        // Like OnMonthButton: the selected term is ignored, and a new one is stored before the
        // highlight and the request read it.
        if (term == eventTermType) return;
        eventTermType = term;
        SetEventRankingTermButtonEnable(true);
        ChangeState(State.CONNECT_GET_RANKING_EVENT);
    }

    private void OnEventTab(RankingEventDataManager.CalcType calcType)
    {
        SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        eventCalcType = calcType;
        ChangeState(State.CONNECT_GET_RANKING_EVENT);
    }

    /// <summary>
    /// Stores the id before the dialog is hidden; ConnectSelectEvent reads it when the hide routine
    /// enters its state.
    /// </summary>
    internal void OnSelectEventTeam(int constId)
    {
        targetSelectEventRankingConstId = constId;
        StartRoutine(HideRankingEventSelectDialog(State.CONNECT_EVENT_SELECT));
    }

    /// <summary>
    /// The dialog's Show is passed as a delegate only if the dialog exists, because binding a
    /// method to a null object would throw. The three methods below follow the same pattern.
    /// </summary>
    private IEnumerator ShowRankingEventInfoDialog() => ShowOverDim(eventInfoDialog == null ? null : eventInfoDialog.Show);

    private IEnumerator HideRankingEventInfoDialog(State next) => HideUnderDim(eventInfoDialog == null ? null : eventInfoDialog.Hide, next);

    private IEnumerator ShowRankingEventSelectDialog() => ShowOverDim(eventSelectDialog == null ? null : eventSelectDialog.Show);

    private IEnumerator HideRankingEventSelectDialog(State next) => HideUnderDim(eventSelectDialog == null ? null : eventSelectDialog.Hide, next);

    /// <summary>An event dialog (when there is one) shown over the dim in 0.3 s.</summary>
    private IEnumerator ShowOverDim(Func<float, IEnumerator>? show)
    {
        // Without a dialog the routine ends at once and nothing is dimmed.
        if (show == null) yield break;
        dialogFadeSp.Fade(0.75f, 0.3f);
        // The dialog and the dim run side by side; the wait of the same 0.3 s lasts as long as
        // both.
        StartRoutine(show(0.3f));
        yield return new WaitSeconds(0.3f);
    }

    /// <summary>An event dialog (when there is one) hidden with the dim in 0.3 s, then the next state.</summary>
    private IEnumerator HideUnderDim(Func<float, IEnumerator>? hide, State next)
    {
        // Without a dialog the next state is not entered either, so callers can rely on the state
        // change only while an event is open.
        if (hide == null) yield break;
        dialogFadeSp.Fade(0f, 0.3f);
        StartRoutine(hide(0.3f));
        yield return new WaitSeconds(0.3f);
        ChangeState(next);
    }

    // ------------------------------------------------------------------ buttons

    public void SetBottomButtonEnable(bool enabled)
    {
        backButton.SetClickActionEnable(enabled);
        // The info button is null without an event and inactive in the monthly view. In both cases
        // only the back button is switched.
        if (infoButton != null && infoButton.SceneObject.ActiveSelf) infoButton.SetClickActionEnable(enabled);
    }

    /// <summary>
    /// The selected month stays closed to taps even when enabled is true. With PREV_MONTH chosen,
    /// the middle button is white and dead while the outer two are grey and take taps. With false,
    /// all three turn white and take none.
    /// </summary>
    public void SetRankingTypeButtonEnable(bool enabled)
    {
        for (var i = 0; i < monthButtons.Count; i++)
            SetRankingButtonEnable(monthButtons[i], enabled && MONTH_BUTTONS[i].Type != rankingType);
    }

    /// <summary>
    /// Does for the terms what SetRankingTypeButtonEnable does for the months, with eventTermType
    /// as the selected one. The loop does nothing when no event is open, because the row is empty.
    /// </summary>
    public void SetEventRankingTermButtonEnable(bool enabled)
    {
        for (var i = 0; i < termButtons.Count; i++)
            SetRankingButtonEnable(termButtons[i], enabled && TERM_BUTTONS[i].Term != eventTermType);
    }

    /// <summary>A button that takes taps is drawn grey (white while held); the selected look is white and takes none.</summary>
    public static void SetRankingButtonEnable(CommonNGUIButton button, bool enabled)
    {
        button.SetColor(enabled ? Grey : DrawColor.White);
        // The press handler is removed along with the taps; a press on the selected button would
        // otherwise turn it grey on release.
        UIEventListener.Get(button.SceneObject).onPress = enabled ? OnPressRankingButton : null;
        button.SetClickActionEnableWithViewUpdate(enabled);
    }

    private static readonly DrawColor Grey = new(0.5f, 0.5f, 0.5f, 1f);

    private static void OnPressRankingButton(SceneObject go, bool pressed)
    {
        // The handler is static and shared by the buttons, so it finds the one concerned from the
        // object that was pressed.
        if (go.GetComponent<CommonNGUIButton>() is { } b) b.SetColor(pressed ? DrawColor.White : Grey);
    }

    // ------------------------------------------------------------------ messages, errors, leaving

    private IEnumerator ShowMessageDialog()
    {
        dialogFadeSp.Fade(0.75f, 0.3f);
        // Closing the message starts HideMessageDialog, which leads out of this state.
        yield return MenuScreenLayout.ShowMessage(messageDialog, null, () => StartRoutine(HideMessageDialog()));
    }

    private IEnumerator HideMessageDialog()
    {
        var close = _messageClose;
        // Cleared before it is run, so the action happens once and cannot be repeated by a later
        // message.
        _messageClose = null;
        close?.Invoke();
        // The state changes only when the message is hidden, so the selector does not open beneath
        // it.
        yield return MenuScreenLayout.HideMessage(messageDialog, dialogFadeSp);
        ChangeState(messageNextState);
    }

    private IEnumerator StartErrorCommon() => _layout.ErrorCommon(this, messageDialog, dialogFadeSp, () => ToBack());

    private IEnumerator ToRecord()
    {
        // Saves what InitCorutine needs to show this same list again. It is done before the fade,
        // while the fields still describe the list on screen.
        GlobalData.instance.SetBackRankingParam(rankingCategory, rankingType, rankingViewType, addViewFlg, false);
        yield return StartRoutine(MenuScreenLayout.Fade(nguiFade, 1f, 0.5f));
        // The field is static and would otherwise keep hold of the fade of a scene that is gone.
        nguiFade = null;
        TransitonController.LoadLevel(RecordController.SCENE_NAME, false, 0f);
    }

    /// <summary>
    /// Serves both TO_BACK and the common error, which receives it as its closing action. Unlike
    /// ToRecord it stops the music, and it saves no list, so the next visit opens on the selector.
    /// </summary>
    private IEnumerator ToBack()
    {
        SoundManager.instance.StopBgm(0.3f);
        yield return StartRoutine(MenuScreenLayout.Fade(nguiFade, 1f, 0.5f));
        nguiFade = null;
        TransitonController.LoadLevel("Title", false, 0f);
    }
}
