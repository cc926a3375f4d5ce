/*
 * Drives a paged dialog as a small state machine. Init builds the labels and buttons once, and
 * ChangeState then re-lays the same widgets for each page. Button handlers queue server requests
 * in connectParam and start a routine that hides the dialog, sends the queue, switches page and
 * shows it again. A failed request diverts to a message page that leads to the end. Reaching
 * SHOW_END calls onFinish, or hides the dialog when there is none.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Screens.BootTitle;

/// <summary>
/// The title's store-review prompt: optionally a one-question questionnaire rewarded with lives, then the review
/// request. Answers go to the game server as requests queued for the next page change and sent in order.
/// </summary>
public partial class TitleReviewDialog2 : Component
{
    /// <summary>
    /// INIT is the value held before Init picks a first page, and SHOW_END is the exit; neither has
    /// a layout of its own in ChangeState.
    /// </summary>
    public enum State
    {
        INIT = 0,
        ANK = 1,
        ANK_YES = 2,
        ANK_NO = 3,
        REVIEW = 4,
        REVIEW_END = 5,
        SHOW_END = 6,
        VIEW_MSG = 7,
    }

    public const int DIALOG_WIDTH = 600;
    public const float TIME = 0.3f;
    public const string ANK_TITLE = "★ちょこっとアンケート★";
    public const string ANK_MSG = "Mornavelは楽しいですか？";
    public const string ANK_YES_TITLE = "ありがとうございます！";
    public const string ANK_NO_TITLE = "残念です・・・";
    public const string ANK_YES_MSG_NONE = "もっともっとMornavelを\n楽しんでいただけるよう努力しますので\n今後ともよろしくお願いします。";
    public const string ANK_YES_MSG_FORMAT = "もっともっとMornavelを\n楽しんでいただけるように\nライフを{0}個プレゼントいたします。";
    public const string ANK_NO_MSG_NONE = "それでもMornavelを\n楽しんでいただけるよう努力しますので\n今後ともよろしくお願いします。";
    public const string ANK_NO_MSG_FORMAT = "それでもMornavelを\n楽しんでいただけるように\nライフを{0}個プレゼントいたします。";
    public const string REVIEW_TITLE = "★レビューのお願い★";
    public const string REVIEW_MSG = "まだMornavelを遊んでいない人々に向けて\nレビューをお願いします。\nたくさんの人が遊ぶと「Mornavel」が\nもっと楽しくなります！\n（★５をつけて頂けると嬉しいです！）";
    public const string REVIEW_TITLE_2 = "★再レビューのお願い★";
    public const string REVIEW_MSG_2 = "レビューは、直近のものを重視して\n評価が計算されるようになっています\n評価が上がれば、\nたくさんの人に遊んでいただけます\n多くの人がいて、はじめて成り立つゲームです\nお手数ですが、再レビューをお願いします";
    public const string REVIEW_END_MSG = "ご協力ありがとうございました！";
    public const string MSG_COMMON_ERROR = "通信エラーが発生しました。";

    /// <summary>Page heights by page.</summary>
    public static readonly IReadOnlyDictionary<State, int> PAGE_HEIGHT = new Dictionary<State, int>
    {
        [State.ANK] = 350, [State.ANK_YES] = 380, [State.ANK_NO] = 380, [State.REVIEW] = 610, [State.REVIEW_END] = 250, [State.VIEW_MSG] = 360,
    };

    public State state = State.INIT;
    public Action? onFinish;
    /// <summary>
    /// Carries the questionnaire answer from the yes or no button to OnClickReceive, which chooses
    /// the next page by it.
    /// </summary>
    public bool ankYesFlg;
    public readonly List<(ConnectType Type, Dictionary<string, object> Form)> connectParam = new();
    public readonly List<string> msgList = new();
    /// <summary>
    /// Where the message page leads once msgList is empty. It must not be VIEW_MSG, or ChangeState
    /// would call itself without end.
    /// </summary>
    public State msgNextState = State.SHOW_END;
    public ConnectObject connector = null!;
    public NGUIConnectDialog connectDialog = null!;
    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel titleLabel = null!;
    public CommonNGUILabel messageLabel = null!;
    private readonly Dictionary<string, CommonNGUIButton> _buttons = new();

    public CommonNGUIButton GetButton(string key) => _buttons[key];

    public static TitleReviewDialog2 CreateObject(SceneObject parentObj)
    {
        var obj = UiKitObjects.Child(nameof(TitleReviewDialog2), parentObj);
        obj.Layer = parentObj.Layer;
        return obj.AddComponent<TitleReviewDialog2>();
    }

    /// <summary>
    /// A save value that is missing or not an int counts as 0, meaning no review request has been
    /// accepted yet.
    /// </summary>
    private static int ReviewNum => UserData.instance.GetSaveParam(UserData.SaveType.REVIEW_NUM) as int? ?? 0;

    /// <summary>
    /// Order matters: ChangeState writes to the labels and buttons, and SetDepth reaches into
    /// connectDialog, so both come after everything is built. The object is left inactive until
    /// Show.
    /// </summary>
    public void Init(Action? onFinish)
    {
        this.onFinish = onFinish;
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 0.8f);
        dialog.SetSize(DIALOG_WIDTH, 350, true);
        titleLabel = NameDialogParts.Label(dialog, "title", NameDialogParts.Preset(UIWidget.Pivot.Top, Vector3.Zero, 32, 540, 35, string.Empty));
        messageLabel = NameDialogParts.Label(dialog, "message", NameDialogParts.Preset(UIWidget.Pivot.Top, Vector3.Zero, 32, 540, 175, string.Empty));
        var positive = OptionData.instance.positiveButtonPos;
        var again = ReviewNum > 0;
        var gift = GlobalData.instance.serverConstantsData.reviewTicket > 0;
        // The option swaps the two answers: when it is true, yes sits at x = -150 and no at 150;
        // otherwise they trade places.
        AddButton("yes", CommonNGUIButton.ImageIndex.HAI, new Vector3(positive ? -150 : 150, -100, 0), 1f, OnClickYes, null);
        AddButton("no", CommonNGUIButton.ImageIndex.IIE, new Vector3(positive ? 150 : -150, -100, 0), 1f, OnClickNo, null);
        AddButton("receive", gift ? CommonNGUIButton.ImageIndex.UKETORU : CommonNGUIButton.ImageIndex.KAKUNIN, new Vector3(0, -130, 0), 1f, OnClickReceive, null);
        AddButton("review", again ? CommonNGUIButton.ImageIndex.ASONDE : CommonNGUIButton.ImageIndex.OMOSIROI, new Vector3(0, -50, 0), 1f, OnClickReview, (520, 84));
        AddButton("later", again ? CommonNGUIButton.ImageIndex.ATODE_KANGAERU : CommonNGUIButton.ImageIndex.MADA_ATO, new Vector3(0, -145, 0), 0.85f, OnClickAto, (520, 84));
        AddButton("kakanai", again ? CommonNGUIButton.ImageIndex.OSUSUME_SITAKUNAI : CommonNGUIButton.ImageIndex.KAKANAI, new Vector3(0, -240, 0), 0.85f, OnClickKakanai, (520, 84));
        AddButton("ok", CommonNGUIButton.ImageIndex.KAKUNIN, new Vector3(0, -70, 0), 1f, () => ChangeState(State.SHOW_END), null);
        AddButton("msgok", CommonNGUIButton.ImageIndex.KAKUNIN, new Vector3(0, -120, 0), 1f, OnClickViewMsgOk, null);
        connector = ConnectObject.CreateObject();
        connector.Transform.SetParent(Transform, false);
        connectDialog = NGUIConnectDialog.CreateObject(SceneObject);
        connectDialog.Init();
        SetDepth(0);
        ChangeState(GetReviewMode());
        SceneObject.SetActive(false);
    }

    private void AddButton(string key, CommonNGUIButton.ImageIndex image, Vector3 pos, float scale, Action action, (int W, int H)? size)
    {
        var b = NameDialogParts.Button(dialog, key, image, pos, scale, action, SoundManager.SeType.SELECT);
        if (size is { } s) b.SetBgSize(s.W, s.H, true);
        _buttons[key] = b;
    }

    /// <summary>
    /// The questionnaire comes first only while the review gift check passes; otherwise the dialog
    /// opens straight on the review request.
    /// </summary>
    public static State GetReviewMode() => FlagData.instance.CheckGetReviewGift() ? State.ANK : State.REVIEW;

    /// <summary>
    /// Each call continues from the depth the previous one returned: frame, button backgrounds,
    /// button texts, labels, then the connection dialog last.
    /// </summary>
    public int SetDepth(int depth)
    {
        depth = dialog.SetDepthDialog(depth);
        depth = dialog.SetDepthAddButtonBg(depth);
        depth = dialog.SetDepthAddButtonText(depth);
        depth = dialog.SetDepthAddLabel(depth);
        return connectDialog.SetDepth(depth);
    }

    /// <summary>Enters a page: lays it out (texts, buttons, frame height); SHOW_END hands back to the owner.</summary>
    public void ChangeState(State next)
    {
        state = next;
        // Returns before any layout, so the labels and buttons keep the previous page's content.
        // With an onFinish set, hiding is left to the owner.
        if (next == State.SHOW_END)
        {
            if (onFinish != null) onFinish();
            else StartRoutine(Hide(TIME));
            return;
        }
        if (next == State.VIEW_MSG)
        {
            // An empty queue skips the message page, which also guarantees TakeMessage an entry to
            // remove.
            if (msgList.Count == 0)
            {
                ChangeState(msgNextState);
                return;
            }
        }
        var ticket = GlobalData.instance.serverConstantsData.reviewTicket;
        // Picks the text by reward size: a ticket of 3 fills the format with 3, while 0 or less
        // uses the wording without a gift.
        string Reward(string none, string format) => ticket <= 0 ? none : string.Format(CultureInfo.InvariantCulture, format, ticket);
        var again = ReviewNum > 0;
        var (title, msg, buttons) = next switch
        {
            State.ANK => (ANK_TITLE, ANK_MSG, new[] { "yes", "no" }),
            State.ANK_YES => (ANK_YES_TITLE, Reward(ANK_YES_MSG_NONE, ANK_YES_MSG_FORMAT), new[] { "receive" }),
            State.ANK_NO => (ANK_NO_TITLE, Reward(ANK_NO_MSG_NONE, ANK_NO_MSG_FORMAT), new[] { "receive" }),
            State.REVIEW => (again ? REVIEW_TITLE_2 : REVIEW_TITLE, again ? REVIEW_MSG_2 : REVIEW_MSG, new[] { "review", "later", "kakanai" }),
            State.REVIEW_END => (string.Empty, REVIEW_END_MSG, new[] { "ok" }),
            State.VIEW_MSG => (string.Empty, TakeMessage(), new[] { "msgok" }),
            _ => (string.Empty, string.Empty, Array.Empty<string>()),
        };
        var height = PAGE_HEIGHT.TryGetValue(next, out var h) ? h : 350;
        dialog.SetSize(DIALOG_WIDTH, height, true);
        titleLabel.SceneObject.SetActive(title.Length > 0);
        titleLabel.SetParam(CommonNGUILabel.ParamType.TEXT, title);
        // Offsets are taken down from the frame's top edge, which is at half the height. For
        // REVIEW, 610 / 2 = 305 puts the title at 275 and the message at 220; an untitled page
        // starts its message 40 below the edge instead of 85.
        titleLabel.SetParam(CommonNGUILabel.ParamType.POS, new Vector3(0, height / 2f - 30, 0));
        messageLabel.SetParam(CommonNGUILabel.ParamType.TEXT, msg);
        // The repeat review text gets 185, other text with a line break 175, and a single line
        // such as ANK_MSG 35.
        messageLabel.SetParam(CommonNGUILabel.ParamType.HEIGHT, next == State.REVIEW && again ? 185 : msg.Contains('\n') ? 175 : 35);
        messageLabel.SetParam(CommonNGUILabel.ParamType.POS, new Vector3(0, height / 2f - (title.Length > 0 ? 85 : 40), 0));
        foreach (var (key, b) in _buttons) b.SceneObject.SetActive(buttons.Contains(key));
    }

    /// <summary>
    /// Removes what it returns, so each entry to the message page uses up one message.
    /// </summary>
    private string TakeMessage()
    {
        var text = msgList[0];
        msgList.RemoveAt(0);
        return text;
    }

    public IEnumerator Show(float time)
    {
        SceneObject.SetActive(true);
        dialog.SetClickActionEnableAll(false);
        dialog.Show(time);
        yield return new WaitSeconds(time + 0.1f);
        NameDialogParts.EnableAll(dialog);
    }

    /// <summary>
    /// Besides closing, resets the dialog for another showing: unsent requests and messages are
    /// dropped and the first page is chosen afresh. onFinish is set aside during that layout and
    /// put back afterwards.
    /// </summary>
    public IEnumerator Hide(float time)
    {
        dialog.SetClickActionEnableAll(false);
        dialog.Hide(time);
        yield return new WaitSeconds(time + 0.1f);
        connectParam.Clear();
        msgList.Clear();
        msgNextState = State.SHOW_END;
        state = GetReviewMode();
        var callback = onFinish;
        onFinish = null;
        ChangeState(state);
        onFinish = callback;
    }

    private IEnumerator ChangeStateAnime(State next)
    {
        dialog.SetClickActionEnableAll(false);
        dialog.Hide(TIME);
        yield return new WaitSeconds(TIME + 0.1f);
        ChangeState(next);
        // At SHOW_END control has already passed to the owner, so the dialog is not brought back.
        if (next != State.SHOW_END) yield return Show(TIME);
    }

    /// <summary>
    /// Sends the queued requests while the dialog is hidden, then moves to next. Nothing may add to
    /// connectParam during the loop, since changing a list while it is enumerated throws.
    /// </summary>
    private IEnumerator ChangeStateAnimeWithConnect(State next)
    {
        dialog.SetClickActionEnableAll(false);
        dialog.Hide(TIME);
        yield return new WaitSeconds(TIME + 0.1f);
        var failed = false;
        if (connectParam.Count > 0)
        {
            yield return connectDialog.Show(0.5f);
            foreach (var (type, form) in connectParam)
            {
                connector.Init(type);
                foreach (var (k, v) in form) connector.SetTypeFormData(k, v);
                connector.Connect(3);
                while (!connector.isDone) yield return null;
                if (connector.errorFlg)
                {
                    failed = true;
                    // The first error ends the sending. After a no answer, for example, a failed
                    // GIFT_REVIEW means WRITE_REVIEW is not sent.
                    break;
                }
            }
            // Cleared on success and failure alike, so a failed request is not retried on a later
            // page change.
            connectParam.Clear();
            yield return connectDialog.Hide(0.5f);
        }
        if (failed)
        {
            // The error replaces the requested page, and confirming it leads to SHOW_END.
            msgList.Clear();
            msgList.Add(MSG_COMMON_ERROR);
            msgNextState = State.SHOW_END;
            ChangeState(State.VIEW_MSG);
            yield return Show(TIME);
            yield break;
        }
        ChangeState(next);
        if (next != State.SHOW_END) yield return Show(TIME);
    }

    /// <summary>
    /// Result is 1 when the player presses the review button, and 2 when they decline or answered
    /// no to the questionnaire.
    /// </summary>
    private static Dictionary<string, object> WriteReview(int result) => new()
    {
        [ConnectObject.CSK_REVIEW_TRG_ID] = 1,
        [ConnectObject.CSK_REVIEW_RESULT] = result,
        [ConnectObject.CSK_REVIEW_OFF] = 1,
    };

    public void OnClickYes()
    {
        ankYesFlg = true;
        StartRoutine(ChangeStateAnime(State.ANK_YES));
    }

    public void OnClickNo()
    {
        ankYesFlg = false;
        StartRoutine(ChangeStateAnime(State.ANK_NO));
    }

    /// <summary>
    /// The gift request is queued for both answers. Yes continues to the review page; no also
    /// records result 2 and finishes without asking for a review.
    /// </summary>
    public void OnClickReceive()
    {
        connectParam.Add((ConnectType.GIFT_REVIEW, new Dictionary<string, object>()));
        if (ankYesFlg)
        {
            StartRoutine(ChangeStateAnimeWithConnect(State.REVIEW));
            return;
        }
        connectParam.Add((ConnectType.WRITE_REVIEW, WriteReview(2)));
        StartRoutine(ChangeStateAnimeWithConnect(State.SHOW_END));
    }

    public void OnClickReview()
    {
        EngineApp.OpenURL(AppConstants.REVIEW_URL);
        connectParam.Add((ConnectType.WRITE_REVIEW, WriteReview(1)));
        // The count is saved at the press, before the request is sent, and any value above 0
        // selects the repeat wording.
        UserData.instance.SetSaveParam(UserData.SaveType.REVIEW_NUM, ReviewNum + 1, true);
        StartRoutine(ChangeStateAnimeWithConnect(State.REVIEW_END));
    }

    /// <summary>
    /// Queues no request and plays no page animation; it sets the reservation flag and goes
    /// straight to the end.
    /// </summary>
    public void OnClickAto()
    {
        FlagData.instance.SetReservReview();
        ChangeState(State.SHOW_END);
    }

    public void OnClickKakanai()
    {
        connectParam.Add((ConnectType.WRITE_REVIEW, WriteReview(2)));
        StartRoutine(ChangeStateAnimeWithConnect(State.REVIEW_END));
    }

    /// <summary>
    /// The message on screen was already removed from msgList, so a count above 0 means another one
    /// is waiting.
    /// </summary>
    public void OnClickViewMsgOk() => StartRoutine(ChangeStateAnime(msgList.Count > 0 ? State.VIEW_MSG : msgNextState));
}
