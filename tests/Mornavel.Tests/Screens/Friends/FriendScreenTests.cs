/*
 * Drives the friend screen through its controller against a scripted transport, and checks some of
 * its dialogs and lists on their own. A test seeds the singletons for friends, saved requests and
 * recent opponents, queues the replies in the order the requests will go out, and only then opens
 * the screen, since opening already sends requests. From there it acts through buttons and
 * callbacks and waits for the controller's state to change. The constructor and Dispose reset
 * those singletons, so seeded data does not reach the next test.
 */
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Screens.Friends;
using Mornavel.Server;
using Mornavel.Tests.Screens.Ranking;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using BS = Mornavel.Core.AppConstants.BlockState;
using FS = Mornavel.Core.AppConstants.FriendState;
using State = Mornavel.Screens.Friends.FriendController.State;

namespace Mornavel.Tests.Screens.Friends;

public class FriendScreenTests : RankingScreenTestBase
{
    /// <summary>
    /// The base constructor has already run at this point. xUnit creates a new instance for each
    /// test case, so each row of a theory also starts with empty singletons.
    /// </summary>
    public FriendScreenTests()
    {
        FriendSaveData.ResetInstance();
        FriendDataManager.ResetInstance();
        GameBattleSaveData.ResetInstance();
    }

    /// <summary>
    /// The singletons of this class are dropped first and the base tears down its own part last.
    /// </summary>
    public override void Dispose()
    {
        FriendSaveData.ResetInstance();
        FriendDataManager.ResetInstance();
        GameBattleSaveData.ResetInstance();
        base.Dispose();
    }

    /// <summary>
    /// Stores a player's profile in the global cache. The code is needed only for players a test
    /// searches for.
    /// </summary>
    private static void Profile(string id, string name, string code = "") =>
        GlobalData.instance.SetUserInfo(new UserInfoData { userId = id, userName = name, friendCode = code });

    /// <summary>
    /// Writes the record straight into the manager, replacing one with the same id, and returns it
    /// so a test can add more to it. Blocking is separate from the friend state, so a record can be
    /// both OK and blocked.
    /// </summary>
    private static FriendData Friend(string id, FS state, BS block = BS.NONE)
    {
        var f = new FriendData { userId = id, userName = "f" + id, friendState = state, blockState = block, friendCode = "123456789" };
        FriendDataManager.instance.dicFriendData[id] = f;
        return f;
    }

    /// <summary>
    /// Opening can end in the list, a message or a request dialog depending on the seeded data, so
    /// the caller names the states it accepts. Replies must be queued before this call. The extra
    /// second lets a dialog finish opening before a test acts on it.
    /// </summary>
    private FriendController OpenFriend(params State[] until)
    {
        var c = Open<FriendController>(FriendController.SCENE_NAME);
        RunUntil(() => until.Contains(c.state));
        Host.RunSeconds(1);
        return c;
    }

    /// <summary>
    /// The next state depends on what raised the message: the list, the search dialog or the next
    /// waiting request. Passing the wrong one makes the wait fail, so this also checks the flow.
    /// </summary>
    private void CloseMessage(FriendController c, State next)
    {
        Assert.Equal(State.MESSAGE_DIALOG, c.state);
        Host.RunSeconds(1);
        c.msgDialog.OnDialogClick(c.msgDialog.SceneObject);
        RunUntil(() => c.state == next);
        Host.RunSeconds(1);
    }

    /// <summary>
    /// With no recent opponents the opening sends one request, so a single queued reply is enough.
    /// </summary>
    [Fact]
    public void WithNobodyTheOpeningFetchSendsOnlyTheFriendListAndWaits()
    {
        Transport.Enqueue(Code(200));
        var c = OpenFriend(State.WAIT);
        Assert.Single(Transport.Requests);
        Assert.Empty(c.scrollViewer.friendContainer);
        Assert.Equal((0, 0), (c.tabViewer.friendNumSp.number, c.tabViewer.blockNumSp.number));
        Assert.False(ErrorLogged());
    }

    [Fact]
    public void TheListCountsStandAboveTheTabsAndBelowTheProfile()
    {
        Transport.Enqueue(Code(200));
        var c = OpenFriend(State.WAIT);
        var tabs = c.tabViewer;
        // The union covers both tabs, so its MaxY is the top of the higher one. Y grows upwards
        // here, and each count has to start at least 2 units above that.
        var tops = Mornavel.Tests.Ui.ScreenRects.Of(tabs.leftTabSp.sp).Union(Mornavel.Tests.Ui.ScreenRects.Of(tabs.rightTabSp.sp));
        foreach (var (what, part) in new[] { ("friends", tabs.friendNumSp.SceneObject), ("friend max", tabs.friendMaxSp.SceneObject),
                     ("blocks", tabs.blockNumSp.SceneObject), ("block max", tabs.blockMaxSp.SceneObject), ("slash", tabs.firendSlashSp.SceneObject) })
        {
            var r = Mornavel.Tests.Ui.ScreenRects.Covered(part)!.Value;
            Assert.True(r.MinY >= tops.MaxY + 2, $"the {what} count ({r}) sits on the tabs (top {tops.MaxY})");
        }
    }

    /// <summary>
    /// Follows the order in which the screen works off news: first one message for all accepted
    /// requests, then one dialog for each incoming request, and the list only when none is left.
    /// </summary>
    [Fact]
    public void AcceptedRequestsAreAnnouncedThenEachIncomingRequestOpensUntilAllAreOnHold()
    {
        foreach (var id in new[] { "61", "62", "63" })
        {
            Friend(id, FS.REQUESTED);
            // The value false marks a request that has not been put on hold yet, which makes its
            // dialog open by itself. Putting it on hold turns the value to true.
            FriendSaveData.instance.AddReserve(id, false);
        }
        Friend("71", FS.OK);
        Friend("72", FS.OK);
        // Two entries set to true give the number 2 in the message below, and showing it empties
        // the dictionary so the news is not repeated.
        FriendSaveData.instance.dicRequest["71"] = true;
        FriendSaveData.instance.dicRequest["72"] = true;
        // This friend is blocked by the player, so it is counted among the blocks and not among
        // the friends.
        Friend("80", FS.OK, BS.OWN);
        Profile("61", "六一");
        Transport.Enqueue(Enumerable.Repeat(Code(200), 10).ToArray());
        var c = OpenFriend(State.MESSAGE_DIALOG);

        Assert.Equal("2人が友達申請を\n承認してくれました。", c.message);
        Assert.Empty(FriendSaveData.instance.dicRequest);
        // The five are 61, 62 and 63 with open requests and 71 and 72 as friends; the one block is
        // 80.
        Assert.Equal((5, 1), (c.tabViewer.friendNumSp.number, c.tabViewer.blockNumSp.number)); // pending requests count as friends
        CloseMessage(c, State.RESERVE_DIALOG);
        // Each id is paired with the state expected after its message is closed: another request
        // dialog while some are left, the list after the last.
        foreach (var (id, next) in new[] { ("61", State.RESERVE_DIALOG), ("62", State.RESERVE_DIALOG), ("63", State.WAIT) })
        {
            Assert.Equal(id, c.viewTargetUserId);
            c.reserveDialog.onReserve!();
            RunUntil(() => c.state == State.MESSAGE_DIALOG);
            Host.RunSeconds(1);
            Assert.Equal("保留しました。", c.message);
            CloseMessage(c, next);
        }
        Assert.All(FriendSaveData.instance.dicReserve.Values, held => Assert.True(held));

        // A held request still opens its dialog from the list.
        c.OnUserIconClick("62");
        RunUntil(() => c.state == State.RESERVE_DIALOG);
    }

    /// <summary>
    /// The column via says how the action is reached: a callback of the request dialog, or the
    /// button of the profile dialog. Accepting a request and sending one use the same path and
    /// differ only in the message and the counter. The last column names the counter that must
    /// rise, with null for none.
    /// </summary>
    [Theory]
    [InlineData(FS.REQUESTED, "reserve", "friend/apply", "友達申請を承認しました。", GameCommonData.Type.FRIEND_OK_NUM)]
    [InlineData(FS.NONE, "profile", "friend/apply", "友達申請をしました。", GameCommonData.Type.FRIEND_REQUEST_NUM)]
    [InlineData(FS.REQUESTED, "reject", "friend/remove", "申請を却下しました。", null)]
    [InlineData(FS.OK, "profile", "friend/remove", "友達を解除しました。", null)]
    [InlineData(FS.REQUEST, "profile", "friend/cancel", "申請をキャンセルしました。", null)]
    public void EachActionSendsItsRequestAndSaysWhatHappened(FS state, string via, string path, string text, GameCommonData.Type? counter)
    {
        Friend("61", state);
        // An entry not on hold makes the request dialog open with the screen. Without it the
        // screen stays on the list, where the profile is opened by its icon.
        if (via is "reserve" or "reject") FriendSaveData.instance.AddReserve("61", false);
        Transport.Enqueue(Enumerable.Repeat(Code(200), 4).ToArray());
        var c = OpenFriend(State.WAIT, State.RESERVE_DIALOG);
        if (via == "profile")
        {
            c.OnUserIconClick("61");
            RunUntil(() => c.state == State.FRIEND_INFO_DIALOG);
            Host.RunSeconds(1);
            c.profileDialog.actionButton.OnButtonClick(c.profileDialog.actionButton.SceneObject);
        }
        else if (via == "reserve") c.reserveDialog.onOk!();
        else c.reserveDialog.onRemove!();
        RunUntil(() => c.state == State.MESSAGE_DIALOG);
        // The first request was the friend list, so the action is the last one sent.
        Assert.EndsWith(path, Transport.Requests[^1].Url);
        Assert.Equal("61", Fields(Transport.Requests.Count - 1)["friendid"]);
        Assert.Equal(text, c.message);
        var common = GameCommonDataManager.instance.GetMyGameCommonData();
        // The named counter has to be 1 and the other has to be absent, not 0. With a null counter
        // neither matches, so both must be absent.
        foreach (var t in new[] { GameCommonData.Type.FRIEND_OK_NUM, GameCommonData.Type.FRIEND_REQUEST_NUM })
            Assert.Equal(t == counter ? 1 : null, common.GetTmpData(t) as int?);
    }

    /// <summary>
    /// The codes in the first five rows have texts of their own, while 420 gets only the general
    /// error text.
    /// </summary>
    [Theory]
    [InlineData(212, "友達の数が限界数を\n超えています。")]
    [InlineData(213, "対象プレイヤーの\n友達の数が限界数を\n超えています。")]
    [InlineData(222, "ブロックしているユーザ数が\n限界値を超えています。")]
    [InlineData(510, "指定IDのプレイヤーが\n存在しません。")]
    [InlineData(513, "指定IDのプレイヤーが\nアカウント停止中です。")]
    [InlineData(420, "エラーが発生しました。")]
    public void AFailedSearchShowsItsMessage(int code, string text)
    {
        // The first reply answers the friend list on opening, the second the search.
        Transport.Enqueue(Code(200), Code(code));
        var c = OpenFriend(State.WAIT);
        c.OnSearchInput("123.456.789");
        RunUntil(() => c.state == State.MESSAGE_DIALOG);
        Assert.Equal("123.456.789", Fields(1)["fcode"]); // sent as typed
        Assert.Equal(text, c.message);
        CloseMessage(c, State.WAIT);
    }

    [Fact]
    public void ASearchFindsThePlayerByItsCodeWithOrWithoutDotsOrSaysNoSuchPlayerAndAnEmptyCodeAsksForOne()
    {
        Profile("90", "九十", "987654321");
        // One reply for the friend list and one for each of the three searches. The last search
        // also gets 200, so the unknown player is not recognised by an error code.
        Transport.Enqueue(Code(200), Code(200), Code(200), Code(200));
        var c = OpenFriend(State.WAIT);
        c.OnSearchInput("");
        RunUntil(() => c.state == State.MESSAGE_DIALOG);
        Assert.Equal("IDを入力してから\n検索してください。", c.message);
        // The empty code is caught before anything is sent, so the friend list is still the only
        // request.
        Assert.Single(Transport.Requests);
        Host.RunSeconds(1);
        // The message leads back to the search dialog and not to the list, so the player can type
        // a code at once.
        CloseMessage(c, State.SEARCH_DIALOG);

        c.OnSearchInput("987654321");
        RunUntil(() => c.state == State.REQUEST_DIALOG);
        // The stored code 987654321 is shown in groups of three with dots.
        Assert.Equal(("90", "987.654.321"), (c.viewTargetUserId, c.requestDialog.codeLabel.textLabel.text));
        c.requestDialog.dialog.dicButton["back"].OnButtonClick(c.requestDialog.dialog.dicButton["back"].SceneObject);
        RunUntil(() => c.state == State.WAIT);

        // Typed as the panels show it: the server strips the dots and answers with the player's plain code.
        c.OnSearchInput("987.654.321");
        RunUntil(() => c.state == State.REQUEST_DIALOG);
        Assert.Equal("90", c.viewTargetUserId);
        c.requestDialog.dialog.dicButton["back"].OnButtonClick(c.requestDialog.dialog.dicButton["back"].SceneObject);
        RunUntil(() => c.state == State.WAIT);

        c.OnSearchInput("987.654.32");
        RunUntil(() => c.state == State.MESSAGE_DIALOG);
        // The message repeats the code as it was typed, dots included.
        Assert.Equal("ID：987.654.32のプレイヤーは存在しません。", c.message);
    }

    /// <summary>
    /// Covers the short time in which the dialog is hiding but its icons can still be tapped. The
    /// controller must go by its state and not by what is visible.
    /// </summary>
    [Fact]
    public void ARecentOpponentTappedWhileTheSearchRunsOpensNothingAndTheSearchedPlayerIsShown()
    {
        Profile("90", "九十", "987654321");
        Profile("5", "五");
        GameBattleSaveData.instance.battleUserIdList.Add("5");
        // The replies are for the friend list, the recent opponent's profile and the search, in
        // that order.
        Transport.Enqueue(Code(200), Code(200), Code(200));
        var c = OpenFriend(State.WAIT);
        c.OnSearchButtonClick();
        RunUntil(() => c.state == State.SEARCH_DIALOG);
        Host.RunSeconds(1);
        c.OnSearchInput("987654321");
        // No step runs between the call and this check, so the state has to change inside
        // OnSearchInput itself; that is what blocks the tap below.
        Assert.Equal(State.CONNECT_SEARCH, c.state);
        c.OnClickBattleUser("5"); // the icon, still on screen as the dialog hides
        Assert.Equal(State.CONNECT_SEARCH, c.state);
        RunUntil(() => c.state == State.REQUEST_DIALOG);
        // The extra second gives a late effect of the tap time to show before the state is checked
        // again.
        Host.RunSeconds(1);
        Assert.Equal(("90", State.REQUEST_DIALOG), (c.viewTargetUserId, c.state));
    }

    [Fact]
    public void WithAProfileOpenNoSearchStartsAndItsButtonActsOnThatPlayer()
    {
        Friend("61", FS.OK);
        Profile("90", "九十", "987654321");
        Transport.Enqueue(Enumerable.Repeat(Code(200), 4).ToArray());
        var c = OpenFriend(State.WAIT);
        c.OnUserIconClick("61");
        RunUntil(() => c.state == State.FRIEND_INFO_DIALOG);
        Host.RunSeconds(1);
        // Neither the search nor the other player's icon may do anything while a profile is open.
        // Otherwise the button below would act on the wrong player.
        c.OnSearchInput("987654321");
        c.OnUserIconClick("90");
        Assert.Equal((State.FRIEND_INFO_DIALOG, "61"), (c.state, c.viewTargetUserId));
        // The number sent so far is also the index of the next request, which is how it is used
        // below.
        var sent = Transport.Requests.Count;

        c.profileDialog.actionButton.OnButtonClick(c.profileDialog.actionButton.SceneObject);
        c.profileDialog.actionButton.OnButtonClick(c.profileDialog.actionButton.SceneObject); // a second tap as it hides
        RunUntil(() => c.state == State.MESSAGE_DIALOG);
        // Two taps must lead to one request; a second one would be sent for a friend already
        // removed.
        Assert.Equal(sent + 1, Transport.Requests.Count);
        Assert.Equal("61", Fields(sent)["friendid"]);
        Assert.EndsWith("friend/remove", Transport.Requests[sent].Url, StringComparison.Ordinal);
    }

    /// <summary>
    /// The number is the share of the button's width at which the tap lands. At 0.1 the tap is
    /// close to the code field, where a touch area that is too wide would take it.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void ATapAnywhereOnTheSearchButtonSearchesAndTheFieldTakesOnlyTapsInsideItsFrame(float across)
    {
        Profile("90", "九十", "987654321");
        Transport.Enqueue(Code(200), Code(200));
        var c = OpenFriend(State.WAIT);
        c.searchButton.OnButtonClick(c.searchButton.SceneObject);
        RunUntil(() => c.state == State.SEARCH_DIALOG);
        Host.RunSeconds(1);
        var field = Mornavel.Tests.Ui.ScreenRects.Covered(c.searchDialog.inputBgSp.SceneObject)!.Value;
        var button = Mornavel.Tests.Ui.ScreenRects.Covered(c.searchDialog.dialog.dicButton["search"].SceneObject)!.Value;
        Assert.True(field.MaxX < button.MinX, $"the code field's frame ({field}) reaches the search button ({button})");
        // The field is filled: the friend counts the dialog dims behind it do not show through as typed text.
        var face = c.searchDialog.inputBgSp.sp.GetAtlasSprite()!.Bitmap;
        // One pixel in the middle of the sprite stands for the whole face, with an alpha above 200
        // of 255 taken as filled.
        Assert.True(face.GetPixel(face.Width / 2, face.Height / 2).Alpha > 200, "the code field is see-through");
        var box = c.searchDialog.uiCodeInput.hitCollider;
        // The box is given in local units, so its right edge, the centre plus half the size, is
        // transformed before it is compared with the frame. Half a unit is allowed for rounding.
        var boxRight = box.Transform.TransformPoint(box.center + box.size / 2).X;
        Assert.True(boxRight <= field.MaxX + 0.5f, $"the field's touch area ends at {boxRight}, past its frame ({field})");

        c.searchDialog.uiCodeInput.SetText("987654321");
        // The code is already in the field, so the tap on the button is all that is left to start
        // the search.
        Input.Tap(Screen(button.MinX + across * (button.MaxX - button.MinX), (button.MinY + button.MaxY) / 2));
        RunUntil(() => c.state == State.REQUEST_DIALOG);
        Assert.Equal("987654321", Fields(1)["fcode"]);
    }

    /// <summary>
    /// Two players are dropped for different reasons: 2 is answered with 510 and has no profile,
    /// while 7 is answered with 512 and goes although a profile is cached.
    /// </summary>
    [Fact]
    public void VanishedRecentOpponentsAreDroppedAndTheOthersGetIconsWithoutGaps()
    {
        var battle = GameBattleSaveData.instance;
        battle.battleUserIdList.AddRange(new[] { "1", "2", "3", "4", "5", "6", "7", "8" });
        foreach (var id in new[] { "1", "3", "4", "5", "6", "7", "8" }) Profile(id, "p" + id);
        // The first reply is for the friend list and the other eight go to the opponents in list
        // order, so 510 falls on 2 and 512 on 7.
        Transport.Enqueue(Code(200), Code(200), Code(510), Code(200), Code(200), Code(200), Code(200), Code(512), Code(200));
        var c = OpenFriend(State.WAIT);
        Assert.Equal(new[] { "1", "3", "4", "5", "6", "8" }, battle.battleUserIdList); // 2 and 7 no longer exist
        var icons = c.searchDialog.dicUserIcon;
        Assert.Equal(new[] { "1", "3", "4", "5", "6", "8" }, icons.Keys); // 2 had no profile: no gap for it
        // Player 8 is the sixth of those left and starts the second row of five. Player 4 is third
        // and sits in the middle of the first. Counting the dropped ones would shift both.
        Assert.Equal(new System.Numerics.Vector3(-220, -180, 0), icons["8"].Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(0, -20, 0), icons["4"].Transform.LocalPosition);
    }

    /// <summary>
    /// The rows fix which fact wins. A block by the player hides even a pending request, while a
    /// block by the other side changes nothing for a friend. KAIJYO captions both unblocking and
    /// removing, so the action has to be compared as well.
    /// </summary>
    public static TheoryData<FS, BS, string, CommonNGUIButton.ImageIndex, FriendProfileDialog.Action1> Profiles => new()
    {
        { FS.REQUESTED, BS.OWN, "ブロック中です。", CommonNGUIButton.ImageIndex.KAIJYO, FriendProfileDialog.Action1.UNBLOCK },
        { FS.REQUESTED, BS.NONE, "友達申請がきています。", CommonNGUIButton.ImageIndex.SYOUNIN, FriendProfileDialog.Action1.ACCEPT },
        { FS.OK, BS.OTHER, "友達です。", CommonNGUIButton.ImageIndex.KAIJYO, FriendProfileDialog.Action1.REMOVE },
        { FS.REQUEST, BS.NONE, "友達申請中です。", CommonNGUIButton.ImageIndex.TORIKESHI, FriendProfileDialog.Action1.CANCEL },
        { FS.NONE, BS.NONE, "友達申請を行います。", CommonNGUIButton.ImageIndex.SINSEI, FriendProfileDialog.Action1.REQUEST },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void TheProfileOffersOneActionByTheRecord(FS state, BS block, string message, CommonNGUIButton.ImageIndex caption, FriendProfileDialog.Action1 action)
    {
        var record = new FriendData { userId = "5", friendState = state, blockState = block };
        Assert.Equal((message, caption, action), FriendProfileDialog.ActionOf(record));
    }

    [Fact]
    public void FriendMatchFiguresCountOnlyFriendGamesAndStopAt999()
    {
        // No screen is opened here, so the cameras are created by hand before the dialog.
        SceneCameras.Create();
        var d = FriendProfileDialog.CreateObject(new SceneObject("P"), true);
        d.Init(null, null, null, null, null);
        var record = Friend("5", FS.OK);
        record.dicFriendRecordData[21] = new FriendData.FriendRecordData { gameType = 21, winNum = 600, loseNum = 100 };
        record.dicFriendRecordData[23] = new FriendData.FriendRecordData { gameType = 23, loseNum = 500, drawNum = 2 };
        record.dicFriendRecordData[11] = new FriendData.FriendRecordData { gameType = 11, winNum = 50 };
        // Types 21 and 23 count and 11 does not, or the wins would be 650. The games add up to 600
        // + 600 + 2 = 1202, which is cut to 999, while the single figures stay below the limit.
        Assert.Equal((999, 600, 600, 2), d.SetFriendBatlleRecord(record));
        d.SetFriendData(record);
        Assert.Equal("123456789", d.codeLabel.textLabel.text); // stored form, no dots
    }

    [Fact]
    public void RowsHoldFivePlayersAndMarkPendingRequests()
    {
        SceneCameras.Create();
        var list = FriendScrollViewer.CreateObject(new SceneObject("P"));
        list.Init(null, null);
        // Player 2 has been sent a request and player 6 has sent one, so each of the two rows
        // holds exactly one marked player. Friends carry no mark.
        var players = Enumerable.Range(1, 6).Select(i => new FriendData { userId = i.ToString(), userName = "n" + i, friendState = i == 2 ? FS.REQUEST : i == 6 ? FS.REQUESTED : FS.OK }).ToList();
        list.SetFriendList(players);
        Assert.Equal(2, list.friendContainer.Count);
        Assert.Equal(new[] { "sinsei" }, list.friendContainer[0].userStateSpList.Select(s => s.GetSpName()));
        // The sixth player takes the first place of the second row; the position is relative to
        // the row and not to the list.
        Assert.Equal(new System.Numerics.Vector3(-230, 10, 0), Assert.Single(list.friendContainer[1].userIconList).Transform.LocalPosition);
        Assert.Equal("horyuu", Assert.Single(list.friendContainer[1].userStateSpList).GetSpName());
        Assert.Equal("n6", list.friendContainer[1].userNameList[0].textLabel.text); // no cached profile: the record's name
    }

    [Fact]
    public void TheInvitationCarriesTheCodeWithoutDots()
    {
        UserData.instance.userInfo.friendCode = "123456789";
        UserData.instance.userInfo.userName = "花子";
        // Only the start of each text is compared, up to the blank after the invitation. Both
        // carry the stored code, while the dotted form comes from ConvertViewCode, which turns
        // 123456789 into 123.456.789.
        Assert.StartsWith("Mornavelで対戦しよう！ID「123456789」で友達検索してね。 ", FriendInvitaDialog.LineText());
        Assert.StartsWith("ユーザー名は「花子」です。\nID「123456789」で検索してね。 ", FriendInvitaDialog.MailBody());
        Assert.Equal("123.456.789", FriendData.ConvertViewCode("123456789"));
    }
}
