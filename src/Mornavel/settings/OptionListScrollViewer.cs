/*
 * Builds the options list and holds the handlers that its rows call. CreateObject makes the grid
 * and, the first time, appends the debug rows to the static table; Init then makes one row per
 * entry, gives it its parameters and shows the stored value. A tap runs one of the static
 * handlers, which writes to OptionData, starts a request or asks the screen for a dialog through
 * OptionController. Handlers that finish at once give the row its taps back directly, and those
 * that send a debug request do so in the finish callback. The table is shared by all lists, so
 * changes to it outlast the screen.
 */
using System.Numerics;
using Mornavel.Ads;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Screens.Debug;
using Mornavel.Server;
using Mornavel.Table;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Settings;

/// <summary>
/// The scrolling list of the options screen, built from one static table: each entry gives a row's kind, its
/// parameters (title, help entry, values, handlers) and the stored option it mirrors. The handlers change the
/// stored options at once, apply sound and vibration at once, and reach the screen only through the dispatch.
/// Debug builds append their rows once per run.
/// </summary>
public class OptionListScrollViewer : Component
{
    /// <summary>
    /// Field initialisers run before this body, so the table already exists here. The registered
    /// action refills the same list object, because the field is readonly and other code may hold
    /// the list.
    /// </summary>
    static OptionListScrollViewer() => RunState.Track(typeof(OptionListScrollViewer), before: static () =>
    {
        CONTAINER_DATA.Clear();
        CONTAINER_DATA.AddRange(BuildTable());
    });

    /// <summary>
    /// One entry of the table. Init reads optionType only to find the rows whose stored on/off
    /// value it has to show; SELECT rows get their value through the SELECT_INDEX function in
    /// dicParam.
    /// </summary>
    public sealed class ContainerData
    {
        public OptionListBaseContainer.Type type;
        public Dictionary<Enum, object> dicParam;
        public OptionData.OptionType optionType;

        public ContainerData(OptionListBaseContainer.Type type, Dictionary<Enum, object> dicParam, OptionData.OptionType optionType)
        {
            this.type = type;
            this.dicParam = dicParam;
            this.optionType = optionType;
        }
    }

    public const string SUPPORT_MAIL_SUBJECT = "お問い合わせ（Mornavel）";
    public const string DEBUG_LOG_MAIL_ADDRESS = "developer@mornavel.example";
    public const string DEBUG_LOG_MAIL_SUBJECT = "【Mornavel】DebugProgressInfoDialog";
    public const string ALREADY_REVIEWED_MSG = "既にレビューした状態です。";
    public const string REVIEWED_MSG = "レビューしました";
    public const string RELEASED_MSG = "解除しました。";
    public const string CLEARED_MSG = "クリアしました";

    /// <summary>The saved records the debug reset deletes.</summary>
    internal static readonly string[] SAVED_RECORD_LABELS =
    {
        "USER_DATA", "GAME_COMMON_DATA", "GAME_BATTLE_SAVE_DATA", OptionData.SAVE_DATA_LABEL, "FRIEND_SAVE_DATA", "USER_ICON_CACHE",
        RuleSetDataManager.SAVE_LABEL, "PURCHASE_RECORD_MANAGER",
    };

    /// <summary>
    /// Used both as the grid's pitch and as the size of each row's tap area. The height equals the
    /// row's HEIGHT of 100, so the tap areas of neighbouring rows meet without overlapping.
    /// </summary>
    public static readonly Vector3 CELL_SIZE = new(640, 100, 1);

    /// <summary>Store ids of the other apps for the debug launch rows; the desktop has none to launch.</summary>
    public static readonly IReadOnlyList<string> DEBUG_APP_ID = Array.Empty<string>();

    /// <summary>
    /// Belongs to the class, not to one list: an entry added here appears in each list initialised
    /// afterwards.
    /// </summary>
    public static readonly List<ContainerData> CONTAINER_DATA = BuildTable();

    /// <summary>
    /// Keeps the debug rows from being appended again each time the options screen is opened, since
    /// the table keeps them.
    /// </summary>
    public static bool debugAddFlg;

    /// <summary>
    /// Only the rows that were really made. Entries of a kind without a row class are skipped, so
    /// positions here need not match those in the table.
    /// </summary>
    public readonly List<OptionListBaseContainer> containers = new();
    public UIGrid grid = null!;

    /// <summary>
    /// Makes an empty list; the rows come with Init. The debug rows have to be in the table before
    /// that, so they are appended here.
    /// </summary>
    public static OptionListScrollViewer CreateObject(SceneObject parentObj)
    {
        var go = UiKitObjects.Child(nameof(OptionListScrollViewer), parentObj);
        var grid = go.AddComponent<UIGrid>()!;
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.maxPerLine = 0;
        var list = go.AddComponent<OptionListScrollViewer>()!;
        list.grid = grid;
        if (!debugAddFlg)
        {
            // Set in builds that add no debug rows as well, so the check is made only once.
            debugAddFlg = true;
            AddDebugRows();
        }
        return list;
    }

    /// <summary>Forgets the debug rows of this run (tests).</summary>
    internal static void ResetTable()
    {
        CONTAINER_DATA.Clear();
        CONTAINER_DATA.AddRange(BuildTable());
        // The refilled table has no debug rows, so the next CreateObject has to append them again.
        debugAddFlg = false;
    }

    /// <summary>
    /// Makes the rows in table order. Meant to run once for each list: a second call would add all
    /// the rows again and move the list further down.
    /// </summary>
    public void Init(UIScrollView? scrollView)
    {
        grid.cellWidth = CELL_SIZE.X;
        grid.cellHeight = CELL_SIZE.Y;
        foreach (var data in CONTAINER_DATA)
        {
            var row = OptionListBaseContainer.CreateObject(SceneObject, data.type);
            // SLIDER, PULLDPWN and unknown kinds give no row, and so leave no gap in the grid.
            if (row == null) continue;
            // Whether a key is present, not its value, decides if the help button and the title
            // label are made.
            row.Init(scrollView, data.dicParam.ContainsKey(OptionListBaseContainer.BaseParamKey.HELP_INDEX),
                data.dicParam.ContainsKey(OptionListBaseContainer.BaseParamKey.TITLE_NAME));
            // Has to follow Init, because the kinds write straight to the buttons and labels made
            // there. SELECT rows read their stored index in this step.
            row.SetParam(data.dicParam);
            row.SetGridHitSize(CELL_SIZE);
            containers.Add(row);
            // ON_OFF rows have no parameter for their value, so it is set here, with true when
            // nothing usable is stored. SetFlg does not call the handlers, so loading does not
            // write the option again. A new ON_OFF option has to be added to this check, or its
            // row shows on whatever is stored.
            if (data.optionType is OptionData.OptionType.VIBRATION or OptionData.OptionType.CARD_OPEN_FLG
                or OptionData.OptionType.VIEW_STAMP_FLG or OptionData.OptionType.POSITIVE_BUTTON_POS)
                SetContainerOnOff(row as OptionListOnOffContainer, StoredBool(data.optionType, true));
        }
        SetReposition();
    }

    /// <summary>
    /// Reaches only the rows that Init has already made.
    /// </summary>
    public void SetHitEnable(bool enabled)
    {
        foreach (var row in containers) row.SetHitEnable(enabled);
    }

    /// <summary>
    /// Lays out the rows and moves the list down by half a row, 50 units. The shift is added to the
    /// current position, so each further call moves the list another 50 units.
    /// </summary>
    public void SetReposition()
    {
        grid.Reposition();
        Transform.LocalPosition += new Vector3(0, -CELL_SIZE.Y / 2, 0);
    }

    /// <summary>
    /// Takes null so that Init can pass the result of its cast without a check.
    /// </summary>
    public void SetContainerOnOff(OptionListOnOffContainer? container, bool flag) => container?.SetFlg(flag);

    public void SetContainerSelectIndex(OptionListSelectContainer? container, int index) => container?.SetSelectIndex(index);

    // ---------------------------------------------------------------- the table

    private static Dictionary<Enum, object> P(params (Enum key, object value)[] entries)
    {
        // Filled through the indexer, so a key given twice keeps its last value instead of
        // throwing.
        var d = new Dictionary<Enum, object>();
        foreach (var (k, v) in entries) d[k] = v;
        return d;
    }

    /// <summary>
    /// Gives a new list with new dictionaries on each call, which is what makes a reset drop added
    /// entries. The order of the entries is the order in which the rows are made. The first entry
    /// has no title key, so its row gets no title label. The volume rows hold functions, so the
    /// stored volume is read when a row is made and not when the table is.
    /// </summary>
    private static List<ContainerData> BuildTable()
    {
        const OptionListBaseContainer.BaseParamKey HELP = OptionListBaseContainer.BaseParamKey.HELP_INDEX;
        const OptionListBaseContainer.BaseParamKey TITLE = OptionListBaseContainer.BaseParamKey.TITLE_NAME;
        return new List<ContainerData>
        {
            new(OptionListBaseContainer.Type.USER_INFO, P(
                (HELP, AppConstants.HelpIndex.OPTION_USER_INFO),
                (OptionListIconNameContainer.ParamKey.DELEGATE_ON_START_ICON, new OptionListIconNameContainer.DelegateOnStartIcon(OnExecStartUserIcon)),
                (OptionListIconNameContainer.ParamKey.DELEGATE_ON_END_ICON, new OptionListIconNameContainer.DelegateOnEndIcon(OnExecEndUserIcon)),
                (OptionListIconNameContainer.ParamKey.DELEGATE_ON_NAME_INPUT, new OptionListIconNameContainer.DelegateOnNameInput(OnExecUserName))),
                OptionData.OptionType.NONE),
            Exec("ルール設定", AppConstants.HelpIndex.OPTION_RULE, CommonNGUIButton.ImageIndex.SETTEI, OnExecRule),
            Exec("ヘルプ", AppConstants.HelpIndex.OPTION_WEB_HELP, CommonNGUIButton.ImageIndex.KAKUNIN, OnExecJumpWebHelp),
            Exec("お問い合わせ", AppConstants.HelpIndex.OPTION_SUPPORT, null, OnExecSupport),
            Exec("引き継ぎ", AppConstants.HelpIndex.OPTION_INHERIT, CommonNGUIButton.ImageIndex.JIKKOU, OnExecInherit),
            new(OptionListBaseContainer.Type.SELECT, P((TITLE, "BGM"), (HELP, AppConstants.HelpIndex.OPTION_SOUND_BGM_VOLUME),
                (OptionListSelectContainer.ParamKey.SELECT_LIST, OptionData.SOUND_VOLUME_SELECT_OPTION_LIST),
                (OptionListSelectContainer.ParamKey.LIST_REPEAT_FLG, false),
                (OptionListSelectContainer.ParamKey.SELECT_INDEX, new OptionListSelectContainer.DelegeteSetSelectIndex(SetSelectIndexVolumeBGM)),
                (OptionListSelectContainer.ParamKey.DELEGATE_CHANGE_SELECT, new OptionListSelectContainer.DelegateOnChangeSelect(OnChangeVolumeBGM))),
                OptionData.OptionType.BGM_VOLUME),
            new(OptionListBaseContainer.Type.SELECT, P((TITLE, "SE"), (HELP, AppConstants.HelpIndex.OPTION_SOUND_SE_VOLUME),
                (OptionListSelectContainer.ParamKey.SELECT_LIST, OptionData.SOUND_VOLUME_SELECT_OPTION_LIST),
                (OptionListSelectContainer.ParamKey.LIST_REPEAT_FLG, false),
                (OptionListSelectContainer.ParamKey.SELECT_INDEX, new OptionListSelectContainer.DelegeteSetSelectIndex(SetSelectIndexVolumeSE)),
                (OptionListSelectContainer.ParamKey.DELEGATE_CHANGE_SELECT, new OptionListSelectContainer.DelegateOnChangeSelect(OnChangeVolumeSE))),
                OptionData.OptionType.SE_VOLUME),
            OnOff("振動", AppConstants.HelpIndex.OPTION_VIBRATION, OnSetOnVibration, OnSetOffVibration, OptionData.OptionType.VIBRATION),
            OnOff("手札の公開", AppConstants.HelpIndex.OPTION_CARD_OPEN, OnSetOnCardOpenFlg, OnSetOffCardOpenFlg, OptionData.OptionType.CARD_OPEN_FLG),
            OnOff("スタンプの表示", AppConstants.HelpIndex.OPTION_VIEW_STAMP, OnSetOnViewStampFlg, OnSetOffViewStampFlg, OptionData.OptionType.VIEW_STAMP_FLG),
            OnOff("ボタン位置", AppConstants.HelpIndex.OPTION_POSITIVE_BUTTON_POS, OnSetPositiveButtonHidari, OnSetPositiveButtonMigi,
                OptionData.OptionType.POSITIVE_BUTTON_POS, CommonNGUIButton.ImageIndex.HIDARI, CommonNGUIButton.ImageIndex.MIGI),
        };
    }

    /// <summary>
    /// Leaves out the keys of null arguments. Without a help entry the row gets no help button, and
    /// without a button image the row's own fallback, JIKKOU, is used.
    /// </summary>
    private static ContainerData Exec(string title, AppConstants.HelpIndex? help, CommonNGUIButton.ImageIndex? button, OptionListExecContainer.DelegateOnExec onExec)
    {
        var p = P((OptionListBaseContainer.BaseParamKey.TITLE_NAME, title), (OptionListExecContainer.ParamKey.DELEGATE, onExec));
        if (help is { } h) p[OptionListBaseContainer.BaseParamKey.HELP_INDEX] = h;
        if (button is { } b) p[OptionListExecContainer.ParamKey.BUTTON_INDEX] = b;
        return new ContainerData(OptionListBaseContainer.Type.EXEC, p, OptionData.OptionType.NONE);
    }

    /// <summary>
    /// Without images the buttons keep the ON and OFF captions made by the row. The type also has
    /// to be one that Init checks for, since nothing else loads the stored value into the row.
    /// </summary>
    private static ContainerData OnOff(string title, AppConstants.HelpIndex help, OptionListOnOffContainer.DelegateOnClickOn on,
        OptionListOnOffContainer.DelegateOnClickOff off, OptionData.OptionType type,
        CommonNGUIButton.ImageIndex? onImage = null, CommonNGUIButton.ImageIndex? offImage = null)
    {
        var p = P((OptionListBaseContainer.BaseParamKey.TITLE_NAME, title), (OptionListBaseContainer.BaseParamKey.HELP_INDEX, help),
            (OptionListOnOffContainer.ParamKey.DELEGATE_ON, on), (OptionListOnOffContainer.ParamKey.DELEGATE_OFF, off));
        if (onImage is { } a) p[OptionListOnOffContainer.ParamKey.BUTTON_ON_IMG_INDEX] = a;
        if (offImage is { } b) p[OptionListOnOffContainer.ParamKey.BUTTON_OFF_IMG_INDEX] = b;
        return new ContainerData(OptionListBaseContainer.Type.ON_OFF, p, type);
    }

    /// <summary>
    /// The two blocks have separate conditions. The banner row depends on APP_ENV alone, so a build
    /// that is not a debug build still gets it in DEVELOPMENT or STAGING.
    /// </summary>
    private static void AddDebugRows()
    {
        if (EngineBuild.IsDebugBuild)
        {
            CONTAINER_DATA.Add(Exec("　【DEBUG】初期化", null, null, OnDebugInit));
            // The chosen index is cast straight to DebugSetHandsCardState, so the texts have to
            // stay in the order of that enum's values. The state is read again through the
            // function whenever the row is made.
            CONTAINER_DATA.Add(new ContainerData(OptionListBaseContainer.Type.SELECT, P(
                (OptionListBaseContainer.BaseParamKey.TITLE_NAME, "【DEBUG】手札操作"),
                (OptionListSelectContainer.ParamKey.SELECT_LIST, new List<string> { "なし", "5光", "猪鹿蝶", "盃", "赤青短", "赤短", "青短", "手四", "くっつき" }),
                (OptionListSelectContainer.ParamKey.LIST_REPEAT_FLG, true),
                (OptionListSelectContainer.ParamKey.SELECT_INDEX, new OptionListSelectContainer.DelegeteSetSelectIndex(() => (int)DeckCardViewer.debugHandsCardState)),
                (OptionListSelectContainer.ParamKey.DELEGATE_CHANGE_SELECT, new OptionListSelectContainer.DelegateOnChangeSelect((_, i) =>
                    DeckCardViewer.debugHandsCardState = (DeckCardViewer.DebugSetHandsCardState)i))), OptionData.OptionType.NONE));
            CONTAINER_DATA.Add(new ContainerData(OptionListBaseContainer.Type.SELECT, P(
                (OptionListBaseContainer.BaseParamKey.TITLE_NAME, "【DEBUG】タイトル背景"),
                (OptionListSelectContainer.ParamKey.SELECT_LIST, Enumerable.Range(1, 12).Select(m => m + "月").ToList()),
                (OptionListSelectContainer.ParamKey.LIST_REPEAT_FLG, true),
                (OptionListSelectContainer.ParamKey.SELECT_INDEX, new OptionListSelectContainer.DelegeteSetSelectIndex(() => GlobalData.instance.titleBgMonth)),
                (OptionListSelectContainer.ParamKey.DELEGATE_CHANGE_SELECT, new OptionListSelectContainer.DelegateOnChangeSelect((_, i) =>
                    GlobalData.instance.titleBgMonth = (i + 11) % 12))), OptionData.OptionType.NONE));
            CONTAINER_DATA.Add(Exec("　【DEBUG】レビューテスト", null, null, OnDebugReview));
            // The two ticket rows differ only in the request type; DebugRequest gives the taps
            // back when the request has finished.
            CONTAINER_DATA.Add(Exec("　【DEBUG】チケット追加", null, null, c => DebugRequest(c, ConnectType.DEBUG_ADD_TICKET)));
            CONTAINER_DATA.Add(Exec("　【DEBUG】チケット削除", null, null, c => DebugRequest(c, ConnectType.DEBUG_DELETE_TICKET)));
            CONTAINER_DATA.Add(Exec("　【DEBUG】ログ送信", null, null, c =>
            {
                Util.MailTo(DEBUG_LOG_MAIL_ADDRESS, DEBUG_LOG_MAIL_SUBJECT, DebugProgressInfo.instance.GetString());
                c.SetHitEnable(true);
            }));
            CONTAINER_DATA.Add(Exec("　【DEBUG】一部戦績クリア", null, null, OnDebugClearRecords));
            CONTAINER_DATA.Add(Exec("　【DEBUG】アイコン１日１回解除", null, null, c => ReleaseOnceADay(c, UserData.SaveType.CHANGE_USER_ICON_DATE)));
            CONTAINER_DATA.Add(Exec("　【DEBUG】名前１日１回解除", null, null, c => ReleaseOnceADay(c, UserData.SaveType.CHANGE_USER_NAME_DATE)));
            CONTAINER_DATA.Add(Exec("　【DEBUG】デバッグ文字非表示", null, null, c =>
            {
                GlobalData.instance.viewDebLabelFlg = false;
                c.SetHitEnable(true);
            }));
            // The scene rows load another scene and so, unlike the rows above, do not give the
            // taps back.
            CONTAINER_DATA.Add(Exec("　【DEBUG】広告Scene", null, null, _ => TransitonController.LoadLevel(TalvenuAdSample.SCENE_NAME, true, 0.5f)));
            CONTAINER_DATA.Add(Exec("　【DEBUG】デバッグ画面", null, null, _ => TransitonController.LoadLevel(DebugController.SCENE_NAME, true, 0.5f)));
            CONTAINER_DATA.Add(Exec("　【DEBUG】テストScene", null, null, _ => TransitonController.LoadLevel(TestController.SCENE_NAME, true, 0.5f)));
        }
        if (BuildConst.APP_ENV is BuildConst.ENV.DEVELOPMENT or BuildConst.ENV.STAGING)
        {
            CONTAINER_DATA.Add(Exec("　【DEBUG】広告バナー削除", null, null, c =>
            {
                AdManagerMornavel.instance.SetVisibleBunner(false);
                c.SetHitEnable(true);
            }));
        }
    }

    // ---------------------------------------------------------------- handlers

    private static bool StoredBool(OptionData.OptionType type, bool fallback) => OptionData.instance.GetOptionParam(type) is bool b ? b : fallback;

    /// <summary>
    /// The fallback is used when the option is missing and also when the stored value is not an
    /// int.
    /// </summary>
    private static int StoredInt(OptionData.OptionType type, int fallback) => OptionData.instance.GetOptionParam(type) is int i ? i : fallback;

    /// <summary>
    /// Turns off the taps of the whole list before the fade is shown, so no other row can be used
    /// during the icon change. OnExecEndUserIcon undoes both and has to follow.
    /// </summary>
    public static void OnExecStartUserIcon(OptionListBaseContainer container)
    {
        OptionController.SetOptionHitEnable(false);
        OptionController.ShowOptionDialogFade();
    }

    public static void OnExecEndUserIcon(OptionListBaseContainer container)
    {
        OptionController.SetOptionHitEnable(true);
        OptionController.HideOptionDialogFade();
    }

    /// <summary>A new name for the own user: asked, sent, and stored on success; the field shows the stored name again otherwise.</summary>
    public static void OnExecUserName(string name, OptionListBaseContainer container)
    {
        // A name the check rejects ends here, before a connector is made, so nothing is sent or
        // stored.
        if (!UserNameChangeRequest.IsNewName(name)) return;
        var connector = ConnectObject.CreateObject();
        UserNameChangeRequest.Prepare(connector, name);
        // The answer comes later, so the stored name is changed only inside the callback.
        OptionController.StartOptionConnectUserNameChange(connector, ok =>
        {
            if (ok)
            {
                // Stores the name that was sent together with its check state, and saves both with
                // one call.
                var info = UserData.instance.userInfo;
                info.userName = name;
                info.nameState = AppConstants.USER_NAME_STATE_NONE_CHECK;
                UserData.instance.Save();
            }
            else if (container != null && !container.IsBeingDestroyed && container is OptionListIconNameContainer row)
            {
                // The request may outlast the screen, so the row is used only while it still
                // exists. The field then shows the stored name again in place of the refused one.
                row.SetName(UserData.instance.userInfo.GetUserName());
            }
        });
    }

    public static void OnExecRule(OptionListBaseContainer container) => OptionController.ShowOptionRuleSelect();

    public static void OnExecJumpWebHelp(OptionListBaseContainer container)
    {
        // A null base address counts as empty, which leaves HELP_URL alone as the address.
        Util.OpenURL((AppConstants.CONNECT_URL_BASE ?? string.Empty) + AppConstants.HELP_URL);
        // No answer is waited for, so the row takes taps again at once.
        container.SetHitEnable(true);
    }

    public static void OnExecSupport(OptionListBaseContainer container)
    {
        Util.MailTo(AppConstants.SUPPORT_MAIL_ADDRESS, SUPPORT_MAIL_SUBJECT, AppConstants.SUPPORT_MAIL_BODY);
        container.SetHitEnable(true);
    }

    public static void OnExecInherit(OptionListBaseContainer container) => OptionController.ShowOptionInheritDialog();

    /// <summary>
    /// Turns the two stored values into one index, where 0 is off and a volume v is shown at v + 1.
    /// With nothing stored the result is 4 + 1 = 5. When the flag is off the result is 0 and the
    /// stored volume is ignored.
    /// </summary>
    public static int SetSelectIndexVolumeBGM() =>
        StoredBool(OptionData.OptionType.BGM, true) ? StoredInt(OptionData.OptionType.BGM_VOLUME, 4) + 1 : 0;

    public static void OnChangeVolumeBGM(OptionListBaseContainer container, int index) =>
        ChangeVolume(index, OptionData.OptionType.BGM, OptionData.OptionType.BGM_VOLUME);

    /// <summary>
    /// The same mapping as for BGM, on the SE flag and volume.
    /// </summary>
    public static int SetSelectIndexVolumeSE() =>
        StoredBool(OptionData.OptionType.SE, true) ? StoredInt(OptionData.OptionType.SE_VOLUME, 4) + 1 : 0;

    public static void OnChangeVolumeSE(OptionListBaseContainer container, int index) =>
        ChangeVolume(index, OptionData.OptionType.SE, OptionData.OptionType.SE_VOLUME);

    /// <summary>
    /// The reverse of the SetSelectIndexVolume methods: index 0 turns the sound off and index n
    /// stores volume n - 1. Going from 0 to 1 sets the flag to true, switches the sound on and
    /// stores volume 0; going from 3 to 4 only stores volume 3 and applies it.
    /// </summary>
    private static void ChangeVolume(int index, OptionData.OptionType flagType, OptionData.OptionType volumeType)
    {
        var on = index > 0;
        var bgm = flagType == OptionData.OptionType.BGM;
        // Only a real change between on and off reaches SetPlayFlgBgm or SetPlayFlgSe, so a step
        // from one volume to another does not switch the sound on again.
        if (StoredBool(flagType, true) != on)
        {
            OptionData.instance.SetOptionParam(flagType, on);
            if (bgm) SoundManager.instance.SetPlayFlgBgm(on, SoundManager.BgmType.OTHER);
            else SoundManager.instance.SetPlayFlgSe(on);
        }
        // Leaving here keeps the last volume in the store and keeps index 0 from being written as
        // volume -1.
        if (!on) return;
        // Stored before the call below, because SetVolumeBGM and SetVolumeSE are given no level.
        OptionData.instance.SetOptionParam(volumeType, index - 1);
        if (bgm) SoundManager.instance.SetVolumeBGM();
        else SoundManager.instance.SetVolumeSE();
    }

    public static void OnSetOnVibration(OptionListBaseContainer container)
    {
        // Stored first, so the new setting is in place when Vibration is called.
        OptionData.instance.SetOptionParam(OptionData.OptionType.VIBRATION, true);
        VibrationManager.Vibration();
    }

    public static void OnSetOffVibration(OptionListBaseContainer container)
    {
        OptionData.instance.SetOptionParam(OptionData.OptionType.VIBRATION, false);
        VibrationManager.Vibration();
    }

    public static void OnSetOnCardOpenFlg(OptionListBaseContainer container) => OptionData.instance.SetOptionParam(OptionData.OptionType.CARD_OPEN_FLG, true);

    public static void OnSetOffCardOpenFlg(OptionListBaseContainer container) => OptionData.instance.SetOptionParam(OptionData.OptionType.CARD_OPEN_FLG, false);

    public static void OnSetOnViewStampFlg(OptionListBaseContainer container) => OptionData.instance.SetOptionParam(OptionData.OptionType.VIEW_STAMP_FLG, true);

    public static void OnSetOffViewStampFlg(OptionListBaseContainer container) => OptionData.instance.SetOptionParam(OptionData.OptionType.VIEW_STAMP_FLG, false);

    /// <summary>
    /// This option is stored as a bool as well: true stands for the button captioned HIDARI and
    /// false for the one captioned MIGI. Init falls back to true, so HIDARI is shown when nothing
    /// is stored.
    /// </summary>
    public static void OnSetPositiveButtonHidari(OptionListBaseContainer container) => OptionData.instance.SetOptionParam(OptionData.OptionType.POSITIVE_BUTTON_POS, true);

    public static void OnSetPositiveButtonMigi(OptionListBaseContainer container) => OptionData.instance.SetOptionParam(OptionData.OptionType.POSITIVE_BUTTON_POS, false);

    /// <summary>
    /// The index is stored as it is, without the shift by one that the volumes have, and 0 is used
    /// when nothing is stored.
    /// </summary>
    public static int SetSelectIndexUseIppai() => StoredInt(OptionData.OptionType.SELECT_USE_IPPAI, 0);

    public static void OnSetSelectUseIppai(OptionListBaseContainer container, int index) =>
        OptionData.instance.SetOptionParam(OptionData.OptionType.SELECT_USE_IPPAI, index);

    public static void OnDebugPurchaseConsumeLife03(OptionListBaseContainer container) => OptionController.OnDebugPurchaseConsume(AppConstants.SHOP_PRODUCT_CODE_LIFE_03);

    public static void OnDebugPurchaseConsumeLife15(OptionListBaseContainer container) => OptionController.OnDebugPurchaseConsume(AppConstants.SHOP_PRODUCT_CODE_LIFE_15);

    public static void OnDebugPurchaseConsumeLife30(OptionListBaseContainer container) => OptionController.OnDebugPurchaseConsume(AppConstants.SHOP_PRODUCT_CODE_LIFE_30);

    /// <summary>
    /// Deletes three keys for each record, label plus .version, .body and .crc, so the 8 labels
    /// make 24 keys. A new saved record has to be added to SAVED_RECORD_LABELS to be cleared too.
    /// </summary>
    private static void OnDebugInit(OptionListBaseContainer container)
    {
        foreach (var label in SAVED_RECORD_LABELS)
            foreach (var part in new[] { ".version", ".body", ".crc" })
                Prefs.DeleteKey(label + part);
        Prefs.Save();
        // Quits straight after saving, because the managers still hold the old data in memory and
        // a later save could write it back.
        EngineApp.Quit();
    }

    /// <summary>
    /// Any flag state other than ON counts as already reviewed: the message is shown, the row gets
    /// its taps back and nothing is sent. With ON the review request starts.
    /// </summary>
    private static void OnDebugReview(OptionListBaseContainer container)
    {
        if (FlagData.instance.CheckServerFlg(AppConstants.ServerFlgTrgID.REVIEW) != AppConstants.FlagState.ON)
        {
            OptionController.ShowOptionMsgDialog(ALREADY_REVIEWED_MSG);
            container.SetHitEnable(true);
            return;
        }
        var connector = ConnectObject.CreateObject();
        connector.Init(ConnectType.WRITE_REVIEW);
        connector.SetTypeFormData("trgid", 1);
        // The taps come back only when the request has finished, so the row cannot start a second
        // one meanwhile.
        OptionController.StartOptionConnect(connector, () => container.SetHitEnable(true), REVIEWED_MSG);
    }

    /// <summary>
    /// Sends a request that needs only the own user id. The type is set by Init before the form
    /// data is added.
    /// </summary>
    private static void DebugRequest(OptionListBaseContainer container, ConnectType type)
    {
        var connector = ConnectObject.CreateObject();
        connector.Init(type);
        connector.SetTypeFormData(ConnectObject.CSK_USER_ID, UserData.instance.userInfo.userId);
        OptionController.StartOptionConnect(connector, () => container.SetHitEnable(true), string.Empty);
    }

    /// <summary>
    /// Clears the counters first and then takes the send data from the same object, so the request
    /// carries the cleared values. With the order reversed the old counters would be sent.
    /// </summary>
    private static void OnDebugClearRecords(OptionListBaseContainer container)
    {
        var counters = GameCommonDataManager.instance.GetMyGameCommonData();
        counters.ClearAllData();
        var connector = ConnectObject.CreateObject();
        connector.Init(ConnectType.SAVE_GAME_DATA);
        connector.SetTypeFormData(ConnectObject.CSK_APP_VER, AppConstants.APP_VERSION);
        connector.SetTypeFormData(ConnectObject.CSK_SAVE_GAME_DATA, counters.GetSendData());
        OptionController.StartOptionConnect(connector, () => container.SetHitEnable(true), CLEARED_MSG);
    }

    /// <summary>
    /// Puts the earliest possible date in place of the last change, so the last change lies before
    /// any current day. It is saved at once, and no request is sent.
    /// </summary>
    private static void ReleaseOnceADay(OptionListBaseContainer container, UserData.SaveType type)
    {
        UserData.instance.dicSaveParam[type] = DateTime.MinValue;
        UserData.instance.Save();
        OptionController.ShowOptionMsgDialog(RELEASED_MSG);
        container.SetHitEnable(true);
    }
}
