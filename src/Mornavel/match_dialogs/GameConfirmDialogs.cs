using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using LP = Mornavel.Ui.Widgets.Common.CommonNGUILabel.ParamType;

namespace Mornavel.MatchDialogs;

/// <summary>
/// The shared build of the match screen's two-button questions: a frame with its message, a cancelling and a
/// confirming button on the sides the positive-button setting chooses, opened and closed with 0.3 s of
/// animation and 0.4 s in which neither button takes a tap. Setting an action on a closed dialog leaves its
/// button untouchable, so only a finished <see cref="Show"/> makes the choice possible.
/// </summary>
public abstract class GameConfirmDialogBase : Component
{
    public const float SHOW_TIME = 0.3f;
    public const float WAIT_TIME = 0.4f;
    public const float ALPHA_LIMIT = 0.8f;
    public const string KEY_CANCEL = "cancel";

    public CommonNGUIDialog dialog = null!;
    public CommonNGUIButton cancelButton = null!;

    /// <summary>The confirming button (leave, retry or rematch).</summary>
    protected CommonNGUIButton confirmButton = null!;

    /// <summary>The dialog's message.</summary>
    public CommonNGUILabel msgLabel => dialog.GetLabel(CommonNGUIDialog.DEFAULT_MSG_LABEL_KEY)!;

    protected abstract int frameWidth { get; }
    protected abstract int frameHeight { get; }
    protected abstract IReadOnlyDictionary<LP, object> messageParam { get; }
    protected abstract CommonNGUIButton.ImageIndex cancelImage { get; }
    protected abstract CommonNGUIButton.ImageIndex confirmImage { get; }
    protected abstract string confirmKey { get; }
    protected abstract Vector2 buttonOffset { get; }
    protected abstract float buttonScale { get; }

    /// <summary>Where the cancelling button stands: right of the centre when the positive button goes left (the default).</summary>
    public Vector3 BUTTON_CANSEL_POS => new(OptionData.instance.positiveButtonPos ? buttonOffset.X : -buttonOffset.X, buttonOffset.Y, 0);

    /// <summary>Where the confirming button stands: the other side.</summary>
    public Vector3 BUTTON_LEAVE_POS => BUTTON_CANSEL_POS with { X = -BUTTON_CANSEL_POS.X };

    protected static T Create<T>(SceneObject parentObj) where T : GameConfirmDialogBase, new()
    {
        var go = new SceneObject(typeof(T).Name, parentObj) { Layer = parentObj.Layer };
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        return go.AddComponent<T>();
    }

    /// <summary>Builds the frame, the message and both buttons, then leaves the dialog inactive.</summary>
    public void Init()
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(true, ALPHA_LIMIT);
        dialog.SetSize(frameWidth, frameHeight, false);
        msgLabel.SetParam(messageParam);

        cancelButton = MakeButton(cancelImage, SoundManager.SeType.CANCEL, BUTTON_CANSEL_POS);
        dialog.AddButton(KEY_CANCEL, cancelButton);
        confirmButton = MakeButton(confirmImage, SoundManager.SeType.SELECT, BUTTON_LEAVE_POS);
        dialog.AddButton(confirmKey, confirmButton);
        OnInitFrame();
        dialog.SetDepth(0);
        SceneObject.SetActive(false);
    }

    /// <summary>A step of <see cref="Init"/> after the buttons (the leave dialog moves its frame to the overlay layer).</summary>
    protected virtual void OnInitFrame() { }

    private CommonNGUIButton MakeButton(CommonNGUIButton.ImageIndex image, SoundManager.SeType se, Vector3 pos)
    {
        var b = CommonNGUIButton.CreateObject(dialog.SceneObject, true);
        b.SetLabel(image);
        b.seType = se;
        b.Transform.LocalPosition = pos;
        b.Transform.LocalScale = new Vector3(buttonScale, buttonScale, 1);
        b.SetClickActionEnable(false);
        return b;
    }

    /// <summary>The frame's depth chain from depth; returns the next free depth.</summary>
    public int SetDepth(int depth) => dialog.SetDepth(depth);

    /// <summary>The message shown (the frame's default label).</summary>
    public string GetMessage() => dialog.GetMessage();

    public void SetOnCansel(Action? action) => SetKeepingTouch(cancelButton, action);

    protected void SetConfirm(Action? action) => SetKeepingTouch(confirmButton, action);

    private static void SetKeepingTouch(CommonNGUIButton button, Action? action)
    {
        var enabled = button.GetClickActionEnable();
        button.SetClickAction(action);
        button.SetClickActionEnable(enabled);
    }

    /// <summary>Opens the dialog: touches off, 0.3 s of animation, 0.4 s of waiting, then touches on.</summary>
    public IEnumerator Show()
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        dialog.SetClickActionEnableAll(false);
        // Buttons are placed each time from the current positive-button setting.
        cancelButton.Transform.LocalPosition = BUTTON_CANSEL_POS;
        confirmButton.Transform.LocalPosition = BUTTON_LEAVE_POS;
        dialog.Show(SHOW_TIME);
        yield return new WaitSeconds(WAIT_TIME);
        dialog.SetClickActionEnableAll(true);
    }

    /// <summary>Closes the dialog: touches off, 0.3 s of animation, 0.4 s of waiting, then inactive.</summary>
    public virtual IEnumerator Hide()
    {
        dialog.SetClickActionEnableAll(false);
        dialog.Hide(SHOW_TIME);
        yield return new WaitSeconds(WAIT_TIME);
        SceneObject.SetActive(false);
    }

    internal static Dictionary<LP, object> MessagePreset(Vector3 pos, int width, int height) => new()
    {
        [LP.PIVOT] = UIWidget.Pivot.Top,
        [LP.POS] = pos,
        [LP.SIZE] = 32,
        [LP.COLOR] = DrawColor.White,
        [LP.WIDTH] = width,
        [LP.HEIGHT] = height,
    };
}

/// <summary>
/// Asks before the local user leaves the room (from the menu, the spectator view or the readiness dialog).
/// <code>
/// var leave = GameLeaveConfirmDialog.CreateObject(overlayPanelObj);
/// leave.Init();
/// leave.SetDepth(600);
/// leave.SetOnLeave(OnLeave);
/// leave.SetOnCansel(OnCancel);
/// StartRoutine(leave.Show());
/// </code>
/// </summary>
public sealed class GameLeaveConfirmDialog : GameConfirmDialogBase
{
    public const string MESSAGE = "退室します。\n\nよろしいでしょうか？";
    public static readonly IReadOnlyDictionary<LP, object> MSG_LABEL_PARAM = WithText(MessagePreset(new Vector3(0, 100, 0), 400, 100), MESSAGE);

    public CommonNGUIButton leaveButton => confirmButton;

    protected override int frameWidth => 440;
    protected override int frameHeight => 320;
    protected override IReadOnlyDictionary<LP, object> messageParam => MSG_LABEL_PARAM;
    protected override CommonNGUIButton.ImageIndex cancelImage => CommonNGUIButton.ImageIndex.CANCEL;
    protected override CommonNGUIButton.ImageIndex confirmImage => CommonNGUIButton.ImageIndex.TAISITU;
    protected override string confirmKey => "leave";
    protected override Vector2 buttonOffset => new(110, -110);
    protected override float buttonScale => 0.75f;

    public static GameLeaveConfirmDialog CreateObject(SceneObject parentObj) => Create<GameLeaveConfirmDialog>(parentObj);

    public void SetOnLeave(Action? action) => SetConfirm(action);

    protected override void OnInitFrame() => dialog.SetLayer(AppConstants.LAYER_NAME_ON_NGUI);

    /// <summary>Nothing when the dialog is already closed.</summary>
    public override IEnumerator Hide()
    {
        if (!SceneObject.ActiveSelf) yield break;
        yield return base.Hide();
    }

    internal static Dictionary<LP, object> WithText(Dictionary<LP, object> preset, string text)
    {
        preset[LP.TEXT] = text;
        return preset;
    }
}

/// <summary>
/// Offers a beaten player the paid retry, which lets him leave keeping his winning streak.
/// <code>
/// retry.SetWinChainNum(chain);
/// retry.SetOnRetry(BuyRetry);
/// retry.SetOnCansel(LeaveWithoutRetry);
/// StartRoutine(retry.Show());
/// </code>
/// </summary>
public sealed class GameRetryConfirmDialog : GameConfirmDialogBase
{
    public const string MSG_FORMAT = "リトライの購入\n\nリトライを購入することで、\n{0}連勝のまま退室します。";
    public static readonly IReadOnlyDictionary<LP, object> MSG_RETRY_PARAM = MessagePreset(new Vector3(0, 100, 0), 400, 150);

    public CommonNGUIButton retryButton => confirmButton;

    protected override int frameWidth => 440;
    protected override int frameHeight => 320;
    protected override IReadOnlyDictionary<LP, object> messageParam => MSG_RETRY_PARAM;
    protected override CommonNGUIButton.ImageIndex cancelImage => CommonNGUIButton.ImageIndex.CANCEL;
    protected override CommonNGUIButton.ImageIndex confirmImage => CommonNGUIButton.ImageIndex.KOUNYU;
    protected override string confirmKey => "retry";
    protected override Vector2 buttonOffset => new(110, -110);
    protected override float buttonScale => 0.75f;

    public static GameRetryConfirmDialog CreateObject(SceneObject parentObj) => Create<GameRetryConfirmDialog>(parentObj);

    public void SetOnRetry(Action? action) => SetConfirm(action);

    public void SetWinChainNum(int chainNum) =>
        dialog.SetMessage(string.Format(System.Globalization.CultureInfo.InvariantCulture, MSG_FORMAT, chainNum));
}

/// <summary>Offers a beaten player to join the same room again for a rematch (as a spectator when the seat is taken).</summary>
public sealed class GameRematchConfirmDialog : GameConfirmDialogBase
{
    public const string MESSAGE = "同じ部屋に再戦しますか？\n\n対戦者が既にいた場合は\n観戦者として入室します。\n\n※部屋がない場合は再戦出来ません";
    public static readonly IReadOnlyDictionary<LP, object> MSG_REMATCH_PARAM =
        GameLeaveConfirmDialog.WithText(MessagePreset(new Vector3(0, 150, 0), 600, 250), MESSAGE);

    public CommonNGUIButton rematchButton => confirmButton;

    protected override int frameWidth => 600;
    protected override int frameHeight => 380;
    protected override IReadOnlyDictionary<LP, object> messageParam => MSG_REMATCH_PARAM;
    protected override CommonNGUIButton.ImageIndex cancelImage => CommonNGUIButton.ImageIndex.TAISITU;
    protected override CommonNGUIButton.ImageIndex confirmImage => CommonNGUIButton.ImageIndex.SAISEN;
    protected override string confirmKey => "rematch";
    protected override Vector2 buttonOffset => new(150, -130);
    protected override float buttonScale => 1.0f;

    public static GameRematchConfirmDialog CreateObject(SceneObject parentObj) => Create<GameRematchConfirmDialog>(parentObj);

    public void SetOnRematch(Action? action) => SetConfirm(action);
}
