/*
 * Exercises the match menu, the leave, retry and rematch questions and the life notice, each built
 * on the test panel. Showing and hiding are routines handed to Run, after which Host.RunSeconds
 * lets the animation advance; taps count only once a dialog has opened, so the tests look both
 * before and after that moment. Some taps go through the panel at coordinates, others call a
 * button's OnButtonClick directly where its place does not matter. Settings, round length and
 * ticket counts are shared singletons, so a test writes them before it shows the dialog that
 * depends on them.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.MatchDialogs;
using Mornavel.Rules;
using Mornavel.Tests.UiKit;
using Mornavel.Ui.Widgets.Common;
using OT = Mornavel.Core.OptionData.OptionType;

namespace Mornavel.Tests.MatchDialogs;

/// <summary>The in-match menu's rows, layout, switches and mini countdown; the leave, retry and rematch questions; the life loss notice.</summary>
public class MenuAndConfirmTests : UiKitTestBase
{
    /// <summary>
    /// Writes each call with its argument into one list, for example "hand:True". The menu's back
    /// action goes into the same list, so the order across both can be compared.
    /// </summary>
    private sealed class Handler : GameMenuDialog2.IMatchMenuHandler
    {
        public readonly List<string> calls = new();

        public void OnYakuList() => calls.Add("yaku");

        public void OnLeaveRoom() => calls.Add("leave");

        public void OnOpenHand(bool open) => calls.Add("hand:" + open);

        public void OnStampSwitch(bool on) => calls.Add("stamp:" + on);

        public void OnDebugViewInfo() => calls.Add("debug");
    }

    private readonly Handler _handler = new();

    /// <summary>
    /// Returns the menu built but not shown. The rows are added after Init and before SetDepth, so
    /// they already exist when the depth is given out; debug adds one more row at the end.
    /// </summary>
    private GameMenuDialog2 Menu(bool debug)
    {
        var menu = GameMenuDialog2.CreateObject(Panel.SceneObject, false);
        menu.Init(() => _handler.calls.Add("back"));
        GameMenuDialog2.AddMatchRows(menu, _handler, debug);
        menu.SetDepth(500);
        return menu;
    }

    /// <summary>
    /// The height is 178 plus 85 per row: seven rows give 178 + 595 = 773, and the debug row makes
    /// it 858.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "YakuList:役一覧", "SetBGM:BGM", "SetSe:SE", "SetVibrate:振動", "SetOpneHand:手札の公開", "SetStamp:スタンプ機能", "LeaveRoom:部屋から退室" }, 773)]
    [InlineData(true, new[] { "YakuList:役一覧", "SetBGM:BGM", "SetSe:SE", "SetVibrate:振動", "SetOpneHand:手札の公開", "SetStamp:スタンプ機能", "LeaveRoom:部屋から退室", "debugViewInfo:[debug]情報表示" }, 858)]
    public void TheMenuListsItsRowsInOrderAndGrowsByEightyFivePerRow(bool debug, string[] rows, int height)
    {
        var menu = Menu(debug);
        Assert.Equal(rows, menu.dicContainer.Select(kv => kv.Key + ":" + Title(kv.Value)));
        Assert.Equal(height, menu.frameHeight);
        Assert.Equal("メニュー", menu.titleLabel.textLabel.text);
        // The dictionary's order is the order on the screen, top row first, so Y must fall by 85
        // from one row to the next.
        var ys = menu.dicContainer.Values.Select(r => r.Transform.LocalPosition.Y).ToList();
        for (var i = 1; i < ys.Count; i++) Assert.Equal(85f, ys[i - 1] - ys[i], 3);
        // The countdown hangs 60 units below the frame's top edge: at height 773 that is -(386.5 -
        // 60) = -326.5, compared after rounding to whole units.
        Assert.Equal(new Vector3(-260, -(menu.frameHeight / 2f - 60), 0).Y, menu.timeLimitViewer.holder.Transform.LocalPosition.Y, 0);

        // A key already present is ignored.
        var extra = GameMenuOneButtonContainer.CreateObject(menu.dialog.SceneObject);
        // The extra row is complete and valid, so only its key, already held by the leave row, can
        // be the reason for its refusal. Neither the row count nor the height may change.
        extra.Init("x", CommonNGUIButton.ImageIndex.OK, null);
        menu.AddContainer(GameMenuDialog2.KEY_LEAVE, extra);
        Assert.Equal(rows.Length, menu.dicContainer.Count);
        Assert.Equal(height, menu.frameHeight);
    }

    /// <summary>
    /// Both kinds of row keep their title in a label of their own, with no shared member used here.
    /// Any other kind gives an empty title, which makes the comparison of the row list fail.
    /// </summary>
    private static string Title(GameMenuContainer row) => row switch
    {
        GameMenuOneButtonContainer one => one.titleLabel.textLabel.text,
        GameMenuOnOffContainer onOff => onOff.titleLabel.textLabel.text,
        _ => string.Empty,
    };

    /// <summary>
    /// The last column is the value a setting has before anything was saved: the open hand starts
    /// off, the other four start on.
    /// </summary>
    [Theory]
    [InlineData(GameMenuDialog2.KEY_BGM, OT.BGM, true)]
    [InlineData(GameMenuDialog2.KEY_SE, OT.SE, true)]
    [InlineData(GameMenuDialog2.KEY_VIBRATE, OT.VIBRATION, true)]
    [InlineData(GameMenuDialog2.KEY_OPEN_HAND, OT.CARD_OPEN_FLG, false)]
    [InlineData(GameMenuDialog2.KEY_STAMP, OT.VIEW_STAMP_FLG, true)]
    public void ASwitchShowsItsSettingAndATapOnTheOtherSideSavesIt(string key, OT option, bool initial)
    {
        var menu = Menu(false);
        Run(menu.Show(0.3f));
        // Longer than the 0.3 s opening, so the buttons have their final click state.
        Host.RunSeconds(0.5);
        var row = (GameMenuOnOffContainer)menu.GetContainer(key)!;
        Assert.Equal(initial, row.onFlg);
        // Just the side that would change the setting can be clicked: with the switch on, that is
        // the off button, and after the tap the two swap.
        Assert.Equal(!initial, row.onButton.GetClickActionEnable());
        Assert.Equal(initial, row.offButton.GetClickActionEnable());

        // Picks the clickable side and calls its handler directly, so the test needs no row
        // coordinates.
        var tapped = initial ? row.offButton : row.onButton;
        tapped.OnButtonClick(tapped.SceneObject);
        Assert.Equal(!initial, OptionData.instance.GetOptionParam(option));
        Assert.Equal(!initial, row.onFlg);
        Assert.Equal(initial, row.onButton.GetClickActionEnable());
        Assert.Equal(!initial, row.offButton.GetClickActionEnable());
        // The handler gets the new value, not the old one: the hand starts closed and reports
        // True, the stamps start on and report False.
        if (option == OT.CARD_OPEN_FLG) Assert.Equal(new[] { "hand:True" }, _handler.calls);
        if (option == OT.VIEW_STAMP_FLG) Assert.Equal(new[] { "stamp:False" }, _handler.calls);
    }

    [Fact]
    public void TheStampRowFollowsTheBarWhileTheMenuIsClosed()
    {
        var menu = Menu(false);
        ((GameMenuOnOffContainer)menu.GetContainer(GameMenuDialog2.KEY_STAMP)!).SetOnOff(false);
        Run(menu.Show(0.3f));
        Host.RunSeconds(0.5);
        var row = (GameMenuOnOffContainer)menu.GetContainer(GameMenuDialog2.KEY_STAMP)!;
        Assert.False(row.onFlg);
        Assert.True(row.onButton.GetClickActionEnable());
        Assert.False(row.offButton.GetClickActionEnable());
    }

    [Fact]
    public void OneButtonRowsTellTheHandlerAndTheBackButtonClosesOnce()
    {
        // The debug row exists only with this flag, and the loop below needs it.
        var menu = Menu(true);
        Run(menu.Show(0.3f));
        // At 0.1 s the 0.3 s opening is still running and the back button is locked; at 0.4 s it
        // is free.
        Host.RunSeconds(0.1);
        Assert.False(menu.backButton.GetClickActionEnable());
        Host.RunSeconds(0.3);
        foreach (var key in new[] { GameMenuDialog2.KEY_YAKU_LIST, GameMenuDialog2.KEY_LEAVE, GameMenuDialog2.KEY_DEBUG })
        {
            var b = ((GameMenuOneButtonContainer)menu.GetContainer(key)!).button;
            b.OnButtonClick(b.SceneObject);
        }
        menu.backButton.OnButtonClick(menu.backButton.SceneObject);
        Assert.Equal(new[] { "yaku", "leave", "debug", "back" }, _handler.calls);
        Assert.Equal(CancelClip, Sounds()[^1]);
    }

    [Fact]
    public void TheMiniCountdownMirrorsTheTurnWhileTheMenuIsOpen()
    {
        var menu = Menu(false);
        // The turn's countdown starts while the menu is closed, so the menu has to remember it and
        // show the time left on opening.
        menu.OnTimerStart(12f);
        Assert.False(menu.timeLimitViewer.shown);
        Run(menu.Show(0.3f));
        Host.RunSeconds(0.5);
        Assert.True(menu.timeLimitViewer.shown);
        // Half a second was run since the start at 12, so a value near 11.5 is expected; the range
        // leaves room for frame steps.
        Assert.InRange(menu.timeLimitViewer.leftTime, 11f, 12f);
        // The end of the countdown hides only the small display; the menu itself stays open.
        menu.OnTimerFinish();
        Assert.False(menu.timeLimitViewer.shown);
        Assert.True(menu.showFlg);

        // Opened while no turn countdown runs: no mini countdown.
        Run(menu.Hide(0.3f));
        Host.RunSeconds(0.5);
        Run(menu.Show(0.3f));
        Assert.False(menu.timeLimitViewer.shown);
    }

    /// <summary>
    /// Leaving is the positive answer here: with the setting on it stands left at -110 and cancel
    /// at 110, with it off they change places.
    /// </summary>
    [Theory]
    [InlineData(true, 110f, -110f)]
    [InlineData(false, -110f, 110f)]
    public void TheLeaveQuestionPutsItsButtonsByTheSettingAndTakesTapsOnlyAfterOpening(bool positiveLeft, float cancelX, float leaveX)
    {
        OptionData.instance.SetOptionParam(OT.POSITIVE_BUTTON_POS, positiveLeft);
        var leave = GameLeaveConfirmDialog.CreateObject(Panel.SceneObject);
        leave.Init();
        leave.SetDepth(600);
        Assert.False(leave.SceneObject.ActiveSelf);
        var calls = new List<string>();
        leave.SetOnLeave(() => calls.Add("leave"));
        leave.SetOnCansel(() => calls.Add("cancel"));
        Assert.False(leave.leaveButton.GetClickActionEnable());
        Run(leave.Show());
        Assert.Equal(cancelX, leave.cancelButton.Transform.LocalPosition.X);
        Assert.Equal(leaveX, leave.leaveButton.Transform.LocalPosition.X);
        Assert.Equal("退室します。\n\nよろしいでしょうか？", leave.GetMessage());

        Host.RunSeconds(0.3);
        // The tap lands at ±82.5, nearer the centre than the button's final ±110, while the dialog
        // is still opening. It must do nothing, as the buttons are locked until 0.3 s have gone by
        // and more.
        Tap(leaveX * 0.75f * 1f, -110);
        Assert.Empty(calls);
        Host.RunSeconds(0.2);
        // Two taps after 0.5 s give one call: the first one locks the button.
        Tap(leaveX, -110);
        Tap(leaveX, -110);
        Assert.Equal(new[] { "leave" }, calls);
        Run(leave.Hide());
        Host.RunSeconds(0.5);
        Assert.False(leave.SceneObject.ActiveSelf);
        // Hiding a dialog that is already inactive must simply run through; an exception here
        // would fail the test.
        Run(leave.Hide());
    }

    [Fact]
    public void TheRetryAndRematchQuestionsReadTheirTextsAndButtons()
    {
        var retry = GameRetryConfirmDialog.CreateObject(Panel.SceneObject);
        retry.Init();
        // The number goes into the middle of the text: 7 gives "7連勝のまま退室します。".
        retry.SetWinChainNum(7);
        Assert.Equal("リトライの購入\n\nリトライを購入することで、\n7連勝のまま退室します。", retry.msgLabel.textLabel.text);
        Assert.Equal("txt_kounyu", retry.retryButton.textSp.spriteName);
        Assert.Equal("txt_cancel", retry.cancelButton.textSp.spriteName);

        var rematch = GameRematchConfirmDialog.CreateObject(Panel.SceneObject);
        rematch.Init();
        Assert.Equal("同じ部屋に再戦しますか？\n\n対戦者が既にいた場合は\n観戦者として入室します。\n\n※部屋がない場合は再戦出来ません", rematch.msgLabel.textLabel.text);
        Assert.Equal("buttun_txt_saisen", rematch.rematchButton.textSp.spriteName);
        Assert.Equal("buttun_txt_taisitu", rematch.cancelButton.textSp.spriteName);
        Assert.Equal(new Vector3(-150, -130, 0), rematch.BUTTON_LEAVE_POS);
        Assert.Equal(600, rematch.dialog.bgSp.width);

        var calls = new List<string>();
        rematch.SetOnRematch(() => calls.Add("rematch"));
        // The second button of this question leaves the room, yet it is wired through SetOnCansel
        // and plays the cancel clip.
        rematch.SetOnCansel(() => calls.Add("leave"));
        Run(rematch.Show());
        Host.RunSeconds(0.5);
        rematch.cancelButton.OnButtonClick(rematch.cancelButton.SceneObject);
        Assert.Equal(new[] { "leave" }, calls);
        Assert.Equal(CancelClip, Sounds()[^1]);
    }

    /// <summary>
    /// The cost follows the round length: ROUND_3 uses type 1 (0), ROUND_6 type 2 (2), ROUND_12
    /// type 3 (3). Five held lights thus end at 3, four stay at 4 with no sound, and seven, two
    /// above the maximum of 5, end at 4.
    /// </summary>
    [Theory]
    [InlineData(5, 5, Constants.RoundType.ROUND_6, 2)]
    [InlineData(4, 5, Constants.RoundType.ROUND_3, 0)]
    [InlineData(7, 5, Constants.RoundType.ROUND_12, 3)]
    public void TheLifeNoticePutsOutTheCostAndNeverTouchesTheHeldCount(int held, int max, Constants.RoundType length, int cost)
    {
        var sc = GlobalData.instance.serverConstantsData;
        sc.ticketRecoveryMax = max;
        sc.ticketUsedNumType1 = 0;
        sc.ticketUsedNumType2 = 2;
        sc.ticketUsedNumType3 = 3;
        GlobalData.instance.gameRoundType = length;
        // Deliberately one less than the number given to Show. The notice must count from its
        // argument, and the stored number must come out unchanged.
        UserData.instance.userTicketData.hasTicketNum = held - 1;
        var notice = GameLifeViewer.CreateObject(Panel.SceneObject);
        notice.Init();
        notice.SetDepth(110);
        Assert.False(notice.SceneObject.ActiveSelf);
        Run(notice.Show(held));
        Assert.Equal("対戦中に退室したため\n敗北となります。", notice.messageLabel.textLabel.text);

        // 0.3 s frame, lights up (plus 0.2 s for the "+N" bubble), 1 s pause, then one light 0.1 s apart.
        Host.RunSeconds(1.6 + 0.1 * cost);
        Assert.Equal(held - cost, notice.lifeViewer.lifeNum);
        Assert.Equal(cost, Sounds().Count(s => s == "se_count"));
        Assert.Equal(held - 1, UserData.instance.userTicketData.hasTicketNum);

        // Closes by itself 2 s after the count-down has ended.
        Host.RunSeconds(0.5 + 2.0 + 0.5);
        Assert.False(notice.SceneObject.ActiveSelf);
    }
}
