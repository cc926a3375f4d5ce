/*
 * Lets a player confirm readiness or leave before a match, showing a message that fits the
 * situation. Init must run before anything else here, since it makes the dialog, label and buttons
 * that the other methods use. Three flags, isPlayer, readyOkFlg and targetCpuFlg, decide the text,
 * which buttons are on screen and where they stand; their setters go through Change, which swaps
 * places at once while hidden and by a slide out and in while shown. The countdown does not act by
 * itself: the caller starts it with ShowTimeLimit, polls isTimeOver and then calls
 * ForceReadButtonAction.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using Mornavel.Ui.Widgets.Layout;
using LP = Mornavel.Ui.Widgets.Common.CommonNGUILabel.ParamType;

namespace Mornavel.Match;

/// <summary>
/// The readiness dialog before a match: a message board with a ready button and a leave button that slide in
/// from below, and the 10-second countdown that presses the ready button once the opponent is ready.
/// </summary>
public partial class GameReadyConfirmManager : Component
{
    public const int DIALOG_WIDTH = 460;
    public const int DIALOG_HEIGHT = 280;
    public static readonly Vector3 DIALOG_POS = new(40, 35, 0);
    public static readonly Vector3 RIGHT_BUTTON_POS = new(165, 0, 0);
    public static readonly Vector3 LEFT_BUTTON_POS = new(-165, 0, 0);
    public static readonly Vector3 CENTOR_BUTTON_POS = new(0, 0, 0);
    public const float IN_POS_Y = 45f;
    /// <summary>
    /// Extra distance below the canvas edge for a hidden button, where IN_POS_Y is the height above
    /// the bottom anchor for a shown one.
    /// </summary>
    public const float OUT_POS_Y = 60f;
    public const float READY_TIME_LIMIT = 10f;

    public const string SPECTOR_MESSAGE = "対戦者の準備が完了すると\n対局を開始します\n\n少々お待ち下さい";
    public const string READY_OK_MESSAGE = "対戦相手が準備中です\n\n少々お待ち下さい";
    public const string TARGET_CPU_MESSAGE = "他の参加者を待っています。\n\n参加者がいない状態で\n「準備ＯＫ」を押すと\nコンピュータが1戦\nお相手いたします。";
    public const string TARGET_PLAYER_MESSAGE = "互いの準備が完了すると\n対局を開始します\n\n準備OKボタンを\n押してお待ち下さい";

    public static readonly IReadOnlyDictionary<LP, object> MSG_LABEL_PARAM = new Dictionary<LP, object>
    {
        [LP.PIVOT] = 4,
        [LP.POS] = Vector3.Zero,
        [LP.COLOR] = DrawColor.White,
        [LP.SIZE] = 32,
        [LP.WIDTH] = 380,
        [LP.HEIGHT] = 220,
    };

    public bool targetCpuFlg;
    public bool isPlayer;
    public bool readyOkFlg;
    /// <summary>
    /// Flips at the start of Show and Hide, not when their slides finish, so a setter called during
    /// the hide already takes the hidden path in Change.
    /// </summary>
    public bool viewFlg;
    public bool timeLimitFlg;
    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel messageLabel = null!;
    public CommonNGUIButton readyButton = null!;
    public CommonNGUIButton leaveButton = null!;

    /// <summary>The countdown of the 10-second limit.</summary>
    public TimeChecker timeLimitChecker = TimeChecker.CreateChecker(0f);

    /// <summary>
    /// Kept besides the button's own click action so that ForceReadButtonAction can run it without
    /// a click.
    /// </summary>
    private Action? _onReady;

    /// <summary>
    /// The returned manager has no dialog or buttons yet; call Init before using it.
    /// </summary>
    public static GameReadyConfirmManager CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(GameReadyConfirmManager), parentObj);
        var manager = go.AddComponent<GameReadyConfirmManager>();
        go.SetActive(activeFlg);
        return manager;
    }

    public void Init(bool targetCpuFlg, Action? onReady, Action? onLeave)
    {
        _onReady = onReady;
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 0.8f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, false);
        dialog.Transform.LocalPosition = DIALOG_POS;
        messageLabel = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        messageLabel.SetParam(MSG_LABEL_PARAM);
        dialog.AddLabel("message", messageLabel);

        readyButton = MakeButton(CommonNGUIButton.ImageIndex.JYUNBI_OK, SoundManager.SeType.SELECT, onReady);
        leaveButton = MakeButton(CommonNGUIButton.ImageIndex.TAISITU, SoundManager.SeType.CANCEL, onLeave);
        // The flags must be set before SetMessageText and PlaceHidden below, which read them.
        isPlayer = false;
        timeLimitFlg = false;
        this.targetCpuFlg = targetCpuFlg;
        SetMessageText();
        SetDepth(0);
        viewFlg = false;
        dialog.SetAlpha(0f);
        PlaceHidden();
    }

    /// <summary>
    /// The buttons are children of this object, not of the dialog, so the dialog's fade does not
    /// move them and each needs its own slide.
    /// </summary>
    private CommonNGUIButton MakeButton(CommonNGUIButton.ImageIndex caption, SoundManager.SeType se, Action? action)
    {
        var button = CommonNGUIButton.CreateObject(SceneObject, true);
        button.SetLabel(caption);
        button.SetBgSize(254, 92, true);
        button.seType = se;
        button.SetClickAction(action);
        return button;
    }

    /// <summary>
    /// Layers the button backgrounds, then the dialog, then the button captions, and returns the
    /// next free depth. From 0, the backgrounds take 0 and 1 and the dialog starts at 2; the
    /// captions start at whatever depth the dialog hands back.
    /// </summary>
    public int SetDepth(int depth)
    {
        readyButton.bgSp.depth = depth++;
        leaveButton.bgSp.depth = depth++;
        depth = dialog.SetDepth(depth);
        readyButton.textSp.depth = depth++;
        leaveButton.textSp.depth = depth++;
        return depth;
    }

    // Below the visible canvas, whose bottom lies lower than the design area's on a phone's taller canvas.
    private static float HiddenY => -(Math.Max(UIRoot.manualHeight, CanvasFit.PhoneHeight) / 2f) - OUT_POS_Y;

    private static float ShownY => UIMyAnchor.GetBottomAnchorY() + IN_POS_Y;

    private bool ReadyShows => isPlayer && !readyOkFlg;

    private bool LeaveShows => isPlayer;

    private Vector3 ReadyPlace => OptionData.instance.positiveButtonPos ? LEFT_BUTTON_POS : RIGHT_BUTTON_POS;

    /// <summary>
    /// Alone on screen, the leave button stands in the centre; beside the ready button it takes the
    /// opposite side. With positiveButtonPos set, ready is at x -165 and leave at x 165.
    /// </summary>
    private Vector3 LeavePlace => !isPlayer ? CENTOR_BUTTON_POS
        : readyOkFlg ? CENTOR_BUTTON_POS
        : OptionData.instance.positiveButtonPos ? RIGHT_BUTTON_POS : LEFT_BUTTON_POS;

    /// <summary>Where the ready and leave buttons rest while shown (their hidden places share the x).</summary>
    public (Vector3 ready, Vector3 leave) ShownPlaces() =>
        (ReadyPlace with { Y = ReadyShows ? ShownY : HiddenY }, LeavePlace with { Y = LeaveShows ? ShownY : HiddenY });

    private void PlaceHidden()
    {
        readyButton.Transform.LocalPosition = ReadyPlace with { Y = HiddenY };
        leaveButton.Transform.LocalPosition = LeavePlace with { Y = HiddenY };
    }

    public void Show(float time)
    {
        SetHitEnable(false);
        viewFlg = true;
        dialog.Fade(1f, time);
        // Puts both buttons at their present x first, so that they rise straight up.
        PlaceHidden();
        var (ready, leave) = ShownPlaces();
        // ReadyShows is read when the slide ends, so a button that stayed below the canvas does
        // not become clickable.
        MyTween.Move(readyButton.SceneObject, ready, time, 0f).OnFinish = () => readyButton.SetClickActionEnable(ReadyShows);
        MyTween.Move(leaveButton.SceneObject, leave, time, 0f).OnFinish = () => leaveButton.SetClickActionEnable(LeaveShows);
    }

    /// <summary>
    /// Clicks stay disabled afterwards until a later show or SetHitEnable. With timeWith false a
    /// running countdown goes on.
    /// </summary>
    public void Hide(float time, bool timeWith)
    {
        SetHitEnable(false);
        viewFlg = false;
        dialog.Fade(0f, time);
        MyTween.Move(readyButton.SceneObject, ReadyPlace with { Y = HiddenY }, time, 0f);
        MyTween.Move(leaveButton.SceneObject, LeavePlace with { Y = HiddenY }, time, 0f);
        if (timeWith) HideTimeLimit();
    }

    public void SetIsPlayer(bool flg) => Change(() => isPlayer = flg);

    public void SetTargetCpuFlg(bool flg) => Change(() => targetCpuFlg = flg);

    public void SetReadyOk(bool flg) => Change(() => readyOkFlg = flg);

    /// <summary>
    /// The flag must change before places and text are worked out from it. Example with
    /// positiveButtonPos off: when readyOkFlg turns true for a player, ready sinks at x 165 and
    /// stays down, while leave sinks at x -165 and comes back up at x 0.
    /// </summary>
    private void Change(Action set)
    {
        if (!viewFlg)
        {
            set();
            PlaceHidden();
            SetMessageText();
            return;
        }
        SetHitEnable(false);
        set();
        SetMessageText();
        var (ready, leave) = ShownPlaces();
        Resettle(readyButton, ReadyPlace with { Y = HiddenY }, ready, () => ReadyShows);
        Resettle(leaveButton, LeavePlace with { Y = HiddenY }, leave, () => LeaveShows);
    }

    /// <summary>
    /// Sinks at the old x, jumps to the new x while out of sight, then rises, 0.15 seconds each
    /// way. The target is fixed at the call, but clickable is asked only at the end.
    /// </summary>
    private static void Resettle(CommonNGUIButton button, Vector3 hidden, Vector3 shown, Func<bool> clickable)
    {
        var old = button.Transform.LocalPosition;
        MyTween.Move(button.SceneObject, old with { Y = HiddenY }, 0.15f, 0f).OnFinish = () =>
        {
            button.Transform.LocalPosition = hidden;
            MyTween.Move(button.SceneObject, shown, 0.15f, 0f).OnFinish = () => button.SetClickActionEnable(clickable());
        };
    }

    /// <summary>The message for the present situation.</summary>
    public string SetMessageText()
    {
        // The order matters: a non-player gets the spectator text whatever the other flags say,
        // and targetCpuFlg counts only for a player who is not ready yet.
        var text = !isPlayer ? SPECTOR_MESSAGE : readyOkFlg ? READY_OK_MESSAGE : targetCpuFlg ? TARGET_CPU_MESSAGE : TARGET_PLAYER_MESSAGE;
        messageLabel.SetParam(LP.TEXT, text);
        return text;
    }

    public string message => messageLabel.textLabel.text;

    public void ShowTimeLimit()
    {
        timeLimitChecker.Set(READY_TIME_LIMIT);
        timeLimitFlg = true;
    }

    public void HideTimeLimit() => timeLimitFlg = false;

    /// <summary>
    /// Stays true on each poll after the limit runs out, until HideTimeLimit or
    /// ForceReadButtonAction clears the flag.
    /// </summary>
    public bool isTimeOver() => timeLimitFlg && timeLimitChecker.isTimeOver(false);

    /// <summary>With the limit running: a click of the ready button (its sound, its disabling and its action).</summary>
    public void ForceReadButtonAction()
    {
        if (!timeLimitFlg) return;
        // Cleared before the action runs, so a repeated call does nothing until ShowTimeLimit
        // starts a new countdown.
        timeLimitFlg = false;
        SoundManager.instance.PlaySe(readyButton.seType, 1f, 0f, true);
        readyButton.SetClickActionEnable(false);
        _onReady?.Invoke();
    }

    /// <summary>
    /// Enabling reaches only the buttons that the flags put on screen; disabling reaches both.
    /// </summary>
    public void SetHitEnable(bool enable)
    {
        readyButton.SetClickActionEnable(enable && ReadyShows);
        leaveButton.SetClickActionEnable(enable && LeaveShows);
    }
}
