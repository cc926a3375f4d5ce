using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using Mornavel.Ui.Widgets.Layout;

namespace Mornavel.Table;

/// <summary>
/// The strip at the bottom of the match screen through which the local player confirms or withdraws a card
/// choice (a take-out and a cancel button that slide in from below), and the message box above it that says
/// what to do or that the opponent is playing. It only shows and hides; the match controller decides when and
/// receives the presses through the three callbacks given to <see cref="Init"/>.
/// <code>
/// var bar = GameSelectCardActionViewer.CreateObject(overlayPanelObj);
/// bar.Init(OnTakeOutHand, OnTakeOutDeck, OnCancel);
/// bar.SetDepth(10);
/// StartRoutine(bar.ShowHandAction(matchCount));
/// </code>
/// </summary>
public class GameSelectCardActionViewer : Component
{
    /// <summary>What the bar shows.</summary>
    public enum State
    {
        NONE = 0,
        HAND_SELECT = 1,
        DECK_SELECT = 2,
        ENEMY_PLAY = 3,
    }

    public const int DIALOG_WIDTH = 300;
    public const int DIALOG_HEIGHT = 120;
    public const string MSG_TEXT_CARD_SELECT = "獲得したい場札を\nタップしてください";
    public const string MSG_TEXT_ENEMY_SELECT = "対戦相手が\n操作中です";
    public const int INIT_MATCH_NUM = -1;

    /// <summary>Seconds of every move, fade and routine of the bar.</summary>
    public const float ACTION_TIME = 0.1f;

    private static int HalfHeight => UIRoot.manualHeight / 2;
    private static int BottomY => UIMyAnchor.GetBottomAnchorY();

    /// <summary>
    /// The tallest frame of the bar's buttons, キャンセル's (a frame grows with its caption's width, in proportion).
    /// </summary>
    public const float BUTTON_FRAME_HEIGHT_MAX = 94f;

    /// <summary>Units kept clear between the buttons' tops and the local hand's lowest card corner.</summary>
    public const float HAND_CLEARANCE = 3f;

    /// <summary>
    /// The scale of the buttons: whole while they fit between their usual lower edge (their middle 45 above the
    /// canvas's bottom) and the lowest corner of the local hand's widest fan; on a canvas too short for that (the
    /// hand rises there to clear the stamp bar) they shrink to fit, so that no hand card lies under them.
    /// </summary>
    public static float BUTTON_SCALE
    {
        get
        {
            var room = HandCardViewer.Place(PlayerType.MY).Y - HandCardViewer.FanDropBelowPlace - HAND_CLEARANCE - ButtonsBottomY;
            return Math.Clamp(room / BUTTON_FRAME_HEIGHT_MAX, 0.5f, 1f);
        }
    }

    private static float ButtonsBottomY => BottomY + 45 - BUTTON_FRAME_HEIGHT_MAX / 2f;

    /// <summary>The buttons' middle: 45 above the canvas's bottom, lower by as much as they shrink (their lower edge stays).</summary>
    private static float ButtonY => ButtonsBottomY + BUTTON_FRAME_HEIGHT_MAX * BUTTON_SCALE / 2f;

    public static Vector3 LEFT_BUTTON_POS => new(-150, ButtonY, 0);
    public static Vector3 RIGHT_BUTTON_POS => new(150, ButtonY, 0);
    public static Vector3 CENTOR_BUTTON_POS => new(0, ButtonY, 0);
    public static Vector3 LEFT_BUTTON_OUT_POS => new(-150, -HalfHeight - 60, 0);
    public static Vector3 RIGHT_BUTTON_OUT_POS => new(150, -HalfHeight - 60, 0);
    public static Vector3 CENTOR_BUTTON_OUT_POS => new(0, -HalfHeight - 60, 0);
    public static Vector3 MSG_TEXT_DECK_POS => new(0, BottomY + 160, 0);
    public static Vector3 MSG_TEXT_ENEMY_POS => new(0, BottomY + 140, 0);

    private State _state = State.NONE;

    public CommonNGUIDialog msgDialog = null!;
    public CommonNGUIButton takeOutButton = null!;
    public CommonNGUIButton cancelButton = null!;
    public Action? onTakeOutHand;
    public Action? onTakeOutDeck;
    public Action? onCancel;
    public bool showFlg;
    public int matchiNum = INIT_MATCH_NUM;

    /// <summary>What is shown now.</summary>
    public State state
    {
        get => _state;
        set => _state = value;
    }

    /// <summary>A new bar under the parent (the overlay panel) at its origin, unturned, unit scale.</summary>
    public static GameSelectCardActionViewer CreateObject(SceneObject parentObj)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        var go = new SceneObject(nameof(GameSelectCardActionViewer), parentObj) { Layer = parentObj.Layer };
        return go.AddComponent<GameSelectCardActionViewer>();
    }

    /// <summary>Stores the callbacks and builds the message box (transparent) and the two buttons (out of sight).</summary>
    public void Init(Action? onTakeOutHand, Action? onTakeOutDeck, Action? onCancel)
    {
        _state = State.NONE;
        this.onTakeOutHand = onTakeOutHand;
        this.onTakeOutDeck = onTakeOutDeck;
        this.onCancel = onCancel;

        msgDialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        msgDialog.Init(true, 1f);
        msgDialog.SetAlpha(0f);
        msgDialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, false);

        takeOutButton = CommonNGUIButton.CreateObject(SceneObject, true);
        takeOutButton.SetLabel(CommonNGUIButton.ImageIndex.DASU);
        takeOutButton.SetSeType(SoundManager.SeType.SELECT);
        cancelButton = CommonNGUIButton.CreateObject(SceneObject, true);
        cancelButton.SetLabel(CommonNGUIButton.ImageIndex.CANCEL);
        cancelButton.SetSeType(SoundManager.SeType.CANCEL);

        var (takeOutOut, cancelOut) = OutPositions();
        takeOutButton.Transform.LocalPosition = takeOutOut;
        cancelButton.Transform.LocalPosition = cancelOut;
        SetDepth(0);
    }

    /// <summary>Message box, button backgrounds, button captions; returns the next free depth.</summary>
    public int SetDepth(int depth)
    {
        depth = msgDialog.SetDepth(depth);
        depth = takeOutButton.SetDepthBg(depth);
        depth = cancelButton.SetDepthBg(depth);
        depth = takeOutButton.SetDepthText(depth);
        return cancelButton.SetDepthText(depth);
    }

    /// <summary>The resting places of the take-out and cancel buttons by the positive-button option.</summary>
    private static (Vector3 TakeOut, Vector3 Cancel) ButtonPositions() =>
        OptionData.instance.positiveButtonPos ? (LEFT_BUTTON_POS, RIGHT_BUTTON_POS) : (RIGHT_BUTTON_POS, LEFT_BUTTON_POS);

    private static (Vector3 TakeOut, Vector3 Cancel) OutPositions() =>
        OptionData.instance.positiveButtonPos ? (LEFT_BUTTON_OUT_POS, RIGHT_BUTTON_OUT_POS) : (RIGHT_BUTTON_OUT_POS, LEFT_BUTTON_OUT_POS);

    private static void MoveButton(CommonNGUIButton button, Vector3 from, Vector3 to)
    {
        var scale = BUTTON_SCALE;
        button.Transform.LocalScale = new Vector3(scale, scale, 1f);
        button.Transform.LocalPosition = from;
        MyTween.Move(button.SceneObject, to, ACTION_TIME, 0f);
    }

    private void DisableButtons()
    {
        takeOutButton.SetClickActionEnable(false);
        cancelButton.SetClickActionEnable(false);
    }

    private void ShowMessage(Vector3 pos, string text)
    {
        msgDialog.Transform.LocalPosition = pos;
        msgDialog.SetMessage(text);
        msgDialog.SetAlpha(0f);
        msgDialog.Fade(1f, ACTION_TIME);
    }

    /// <summary>
    /// After a hand card is selected with <paramref name="matchiNum"/> field partners: with 0 or 1 the two
    /// buttons slide in; with 2 or more the prompt fades in and only the cancel button slides in, to the centre.
    /// The same kind of choice again does nothing.
    /// </summary>
    public IEnumerator ShowHandAction(int matchiNum)
    {
        var n = matchiNum >= 2 ? matchiNum : 1;
        if (n == this.matchiNum) yield break;
        SoundManager.instance.PlaySe(SoundManager.SeType.COUNT, 1f, 0f, true);
        showFlg = true;
        this.matchiNum = n;
        if (matchiNum <= 1)
        {
            msgDialog.SetAlpha(0f);
            var (takeOutOut, cancelOut) = OutPositions();
            var (takeOutPos, cancelPos) = ButtonPositions();
            MoveButton(takeOutButton, takeOutOut, takeOutPos);
            MoveButton(cancelButton, cancelOut, cancelPos);
        }
        else
        {
            ShowMessage(MSG_TEXT_DECK_POS, MSG_TEXT_CARD_SELECT);
            MoveButton(takeOutButton, CENTOR_BUTTON_OUT_POS, CENTOR_BUTTON_OUT_POS);
            MoveButton(cancelButton, CENTOR_BUTTON_OUT_POS, CENTOR_BUTTON_POS);
        }
        DisableButtons();
        yield return new WaitSeconds(ACTION_TIME);
        takeOutButton.SetClickAction(onTakeOutHand);
        cancelButton.SetClickAction(onCancel);
        _state = State.HAND_SELECT;
    }

    /// <summary>The prompt fades out and both buttons drop out of sight.</summary>
    public IEnumerator HideHandAction()
    {
        msgDialog.Fade(0f, ACTION_TIME);
        var outY = -HalfHeight - 60;
        foreach (var button in new[] { takeOutButton, cancelButton })
        {
            var p = button.Transform.LocalPosition;
            MyTween.Move(button.SceneObject, new Vector3(p.X, outY, p.Z), ACTION_TIME, 0f);
        }
        DisableButtons();
        yield return new WaitSeconds(ACTION_TIME);
        matchiNum = INIT_MATCH_NUM;
        showFlg = false;
        _state = State.NONE;
    }

    /// <summary>The prompt for the drawn card, without buttons; nothing while anything is shown.</summary>
    public IEnumerator ShowDeckAction()
    {
        if (showFlg) yield break;
        showFlg = true;
        ShowMessage(MSG_TEXT_DECK_POS, MSG_TEXT_CARD_SELECT);
        PutButtonsOut();
        DisableButtons();
        yield return new WaitSeconds(ACTION_TIME);
        takeOutButton.SetClickAction(onTakeOutDeck);
        _state = State.DECK_SELECT;
    }

    public IEnumerator HideDeckAction() => HideMessage();

    /// <summary>The notice that the opponent is playing; nothing while anything is shown.</summary>
    public IEnumerator ShowEnemyAction()
    {
        if (showFlg) yield break;
        showFlg = true;
        ShowMessage(MSG_TEXT_ENEMY_POS, MSG_TEXT_ENEMY_SELECT);
        PutButtonsOut();
        DisableButtons();
        yield return new WaitSeconds(ACTION_TIME);
        _state = State.ENEMY_PLAY;
    }

    public IEnumerator HideEnemyAction() => HideMessage();

    private void PutButtonsOut()
    {
        var (takeOutOut, cancelOut) = OutPositions();
        UiKitObjects.ClearTween(takeOutButton.SceneObject);
        UiKitObjects.ClearTween(cancelButton.SceneObject);
        takeOutButton.Transform.LocalPosition = takeOutOut;
        cancelButton.Transform.LocalPosition = cancelOut;
    }

    private IEnumerator HideMessage()
    {
        msgDialog.Fade(0f, ACTION_TIME);
        DisableButtons();
        yield return new WaitSeconds(ACTION_TIME);
        showFlg = false;
        _state = State.NONE;
    }
}
