/*
 * Runs the video reward from offer to result. Init builds the widgets and asks the ad library for
 * a video; while the offer is open, Update polls whether one is ready and SetView switches the
 * text and buttons. Tapping view hides the offer, asks the server for permission and plays the
 * video, whose callback reports a full viewing to the server. The connect dialog stays up from the
 * first request until the outcome is known. Both cancelling and closing the result message end in
 * onFinish.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Mornavel.Ads;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Screens.BootTitle;

/// <summary>
/// The title's video reward: tells how many lives a video brings, offers to play one once the ad library has one
/// ready, tells the game server when a video starts and when it has been watched to its end, and reports the
/// outcome. The server grants the lives.
/// </summary>
public partial class TitleAdMovieDialog : Component
{
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 450;
    public static readonly Vector3 BUTTON_READY_CANCEL_POS = new(0, -170, 0);
    public const string READY_LABEL_TEXT_FORMAT = "動画広告は準備中です。\nしばらくお待ち下さい。\n\n動画広告の在庫がない場合、\n一定時間経過することで\n在庫は補充されます。";
    public const string VIEW_LABEL_TEXT_FORMAT = "★ライフプレゼント★\n\n広告をみてライフを回復しよう！\n無料の動画広告を最後まで見ると\nライフを{0}個回復します。\n複数の動画広告が、連続で\n再生される場合があります。";
    public const string SHOW_MOVIEW_BAD_END = "動画の視聴が完了しなかったため\nライフを獲得できませんでした。";
    public const string MSG_REFUSED = "現在、動画広告を\n視聴することが出来ません。";
    public const string MSG_FAILED = "エラーが発生しました。";

    /// <summary>Set once a dialog has asked the ad library to ready a video (for the rest of the run).</summary>
    public static bool readyMovieFlg;

    static TitleAdMovieDialog() => RunState.Track(typeof(TitleAdMovieDialog));

    /// <summary>
    /// The readiness the current view was drawn for; PollReady compares against it so that the view
    /// is rebuilt only on a change.
    /// </summary>
    public bool canFlg;
    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel msgLabel = null!;
    public CommonNGUIButton viewButton = null!;
    public CommonNGUIButton cancelButton = null!;
    public ConnectObject connector = null!;
    public NGUIConnectDialog connectDialog = null!;
    public CommonNGUIDialog msgDialog = null!;
    public Action? onFinish;
    /// <summary>
    /// True while Show or Hide runs, which keeps Update from swapping the buttons and text in the
    /// middle of the animation.
    /// </summary>
    public bool viewAnimeFlg;
    public string errorMsg = string.Empty;

    /// <summary>
    /// Worked out on each read, so SetView picks up a changed option. With positiveButtonPos set,
    /// view is at x -150 and cancel at 150; otherwise they trade places.
    /// </summary>
    public static Vector3 BUTTON_VIEW_POS => OptionData.instance.positiveButtonPos ? new Vector3(-150, -170, 0) : new Vector3(150, -170, 0);

    public static Vector3 BUTTON_CANCEL_POS => OptionData.instance.positiveButtonPos ? new Vector3(150, -170, 0) : new Vector3(-150, -170, 0);

    /// <summary>
    /// For example, 3 lives give "ライフを3個付与しました。".
    /// </summary>
    public static string GrantedMessage(int lives) => "ライフを" + lives.ToString(CultureInfo.InvariantCulture) + "個付与しました。";

    public static TitleAdMovieDialog CreateObject(SceneObject parentObj)
    {
        var obj = UiKitObjects.Child(nameof(TitleAdMovieDialog), parentObj);
        obj.Layer = parentObj.Layer;
        return obj.AddComponent<TitleAdMovieDialog>();
    }

    public void Init(Action? onFinish)
    {
        this.onFinish = onFinish;
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 0.8f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, true);
        msgLabel = NameDialogParts.Label(dialog, "msg", NameDialogParts.Preset(UIWidget.Pivot.Top, new Vector3(0, 190, 0), 32, 580, 320, READY_LABEL_TEXT_FORMAT));
        viewButton = NameDialogParts.Button(dialog, "view", CommonNGUIButton.ImageIndex.JIKKOU, BUTTON_VIEW_POS, 1f,
            () => StartRoutine(StartViewAdMovie()), SoundManager.SeType.SELECT);
        // Cancel only tells the owner; this dialog does not hide itself here, so the owner has to
        // run Hide.
        cancelButton = NameDialogParts.Button(dialog, "cancel", CommonNGUIButton.ImageIndex.CANCEL, BUTTON_CANCEL_POS, 1f,
            () => onFinish?.Invoke(), SoundManager.SeType.CANCEL);
        connector = ConnectObject.CreateObject();
        connector.Transform.SetParent(Transform, false);
        connectDialog = NGUIConnectDialog.CreateObject(SceneObject);
        connectDialog.Init();
        msgDialog = CommonNGUIDialog.CreateObject(SceneObject, false);
        msgDialog.Init(true, 0.8f);
        AdManager.instance.ReadyMovie();
        readyMovieFlg = true;
        // Starts from not ready so that SetView draws the waiting text with cancel alone; the
        // first poll in Show corrects it if a video is available.
        canFlg = false;
        SetView();
        SetDepth(0);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Gives depths in the order offer, result message, connect dialog, each starting from the
    /// value the previous one returned.
    /// </summary>
    public int SetDepth(int depth)
    {
        depth = dialog.SetDepth(depth);
        depth = msgDialog.SetDepth(depth);
        return connectDialog.SetDepth(depth);
    }

    /// <summary>
    /// Reaches the offer dialog only, so the result message can still be closed while the offer's
    /// taps are off.
    /// </summary>
    public void SetHitEnable(bool enabled) => dialog.SetClickActionEnableAll(enabled);

    /// <summary>The offer with a ready video (view and cancel, the present text) or without (cancel alone, the waiting text).</summary>
    public void SetView()
    {
        if (canFlg)
        {
            viewButton.SceneObject.SetActive(true);
            viewButton.SetAlpha(1f);
            viewButton.Transform.LocalPosition = BUTTON_VIEW_POS;
            cancelButton.Transform.LocalPosition = BUTTON_CANCEL_POS;
            // The life count comes from the server constants and fills {0}: a value of 3 reads
            // "ライフを3個回復します。".
            msgLabel.SetParam(CommonNGUILabel.ParamType.TEXT,
                string.Format(CultureInfo.InvariantCulture, VIEW_LABEL_TEXT_FORMAT, GlobalData.instance.serverConstantsData.adMovieGiftNum));
        }
        else
        {
            viewButton.SceneObject.SetActive(false);
            // With the view button hidden, cancel moves to the middle; the other branch has to put
            // it back at its side position.
            cancelButton.Transform.LocalPosition = BUTTON_READY_CANCEL_POS;
            msgLabel.SetParam(CommonNGUILabel.ParamType.TEXT, READY_LABEL_TEXT_FORMAT);
        }
    }

    private void PollReady()
    {
        var ready = AdManager.instance.IsReadyMovie();
        if (ready == canFlg) return;
        canFlg = ready;
        SetView();
    }

    protected override void Update()
    {
        // Polling needs a requested video, no running animation and an open offer, so readiness
        // changes cannot redraw the view while it is hidden.
        if (readyMovieFlg && !viewAnimeFlg && dialog.showFlg) PollReady();
    }

    public IEnumerator Show(float time)
    {
        viewAnimeFlg = true;
        SceneObject.SetActive(true);
        // Called directly because viewAnimeFlg is already holding Update back; without it the
        // offer could fade in with an outdated text. A change during the fade is picked up by
        // Update afterwards.
        PollReady();
        SetHitEnable(false);
        dialog.Show(time);
        yield return new WaitSeconds(time + 0.1f);
        SetHitEnable(true);
        viewAnimeFlg = false;
    }

    public IEnumerator Hide(float time)
    {
        viewAnimeFlg = true;
        SetHitEnable(false);
        dialog.Hide(time);
        yield return new WaitSeconds(time + 0.1f);
        viewAnimeFlg = false;
    }

    private IEnumerator StartViewAdMovie()
    {
        // Taps go off at once so that a second tap on view cannot start this routine again.
        SetHitEnable(false);
        errorMsg = string.Empty;
        yield return Hide(0.3f);
        // Started as its own routine and not waited for, so the request goes out while the connect
        // dialog is still appearing.
        StartRoutine(connectDialog.Show(0.5f));
        connector.Init(ConnectType.START_VIEW_AD_MOVIE);
        connector.Connect(3);
        while (!connector.isDone) yield return null;
        // The server can refuse in two ways: with a dedicated error code, or with a success whose
        // data says no. That data is read only on success, and its canFlg is separate from this
        // dialog's own field.
        if (connector.responseCode == ResponseCode.ERROR_CANT_AD_MOVIE
            || (connector.responseCode == ResponseCode.SUCCESS && !ServerAdMovieData.instance.canFlg))
            errorMsg = MSG_REFUSED;
        else if (connector.responseCode != ResponseCode.SUCCESS)
            errorMsg = MSG_FAILED;
        if (errorMsg.Length > 0)
        {
            yield return connectDialog.Hide(0.5f);
            yield return ShowResult(errorMsg);
            yield break;
        }
        // This routine ends here with the connect dialog still up; the callback starts a new
        // routine that continues with the outcome and hides it.
        AdManager.instance.ShowMovie(watched => StartRoutine(StartEndAdMovie(watched)));
    }

    private IEnumerator StartEndAdMovie(bool watched)
    {
        string text;
        // Only a video watched to its end is reported, reusing the same connector with a new
        // request type. A broken-off one skips the server and just shows the message that no lives
        // were gained.
        if (watched)
        {
            connector.Init(ConnectType.END_VIEW_AD_MOVIE);
            connector.Connect(3);
            while (!connector.isDone) yield return null;
            text = connector.responseCode == ResponseCode.SUCCESS
                ? GrantedMessage(GlobalData.instance.serverConstantsData.adMovieGiftNum)
                : MSG_FAILED;
        }
        else
        {
            text = SHOW_MOVIEW_BAD_END;
        }
        yield return connectDialog.Hide(0.5f);
        yield return ShowResult(text);
    }

    /// <summary>
    /// Shows the outcome, waits until the user has closed it, and only then calls onFinish, so the
    /// owner does not take over while the message is visible.
    /// </summary>
    private IEnumerator ShowResult(string text)
    {
        var closed = false;
        yield return msgDialog.ShowCoroutine(0.3f, text, () => StartRoutine(CloseResult(() => closed = true)));
        while (!closed) yield return null;
        onFinish?.Invoke();
    }

    /// <summary>
    /// Calls done after the hide animation has finished; that sets the flag ShowResult is waiting
    /// on.
    /// </summary>
    private IEnumerator CloseResult(Action done)
    {
        yield return msgDialog.HideCoroutine(0.3f, null);
        done();
    }
}
