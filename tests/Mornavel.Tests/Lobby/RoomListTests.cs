/*
 * Builds lobby rooms by hand, gives them to the room layer as its room list and checks what the
 * public and the friend lists make of them: which rooms are filtered out, how the rest are sorted
 * and capped, and what each row prints. A test adds rooms with Room, creates a list with
 * PublicList or FriendList, then calls SetRoomList, which reads the rooms and builds the rows. The
 * dictionary of rooms is shared with the room layer, so a later change to it reaches the list at
 * the next SetRoomList. The last test covers the tab strip on its own.
 */
using Mornavel.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Screens.Lobby;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Tests.Lobby;

/// <summary>The two room lists on room lists the test writes into the room layer directly.</summary>
public class RoomListTests : LobbyTestBase
{
    /// <summary>
    /// Room fills this, and PublicList and FriendList assign the same instance to the room layer.
    /// Adding, replacing or removing an entry after the list was created therefore needs only
    /// another SetRoomList, with no new assignment.
    /// </summary>
    private readonly Dictionary<string, RoomInfo> _rooms = new(StringComparer.Ordinal);

    /// <summary>
    /// Copies the player's current rules through their text form and changes only the time limit,
    /// so a room with these rules can differ from the player in nothing else. The index is a rule
    /// state, not seconds: the ordering test uses 1 for 15 seconds, 0 for the room named limit20
    /// and 2 for limit10.
    /// </summary>
    private static string RulesWithLimit(int limitIndex)
    {
        var rules = new RuleSetData();
        rules.SetRoomRuleData(RuleSetDataManager.instance.GetRuleSetData().GetRoomRuleData());
        rules.SetRuleState(Constants.Rule.LIMIT_TIME, limitIndex);
        return rules.GetRoomRuleData();
    }

    /// <summary>
    /// Registers a room under its name; a second call with the same name replaces the first entry,
    /// which is how a test changes a listed room. The owner is given as a bare id and gets the name
    /// "U" plus that id, so owner "7" is called "U7".
    /// </summary>
    private RoomInfo Room(string name, string owner, Constants.RoundType length = Constants.RoundType.ROUND_3, string? streak = null,
        string? rule = null, int members = 1, int maxPlayers = 2, Action<Dictionary<string, object>>? edit = null)
    {
        var props = OwnerRoom(owner, "U" + owner, length, rule);
        if (streak != null) PhotonGameManager.SetChainWinNum(props, streak);
        // Runs after the owner, rules and streak are written, so an edit can overwrite any of
        // them, remove one or clear them all.
        edit?.Invoke(props);
        var info = new RoomInfo { Name = name, PlayerCount = members, MaxPlayers = maxPlayers, CustomProperties = props };
        _rooms[name] = info;
        return info;
    }

    private LobbyRoomListViewer PublicList(LobbyTabViewer.TabType tab = LobbyTabViewer.TabType.ALL)
    {
        // The list asks for the connect manager through a delegate, so a test can later set
        // roomList to null or to another dictionary and the same list sees it.
        Own.pcm.roomList = _rooms;
        var list = LobbyRoomListViewer.CreateObject(new SceneObject("list"));
        list.connectManager = () => Own.pcm;
        list.Init(null, tab);
        return list;
    }

    private FriendLobbyRoomListViewer FriendList()
    {
        // Same wiring as PublicList, but this list shows only rooms whose permission list names
        // the player, so its rooms need SetPermitionUserId in their edit.
        Own.pcm.roomList = _rooms;
        var list = FriendLobbyRoomListViewer.CreateObject(new SceneObject("friendList"));
        list.connectManager = () => Own.pcm;
        list.Init(null, FriendLobbyTabViewer.TabType.ALL);
        return list;
    }

    /// <summary>
    /// Reads the rows in the order the list shows them. Rooms beyond the cap or on another tab are
    /// missing here, though they may still have an entry in dicContainers.
    /// </summary>
    private static List<string> Order<T>(LobbyRoomListBase<T> list) where T : LobbyRoomRowBase, new() =>
        list.ShownRows().Select(r => r.roomInfo.Name).ToList();

    /// <summary>A widget's box in the list's own space (the lists here are drawn by no camera).</summary>
    private static Mornavel.Tests.Ui.DesignRect World(UIWidget w)
    {
        // Takes the smallest and largest coordinate over the corners, so the result doesn't depend
        // on the order in which the corners come.
        var c = w.worldCorners;
        return new Mornavel.Tests.Ui.DesignRect(c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
    }

    /// <summary>Where a label's text is printed: its printed size placed by its pivot inside its box.</summary>
    private static Mornavel.Tests.Ui.DesignRect Printed(CommonNGUILabel label)
    {
        var l = label.textLabel;
        var box = World(l);
        var size = l.printedSize;
        var cy = (box.MinY + box.MaxY) / 2;
        // Only the left or right part of the pivot matters here; vertically the text is centred in
        // the box. With a box from 0 to 100 and a text 40 wide, a left pivot gives 0 to 40, a
        // right pivot 60 to 100 and any other 30 to 70.
        var x0 = l.pivot is UIWidget.Pivot.Right or UIWidget.Pivot.TopRight or UIWidget.Pivot.BottomRight ? box.MaxX - size.X
            : l.pivot is UIWidget.Pivot.Left or UIWidget.Pivot.TopLeft or UIWidget.Pivot.BottomLeft ? box.MinX
            : (box.MinX + box.MaxX - size.X) / 2;
        return new Mornavel.Tests.Ui.DesignRect(x0, cy - size.Y / 2, x0 + size.X, cy + size.Y / 2);
    }

    /// <summary>
    /// Measures a row with long texts: the streak of 1200 prints as three digits and the rate as
    /// 100%. The members label is tried with its short text and with the longest count, 99, since
    /// either could collide with its neighbours.
    /// </summary>
    [Fact]
    public void ARowsTextsAndItsButtonKeepApart()
    {
        Room("full", "1", streak: "1200");
        var list = PublicList();
        list.SetRoomList();
        var row = list.ShownRows()[0];
        foreach (var members in new[] { "受付中", "入室者数：99人" })
        {
            row.playerNumLabel.SetParam(CommonNGUILabel.ParamType.TEXT, members);
            Host.Step();
            var parts = new List<(string what, Mornavel.Tests.Ui.DesignRect rect)>
            {
                ("the name", Printed(row.userNameLabel)),
                ("the info", Printed(row.roomInfoLabel)),
                ("the members", Printed(row.playerNumLabel)),
                ("the join button", World(row.joinButton.SceneObject.GetComponentsInChildren<UIWidget>().First(w => w is UISprite))),
            };
            // Makes sure the measured info text really holds the three-digit rate; with a shorter
            // one the spacing checks below would prove less.
            Assert.Contains("100%", LobbyRoomRowBase.TextOf(row.roomInfoLabel), StringComparison.Ordinal);
            // Starting j after i compares each pair once and no part with itself: four parts give
            // six pairs.
            for (var i = 0; i < parts.Count; i++)
                for (var j = i + 1; j < parts.Count; j++)
                    // At least 6 units apart: texts that merely touch read as one ("100%受付中").
                    Assert.False(parts[i].rect.Intersects(parts[j].rect, -6f), $"{parts[i].what} ({parts[i].rect}) runs into {parts[j].what} ({parts[j].rect}) with \"{members}\"");
            // Parts that keep clear of each other could still stick out of the row, so each must
            // also lie within the background sprite.
            var bg = World(row.spBg!.sp);
            foreach (var (what, rect) in parts) Assert.True(rect.Inside(bg), $"{what} ({rect}) leaves the row ({bg})");
        }
    }

    /// <summary>
    /// The four criteria are packed into one number, the higher the better, and each test room
    /// differs from its neighbour in the order by one criterion. The rate weighs most: twelve, with
    /// the player's own rules, comes before limit20 although its match is longer.
    /// </summary>
    [Fact]
    public void RoomsOrderByRateThenShorterLengthThenCloserTimeLimitThenLongerStreak()
    {
        // The player plays with 15 seconds.
        RuleSetDataManager.instance.GetRuleSetData().SetRuleState(Constants.Rule.LIMIT_TIME, 1);
        // Equal to the player's own rules, time limit included, so rooms with it are rated 100%
        // and only length and streak separate them.
        var same = RulesWithLimit(1);
        Room("twelve", "1", Constants.RoundType.ROUND_12, rule: same);
        Room("limit10", "2", rule: RulesWithLimit(2));
        Room("limit20", "3", rule: RulesWithLimit(0));
        Room("plain", "4", rule: same);
        Room("streak5", "5", streak: "5", rule: same);
        Room("streak1200", "6", streak: "1200", rule: same);
        var list = PublicList();
        list.SetRoomList();

        Assert.Equal(new[] { "streak1200", "streak5", "plain", "twelve", "limit20", "limit10" }, Order(list));
        var top = list.ShownRows()[0];
        // Rate 100 gives 100,000,000, the three-month length 300,000, the equal time limit 4,000
        // and the streak 999, together 100,304,999. The streak of 1200 is cut to 999, which keeps
        // it below the 1,000 step of the time limit; uncut, it would spill into that criterion.
        Assert.Equal(100 * 1000000 + 300000 + 4 * 1000 + 999, top.sortKey);
        Assert.Equal("999連勝中 3ヶ月戦\nルールマッチング率：100%", LobbyRoomRowBase.TextOf(top.roomInfoLabel));
        Assert.Equal("5連勝中 3ヶ月戦\nルールマッチング率：100%", LobbyRoomRowBase.TextOf(list.ShownRows()[1].roomInfoLabel));
        // Row 4 is limit20. A different time limit costs it ten points of the rate, which puts it
        // behind every room rated 100%.
        Assert.Equal(90, list.ShownRows()[4].matchingRate);
    }

    /// <summary>
    /// Each room here stands for one reason to be shown or left out: six has a free seat, seven is
    /// full, blocked belongs to a blocked owner, hidden was hidden by name, and friend12 is a
    /// friend's room of a length the chosen tab doesn't show.
    /// </summary>
    [Fact]
    public void FullRoomsRoomsOfBlockedOwnersAndHiddenRoomsAreLeftOutAndFriendsAreCountedOnEveryTab()
    {
        AddFriend("2", "Friend");
        AddFriend("3", "Blocked", AppConstants.FriendState.NONE, AppConstants.BlockState.EACH_OTHER);
        AddFriend("6", "Friend12");
        Room("six", "1", members: 6, maxPlayers: 7);
        Room("seven", "1", members: 7, maxPlayers: 7);
        Room("friend", "2");
        Room("blocked", "3");
        Room("hidden", "4");
        Room("friend12", "6", Constants.RoundType.ROUND_12);
        LobbyRoomListViewer.AddBlockRoom("hidden");
        LobbyRoomListViewer.AddBlockRoom("");
        var list = PublicList(LobbyTabViewer.TabType.ROUND3);

        // SetRoomList returns the number of friends' rooms, not of rows: friend and friend12 make
        // 2, even though friend12 lies outside the ROUND3 tab.
        Assert.Equal(2, list.SetRoomList());
        // Both sides are sorted by name because only membership matters here; the display order
        // has its own test.
        Assert.Equal(new[] { "friend", "six" }.OrderBy(x => x), Order(list).OrderBy(x => x));
        Assert.Equal("入室者数：6人", LobbyRoomListContainer2.MemberText(_rooms["six"]));
        Assert.True(list.dicContainers["friend"].friendSp.SceneObject.ActiveSelf);
        Assert.False(list.dicContainers["six"].friendSp.SceneObject.ActiveSelf);

        // The hidden room stays hidden while listed; once the service drops it, its name is forgotten.
        Assert.Equal(new[] { "hidden" }, LobbyRoomListViewer.blockRoomList);
        // Other rooms remain in the dictionary. That matters, because a hidden name is forgotten
        // only when a list that holds rooms no longer has it.
        _rooms.Remove("hidden");
        list.SetRoomList();
        Assert.Empty(LobbyRoomListViewer.blockRoomList);

        // Before the room layer has a list the hidden rooms are kept.
        LobbyRoomListViewer.AddBlockRoom("later");
        // A null list says nothing about which rooms still exist, so it must not count as the
        // hidden room being gone.
        Own.pcm.roomList = null;
        list.SetRoomList();
        Assert.Equal(new[] { "later" }, LobbyRoomListViewer.blockRoomList);

        // A later visit to the lobby starts from an emptied list: the hidden rooms are kept until a list holds rooms,
        // and the hidden room is not shown when it comes back.
        Own.pcm.roomList = new Dictionary<string, RoomInfo>(StringComparer.Ordinal);
        list.SetRoomList();
        Assert.Equal(new[] { "later" }, LobbyRoomListViewer.blockRoomList);
        Own.pcm.roomList = _rooms;
        Room("later", "7");
        list.SetRoomList();
        Assert.DoesNotContain("later", Order(list));
        Assert.Equal(new[] { "later" }, LobbyRoomListViewer.blockRoomList);
    }

    /// <summary>
    /// Separates three things that are easy to mix up: rooms that have a row, rows that pass the
    /// tab, and rows that fit under the cap. Streaks of 0, 10, 20, 30 and 40 make r4 the best room
    /// and r0 the worst.
    /// </summary>
    [Fact]
    public void TheCapShowsTheBestRowsOfTheTabAndRowsLiveOnAcrossRebuilds()
    {
        GlobalData.instance.serverConstantsData.lobbyViewNum = 3;
        for (var i = 0; i < 5; i++) Room("r" + i, "1" + i, streak: (i * 10).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var list = PublicList();
        list.SetRoomList();
        Assert.Equal(new[] { "r4", "r3", "r2" }, Order(list));
        Assert.Equal(3, list.viewNum);
        // Keeps the row object itself, to show further down that a rebuild updates it instead of
        // creating another.
        var kept = list.dicContainers["r2"];

        list.SetTabType(LobbyTabViewer.TabType.ROUND6);
        // All rooms have the default three-month length, so this tab is empty. Changing the tab
        // refreshes the view by itself, without SetRoomList.
        Assert.Equal(0, list.viewNum);
        list.SetTabType(LobbyTabViewer.TabType.ALL);

        // A changed room keeps its row and moves; a gone room's row goes.
        Room("r2", "12", streak: "99");
        _rooms.Remove("r4");
        list.SetRoomList();
        Assert.Same(kept, list.dicContainers["r2"]);
        // With its streak raised from 20 to 99, r2 overtakes r3 with 30 and r1 with 10.
        Assert.Equal(new[] { "r2", "r3", "r1" }, Order(list));
        // Four rooms are left and all have rows, although the cap shows three; the cap limits what
        // is visible, not what is built.
        Assert.Equal(4, list.dicContainers.Count);

        // Zero means no cap, so all four rows show. Setting the tab that is already chosen is
        // enough to apply the new value.
        GlobalData.instance.serverConstantsData.lobbyViewNum = 0;
        list.SetTabType(LobbyTabViewer.TabType.ALL);
        Assert.Equal(4, list.viewNum);
    }

    /// <summary>
    /// A name that is OK is shown to everyone, a SOME_NG name only to the owner's friends, and an
    /// NG name to nobody; where it is withheld the row prints "PC".
    /// </summary>
    [Theory]
    [InlineData(AppConstants.USER_NAME_STATE_OK, false, "U7")]
    [InlineData(AppConstants.USER_NAME_STATE_SOME_NG, true, "U7")]
    [InlineData(AppConstants.USER_NAME_STATE_SOME_NG, false, "PC")]
    [InlineData(AppConstants.USER_NAME_STATE_NG, true, "PC")]
    public void TheOwnerNameFollowsItsStateAndTheFriendship(int nameState, bool friend, string shown)
    {
        if (friend) AddFriend("7", "U7");
        Room("room", "7", edit: p => PhotonGameManager.SetUserNameStatePropertie(p, nameState));
        var list = PublicList();
        list.SetRoomList();
        Assert.Equal(shown, LobbyRoomRowBase.TextOf(list.dicContainers["room"].userNameLabel));
    }

    /// <summary>
    /// A room for two only says that it is open, while a larger one prints its count. The count
    /// stops at 99, so 150 members print as 99, and a maximum of 0 takes the counting form too.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "")]
    [InlineData(1, 2, "受付中")]
    [InlineData(1, 7, "入室者数：1人")]
    [InlineData(4, 7, "入室者数：4人")]
    [InlineData(150, 0, "入室者数：99人")]
    public void TheMemberCountText(int members, int maxPlayers, string text) =>
        Assert.Equal(text, LobbyRoomListContainer2.MemberText(new RoomInfo { PlayerCount = members, MaxPlayers = maxPlayers }));

    /// <summary>
    /// Room properties are set by other clients, so each one may be missing, of the wrong type or
    /// out of range. Each room breaks one property, and the list must still build a row for every
    /// room and fall back to a plain value for the broken part.
    /// </summary>
    [Fact]
    public void HostileListingsChangeNothingElseAndCrashNothing()
    {
        var huge = new string('名', RoomServiceCore.MaxTextLength);
        Room("colour", "1", edit: p => PhotonGameManager.SetUserNamePropertie(p, "[FF0000]赤[-]"));
        // Four streaks that don't count as one: no number, below zero, beyond the range of an int,
        // and full-width digits.
        Room("textStreak", "2", streak: "abc");
        Room("negativeStreak", "3", streak: "-5");
        Room("hugeStreak", "4", streak: "99999999999999");
        Room("wideDigits", "5", streak: "１２");
        Room("badRules", "6", rule: "x:y,31:999999,2:-4,,:,90");
        // One length is a number outside the known round types, the other a string where a number
        // belongs; both rows fall back to ROUND_3.
        Room("badLength", "7", edit: p => p[AppConstants.GetCustomPropertyKey(AppConstants.CustomPropertyKey.ROUND_TYPE)] = 99);
        Room("textLength", "8", edit: p => p[AppConstants.GetCustomPropertyKey(AppConstants.CustomPropertyKey.ROUND_TYPE)] = "2");
        Room("numberName", "9", edit: p => p[AppConstants.GetCustomPropertyKey(AppConstants.CustomPropertyKey.USER_NAME)] = 12);
        Room("hugeName", "10", edit: p => PhotonGameManager.SetUserNamePropertie(p, huge));
        Room("noRules", "11", edit: p => p.Remove(AppConstants.GetCustomPropertyKey(AppConstants.CustomPropertyKey.RULE)));
        Room("noOwner", "12", edit: p => p.Clear());
        var list = PublicList();
        list.SetRoomList();

        Assert.Equal(_rooms.Count, list.dicContainers.Count);
        // Each opening bracket is escaped as "[[]", so the label prints the colour codes as text
        // instead of obeying them.
        Assert.Equal("[[]FF0000]赤[[]-]", LobbyRoomRowBase.TextOf(list.dicContainers["colour"].userNameLabel));
        foreach (var name in new[] { "textStreak", "negativeStreak", "hugeStreak", "wideDigits" })
        {
            Assert.StartsWith("連勝数なし ", LobbyRoomRowBase.TextOf(list.dicContainers[name].roomInfoLabel));
        }
        Assert.Equal(Constants.RoundType.ROUND_3, list.dicContainers["badLength"].roundType);
        Assert.Equal(Constants.RoundType.ROUND_3, list.dicContainers["textLength"].roundType);
        Assert.Equal(string.Empty, LobbyRoomRowBase.TextOf(list.dicContainers["numberName"].userNameLabel));
        Assert.InRange(list.dicContainers["badRules"].ruleSetData.GetRuleState(Constants.Rule.LIMIT_TIME), 0, 2);
        Assert.Equal(0, list.dicContainers["badRules"].ruleSetData.GetRuleState(Constants.Rule.AME_NAGARE));
        // A room without rules is rated against the default rules.
        var defaults = new RuleSetData();
        defaults.Init(string.Empty);
        Assert.Equal(defaults.GetMatchingRate(RuleSetDataManager.instance.GetRuleSetData()), list.dicContainers["noRules"].matchingRate);
        Assert.Equal(AppConstants.NONE_SET_USER_ID, list.dicContainers["noOwner"].ownerUserId);
    }

    /// <summary>
    /// Each bad text must drop its own room quietly and leave the others alone, so good is listed
    /// every time.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("AAAAAA==")]
    [InlineData("QEIPAA==")]
    [InlineData("/////w==")]
    [InlineData("AgAAAAQxMDAx")]
    [InlineData("")]
    public void AFriendRoomWithABadPermissionListIsNotListed(string permission)
    {
        Room("bad", "2", edit: p => PhotonGameManager.SetPermitionUserId(p, permission));
        // The player's id stands second, so the whole list has to be searched, not just its first
        // entry.
        Room("good", "3", edit: p => PhotonGameManager.SetPermitionUserId(p, PhotonGameManager.CreatePermissionList(new[] { "9", OwnId })));
        Room("other", "4", edit: p => PhotonGameManager.SetPermitionUserId(p, PhotonGameManager.CreatePermissionList(new[] { "10011", "4" })));
        Room("none", "5");
        // Permission alone isn't enough: with 7 of 7 members the room is left out.
        Room("full", "6", members: 7, maxPlayers: 7, edit: p => PhotonGameManager.SetPermitionUserId(p, PhotonGameManager.CreatePermissionList(new[] { OwnId })));
        var list = FriendList();
        Assert.Equal(1, list.SetRoomList());
        Assert.Equal(new[] { "good" }, Order(list));
    }

    /// <summary>
    /// Pins the byte layout that clients exchange: the number of ids, then each id as its length
    /// and its characters, so "45" becomes 02 34 35. Reading must return the ids in the order they
    /// were written.
    /// </summary>
    [Fact]
    public void APermissionListIsTheChosenIdsThenTheCreatorInTheDocumentedBytes()
    {
        var text = PhotonGameManager.CreatePermissionList(new[] { "123", "45", "678" });
        Assert.Equal("03 00 00 00 03 31 32 33 02 34 35 03 36 37 38", BitConverter.ToString(Convert.FromBase64String(text)).Replace('-', ' '));
        Assert.Equal(new[] { "123", "45", "678" }, PhotonGameManager.ReadPermissionList(text));
    }

    /// <summary>
    /// The cap must come after the sort: the best rooms, f4 and f3, are added after f0 to f2, so
    /// cutting first would lose them.
    /// </summary>
    [Fact]
    public void TheFriendListCapsItsBestRowsAfterSortingAndItsRowsReadLikeThePublicOnes()
    {
        GlobalData.instance.serverConstantsData.lobbyViewNum = 2;
        var permit = PhotonGameManager.CreatePermissionList(new[] { OwnId });
        for (var i = 0; i < 5; i++)
        {
            Room("f" + i, "2" + i, streak: i.ToString(System.Globalization.CultureInfo.InvariantCulture), edit: p => PhotonGameManager.SetPermitionUserId(p, permit));
        }
        Room("ownerless", "30", members: 1, edit: p =>
        {
            PhotonGameManager.SetPermitionUserId(p, permit);
            PhotonGameManager.SetUserNamePropertie(p, string.Empty);
        });
        var list = FriendList();
        // The result counts all six permitted rooms, while the cap of 2 limits only the rows
        // shown.
        Assert.Equal(6, list.SetRoomList());
        Assert.Equal(new[] { "f4", "f3" }, Order(list));
        // A streak of one reads "1勝中", without the 連 that longer streaks carry. The row lies
        // beyond the cap and still has its texts.
        Assert.Equal("1勝中 3ヶ月戦\nルールマッチング率：100%", LobbyRoomRowBase.TextOf(list.dicContainers["f1"].roomInfoLabel));
        var ownerless = list.dicContainers["ownerless"];
        // With no owner name, the open notice moves into the name label and the members label
        // stays empty, so it isn't printed twice.
        Assert.Equal("受付中", LobbyRoomRowBase.TextOf(ownerless.userNameLabel));
        Assert.Equal(string.Empty, LobbyRoomRowBase.TextOf(ownerless.playerNumLabel));
        list.SetTabType(FriendLobbyTabViewer.TabType.ROUND6);
        Assert.Equal(0, list.viewNum);
    }

    /// <summary>
    /// Tab indices follow the strip: 0 is ALL and 2 is ROUND6. The chosen tab refuses taps, and its
    /// sprite lies one depth above the strip's background, 5 over 4.
    /// </summary>
    [Fact]
    public void TheChosenTabTakesNoTapsAndLiesOverTheStrip()
    {
        var heard = new List<LobbyTabViewer.TabType>();
        var tabs = LobbyTabViewer.CreateObject(new SceneObject("tabs"));
        tabs.Init(LobbyTabViewer.TabType.ROUND6, heard.Add);
        Assert.False(tabs.TakesTaps(2));
        Assert.True(tabs.TakesTaps(0) && tabs.TakesTaps(1) && tabs.TakesTaps(3));
        Assert.Equal(5, tabs.tabSp[2].target!.depth);
        Assert.Equal(4, tabs.bgSp.depth);
        Assert.Equal(10, tabs.SetDepth(0));

        tabs.OnClickRound12();
        // Exactly one tab may refuse taps at a time, so choosing a new one has to release the old
        // one.
        Assert.Equal(1, Enumerable.Range(0, 4).Count(i => !tabs.TakesTaps(i)));
        tabs.OnClickAll();
        // Only clicks are reported: the ROUND6 given to Init doesn't appear among the heard tabs.
        Assert.Equal(new[] { LobbyTabViewer.TabType.ROUND12, LobbyTabViewer.TabType.ALL }, heard);
        Assert.False(tabs.TakesTaps(0));
        Assert.Equal(LobbyTabViewer.TabType.ALL, tabs.tabType);
    }
}
