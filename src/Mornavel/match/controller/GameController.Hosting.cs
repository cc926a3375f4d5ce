/*
 * Builds the player record popup and the rule view with its button, and creates a gains board for
 * each leave that shows one. BuildHostedDialogs has to run once dialogPanel, tablePanel and
 * matchRules exist; until then the popup, view and button fields are null and their handlers do
 * nothing. Opening a popup dims the table through the shared nguiFade and fadeObj, and the
 * matching close clears both again. The gains board works as a chain: a tap hides it, and only
 * when it is hidden does the leave message follow.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Ui;
using Mornavel.MatchDialogs;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Layout;

namespace Mornavel.Match.Controller;

/// <summary>The player record popup opened from a player panel, and the rule button with its rule view.</summary>
public partial class GameController
{
    public GameUserRecordDialog? userRecordDialog;

    /// <summary>The gains board of the last leave (a new one is made for each leave).</summary>
    public ResultScoreViewer? resultScoreViewer;
    public NGUIRuleShowDialog? ruleShowDialog;
    public CommonNGUIButton? ruleButton;

    /// <summary>
    /// The time limit viewer and the menu dialog must already exist here if they are to be linked,
    /// because listeners are added only in this call.
    /// </summary>
    private void BuildHostedDialogs()
    {
        userRecordDialog = GameUserRecordDialog.CreateObject(dialogPanel.SceneObject, false);
        userRecordDialog.Init(OnUserRecordBack, OnUserRecordNg);
        userRecordDialog.SetDepth(700);

        ruleShowDialog = NGUIRuleShowDialog.CreateObject(dialogPanel.SceneObject);
        ruleShowDialog.InitTypeConfim(matchRules, () => StartRoutine(HideRuleDialog(true)));
        // The rule view lies below the record popup on the same panel, 400 against 700.
        ruleShowDialog.SetDepth(400);

        ruleButton = CommonNGUIButton.CreateObject(tablePanel.SceneObject, true);
        ruleButton.SetBgImage(CommonNGUIButton.BgIndex.BG_5);
        ruleButton.SetBgSize(128, 128, false);
        ruleButton.SetColliderSize(128, 128);
        // At half scale the 128 by 128 button measures 64 by 64 on the table.
        ruleButton.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        ruleButton.SetSeType(SoundManager.SeType.SELECT);
        ruleButton.Transform.LocalPosition = new Vector3(UIRoot.SCREEN_WIDTH / 2f + 70, UIMyAnchor.GetBottomAnchorY() + 40, 0);
        ruleButton.SetClickAction(() => StartRoutine(ShowRuleDialog()));
        ruleButton.SetDepth(30);
        // Taps stay off while the button waits outside the right edge; the end of the slide in
        // ShowRuleButton turns them on.
        ruleButton.SetClickActionEnable(false);

        if (timeLimitViewer != null)
        {
            if (menuDialog2 != null) timeLimitViewer.AddListner(menuDialog2);
            timeLimitViewer.AddListner(userRecordDialog);
        }
    }

    // ---------------------------------------------------------------- player record popup

    /// <summary>A tap on a player panel: the panel stops taking taps, the table dims and the user's records open.</summary>
    private void OnClickUserPanel(string userId)
    {
        // The computer player has no records to open. This check and the next come before any
        // change, so a refused tap leaves the panel tappable and the table undimmed.
        if (userId == AppConstants.NPC_USER_ID || userRecordDialog == null) return;
        if (UserInfoData.GetUserInfo(userId) is not { } info) return;
        if (dicUserInfoObj.TryGetValue(userId, out var panel)) panel.SetClickActionEnable(false);
        nguiFade?.Fade(0.4f, 0.3f, 0f);
        fadeObj?.SetStateHitOnly(0.3f, 0f);
        SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        userRecordDialog.SetUser(info);
        StartRoutine(userRecordDialog.Show());
    }

    /// <summary>
    /// Undoes what OnClickUserPanel did, in the same terms: panel taps, both fades, then the popup.
    /// CloseUserRecordDialog uses it too, so a forced close leaves the table as a tap on back
    /// would.
    /// </summary>
    private void OnUserRecordBack(string userId)
    {
        if (dicUserInfoObj.TryGetValue(userId, out var panel)) panel.SetClickActionEnable(true);
        nguiFade?.Fade(0f, 0.3f, 0f);
        fadeObj?.Fade(0f, 0.3f, 0f);
        SoundManager.instance.PlaySe(SoundManager.SeType.CANCEL, 1f, 0f, true);
        if (userRecordDialog != null) StartRoutine(userRecordDialog.Hide());
    }

    /// <summary>The popup's NG button: the user's stamps are hidden (or shown again) for the rest of the run.</summary>
    private void OnUserRecordNg(string userId)
    {
        if (string.IsNullOrEmpty(userId)) return;
        // Works as a toggle: the first press adds the user to the NG list, the next one removes
        // it.
        if (GlobalData.instance.isNgUser(userId)) GlobalData.instance.RemoveNgUser(userId);
        else GlobalData.instance.AddNgUser(userId);
        // The popup stays open after the toggle, so it has to accept further presses.
        userRecordDialog?.SetHitEnable(true);
        if (dicUserInfoObj.TryGetValue(userId, out var panel)) panel.SetNg();
    }

    /// <summary>Closes the record popup, if open, giving its panel back (a forced round end).</summary>
    private void CloseUserRecordDialog()
    {
        // Without these checks a round end with no popup open would still clear the dimming and
        // play the cancel sound.
        if (userRecordDialog == null || !userRecordDialog.SceneObject.ActiveSelf || userRecordDialog.userInfo == null) return;
        OnUserRecordBack(userRecordDialog.userInfo.userId);
    }

    // ---------------------------------------------------------------- rule view and rule button

    public IEnumerator ShowRuleDialog()
    {
        if (ruleShowDialog == null) yield break;
        // The rules are handed over at each opening, so the view shows matchRules as it stands now
        // and not as it was at build time.
        ruleShowDialog.SetRuleSetData(matchRules);
        ruleShowDialog.SceneObject.SetActive(true);
        yield return ShowOver(() => ruleShowDialog.Show(0.3f));
    }

    /// <summary>
    /// With fadeFlg false the table stays dimmed after the view has gone. The fades are done here
    /// and not by HideOver, because this view's Hide is a routine that can be waited for.
    /// </summary>
    public IEnumerator HideRuleDialog(bool fadeFlg)
    {
        if (ruleShowDialog == null) yield break;
        ruleButton?.SetClickActionEnable(true);
        if (fadeFlg)
        {
            nguiFade?.Fade(0f, 0.3f, 0f);
            fadeObj?.Fade(0f, 0.3f, 0f);
        }
        yield return ruleShowDialog.Hide(0.3f);
        ruleShowDialog.SetHitEnable(true);
    }

    /// <summary>The rule button's shown and hidden places for the local member's role.</summary>
    public (Vector3 shown, Vector3 hidden) RuleButtonPlaces()
    {
        // Half the screen width is the right edge. A player's button rests 58 inside it and hides
        // 70 outside; a spectator's rests 32 inside and hides 96 outside, 110 higher up. Both
        // slides cover 128.
        var x = UIRoot.SCREEN_WIDTH / 2f;
        float y = UIMyAnchor.GetBottomAnchorY();
        var mine = myPlayerData;
        if (mine != null && mine.isPlayer()) return (new Vector3(x - 58, y + 40, 0), new Vector3(x + 70, y + 40, 0));
        if (mine is { state: GamePlayerData.State.SPECTATOR }) return (new Vector3(x - 32, y + 150, 0), new Vector3(x + 96, y + 150, 0));
        // With no role the two places are equal and off screen, so showing or hiding the button
        // moves it nowhere visible.
        var none = new Vector3(x + 70, y + 40, 0);
        return (none, none);
    }

    /// <summary>
    /// The button is first put at the hidden place for the current role, so a change from player to
    /// spectator takes effect at the next showing. Taps are off during the slide, so the rule view
    /// can't be opened from a moving button.
    /// </summary>
    public void ShowRuleButton(float waitTime)
    {
        if (ruleButton == null) return;
        ruleButton.SetClickActionEnable(false);
        var (shown, hidden) = RuleButtonPlaces();
        ruleButton.Transform.LocalPosition = hidden;
        // The finish callback keeps this button even if the field changes before the slide ends.
        var button = ruleButton;
        var slide = MyTween.Add(ruleButton.SceneObject, waitTime, 0f, MyTween.Loop.ONCE).Move(shown, MyTween.EaseExpoOut);
        slide.OnFinish = () => button.SetClickActionEnable(true);
    }

    /// <summary>
    /// The slide starts from the shown place wherever the button was before, and nothing here turns
    /// taps on again afterwards.
    /// </summary>
    public void HideRuleButton(float waitTime)
    {
        if (ruleButton == null) return;
        ruleButton.SetClickActionEnable(false);
        var (shown, hidden) = RuleButtonPlaces();
        ruleButton.Transform.LocalPosition = shown;
        MyTween.Add(ruleButton.SceneObject, waitTime, 0f, MyTween.Loop.ONCE).Move(hidden, MyTween.EaseExpoOut);
    }

    // ---------------------------------------------------------------- gains board

    /// <summary>A new gains board over the dialogs; a tap anywhere runs the finish action.</summary>
    private ResultScoreViewer CreateResultScoreViewer(Action<ResultScoreViewer> onFinish, int getMon, int getPoint)
    {
        var board = ResultScoreViewer.CreateObject(resultOfferPanel.SceneObject);
        // Each board has its own flag, so repeated taps, also during the hide animation, run the
        // finish action once and can't start the leave message twice.
        var finished = false;
        board.Init(() =>
        {
            if (finished) return;
            finished = true;
            // The board is passed on so that the action hides exactly the board that was tapped,
            // whatever resultScoreViewer holds by then.
            onFinish(board);
        });
        board.SetDepth(700);
        board.SetRecord(getMon, getPoint);
        resultScoreViewer = board;
        return board;
    }

    /// <summary>The gains board before the plain leave message.</summary>
    public IEnumerator ShowResultScoreViewer(string loadLevel, int getMon, int getPoint)
    {
        // This routine ends when the board is fully shown, not when it is closed; the tap starts
        // the hide as a routine of its own.
        var board = CreateResultScoreViewer(b => StartRoutine(HideResultScoreViewer(loadLevel, b)), getMon, getPoint);
        yield return board.Show(0.3f);
    }

    /// <summary>
    /// The parameter hides the field of the same name, so the board closed is the one handed in.
    /// </summary>
    public IEnumerator HideResultScoreViewer(string loadLevel, ResultScoreViewer resultScoreViewer)
    {
        yield return resultScoreViewer.Hide(0.3f);
        _ViewLeaveMessage(loadLevel);
    }

    /// <summary>The gains board before the lose/draw leave message.</summary>
    public IEnumerator ShowTotalResult2ResultScoreViewer(bool drawFlg, int getMon, int getPoint)
    {
        var board = CreateResultScoreViewer(b => StartRoutine(HideTotalResult2ResultScoreViewer(drawFlg, b)), getMon, getPoint);
        yield return board.Show(0.3f);
    }

    /// <summary>
    /// No scene name is needed here: ResultViewerLeaveMessage reads leaveLoadLevel, which the leave
    /// routine set earlier.
    /// </summary>
    public IEnumerator HideTotalResult2ResultScoreViewer(bool drawFlg, ResultScoreViewer resultScoreViewer)
    {
        yield return resultScoreViewer.Hide(0.3f);
        ResultViewerLeaveMessage(drawFlg);
    }
}
