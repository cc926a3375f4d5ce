using System.Collections;
using System.Globalization;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Server;
using Mornavel.Shop;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Scenes;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using Mornavel.Ui.Widgets.Layout;
using Mornavel.Ui.Widgets.Life;

namespace Mornavel.Screens.Lobby;

/// <summary>
/// What the public lobby and the friend lobby share: the screen's panels and widgets (fade cover, dim, header,
/// footer ticker, top message box, lives display, connecting indicator, message and confirm dialogs, length
/// carousel, rule dialogs, shop, error-disconnect notice), the dim and message routines, the life check, the
/// per-frame error checks and the ways out of the screen. Each lobby adds its own states and lists.
/// The room layer is <see cref="rpcManager"/> (the run's one unless a test gives another before the first frame).
/// </summary>
public abstract class LobbyScreenBase : Component
{
    public const float DIALOG_ANIMETION_TIME = 0.3f;
    public const float DIALOG_FADE_ALPHA = 0.75f;
    public const float SCREEN_FADE_TIME = 0.5f;
    public const float INDICATOR_TIME = 0.5f;

    /// <summary>Seconds between list rebuilds.</summary>
    public const float ROOM_LIST_UPDATE_TIME = 5f;

    public const string MSG_ERROR = "エラーが発生しました。";
    public const string MSG_ERROR_TO_TITLE = "エラーが発生しました。\nタイトルに戻ります。";
    public const string MSG_MAX_CCU = "現在サーバーが混み合っています\n時間をおいて接続してください。";
    public const string MSG_MAX_CCU_TO_TITLE = "現在サーバーが混み合っています\n時間をおいて接続してください。\nタイトルに戻ります。";
    public const string MSG_LIFE_SHORT_HEAD = "ライフが";
    public const string MSG_LIFE_SHORT_TAIL = "個不足しています。";

    public const string SCENE_TITLE = "Title";
    public const string SCENE_GAME = "Game";

    public const string FOOT_TIP_NO_ROOM = "部屋がない場合もしくは新規の部屋を作成したい場合は「部屋を作る」ボタンから部屋を作成してください。";
    public const string FOOT_TIP_CHECK_RULE = "部屋に参加する場合は入室前にルールを確認して下さい。 ※あがり縛りはプレイに大きく影響するため要注意です";
    public const string FOOT_TIP_CHOOSE_RULE = "部屋を作成する場合、プレイしたいルールを選択します。";
    public const string FOOT_TIP_TABS = "リスト上部のタブで指定ヶ月戦のみを表示することが出来ます。";

    /// <summary>The carousel texts by length ({0} the lives the length costs).</summary>
    public static readonly string[] ROUND_SELECT_TEXT =
    {
        "3ヶ月戦はライフを{0}つ消費します",
        "6ヶ月戦はライフを{0}つ消費します",
        "12ヶ月戦はライフを{0}つ消費します",
    };

    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> TOP_DIALOG_LABEL_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
        [CommonNGUILabel.ParamType.POS] = new Vector3(0, -230, 0),
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = 32,
        [CommonNGUILabel.ParamType.WIDTH] = 580,
        [CommonNGUILabel.ParamType.HEIGHT] = 160,
        [CommonNGUILabel.ParamType.DEPTH] = 1,
    };

    static LobbyScreenBase() => RunState.Track(typeof(LobbyScreenBase));

    /// <summary>The screen's own fade cover (the last one built).</summary>
    public static NGUIFadeObject? nguiFade;

    private RPCManager? _rpc;

    /// <summary>The room layer this screen uses.</summary>
    public RPCManager rpcManager
    {
        get => _rpc ??= RPCManager.instance;
        set => _rpc = value;
    }

    public PhotonConnectManager pcm => rpcManager.pcm;

    public SceneCameras cams = null!;
    public SceneObject topPanel = null!, centerPanel = null!, bottomPanel = null!, dialogPanel = null!, topMostPanel = null!;
    public UITexture bgTexture = null!;
    public CommonNGUISprite dialogFadeSp = null!;
    public NGUIConnectDialog connectDialog = null!;
    public CommonNGUIDialog messageDialog = null!;
    public NGUIConfirmDialog confirmDialog = null!;
    public UIHeader header = null!;
    public UIFooter footer = null!;
    public CommonNGUISprite topBoxSp = null!;
    public CommonNGUILabel topLabel = null!;
    public static readonly Vector3 LIFE_VIEWER_POS = new(232, -50, 0);

    public NGUIHasLifeViewer lifeViewer = null!;
    public CommonNGUISelectDialog roundSelectDialog = null!;
    public LobbyRuleDialogs ruleDialogs = null!;
    public NGUIShopDialog shopDialog = null!;
    public PhotonErrorDisconnectDialog errorDisconnectDialog = null!;
    public ConnectObject connector = null!;
    public string targetProductCode = string.Empty;

    /// <summary>The text of the message shown last (tests and diagnostics).</summary>
    public string message { get; protected set; } = string.Empty;

    /// <summary>True while a message is up (shown and not yet tapped away).</summary>
    public bool messageShown { get; private set; }

    /// <summary>True once the screen has handed over to another scene.</summary>
    public bool leaving { get; private set; }

    // ------------------------------------------------------------------ building

    /// <summary>Builds the panels and the widgets both lobbies show (steps of the set-up before the lists).</summary>
    protected void BuildCommonScreen(int dialogDepth)
    {
        cams = SceneCameras.Create();
        var root = cams.Root;
        var back = SceneCameras.CreatePanel(root, "PanelBack", AppConstants.LAYER_NAME_NGUI, 0).SceneObject;
        topPanel = Anchor(back, "Top", 480);
        centerPanel = Anchor(back, "Center", 0);
        bottomPanel = Anchor(back, "Bottom", -480);
        dialogPanel = SceneCameras.CreatePanel(root, "PanelDialog", AppConstants.LAYER_NAME_ON_NGUI, 10).SceneObject;
        topMostPanel = SceneCameras.CreatePanel(root, "PanelTopMost", AppConstants.LAYER_NAME_ON_NGUI, 50).SceneObject;

        var bg = new SceneObject("Background", back) { Layer = back.Layer };
        bgTexture = bg.AddComponent<UITexture>();
        bgTexture.mainTexture = GlobalData.instance.titleBgSp as AtlasSprite;
        bgTexture.depth = -10;
        bg.AddComponent<UICanvasCover>();

        nguiFade = NGUIFadeObject.CreateObject(topMostPanel, true);
        nguiFade.SetDepth(1000);
        nguiFade.SetAlpha(1f);

        errorDisconnectDialog = PhotonErrorDisconnectDialog.CreateObject(topMostPanel);
        errorDisconnectDialog.Init(() => SoundManager.instance.StopBgm(0.3f));
        errorDisconnectDialog.SetDepth(900);

        SoundManager.instance.PlayBgm(SoundManager.BgmType.OTHER, 0.75f);
        connector = ConnectObject.CreateObject();

        dialogFadeSp = CommonNGUISprite.CreateObject(dialogPanel, true);
        dialogFadeSp.Init(UiArt.AtlasName, "fade");
        dialogFadeSp.SetSpriteType(UISprite.Type.Sliced);
        dialogFadeSp.SetImageSize(UIRoot.manualWidth, UIRoot.manualHeight);
        dialogFadeSp.SetColor(new DrawColor(0, 0, 0, 0));
        dialogFadeSp.SetDepth(dialogDepth - 1);

        connectDialog = NGUIConnectDialog.CreateObject(dialogPanel);
        connectDialog.Init();
        connectDialog.Transform.LocalPosition = new Vector3(0, -90, 0);
        connectDialog.SetDepth(dialogDepth + 50);

        messageDialog = CommonNGUIDialog.CreateObject(dialogPanel, false);
        messageDialog.Init(true, 1f);
        messageDialog.SetHitSize(UIRoot.manualWidth * 2, UIRoot.manualHeight * 2);
        messageDialog.Transform.LocalPosition = new Vector3(0, -50, 0);
        messageDialog.SetDepth(dialogDepth + 40);

        confirmDialog = NGUIConfirmDialog.CreateObject(dialogPanel, false);
        confirmDialog.Init(0.8f);
        confirmDialog.Transform.LocalPosition = new Vector3(0, -50, 0);
        confirmDialog.SetDepth(dialogDepth);

        header = UIHeader.CreateObject(topPanel);
        header.Init(UIHeader.CaptionType.LOBBY);
        header.SetDepth(20);
        footer = UIFooter.CreateObject(bottomPanel);
        footer.Init();
        footer.SetDepth(20);

        topBoxSp = CommonNGUISprite.CreateObject(topPanel, true);
        topBoxSp.Init(UiArt.AtlasName, LobbyArt.DIALOG);
        topBoxSp.SetSpriteType(UISprite.Type.Sliced);
        topBoxSp.SetImageSize(600, 180);
        topBoxSp.Transform.LocalPosition = new Vector3(0, -230, 0);
        topBoxSp.SetDepth(0);
        topLabel = CommonNGUILabel.CreateObject(topPanel, true);
        topLabel.SetParam(TOP_DIALOG_LABEL_PARAM);

        var constants = GlobalData.instance.serverConstantsData;
        lifeViewer = NGUIHasLifeViewer.CreateObject(topPanel, true);
        lifeViewer.Init(UserData.instance.userTicketData.hasTicketNum, constants.ticketRecoveryMax);
        // On the header, level with its caption: clear of the header's rim and of the message box's corner.
        lifeViewer.Transform.LocalPosition = LIFE_VIEWER_POS;
        lifeViewer.SetDepth(25);

        roundSelectDialog = CommonNGUISelectDialog.CreateObject(dialogPanel, false);
        roundSelectDialog.Init();
        roundSelectDialog.SetDepth(dialogDepth);

        ruleDialogs = new LobbyRuleDialogs(dialogPanel, dialogDepth);
        shopDialog = NGUIShopDialog.CreateObject(dialogPanel, false);
        shopDialog.Init(OnShopBuy, OnShopBack, 1f);
        shopDialog.SetDepth(dialogDepth + 10);

        // The local member's properties are published afresh for the next room.
        rpcManager.pgm.ResetLocalPlayerProperties();
    }

    private static SceneObject Anchor(SceneObject parent, string name, float y)
    {
        var go = new SceneObject(name, parent) { Layer = parent.Layer };
        go.Transform.LocalPosition = new Vector3(0, y, 0);
        return go;
    }

    /// <summary>A bottom button at (x, 110) over the bottom edge, scale 0.85, background BG_1, taps off.</summary>
    protected CommonNGUIButton BottomButton(float x, CommonNGUIButton.ImageIndex image, SoundManager.SeType se, Action onClick)
    {
        var b = CommonNGUIButton.CreateCaptioned(bottomPanel, image, se, new Vector3(x, 110, 0), 0.85f);
        b.SetBgImage(CommonNGUIButton.BgIndex.BG_1);
        b.SetTextScale(0.9f);
        b.SetClickAction(onClick);
        b.SetDepth(30);
        b.SetClickActionEnable(false);
        return b;
    }

    /// <summary>The three length choices with their life costs; the streak line is added by the public lobby.</summary>
    protected List<CommonNGUISelectDialog.SelectData> RoundChoices(Func<Constants.RoundType, string>? extraText)
    {
        var list = new List<CommonNGUISelectDialog.SelectData>();
        Constants.RoundType[] lengths = { Constants.RoundType.ROUND_3, Constants.RoundType.ROUND_6, Constants.RoundType.ROUND_12 };
        for (var i = 0; i < lengths.Length; i++)
        {
            var text = string.Format(CultureInfo.InvariantCulture, ROUND_SELECT_TEXT[i], LobbyRoomInfoText.LifeCost(lengths[i]));
            if (extraText != null) text += extraText(lengths[i]);
            list.Add(new CommonNGUISelectDialog.SelectData(LobbyArt.MONTH_ICONS[i], text, LobbyArt.MONTH_GLOW));
        }
        return list;
    }

    protected void SetRoundChoices(Func<Constants.RoundType, string>? extraText, Action onDecide, Action onBack, int startIndex)
    {
        roundSelectDialog.SetSelectList(HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName), RoundChoices(extraText),
            LobbyArt.MODE_SELECT_CAPTION, onDecide, onBack, startIndex);
        roundSelectDialog.SetEffect(LobbyArt.UiAddAtlasName, LobbyArt.MONTH_GLOW);
        // The carousel takes taps only once it is shown.
        roundSelectDialog.SetHitEnable(false);
    }

    /// <summary>The length of the carousel's choice: 0 three months, 1 six, anything else twelve.</summary>
    protected Constants.RoundType ChosenRound() => roundSelectDialog.selectIndex switch
    {
        0 => Constants.RoundType.ROUND_3,
        1 => Constants.RoundType.ROUND_6,
        _ => Constants.RoundType.ROUND_12,
    };

    /// <summary>The back key: an open rule dialog's or the room-length choice's back button first, then the screen's own.</summary>
    protected void BackKeyPresses(Func<CommonNGUIButton?> screenBack) =>
        MenuScreenLayout.BackKeyPresses(this, () => new[] { ruleDialogs?.backButton, roundSelectDialog?.cancelButton, screenBack() });

    protected void SetFooter(IEnumerable<string> texts) => footer.SetListWithIndexFirst(texts.ToList());

    // ------------------------------------------------------------------ routines shared by the states

    /// <summary>Fades the screen's cover to alpha over time and waits that long (nothing without a cover).</summary>
    public static IEnumerator Fade(float alpha, float time)
    {
        var fade = nguiFade;
        if (fade == null || fade.IsBeingDestroyed) yield break;
        fade.Fade(alpha, time, 0f);
        yield return new WaitSeconds(time);
    }

    /// <summary>Waits for a hide and then goes on.</summary>
    protected static IEnumerator AfterHide(IEnumerator hide, Action then)
    {
        yield return hide;
        then();
    }

    /// <summary>Asks the room list for a rebuild soon.</summary>
    protected abstract void RequestListUpdate();

    /// <summary>
    /// The lobby's bottom row: back (cancel sound), create and rules; back and rules swap sides with the
    /// button-position option.
    /// </summary>
    protected (CommonNGUIButton back, CommonNGUIButton create, CommonNGUIButton rule) ListButtons(Action onBack, Action onCreate, Action onRule)
    {
        var positive = OptionData.instance.positiveButtonPos;
        return (BottomButton(positive ? 210 : -210, CommonNGUIButton.ImageIndex.MODORU, SoundManager.SeType.CANCEL, onBack),
            BottomButton(0, CommonNGUIButton.ImageIndex.HEYAWO_TUKURU, SoundManager.SeType.SELECT, onCreate),
            BottomButton(positive ? -210 : 210, CommonNGUIButton.ImageIndex.RULE, SoundManager.SeType.SELECT, onRule));
    }

    /// <summary>The hidden notice over an empty room list.</summary>
    protected CommonNGUILabel NoneRoomLabel(string text)
    {
        var label = CommonNGUILabel.CreateObject(centerPanel, false);
        label.SetParam(LobbyListFrame.NoneRoomParam(text));
        return label;
    }

    /// <summary>The user's own id, name, name state and device name in a room's properties.</summary>
    protected static void SetOwnUser(Dictionary<string, object> props)
    {
        var info = UserData.instance.userInfo;
        PhotonGameManager.SetUserIdPropertie(props, info.userId);
        PhotonGameManager.SetUserNamePropertie(props, info.userName);
        PhotonGameManager.SetUserNameStatePropertie(props, info.nameState);
        PhotonGameManager.SetUserDeviceNamePropertie(props, info.GetDeviceName());
    }

    /// <summary>Closes the rule choice: rows and list refreshed, the dim cleared when asked, then on.</summary>
    protected void CloseRuleChoice(bool clearDim, Action then)
    {
        ruleDialogs.UpdateView();
        RequestListUpdate();
        if (clearDim) Dim(0f);
        StartRoutine(AfterHide(ruleDialogs.Hide(DIALOG_ANIMETION_TIME), then));
    }

    /// <summary>The rule editor over the dim; closing it refreshes the list (and the rows when asked), clears the dim, then goes on.</summary>
    protected IEnumerator ShowRuleEditor(bool refreshRows, Action then)
    {
        Dim(DIALOG_FADE_ALPHA);
        yield return ruleDialogs.ShowEditor(() =>
        {
            if (refreshRows) ruleDialogs.UpdateView();
            RequestListUpdate();
            Dim(0f);
            StartRoutine(AfterHide(ruleDialogs.Hide(DIALOG_ANIMETION_TIME), then));
        });
    }

    /// <summary>A room's rules in the viewer; join goes on with the dim kept, back clears it.</summary>
    protected IEnumerator ShowRoomRules(RoomInfo? room, Action onJoin, Action onBack)
    {
        var rules = new RuleSetData();
        if (room != null) rules.SetRoomRuleData(PhotonGameManager.GetRule(room), RulesHost.DebugWarning);
        Dim(DIALOG_FADE_ALPHA);
        yield return ruleDialogs.ShowViewer(rules,
            () => StartRoutine(AfterHide(ruleDialogs.Hide(DIALOG_ANIMETION_TIME), onJoin)),
            () =>
            {
                Dim(0f);
                StartRoutine(AfterHide(ruleDialogs.Hide(DIALOG_ANIMETION_TIME), onBack));
            });
    }

    /// <summary>The dim behind the dialogs to alpha over 0.3 s.</summary>
    protected void Dim(float alpha) => dialogFadeSp.Fade(alpha, DIALOG_ANIMETION_TIME);

    /// <summary>The dim's alpha now (tests).</summary>
    public float dimAlpha => dialogFadeSp.sp.alpha;

    /// <summary>Shows a message; a tap once it is fully shown hides it (0.3 s) and then runs the continuation.</summary>
    protected void ShowMessage(string text, Action? then)
    {
        // A lost connection's notice is due: it is the one message, and it leads back to the boot scene.
        if (pcm.errorDisconnectFlg) return;
        message = text ?? string.Empty;
        messageShown = true;
        StartRoutine(messageDialog.ShowCoroutine(DIALOG_ANIMETION_TIME, message, () =>
            StartRoutine(messageDialog.HideCoroutine(DIALOG_ANIMETION_TIME, () =>
            {
                messageShown = false;
                then?.Invoke();
            }))));
    }

    /// <summary>"ライフが" + the shortage + "個不足しています。".</summary>
    public static string LifeShortMessage(int shortage) =>
        MSG_LIFE_SHORT_HEAD + shortage.ToString(CultureInfo.InvariantCulture) + MSG_LIFE_SHORT_TAIL;

    /// <summary>The shortage of lives for a cost (0 when the user holds enough).</summary>
    public static int LifeShortage(int cost) => Math.Max(0, cost - UserData.instance.userTicketData.hasTicketNum);

    /// <summary>
    /// The life check of the length chosen on the carousel: true when the user's lives cover it; otherwise the
    /// carousel closes and the shortage message shows, its close leading to <paramref name="toShop"/>.
    /// </summary>
    protected bool LivesCover(Constants.RoundType length, Action toShop)
    {
        var shortage = LifeShortage(LobbyRoomInfoText.LifeCost(length));
        if (shortage == 0) return true;
        StartRoutine(roundSelectDialog.Hide());
        Dim(DIALOG_FADE_ALPHA);
        ShowMessage(LifeShortMessage(shortage), toShop);
        return false;
    }

    protected IEnumerator ShowIndicator()
    {
        if (!connectDialog.SceneObject.ActiveSelf) yield return connectDialog.Show(INDICATOR_TIME);
    }

    protected IEnumerator HideIndicator()
    {
        if (connectDialog.SceneObject.ActiveSelf) yield return connectDialog.Hide(INDICATOR_TIME);
    }

    /// <summary>Waits until the room layer is in the room (tested every 0.1 s, at most 60 s); false when it never is.</summary>
    protected IEnumerator WaitInRoom(Action<bool> done)
    {
        var checker = TimeChecker.CreateChecker(AppConstants.PHOTON_DISCONNECT_MAX_TIME);
        while (pcm.state != PhotonConnectManager.State.IN_ROOM)
        {
            if (checker.isTimeOver(false) || pcm.state == PhotonConnectManager.State.DISCONNECT)
            {
                done(false);
                yield break;
            }
            yield return new WaitSeconds(0.1f);
        }
        done(true);
    }

    /// <summary>Leaves for the match: fade out, the cover cleared, "Game" loaded; the room stays held by the room layer.</summary>
    protected IEnumerator ToGame()
    {
        leaving = true;
        yield return Fade(1f, SCREEN_FADE_TIME);
        ClearFade();
        TransitonController.LoadLevel(SCENE_GAME, false, 0f);
    }

    /// <summary>Leaves for the title: the room layer disconnects first (awaited), the music stops, fade out.</summary>
    protected IEnumerator ToTitle(bool onlyWhenInLobby)
    {
        leaving = true;
        if (!onlyWhenInLobby || pcm.client.InLobby || pcm.state != PhotonConnectManager.State.DISCONNECT)
        {
            yield return pcm.DisconnectCoroutine(null);
        }
        SoundManager.instance.StopBgm(0.3f);
        yield return Fade(1f, SCREEN_FADE_TIME);
        ClearFade();
        TransitonController.LoadLevel(SCENE_TITLE, false, 0f);
    }

    private static void ClearFade()
    {
        if (nguiFade != null && !nguiFade.IsBeingDestroyed) SceneObject.Destroy(nguiFade.SceneObject);
        nguiFade = null;
    }

    /// <summary>The error state: the message on top of everything, then the title.</summary>
    protected void StartErrorCommon()
    {
        messageDialog.SetDepth(999);
        Dim(DIALOG_FADE_ALPHA);
        pcm.Disconnect();
        ShowMessage(MSG_ERROR_TO_TITLE, () => StartRoutine(ToTitle(false)));
    }

    // ------------------------------------------------------------------ shop

    /// <summary>The state the shop returns to.</summary>
    protected abstract void OnShopClosed();

    /// <summary>Enters the purchase state.</summary>
    protected abstract void OnShopPurchase();

    protected void ShowShop() => StartRoutine(shopDialog.Show(DIALOG_ANIMETION_TIME));

    private void OnShopBuy(string productCode)
    {
        targetProductCode = productCode ?? string.Empty;
        StartRoutine(shopDialog.Hide(DIALOG_ANIMETION_TIME));
        OnShopPurchase();
    }

    private void OnShopBack()
    {
        Dim(0f);
        StartRoutine(shopDialog.Hide(DIALOG_ANIMETION_TIME));
        OnShopClosed();
    }

    /// <summary>The purchase of <see cref="targetProductCode"/>, then its message; the tap clears the dim and returns.</summary>
    protected IEnumerator ConnectPurchase()
    {
        string text;
        var item = string.IsNullOrEmpty(targetProductCode) ? null : GlobalData.instance.GetServerShopData(targetProductCode);
        if (item == null)
        {
            text = MSG_ERROR;
        }
        else
        {
            var purchase = InAppPurchaseManager.instance;
            purchase.ConnectPurchase(item);
            while (purchase.connecting) yield return null;
            text = purchase.errorFlg ? purchase.errorMsg : purchase.successMsg;
        }
        ShowMessage(text, () =>
        {
            Dim(0f);
            OnShopClosed();
        });
    }

    // ------------------------------------------------------------------ every frame

    /// <summary>
    /// The checks before a screen's own frame work: false while the error-disconnect notice is up, after it was
    /// shown for a disconnect nobody asked for, in the error state, and when an engine error was captured (which
    /// enters the error state).
    /// </summary>
    /// <summary>Errors seen before the screen opened (a log waiting for its upload) are not this screen's.</summary>
    private readonly long _errorLogMark = MyBugReporterManager.ErrorLogMark;

    protected bool FrameChecks(bool inErrorState, Action enterErrorState)
    {
        if (leaving) return false;
        if (errorDisconnectDialog.showFlg) return false;
        if (pcm.errorDisconnectFlg)
        {
            if (!errorDisconnectDialog.SceneObject.ActiveSelf) errorDisconnectDialog.SceneObject.SetActive(true);
            StartRoutine(errorDisconnectDialog.Show(string.Empty));
            return false;
        }
        if (inErrorState) return false;
        if (MyBugReporterManager.instance.ExistErrorLogSince(_errorLogMark))
        {
            enterErrorState();
            return false;
        }
        return true;
    }

    /// <summary>A room listing's round type as the length a room costs.</summary>
    protected static int RoomCost(RoomInfo? room) =>
        LobbyRoomInfoText.LifeCost(room == null ? Constants.RoundType.ROUND_3 : PhotonGameManager.GetRoundType(room));
}
