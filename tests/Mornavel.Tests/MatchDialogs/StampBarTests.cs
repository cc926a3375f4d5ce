/*
 * Tests stamps from the button bar to the flying picture: StampBarTests takes the bar, the
 * display, the rules, the receive filter and the selection dialog one by one, and StampFlowTests
 * joins bar and display through GameStampManager with a recording host. An own stamp goes from a
 * click to display, sending, counting and the user's stamp list, and then starts the cool-down; a
 * received one passes the filter and is only displayed. The bar's quick stamps come from the list
 * in UserData, and the on/off switch is kept in OptionData, so both are shared state. Time moves
 * only through Host, which the cool-down and flight checks rely on.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.MatchDialogs;
using Mornavel.Server;
using Mornavel.Tests.UiKit;
using Mornavel.Ui.Art;
using ST = Mornavel.MatchDialogs.StampData.StampType;
using VT = Mornavel.MatchDialogs.GameStampObject.ViewType;

namespace Mornavel.Tests.MatchDialogs;

/// <summary>The stamp bar's layouts, fan, toggle and cool-down; the flying stamps; which stamps are shown and taken; the selection dialog.</summary>
public class StampBarTests : UiKitTestBase
{
    private readonly List<ST> _taps = new();

    /// <summary>
    /// Returns a bar that is not shown yet. The caller sets it open or closed with SetOnOff before
    /// Show, so that it appears in the wanted layout.
    /// </summary>
    private GameStampButtonViewer Bar()
    {
        var bar = GameStampButtonViewer.CreateObject(Panel.SceneObject);
        bar.Init(_taps.Add);
        bar.SetDepth(30);
        return bar;
    }

    [Fact]
    public void ClosedTheButtonsFoldBehindTheToggleGreyAndUntouchable()
    {
        var bar = Bar();
        bar.SetOnOff(false);
        Run(bar.Show(0.3f, true));
        Host.RunSeconds(0.5);
        Assert.True(bar.showFlg);
        Assert.Equal(StampArt.ToggleClosed, bar.onoffButton.iconSp.spriteName);
        Assert.Equal(new[] { ST.CONFIG, ST.HI, ST.GET, ST.GOOD, ST.CHICKEN }, bar.stampButtonList.Select(b => b.stampType));
        // Folded buttons all lie at the same point as the toggle. Their colliders must be off so
        // that they cannot catch a tap meant for it; the toggle's own collider stays on, or the
        // bar could not be opened again.
        Assert.All(bar.stampButtonList, b =>
        {
            Assert.Equal(Vector3.Zero, b.Transform.LocalPosition);
            Assert.False(b.hitCollider.Enabled);
            Assert.Equal(GameStampButton.DISABLE_COLOR, b.GetColor());
        });
        Assert.True(bar.onoffButton.hitCollider.Enabled);
    }

    [Fact]
    public void OpenTheQuickStampsFanOutLeftOfTheToggle()
    {
        var bar = Bar();
        bar.SetOnOff(true);
        Run(bar.Show(0.3f, true));
        Host.RunSeconds(0.5);
        Assert.Equal(StampArt.ToggleOpen, bar.onoffButton.iconSp.spriteName);
        // The config button sits next to the toggle at -75. The four quick stamps fill the places
        // beyond it from the far end inwards, 75 apart: the first at -375, the fourth at -150.
        Assert.Equal(new[] { -75f, -375f, -300f, -225f, -150f }, bar.stampButtonList.Select(b => MathF.Round(b.Transform.LocalPosition.X)));
        Assert.Equal(GameStampButtonViewer.PlayerInPos.X, bar.playerButtonRoot.Transform.LocalPosition.X, 0);
        Assert.Equal(188f, GameStampButtonViewer.PlayerInPos.X);
        Assert.Equal(213f, GameStampButtonViewer.SpectorInPos.X);
        Assert.Equal(110f, GameStampButtonViewer.SpectorInPos.Y - GameStampButtonViewer.PlayerInPos.Y);
        Assert.Equal(420f, GameStampButtonViewer.PlayerOutPos.X);

        // The middle term is zero, so the tap lands at 188 - 150 = 38: the bar's own X plus the
        // local X of the last quick stamp, which is CHICKEN.
        Tap(188 - 300 * 0.5f * 0f - 150, GameStampButtonViewer.PlayerInPos.Y);
        Assert.Equal(new[] { ST.CHICKEN }, _taps);
    }

    [Fact]
    public void TheCoolDownGreysTheStampsForTwoSecondsAndSurvivesAShow()
    {
        var bar = Bar();
        bar.SetOnOff(true);
        Run(bar.Show(0.3f, true));
        Host.RunSeconds(0.5);
        // The cool-down starts here and lasts 2 s. Hiding and showing use 0.8 s of it, so the bar
        // must come back still grey; 1.3 s later, at 2.1 s, it is over. The time therefore runs on
        // while the bar is hidden.
        bar.SetCoolDown(true);
        Assert.All(bar.stampButtonList, b => Assert.False(b.hitCollider.Enabled));
        Assert.True(bar.onoffButton.hitCollider.Enabled);
        Run(bar.Hide(0.1f));
        Host.RunSeconds(0.3);
        Run(bar.Show(0.3f, false));
        Host.RunSeconds(0.5);
        Assert.True(bar.coolDownFlg);
        Assert.All(bar.stampButtonList, b => Assert.Equal(GameStampButton.DISABLE_COLOR, b.GetColor()));
        // The collider has its full size again after hiding and showing, even though it is
        // switched off during the cool-down.
        Assert.Equal(new Vector3(128, 128, 1), bar.stampButtonList[1].hitCollider.size);
        Host.RunSeconds(1.3);
        Assert.False(bar.coolDownFlg);
        Assert.All(bar.stampButtonList, b =>
        {
            Assert.True(b.hitCollider.Enabled);
            Assert.Equal(Mornavel.Engine.Rendering.DrawColor.White, b.GetColor());
        });
    }

    /// <summary>
    /// The bar shows config and then the first four listed stamps. GOOD is already listed, so
    /// nothing moves; COW is new, takes the place behind config and pushes CHICKEN off the bar. The
    /// bar follows the list only when its icons are refreshed.
    /// </summary>
    [Fact]
    public void AStampAlreadyListedKeepsTheOrderAndANewOneTakesTheFront()
    {
        var bar = Bar();
        UserData.instance.SetStampList(ST.GOOD, false);
        bar.RefreshStamopIcon();
        Assert.Equal(new[] { ST.CONFIG, ST.HI, ST.GET, ST.GOOD, ST.CHICKEN }, bar.stampButtonList.Select(b => b.stampType));
        UserData.instance.SetStampList(ST.COW, false);
        bar.RefreshStamopIcon();
        Assert.Equal(new[] { ST.CONFIG, ST.COW, ST.HI, ST.GET, ST.GOOD }, bar.stampButtonList.Select(b => b.stampType));
    }

    /// <summary>
    /// For a viewer who plays, the sender's seat makes no difference: another player is the enemy.
    /// For a spectator the seat decides, and player 2 takes the MY side. A spectator's own stamp is
    /// treated like that of any other spectator.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, false, VT.PLAYER_MY)]
    [InlineData(true, false, true, false, VT.PLAYER_ENEMY)]
    [InlineData(true, false, true, true, VT.PLAYER_ENEMY)]
    [InlineData(true, false, false, false, VT.PLAYER_SPECTOR)]
    [InlineData(false, false, true, true, VT.SPECTOR_MY)]
    [InlineData(false, false, true, false, VT.SPECTOR_ENEMY)]
    [InlineData(false, true, false, false, VT.SPECTOR_SPECTOR)]
    [InlineData(false, false, false, false, VT.SPECTOR_SPECTOR)]
    public void TheFlightFollowsTheViewersAndTheSendersRoles(bool viewerPlays, bool ownStamp, bool senderPlays, bool senderIsPlayer2, VT expected)
    {
        Assert.Equal(expected, GameStampRules.GetViewType(viewerPlays, ownStamp, senderPlays, senderIsPlayer2));
    }

    /// <summary>
    /// The four numbers are offsets from the sender's panel, here at zero: an own stamp starts at
    /// (-30, -20) and ends at (40, 60).
    /// </summary>
    [Theory]
    [InlineData(VT.PLAYER_MY, -30, -20, 40, 60)]
    [InlineData(VT.PLAYER_ENEMY, 30, 20, -30, -30)]
    [InlineData(VT.PLAYER_SPECTOR, -30, 20, 30, -30)]
    [InlineData(VT.SPECTOR_SPECTOR, -30, -20, 30, 30)]
    public void AStampFliesFromItsPanelAndIsRemovedAfterItsAnimation(VT view, float sx, float sy, float ex, float ey)
    {
        var display = GameStampObjectViewer.CreateObject(Panel.SceneObject);
        display.Init();
        display.SetDepth(40);
        var stamp = display.PushStamp(Vector3.Zero, ST.HI, view);
        Assert.Equal((new Vector3(sx, sy, 0), new Vector3(ex, ey, 0)), GameStampObject.FlightPath(Vector3.Zero, view));
        // A stamp pushed after SetDepth takes over the display's depth.
        Assert.Equal(40, stamp.iconSp.GetDepth());
        // The flight is over by 0.35 s. At 1.65 s the animation has ended, but the stamp is still
        // listed; by 10.15 s it has been removed. An ended stamp may therefore remain in stampList
        // for a while.
        Host.RunSeconds(0.35);
        Assert.Equal(ex, stamp.Transform.LocalPosition.X, 0);
        Assert.Equal(ey, stamp.Transform.LocalPosition.Y, 0);
        Host.RunSeconds(1.3);
        Assert.True(stamp.endFlg);
        Assert.Single(display.stampList);
        Host.RunSeconds(8.5);
        Assert.Empty(display.stampList);
    }

    /// <summary>
    /// The first row meets all the conditions, and each other row breaks one of them: no panel, no
    /// room data, a blocked sender, a muted sender, stamps switched off.
    /// </summary>
    [Theory]
    [InlineData("friend", true, true, false, false, true)]
    [InlineData("friend", false, true, false, false, false)]
    [InlineData("friend", true, false, false, false, false)]
    [InlineData("blocked", true, true, false, false, false)]
    [InlineData("muted", true, true, false, true, false)]
    [InlineData("friend", true, true, true, false, false)]
    public void AStampIsShownOnlyForAPanelWithStampsOnAndASenderNeitherBlockedNorMuted(string user, bool panel, bool room, bool stampsOff, bool muted, bool shown)
    {
        // The user "muted" gets no friend entry, so the refusal in that row can come only from the
        // list filled by AddNgUser.
        FriendDataManager.instance.dicFriendData["blocked"] = new FriendData { userId = "blocked", blockState = AppConstants.BlockState.OWN };
        FriendDataManager.instance.dicFriendData["friend"] = new FriendData { userId = "friend", friendState = AppConstants.FriendState.OK };
        if (muted) GlobalData.instance.AddNgUser(user);
        if (stampsOff) OptionData.instance.SetOptionParam(OptionData.OptionType.VIEW_STAMP_FLG, false);
        Assert.Equal(shown, GameStampRules.CanViewStamp(user, panel, room));
    }

    [Fact]
    public void OfOneSenderOnlyTheLastMessageOfAFrameCountsAndThreeATurn()
    {
        var filter = new StampReceiveFilter();
        // The later GET replaces the HI of the same sender and also takes its place in the order,
        // which is why b comes out before a.
        Assert.Equal(new[] { ("b", ST.HI), ("a", ST.GET) }, filter.TakeFrame(new[] { ("a", ST.HI), ("b", ST.HI), ("a", ST.GET) }).Select(t => (t.UserId, t.Stamp)));
        Assert.Single(filter.TakeFrame(new[] { ("a", ST.COW) }));
        Assert.Single(filter.TakeFrame(new[] { ("a", ST.DOG) }));
        // The fourth stamp of a in this turn: GET, COW and DOG were let through, and the replaced
        // HI was not counted. The limit is kept per sender, so b still passes, and StartTurn opens
        // it again for a.
        Assert.Empty(filter.TakeFrame(new[] { ("a", ST.CAT) }));
        Assert.Single(filter.TakeFrame(new[] { ("b", ST.CAT) }));
        filter.StartTurn();
        Assert.Single(filter.TakeFrame(new[] { ("a", ST.CAT) }));
    }

    /// <summary>
    /// Password and friend games share the friend counter, online games have their own, and offline
    /// games are counted nowhere.
    /// </summary>
    [Theory]
    [InlineData(AppConstants.GameMode.ONLINE, 1, 0)]
    [InlineData(AppConstants.GameMode.PASSWORD, 0, 1)]
    [InlineData(AppConstants.GameMode.FRIEND, 0, 1)]
    [InlineData(AppConstants.GameMode.OFFLINE, 0, 0)]
    public void ASentStampIsCountedByTheKindOfGame(AppConstants.GameMode mode, int online, int friend)
    {
        GameStampRules.CountSentStamp(mode, ST.KOIKOI);
        var data = GameCommonDataManager.instance.GetMyGameCommonData();
        // A record that does not exist or is of another type reads as 0, so the rows that expect
        // no count hold even if nothing was ever stored.
        int Count(GameCommonData.Type t) => (data.GetViewData(t) as GameCommonData.StampRecordData)?.GetPushNum(ST.KOIKOI) ?? 0;
        Assert.Equal(online, Count(GameCommonData.Type.ONLINE_PUSH_STAMP_NUM));
        Assert.Equal(friend, Count(GameCommonData.Type.FRIEND_PUSH_STAMP_NUM));
    }

    [Fact]
    public void TheSelectionDialogLaysOutThirtyStampsInRowsOfFiveAndTakesTapsAfterOpening()
    {
        var picked = new List<ST>();
        var back = 0;
        var select = GameStampSelectDialog.CreateObject(Panel.SceneObject);
        select.Init(picked.Add, () => back++);
        Assert.Equal(30, select.containers.Count);
        // The order of the grid is fixed: the first and the last row of five are checked, and the
        // last one holds the stamps without a caption.
        Assert.Equal(new[] { ST.HI, ST.GET, ST.ARIGATOUGOZAIMASHITA, ST.KOIKOI, ST.AGARI }, select.containers.Take(5).Select(c => c.stampData.type));
        Assert.Equal(new[] { ST.CHICKEN, ST.BIRD, ST.CAT, ST.DOG, ST.COW }, select.containers.Skip(25).Select(c => c.stampData.type));
        Assert.All(select.containers.Skip(25), c => Assert.Equal(string.Empty, c.textLabel.textLabel.text));
        // Container 0 is the top left corner and 29 the bottom right one. Five columns over 376
        // units and six rows over 420 make steps of 94 and 84 when evenly spaced.
        Assert.Equal(new Vector3(-188, 210, 0), select.containers[0].Transform.LocalPosition);
        Assert.Equal(new Vector3(188, -210, 0), select.containers[29].Transform.LocalPosition);
        Assert.Equal((560, 724), (select.dialog.bgSp.width, select.dialog.bgSp.height));
        Assert.Equal((544, 514), (select.stampBgSp.width, select.stampBgSp.height));
        Assert.Equal(302f, select.msgLabel.Transform.LocalPosition.Y);
        Assert.Equal(-309f, select.backButton.Transform.LocalPosition.Y);
        Assert.Equal("送信するスタンプを選択してください", select.msgLabel.textLabel.text);
        Assert.False(select.SceneObject.ActiveSelf);

        var next = select.SetDepth(300);
        // SetDepth returns the next free depth. The inner dialog is asked again with the same
        // start to get its own share, and the selection adds 90 to that.
        Assert.Equal(select.dialog.SetDepth(300) + 90, next);

        Run(select.Show(0.3f));
        // At 0.3 s the dialog does not take taps yet; the same tap at 0.5 s picks the stamp at the
        // top left.
        Host.RunSeconds(0.3);
        Tap(-188, 210);
        Assert.Empty(picked);
        Host.RunSeconds(0.2);
        Tap(-188, 210);
        Assert.Equal(new[] { ST.HI }, picked);
        select.backButton.OnButtonClick(select.backButton.SceneObject);
        Assert.Equal(1, back);
    }
}

/// <summary>The match screen's stamp flow: own stamps sent once per cool-down, the toggle, the selection, and received stamps.</summary>
public class StampFlowTests : UiKitTestBase
{
    /// <summary>
    /// Answers the manager's questions from fixed data and records its orders in calls. "me" and
    /// "enemy" play, with "enemy" as player 2; "watcher" has a panel but does not play; any other
    /// name has no panel.
    /// </summary>
    private sealed class Host_ : GameStampManager.IHost
    {
        public readonly List<string> calls = new();
        public readonly HashSet<string> panels = new() { "me", "enemy", "watcher" };
        public AppConstants.GameMode gameMode { get; set; } = AppConstants.GameMode.ONLINE;
        public string localUserId => "me";
        public bool localIsPlayer { get; set; } = true;
        public bool cpuGame { get; set; }

        /// <summary>
        /// The position depends on the name's length, so "enemy" stands at (50, 0, 0). It is filled
        /// in for unknown users too; whether it counts is told by the result.
        /// </summary>
        public bool TryGetPanelPosition(string userId, out Vector3 position)
        {
            position = new Vector3(userId.Length * 10, 0, 0);
            return panels.Contains(userId);
        }

        /// <summary>
        /// True for any user, so a sender without a panel is refused because of the panel and for
        /// no other reason.
        /// </summary>
        public bool RoomDataPresent(string userId) => true;
        public bool IsPlayer(string userId) => userId is "me" or "enemy";
        public bool IsPlayer2(string userId) => userId == "enemy";
        public void SendStamp(ST stampType) => calls.Add("send:" + stampType);
        public void OpenStampSelect() => calls.Add("open");
        public void CloseStampSelect() => calls.Add("close");
        public void SetMenuStampRow(bool on) => calls.Add("row:" + on);
    }

    private readonly Host_ _host = new();
    private readonly GameStampButtonViewer _bar;
    private readonly GameStampObjectViewer _display;
    private readonly GameStampManager _stamps;

    /// <summary>
    /// The manager needs the bar and the display, and the bar's Init needs the manager's click
    /// handler. Both viewers are therefore created first and initialised after the manager.
    /// </summary>
    public StampFlowTests()
    {
        _bar = GameStampButtonViewer.CreateObject(Panel.SceneObject);
        _display = GameStampObjectViewer.CreateObject(Panel.SceneObject);
        _stamps = new GameStampManager(_host, _bar, _display);
        _bar.Init(_stamps.OnStampBarClick);
        _bar.SetOnOff(true);
        _display.Init();
    }

    /// <summary>
    /// Reads 0 as long as no record of this kind exists, so a test may ask before anything was
    /// counted.
    /// </summary>
    private int OnlineCount(ST t) =>
        (GameCommonDataManager.instance.GetMyGameCommonData().GetViewData(GameCommonData.Type.ONLINE_PUSH_STAMP_NUM) as GameCommonData.StampRecordData)?.GetPushNum(t) ?? 0;

    [Fact]
    public void AnOwnStampIsShownSentCountedAndListedThenTheBarCoolsDown()
    {
        _stamps.OnStampBarClick(ST.COW);
        // Comes while the first stamp's cool-down is running and is dropped whole: not shown, not
        // sent, not counted.
        _stamps.OnStampBarClick(ST.DOG);
        Assert.Equal(new[] { "send:COW" }, _host.calls);
        Assert.Single(_display.stampList);
        Assert.Equal(VT.PLAYER_MY, _display.stampList[0].viewType);
        Assert.Equal(1, OnlineCount(ST.COW));
        Assert.True(_bar.coolDownFlg);
        Assert.Equal(ST.COW, UserData.instance.GetStampList()[0]);
        // Index 0 is the config button, so the newest stamp of the list stands at index 1.
        Assert.Equal(ST.COW, _bar.stampButtonList[1].stampType);
        // Just past the 2 s cool-down, or the next stamp would be refused too. A stamp chosen in
        // the selection is sent first, and then the selection is closed.
        Host.RunSeconds(2.1);
        _stamps.OnSelectStamp(ST.DOG);
        Assert.Equal(new[] { "send:COW", "send:DOG", "close" }, _host.calls);
    }

    [Fact]
    public void AStampSentInAGameAgainstTheComputerIsShownButNotCounted()
    {
        // The mode stays ONLINE, which would normally be counted, so it is this flag alone that
        // stops the counting. Sending, display and cool-down go on as usual.
        _host.cpuGame = true;
        _stamps.OnStampBarClick(ST.COW);
        Assert.Equal(new[] { "send:COW" }, _host.calls);
        Assert.Single(_display.stampList);
        Assert.Equal(0, OnlineCount(ST.COW));
        Assert.True(_bar.coolDownFlg);
    }

    [Fact]
    public void WithStampsSwitchedOffNothingIsShownOrSentAndTheMenuRowFollows()
    {
        // The bar starts switched on, so this click switches it off. The new state must reach
        // three places: the bar, the saved option and the menu's row.
        _stamps.OnStampBarClick(ST.ON_OFF);
        Assert.False(_bar.onFlg);
        Assert.Equal(false, OptionData.instance.GetOptionParam(OptionData.OptionType.VIEW_STAMP_FLG));
        Assert.Equal(new[] { "row:False" }, _host.calls);
        Assert.Equal(CancelClip, Sounds()[^1]);
        _stamps.OnStampBarClick(ST.HI);
        Assert.Empty(_display.stampList);
        // The earlier "row:False" is still in the list, so the test looks for the send entry
        // instead of an empty list.
        Assert.DoesNotContain("send:HI", _host.calls);

        // The other way round: the menu's switch turns the bar on again, after which the config
        // button opens the selection.
        _stamps.OnMenuStampSwitch(true);
        Assert.True(_bar.onFlg);
        _stamps.OnStampBarClick(ST.CONFIG);
        Assert.Equal("open", _host.calls[^1]);
    }

    [Fact]
    public void ReceivedStampsAreShownAtMostThreeTimesATurnAndNeverSentBack()
    {
        _host.localIsPlayer = false;
        _stamps.StartTurn();
        // Five frames with one stamp each, of which three are let through in this turn. The local
        // user is a spectator here and "enemy" is player 2, hence SPECTOR_MY.
        for (var i = 0; i < 5; i++) _stamps.ReceiveFrame(new[] { ("enemy", ST.HI) });
        // Of the watcher's two stamps in one frame the later GOOD counts, and "stranger" is left
        // out for lack of a panel. That makes 3 + 1 = 4 stamps on the display.
        _stamps.ReceiveFrame(new[] { ("watcher", ST.GET), ("watcher", ST.GOOD), ("stranger", ST.HI) });
        Assert.Equal(new[] { VT.SPECTOR_MY, VT.SPECTOR_MY, VT.SPECTOR_MY, VT.SPECTOR_SPECTOR }, _display.stampList.Select(s => s.viewType));
        Assert.Equal(ST.GOOD, _display.stampList[^1].stampType);
        // Receiving gives the host no order at all, and the local user's counters do not move.
        Assert.Empty(_host.calls);
        Assert.Equal(0, OnlineCount(ST.HI));
    }

    [Fact]
    public void AGameAgainstTheComputerCountsNothing()
    {
        // Here cpuGame stays false: the OFFLINE mode is enough to keep the stamp out of the
        // counters, while it is still handed to the host for sending.
        _host.gameMode = AppConstants.GameMode.OFFLINE;
        _stamps.OnStampBarClick(ST.HI);
        Assert.Equal(new[] { "send:HI" }, _host.calls);
        Assert.Equal(0, OnlineCount(ST.HI));
    }
}
