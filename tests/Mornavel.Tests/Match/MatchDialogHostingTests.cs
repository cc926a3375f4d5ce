/*
 * Drives the stamps, rule button, record popup and rematch offer of the match screen, and checks
 * the widgets as well as what the other tables receive. Ready seats two players and stops at the
 * readiness dialog, PressReady lets them start, and Playing goes on to the first turn; tests that
 * play a whole match begin at Ready and leave the moves to ListenerPlayer. Slides, fades and
 * messages need stepped frames, so an action is followed by RunFrames, RunSeconds or RunUntil
 * before its result is checked. Ready and Playing return a live fixture that the caller must
 * dispose.
 */
using Mornavel.Core;
using Mornavel.Engine.Ui;
using Mornavel.Match.Controller;
using Mornavel.MatchDialogs;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Server;
using Mornavel.Ui.Widgets.Layout;
using ST = Mornavel.MatchDialogs.StampData.StampType;
using State = Mornavel.Match.Controller.GameController.State;
using TurnState = Mornavel.Match.Controller.GameController.TurnState;

namespace Mornavel.Tests.Match;

/// <summary>The stamp bar, the stamp picker and the dialogs the match screen hosts, between two seated players.</summary>
public class MatchDialogHostingTests
{
    /// <summary>Two seated players with profiles, both waiting at the readiness dialog.</summary>
    internal static (MatchFixture f, GameController a, GameController b, RPCManager ha, RPCManager hb) Ready(int seed)
    {
        var f = new MatchFixture(seed, AppConstants.GameMode.ONLINE, Constants.RoundType.ROUND_3);
        MatchFixture.Profiles("100", "200");
        var ha = f.Client("100");
        var hb = f.Client("200");
        // CreateRoom is the argument and so runs first: player 100 is in the room before 200 joins
        // it.
        f.Join(hb, f.CreateRoom(ha));
        var a = f.Controller(ha, "A");
        var b = f.Controller(hb, "B");
        Assert.True(f.RunUntil(() => a.state == State.READY && b.state == State.READY && a.canUpdateFlg && b.canUpdateFlg
            && a.readyConfirmManager.isPlayer && b.readyConfirmManager.isPlayer && !a.readyConfirmManager.targetCpuFlg, "both players at readiness", 3000));
        return (f, a, b, ha, hb);
    }

    /// <summary>
    /// Needs controllers that already stand at the readiness dialog, as Ready returns them; the
    /// press goes through the button's own click handler.
    /// </summary>
    internal static void PressReady(params GameController[] cs)
    {
        foreach (var c in cs) c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);
    }

    /// <summary>Two seated players in the first turn of a match.</summary>
    private static (MatchFixture f, GameController a, GameController b, RPCManager ha, RPCManager hb) Playing(int seed)
    {
        var (f, a, b, ha, hb) = Ready(seed);
        PressReady(a, b);
        Assert.True(f.RunUntil(() => InTurn(a) && InTurn(b), "both players' turns", 3000), "the match never started");
        return (f, a, b, ha, hb);
    }

    /// <summary>
    /// The two turn states form one pattern, so the update flag and the hand-card step apply to
    /// both of them.
    /// </summary>
    private static bool InTurn(GameController c) =>
        c.state is State.MY_TURN or State.ENEMY_TURN && c.canUpdateFlg && c.turnState == TurnState.HAND_CARD_SELECT;

    [Fact]
    public void AStampFromTheBarFliesOnBothTablesAndABlockedSenderIsDropped()
    {
        var (f, a, b, _, hb) = Playing(51);
        using var _f = f;
        // The bar slides in some time after the turn has begun, so the test waits for it on both
        // tables before tapping.
        Assert.True(f.RunUntil(() => a.stampButtonViewer!.showFlg && b.stampButtonViewer!.showFlg, "both stamp bars", 120), "the stamp bar never slid in");
        Assert.True(a.dicUserInfoObj.ContainsKey("200") && b.dicUserInfoObj.ContainsKey("100"));

        a.stampManager!.OnStampBarClick(ST.GOOD);
        f.Host.RunFrames(3);
        // The third value is the view type: 0 on the sender's own table and 1 on the opponent's,
        // where the flying object is a PLAYER_ENEMY one.
        Assert.Equal(("100", ST.GOOD, 0), a.shownStamps.Single());
        Assert.Equal(("100", ST.GOOD, 1), b.shownStamps.Single());
        var flying = Assert.Single(b.stampObjectViewer!.stampList);
        Assert.Equal(GameStampObject.ViewType.PLAYER_ENEMY, flying.viewType);

        // The bar cools down: a second tap at once sends nothing.
        a.stampManager.OnStampBarClick(ST.HI);
        f.Host.RunFrames(3);
        Assert.Single(b.shownStamps);

        // The friend data is one instance shared by both tables, so the entry names 200 as the
        // blocked user; only stamps from that id are affected.
        FriendDataManager.instance.dicFriendData["200"] = new FriendData
        {
            userId = "200", userName = "B", friendState = AppConstants.FriendState.NONE, blockState = AppConstants.BlockState.OWN,
        };
        // Sent through the game manager and not through B's bar, so neither the bar nor its
        // cooldown has a part in the result.
        hb.pgm.SendRPCPushStamp(ST.DOG);
        f.Host.RunFrames(3);
        Assert.DoesNotContain(a.shownStamps, s => s.userId == "200");
        // The one stamp left in flight is A's own GOOD from the start of the test.
        Assert.Single(a.stampObjectViewer!.stampList);
    }

    [Fact]
    public void ThePickerDimsTheTableSendsItsChoiceAndLiftsTheDim()
    {
        var (f, a, b, _, _) = Playing(52);
        using var _f = f;
        Assert.True(f.RunUntil(() => a.stampButtonViewer!.showFlg, "the stamp bar", 120));
        // CONFIG opens the picker; the Single check on B's stamps further down shows that this tap
        // itself sent none.
        a.stampManager!.OnStampBarClick(ST.CONFIG);
        f.Host.RunSeconds(0.5);
        Assert.True(a.stampSelectViewer!.SceneObject.ActiveSelf);
        // Compares against a threshold and not an exact alpha, so the test does not depend on the
        // final strength of the dim.
        Assert.True(a.nguiFade!.ui2dSprite.alpha > 0.3f, "the widgets behind the picker are not dimmed");

        a.stampManager.OnSelectStamp(ST.DOG);
        f.Host.RunSeconds(0.6);
        Assert.Equal(ST.DOG, b.shownStamps.Single().type);
        Assert.True(a.nguiFade.ui2dSprite.alpha < 0.05f, "the dim stayed after the picker closed");
    }

    [Fact]
    public void ATapOnTheOtherPlayersPanelOpensTheRecordsAndTheNGButtonMutesTheStamps()
    {
        var (f, a, _, _, hb) = Playing(53);
        using var _f = f;
        var panel = a.dicUserInfoObj["200"];
        panel.userIcon.OnClickAction();
        f.Host.RunSeconds(0.8);
        var popup = a.userRecordDialog!;
        Assert.True(popup.showFlg);
        Assert.Equal("200", popup.userInfo!.userId);
        Assert.True(a.nguiFade!.ui2dSprite.alpha > 0.3f);

        // The action is a toggle: this call mutes user 200 and the one at the end of the test
        // lifts the mute. The entry is kept in GlobalData.instance, outside the popup, so the
        // second call also undoes the change to that shared list.
        popup.OnCliclNgAction();
        Assert.True(GlobalData.instance.isNgUser("200"));
        // B still sends normally; the stamp has to be dropped on A's side, where the mute applies.
        hb.pgm.SendRPCPushStamp(ST.HI);
        f.Host.RunFrames(3);
        Assert.DoesNotContain(a.shownStamps, s => s.userId == "200");

        popup.OnClickBackAction();
        f.Host.RunSeconds(0.6);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.True(a.nguiFade.ui2dSprite.alpha < 0.05f);
        popup.OnCliclNgAction();
        Assert.False(GlobalData.instance.isNgUser("200"));
    }

    [Fact]
    public void TheRuleButtonSlidesInForASeatedPlayerAndOpensTheRuleView()
    {
        var (f, a, _, _, _) = Playing(54);
        using var _f = f;
        var button = a.ruleButton!;
        // The button takes clicks only once it has slid in, so this wait also makes the position
        // checks below meaningful.
        Assert.True(f.RunUntil(() => button.GetClickActionEnable(), "the rule button", 120), "the rule button never became clickable");
        var (shown, _) = a.RuleButtonPlaces();
        Assert.InRange(button.Transform.LocalPosition.X, shown.X - 0.5f, shown.X + 0.5f);
        Assert.Equal(UIRoot.SCREEN_WIDTH / 2f - 58, shown.X);
        // The last argument is a number of decimal places to compare, not a tolerance in units.
        Assert.Equal(shown.Y, button.Transform.LocalPosition.Y, 1);

        button.OnButtonClick(button.SceneObject);
        f.Host.RunSeconds(0.6);
        Assert.True(a.ruleShowDialog!.SceneObject.ActiveSelf);
        // The button refuses clicks while the rule view is open and takes them again once
        // HideRuleDialog has run as a routine.
        Assert.False(button.GetClickActionEnable());
        Assert.True(a.nguiFade!.ui2dSprite.alpha > 0.3f);
        f.Runner.StartRoutine(a.HideRuleDialog(true));
        f.Host.RunSeconds(0.6);
        Assert.True(button.GetClickActionEnable());
        Assert.True(a.nguiFade.ui2dSprite.alpha < 0.05f);
    }

    /// <summary>Slides end within a unit of their place (the expo easing stops 1/1024 short).</summary>
    private static void AssertNear(float expected, float actual) => Assert.InRange(actual, expected - 0.5f, expected + 0.5f);

    [Fact]
    public void TheRuleButtonLeavesWhileADeckCardWaitsComesBackOnceItIsPlayedAndLeavesAtTheGameEnd()
    {
        var (f, a, b, _, _) = Ready(56);
        using var _f = f;
        // Starting from Ready puts the automatic players in place before the first turn. Their
        // callback returns false, so they stop at every yaku and the match stays short.
        var players = new[] { (a, new ListenerPlayer(a, _ => false)), (b, new ListenerPlayer(b, _ => false)) };
        PressReady(a, b);
        var choices = 0;
        var back = 0;
        // Ends when either table reaches GAME_END; the guard turns a match that hangs into a
        // failed check instead of an endless loop.
        for (var guard = 0; guard < 100_000 && a.state != State.GAME_END && b.state != State.GAME_END; guard++)
        {
            foreach (var (c, p) in players)
            {
                // True when the opened deck card matches at least two field cards, so the player
                // has to pick one. With no match or a single one there is no choice to wait for,
                // and the automatic player simply steps on.
                var waiting = c.state == State.MY_TURN && c.canUpdateFlg && c.turnState == TurnState.DECK_CARD_SELECT
                    && c.deckCardViewer.GetOpenCard() is { } open && c.fieldCardViewer.GetMatchingFieldCardList(open).Count >= 2;
                if (!waiting)
                {
                    p.Step();
                    continue;
                }
                // Time passes without a player step, so the choice stays open while the button and
                // the stamp bar slide away.
                f.Host.RunSeconds(0.2);
                choices++;
                Assert.False(c.ruleButton!.GetClickActionEnable(), "the rule button stayed while the deck card waited");
                AssertNear(c.RuleButtonPlaces().hidden.X, c.ruleButton.Transform.LocalPosition.X);
                Assert.False(c.stampButtonViewer!.showFlg);
                // One step makes the choice, and the turn state changes at once, before another
                // frame runs; the 0.4 seconds after it give the button time to return.
                p.Step();
                Assert.Equal(TurnState.DECK_CARD_TAKE_OUT, c.turnState);
                f.Host.RunSeconds(0.4);
                Assert.True(c.ruleButton.GetClickActionEnable(), "the rule button did not come back after the deck card was played");
                AssertNear(c.RuleButtonPlaces().shown.X, c.ruleButton.Transform.LocalPosition.X);
                back++;
            }
            f.Host.RunFrames(1);
        }
        // Without this check a deal that never offers a choice would pass with nothing tested, so
        // the seed has to produce at least one.
        Assert.True(choices > 0, "no deck card with a choice in this game");
        Assert.Equal(choices, back);
        // And binds before or: either both tables stand at GAME_END, or one of them has already
        // moved on to LEAVE_GAME.
        Assert.True(f.RunUntil(() => a.state == State.GAME_END && b.state == State.GAME_END || a.state == State.LEAVE_GAME || b.state == State.LEAVE_GAME, "the match's end or a leave", 3000));
        f.Host.RunSeconds(0.5);
        foreach (var c in new[] { a, b })
        {
            Assert.False(c.ruleButton!.GetClickActionEnable());
            AssertNear(c.RuleButtonPlaces().hidden.X, c.ruleButton.Transform.LocalPosition.X);
            Assert.False(c.stampButtonViewer!.showFlg);
        }
    }

    [Fact]
    public void ASpectatorHasTheRuleButtonAboveTheStampBarAndSeesEachStampByWhoSentIt()
    {
        using var r = new SpectatorTests.Room(57);
        var (_, c) = r.Spectator("300", "C");
        var (hd, d) = r.Spectator("400", "D");
        Assert.True(r.F.RunUntil(() => c.state is State.MY_TURN or State.ENEMY_TURN && c.canUpdateFlg
            && d.state is State.MY_TURN or State.ENEMY_TURN && d.canUpdateFlg, "both spectators' snapshots", 3000), "no snapshot: " + c.state + " " + d.state);
        var button = c.ruleButton!;
        Assert.True(r.F.RunUntil(() => button.GetClickActionEnable(), "the spectator's rule button", 120), "the rule button never slid in for the spectator");
        // The button slides sideways only: both places share the height y + 150, and hidden lies
        // 128 units to the right of shown (x + 96 against x - 32).
        var (shown, hidden) = c.RuleButtonPlaces();
        var x = UIRoot.SCREEN_WIDTH / 2f;
        var y = (float)UIMyAnchor.GetBottomAnchorY();
        Assert.Equal((x - 32, y + 150, x + 96, y + 150), (shown.X, shown.Y, hidden.X, hidden.Y));
        AssertNear(shown.X, button.Transform.LocalPosition.X);
        AssertNear(shown.Y, button.Transform.LocalPosition.Y);

        // Seat 1, seat 2 and the other spectator send a stamp each.
        r.A.rpc!.pgm.SendRPCPushStamp(ST.GOOD);
        r.B.rpc!.pgm.SendRPCPushStamp(ST.HI);
        hd.pgm.SendRPCPushStamp(ST.DOG);
        r.F.Host.RunFrames(3);
        // Sorting by user id makes the check independent of arrival order. To a spectator, seat 1
        // counts as the ENEMY side and seat 2 as the MY side.
        Assert.Equal(
            new[] { ("100", (int)GameStampObject.ViewType.SPECTOR_ENEMY), ("200", (int)GameStampObject.ViewType.SPECTOR_MY), ("400", (int)GameStampObject.ViewType.SPECTOR_SPECTOR) },
            c.shownStamps.Select(st => (st.userId, st.viewType)).OrderBy(st => st.userId));
        // A seated player sees the spectator's stamp as one from a member without a seat.
        Assert.Contains(("400", ST.DOG, (int)GameStampObject.ViewType.PLAYER_SPECTOR), r.A.shownStamps);
    }

    /// <summary>Plays a three-month match to its end with both sides stopping at every yaku; returns the loser once it waits in its leave flow.</summary>
    internal static GameController PlayToLoserLeaving(MatchFixture f, GameController a, GameController b)
    {
        var pa = new ListenerPlayer(a, _ => false);
        var pb = new ListenerPlayer(b, _ => false);
        PressReady(a, b);
        // The state is checked before the players step, so the loop stops with the loser's leave
        // flow untouched by further moves.
        for (var guard = 0; guard < 100_000; guard++)
        {
            if (a.state == State.LEAVE_GAME || b.state == State.LEAVE_GAME) break;
            pa.Step();
            pb.Step();
            f.Host.RunFrames(1);
        }
        Assert.True(a.state == State.LEAVE_GAME || b.state == State.LEAVE_GAME, "nobody left: " + a.state + " " + b.state);
        // The loser is told by being in LEAVE_GAME, not by score; if both tables were there, a
        // would be returned.
        return a.state == State.LEAVE_GAME ? a : b;
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(10, false)]
    [InlineData(0, false)]
    public void ALoserWithTheLivesForAnotherGameIsOfferedARematchInTheSameRoom(int lives, bool accept)
    {
        var (f, a, b, _, _) = Ready(55);
        using var _f = f;
        // A three-month game costs one life.
        GlobalData.instance.serverConstantsData.ticketUsedNumType1 = 1;
        var loser = PlayToLoserLeaving(f, a, b);
        // Set after the match, so nothing spent while playing alters the number. At a cost of one
        // life, 10 is enough for another game and 0 is not.
        UserData.instance.userTicketData.hasTicketNum = lives;
        var dialog = loser.rematchConfirmDialog!;
        if (lives == 0)
        {
            // Waits for whichever comes first, a scene change or the dialog, and then requires
            // that it was not the dialog.
            Assert.True(f.RunUntil(() => f.LoadedScenes.Count > 0 || dialog.SceneObject.ActiveSelf, "the result dialog or a scene change", 3000));
            Assert.False(dialog.SceneObject.ActiveSelf, "a rematch was offered without the lives for it");
            return;
        }
        Assert.True(f.RunUntil(() => dialog.SceneObject.ActiveSelf && dialog.rematchButton.GetClickActionEnable(), "the rematch offer", 3000), "no rematch offer");
        Assert.Equal(GameRematchConfirmDialog.MESSAGE, dialog.GetMessage());
        // The leave request has already gone out, once, with continue set to 0, by the time the
        // offer can be clicked; accepting comes after it.
        var leave = Assert.Single(f.Server.Of(ConnectType.LEAVE_ROOM), r => r["userid"] == loser.OwnUserId);
        Assert.Equal("0", leave["continue"]);
        if (accept) dialog.rematchButton.OnButtonClick(dialog.rematchButton.SceneObject);
        else dialog.cancelButton.OnButtonClick(dialog.cancelButton.SceneObject);
        if (accept)
        {
            // An accepted rematch takes the loser out of LEAVE_GAME without loading a scene, which
            // is how the test knows that it stayed in the match screen.
            Assert.True(f.RunUntil(() => loser.state != State.LEAVE_GAME, "the rematch", 600), "the rematch never started");
            Assert.True(loser.rematchChosen);
            Assert.Empty(f.LoadedScenes);
        }
        else
        {
            // Refusing leads to a scene change instead, and rematchChosen stays false.
            Assert.True(f.RunUntil(() => f.LoadedScenes.Count > 0, "the loser's scene change", 3000), "the loser never left after refusing");
            Assert.False(loser.rematchChosen);
        }
    }
}
