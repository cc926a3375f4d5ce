/*
 * Drives the take-out and cancel bar through its show and hide routines and checks where its
 * buttons and message stand, which state it reports and which callback a click reaches. Build()
 * creates one bar on the base class's panel with three callbacks that count their calls. Routines
 * are started with Run and advanced with Host.RunFrames; RunRoutine does both when a test needs
 * just the settled result. The order of calls matters, because a show is ignored while an earlier
 * hide is still running. Button and message places are static and depend on the canvas height, 960
 * unless a test sets another.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Table;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Tests.Table;

/// <summary>The card action bar: button places by screen height and option, the guards of each routine, texts and callbacks.</summary>
public class ActionBarTests : TableTestBase
{
    private GameSelectCardActionViewer _bar = null!;
    /// <summary>
    /// One counter per callback, compared as a tuple in the order hand, deck, cancel, so a click
    /// that reaches the wrong callback is seen as well as one that reaches none.
    /// </summary>
    private int _takeOutHand, _takeOutDeck, _cancel;

    /// <summary>
    /// The first two callbacks both belong to the take-out button; which one runs depends on
    /// whether the bar was opened for the hand or the deck.
    /// </summary>
    private void Build()
    {
        _bar = GameSelectCardActionViewer.CreateObject(Panel.SceneObject);
        _bar.Init(() => _takeOutHand++, () => _takeOutDeck++, () => _cancel++);
        _bar.SetDepth(10);
    }

    public ActionBarTests() => Build();

    private void SetScreenHeight(int height)
    {
        EngineScreen.Width = 640;
        EngineScreen.Height = height;
        // One step lets the UI root take in the new screen size; the static places are read after
        // that.
        Host.Step();
    }

    /// <summary>
    /// Ten frames are enough for the slide to end and the state to change, so callers see the bar
    /// at rest.
    /// </summary>
    private void RunRoutine(System.Collections.IEnumerator routine)
    {
        Run(routine);
        Host.RunFrames(10);
    }

    /// <summary>
    /// A show that the bar ignores or merely updates plays no sound, so this count tells whether
    /// the bar was really laid out again.
    /// </summary>
    private int CountSounds() => Sounds().Count(s => s == "se_count");

    // On the 960-high canvas the hand has risen to clear the stamp bar and its widest fan reaches down to -417.3:
    // the buttons shrink until their tops stay 3 below it, their lower edge kept at -482.
    [Theory]
    [InlineData(960, -451.13f, 0.6567f, -320, -340, -540)]
    [InlineData(1136, -523, 1f, -408, -428, -628)]
    [InlineData(1200, -523, 1f, -408, -428, -660)]
    public void PlacesFollowTheBottomAnchorAndTheCanvasHeightAndTheButtonsClearTheHand(int height, float buttonY, float scale,
        float promptY, float noticeY, float outY)
    {
        // At 960 the button's centre is -451.13 and its top about -420.3. With the bottom edge at
        // -482 that is a height of about 61.7, or 94 unscaled times 0.6567.
        SetScreenHeight(height);
        Assert.Equal(height, UIRoot.manualHeight);
        Near(new Vector3(-150, buttonY, 0), GameSelectCardActionViewer.LEFT_BUTTON_POS, 0.01f);
        Near(new Vector3(150, buttonY, 0), GameSelectCardActionViewer.RIGHT_BUTTON_POS, 0.01f);
        Near(new Vector3(0, buttonY, 0), GameSelectCardActionViewer.CENTOR_BUTTON_POS, 0.01f);
        Near(scale, GameSelectCardActionViewer.BUTTON_SCALE, 0.0001f);
        // One matching card brings up both buttons, so each can be measured where it really
        // stands.
        RunRoutine(_bar.ShowHandAction(1));
        foreach (var button in new[] { _bar.takeOutButton, _bar.cancelButton })
        {
            Near(new Vector3(scale, scale, 1f), button.Transform.LocalScale, 0.0001f);
            var top = button.Transform.LocalPosition.Y + button.bgSp.height * scale / 2f;
            // 2.99 instead of 3 leaves a hundredth for float rounding in the scaled height.
            Assert.True(top <= HandCardViewer.Place(PlayerType.MY).Y - HandCardViewer.FanDropBelowPlace - 2.99f, $"a button's top at {top}");
        }
        // The tallest frame is the one the places are worked out for.
        Assert.Equal(GameSelectCardActionViewer.BUTTON_FRAME_HEIGHT_MAX, Math.Max(_bar.takeOutButton.bgSp.height, _bar.cancelButton.bgSp.height));
        // From 1136 to 960 the message places rise by 88, half the lost height, but a taller
        // canvas leaves them where they were.
        Assert.Equal(new Vector3(0, promptY, 0), GameSelectCardActionViewer.MSG_TEXT_DECK_POS);
        Assert.Equal(new Vector3(0, noticeY, 0), GameSelectCardActionViewer.MSG_TEXT_ENEMY_POS);
        // The out places keep following the height in the three cases: half of it plus 60, so 540,
        // 628 and 660 below the middle.
        Assert.Equal(new Vector3(-150, outY, 0), GameSelectCardActionViewer.LEFT_BUTTON_OUT_POS);
        Assert.Equal(new Vector3(0, outY, 0), GameSelectCardActionViewer.CENTOR_BUTTON_OUT_POS);
    }

    /// <summary>
    /// Swapping the option exchanges the two x places and nothing else; height, state and click
    /// behaviour are the same on both sides.
    /// </summary>
    [Theory]
    [InlineData(true, -150f, 150f)]
    [InlineData(false, 150f, -150f)]
    public void TheTakeOutButtonStandsOnThePositiveSide(bool positiveLeft, float takeOutX, float cancelX)
    {
        // Set before the show, since the routine reads the option when it places the buttons.
        OptionData.instance.SetOptionParam(OptionData.OptionType.POSITIVE_BUTTON_POS, positiveLeft);
        RunRoutine(_bar.ShowHandAction(1));
        Near(new Vector3(takeOutX, -451.13f, 0), _bar.takeOutButton.Transform.LocalPosition, 0.5f);
        Near(new Vector3(cancelX, -451.13f, 0), _bar.cancelButton.Transform.LocalPosition, 0.5f);
        Assert.Equal(GameSelectCardActionViewer.State.HAND_SELECT, _bar.state);
        Assert.True(_bar.takeOutButton.GetClickActionEnable());
        Assert.True(_bar.cancelButton.GetClickActionEnable());
    }

    /// <summary>
    /// Goes through 0, 1, 2 and 3 matching cards without hiding in between. 0 to 1 keeps the same
    /// two buttons and just updates the number, while 2 and 3 each lay out the prompt with a new
    /// sound.
    /// </summary>
    [Fact]
    public void NoPartnerThenOnePartnerKeepsTheButtonsWithOneSoundAndTwoThenThreeLaysThePromptAnew()
    {
        RunRoutine(_bar.ShowHandAction(0));
        RunRoutine(_bar.ShowHandAction(1));
        Assert.Equal(1, CountSounds());
        Assert.Equal(1, _bar.matchiNum);

        RunRoutine(_bar.ShowHandAction(2));
        Assert.Equal(2, CountSounds());
        Assert.Equal(GameSelectCardActionViewer.MSG_TEXT_CARD_SELECT, _bar.msgDialog.GetMessage());
        Assert.Equal("獲得したい場札を\nタップしてください", _bar.msgDialog.GetMessage());
        Near(new Vector3(0, -320, 0), _bar.msgDialog.Transform.LocalPosition, 0.01f);
        // With several cards to choose from, the player picks on the table, so cancel moves to the
        // middle and take-out is parked below the screen.
        Near(new Vector3(0, -451.13f, 0), _bar.cancelButton.Transform.LocalPosition, 0.5f);
        Near(new Vector3(0, -540, 0), _bar.takeOutButton.Transform.LocalPosition, 0.01f);

        RunRoutine(_bar.ShowHandAction(3));
        Assert.Equal(3, CountSounds());
        Assert.Equal(3, _bar.matchiNum);
        var label = _bar.msgDialog.GetLabel(CommonNGUIDialog.DEFAULT_MSG_LABEL_KEY)!;
        // The prompt is laid anew for 3, so its label must have faded in fully again.
        Near(1f, label.textLabel.alpha, 0.01f);
    }

    /// <summary>
    /// Uses Run without the extra frames to look at the bar in mid-slide. Code that asks whether
    /// the bar is up should read showFlg, because state lags behind it.
    /// </summary>
    [Fact]
    public void TheStateChangesAtTheEndOfTheTenthOfASecondAndTheFlagsAtItsStart()
    {
        Run(_bar.ShowHandAction(1));
        Assert.True(_bar.showFlg);
        Assert.Equal(1, _bar.matchiNum);
        Assert.Equal(GameSelectCardActionViewer.State.NONE, _bar.state);
        // Clicks stay off during the slide, so a button cannot be used before it has arrived.
        Assert.False(_bar.takeOutButton.GetClickActionEnable());
        Host.RunFrames(8);
        Assert.Equal(GameSelectCardActionViewer.State.HAND_SELECT, _bar.state);

        Run(_bar.HideHandAction());
        Host.RunFrames(8);
        Assert.Equal(GameSelectCardActionViewer.State.NONE, _bar.state);
        Assert.False(_bar.showFlg);
        // Hiding puts the match number back to its initial value, so the next show starts afresh
        // whatever its number is.
        Assert.Equal(GameSelectCardActionViewer.INIT_MATCH_NUM, _bar.matchiNum);
        Near(-540f, _bar.takeOutButton.Transform.LocalPosition.Y, 0.5f);
        Near(-540f, _bar.cancelButton.Transform.LocalPosition.Y, 0.5f);
    }

    /// <summary>
    /// The refused request is dropped, not queued: after ten more frames the state is still NONE,
    /// and the caller has to ask again.
    /// </summary>
    [Fact]
    public void TheDeckPromptShowsNoButtonsAndWaitsUntilThePreviousBarHasGone()
    {
        RunRoutine(_bar.ShowHandAction(1));
        Run(_bar.HideHandAction());
        Run(_bar.ShowDeckAction());  // the hide is still running: nothing
        Host.RunFrames(10);
        Assert.Equal(GameSelectCardActionViewer.State.NONE, _bar.state);

        RunRoutine(_bar.ShowDeckAction());
        Assert.Equal(GameSelectCardActionViewer.State.DECK_SELECT, _bar.state);
        Assert.Equal(GameSelectCardActionViewer.MSG_TEXT_CARD_SELECT, _bar.msgDialog.GetMessage());
        Assert.Equal(-540f, _bar.takeOutButton.Transform.LocalPosition.Y);
        Assert.Equal(-540f, _bar.cancelButton.Transform.LocalPosition.Y);
        // Take-out accepts clicks although it is parked off screen, because its click action is
        // what takes the card from the deck in this state.
        Assert.True(_bar.takeOutButton.GetClickActionEnable());
        _bar.takeOutButton.onClickAction!.Invoke();
        Assert.Equal((0, 1, 0), (_takeOutHand, _takeOutDeck, _cancel));

        RunRoutine(_bar.HideDeckAction());
        Assert.Equal(GameSelectCardActionViewer.State.NONE, _bar.state);
        Assert.False(_bar.takeOutButton.GetClickActionEnable());
    }

    /// <summary>
    /// Also shows the notice twice before hiding it once; shows are not counted, so one hide is
    /// enough.
    /// </summary>
    [Fact]
    public void TheOpponentNoticeSaysSoAboveTheBar()
    {
        RunRoutine(_bar.ShowEnemyAction());
        Assert.Equal(GameSelectCardActionViewer.State.ENEMY_PLAY, _bar.state);
        Assert.Equal("対戦相手が\n操作中です", _bar.msgDialog.GetMessage());
        // The notice stands 20 lower than the card prompt, at -340 against -320.
        Near(new Vector3(0, -340, 0), _bar.msgDialog.Transform.LocalPosition, 0.01f);
        Assert.Equal(new Vector2(300, 120), new Vector2(_bar.msgDialog.bgSp.width, _bar.msgDialog.bgSp.height));
        RunRoutine(_bar.ShowEnemyAction());
        RunRoutine(_bar.HideEnemyAction());
        Assert.False(_bar.showFlg);
        Assert.Equal(GameSelectCardActionViewer.State.NONE, _bar.state);
    }

    [Fact]
    public void TheHandButtonsCallTheHandAndCancelCallbacks()
    {
        RunRoutine(_bar.ShowHandAction(1));
        _bar.takeOutButton.onClickAction!.Invoke();
        _bar.cancelButton.onClickAction!.Invoke();
        // The same take-out button that reached the deck callback in DECK_SELECT reaches the hand
        // callback here.
        Assert.Equal((1, 0, 1), (_takeOutHand, _takeOutDeck, _cancel));
    }
}
