/*
 * Drives the friend lobby screen through its FRIEND and PASSWORD modes, from opening the lobby to
 * the game or title scene. Other players are separate clients that host or look for rooms on the
 * same test service, while the screen acts for the user OwnId. A test usually hosts a room, opens
 * the lobby, waits with RunUntil until the screen accepts input, taps through its dialogs and then
 * checks the room joined. The Received logs show what reached each client, which is how the tests
 * prove that room names and passwords do not leak. State and button readiness are both awaited,
 * because a tap sent too early would be lost.
 */
using Mornavel.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Scene;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Screens.Lobby;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Tests.Lobby;

public class FriendLobbyFlowTests : LobbyTestBase
{
    /// <summary>
    /// The permission list holds exactly the ids passed in, so callers name the owner as well as
    /// the guests.
    /// </summary>
    private static Dictionary<string, object> FriendRoom(string ownerId, params string[] permitted)
    {
        var props = OwnerRoom(ownerId, "U" + ownerId, Constants.RoundType.ROUND_3);
        PhotonGameManager.SetChainWinNum(props, "0");
        PhotonGameManager.SetPermitionUserId(props, PhotonGameManager.CreatePermissionList(permitted));
        return props;
    }

    /// <summary>
    /// The password is written into the properties here, and HostRoom or CreateRoom must be given
    /// the same text separately, since the room is opened by that argument.
    /// </summary>
    private static Dictionary<string, object> PasswordRoom(string ownerId, string password)
    {
        var props = OwnerRoom(ownerId, "U" + ownerId, Constants.RoundType.ROUND_6);
        PhotonGameManager.SetPasswordPropertie(props, password);
        return props;
    }

    private FriendLobbyController OpenFriendLobby()
    {
        var lobby = Screen<FriendLobbyController>(AppConstants.GameMode.FRIEND);
        // LT_WAIT alone does not mean the rows are ready. roomListUpdateFlg must also have
        // cleared, or a test could assert on a list that is still being refreshed.
        RunUntil(() => lobby.state == FriendLobbyController.State.LT_WAIT && !lobby.roomListUpdateFlg, 3000, "the friend lobby to wait");
        return lobby;
    }

    private FriendLobbyController OpenPasswordLobby()
    {
        var lobby = Screen<FriendLobbyController>(AppConstants.GameMode.PASSWORD);
        // The state changes to PW_INPUT before the search button has to accept clicks, so both are
        // checked before a test types and taps.
        RunUntil(() => lobby.state == FriendLobbyController.State.PW_INPUT && lobby.passInputDialog!.dialog.GetButton("search")!.GetClickActionEnable(),
            3000, "the password input");
        return lobby;
    }

    /// <summary>
    /// Joining shows the room's rules in the VIEWER dialog and goes on after its OK; creating a
    /// room uses the CHOICE dialog instead.
    /// </summary>
    private void JoinThroughViewer(LobbyScreenBase lobby) => TapRuleOk(lobby, LobbyRuleDialogs.Kind.VIEWER);

    [Fact]
    public void AFriendRoomIsSeenAndJoinedOnlyByTheFriendsItNames()
    {
        // The list names OwnId and the owner "200" but not "300", so the two clients below see the
        // same service with opposite results.
        var owner = HostRoom("200", AppConstants.GameMode.FRIEND, FriendRoom("200", OwnId, "200"), 0);
        var roomName = owner.pcm.client.CurrentRoom!.Name;

        // A player the list does not name sees nothing of the room and is refused by name.
        var stranger = Client("300");
        EnterLobby(stranger, AppConstants.GameMode.FRIEND);
        Assert.Empty(stranger.pcm.roomList ?? new Dictionary<string, RoomInfo>());
        // The refusal is the same "does not exist" result as for a wrong name, so a stranger
        // cannot learn from it that the room is there. The log check after it confirms that the
        // name was not sent to that client either.
        Assert.Equal(PhotonConnectManager.ConnectResultType.ERROR_DOES_NOT_EXIST, RunRoutine(f => stranger.pcm.JoinRoom(roomName, f)));
        Assert.DoesNotContain(roomName, Received["300"].All);

        var lobby = OpenFriendLobby();
        var row = Assert.Single(lobby.roomListViewer!.ShownRows());
        Assert.Equal("U200", LobbyRoomRowBase.TextOf(row.userNameLabel));
        Assert.False(lobby.noneRoomLabel!.SceneObject.ActiveSelf);
        Tap(row.joinButton);
        JoinThroughViewer(lobby);
        WaitForScene(LobbyScreenBase.SCENE_GAME);
        Assert.Equal(roomName, Own.pcm.client.CurrentRoom!.Name);
        Assert.Equal(AppConstants.GameMode.FRIEND, GlobalData.instance.gameMode);
    }

    [Fact]
    public void AFriendRoomMadeWhileTheLobbyIsOpenIsListedWithinThe5SecondSpacing()
    {
        // The lobby has to be open and empty before the room is hosted. Otherwise the first list
        // would already hold it and the periodic refresh would not be tested.
        var lobby = OpenFriendLobby();
        Assert.Empty(lobby.roomListViewer!.ShownRows());
        Assert.True(lobby.noneRoomLabel!.SceneObject.ActiveSelf);
        HostRoom("210", AppConstants.GameMode.FRIEND, FriendRoom("210", OwnId, "210"), 0);
        var waited = 0.0;
        // Time advances in steps of 0.25 s. The loop runs up to 8 s, beyond the 5.5 s accepted
        // below, so a late listing fails with its measured time and not just with a missing row.
        while (lobby.roomListViewer.ShownRows().Count == 0 && waited < 8)
        {
            Host.RunSeconds(0.25);
            waited += 0.25;
        }
        var row = Assert.Single(lobby.roomListViewer.ShownRows());
        Assert.Equal("U210", LobbyRoomRowBase.TextOf(row.userNameLabel));
        Assert.True(waited <= 5.5, $"the new room was listed after {waited} s");
        Assert.False(lobby.noneRoomLabel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ANewFriendRoomPermitsTheChosenFriendsAndTheCreatorOnly()
    {
        // Four friends, of which the picker offers two, as selectMax shows. A friend with
        // BlockState.OTHER can still be picked, as the tap on "600" proves, so the screen does not
        // reveal that block.
        AddFriend("200", "Friend");
        AddFriend("400", "Blocked", AppConstants.FriendState.OK, AppConstants.BlockState.OWN);
        AddFriend("500", "Asking", AppConstants.FriendState.REQUESTED);
        AddFriend("600", "Blocker", AppConstants.FriendState.OK, AppConstants.BlockState.OTHER);
        var lobby = OpenFriendLobby();
        Assert.True(lobby.noneRoomLabel!.SceneObject.ActiveSelf);
        var picker = lobby.selectFriendDialog!;
        Assert.Equal(2, picker.selectMax);

        Tap(lobby.createButton!);
        // The carousel disables its select button while it moves, so the test waits before
        // stepping and again before selecting; one step to the left lands on ROUND_12.
        RunUntil(() => lobby.roundSelectDialog.selectButton.GetClickActionEnable(), 600, "the carousel");
        lobby.roundSelectDialog.Step(CommonNGUIArrowObject.ArrowType.LEFT);
        RunUntil(() => lobby.roundSelectDialog.selectButton.GetClickActionEnable(), 600, "the carousel to settle");
        Tap(lobby.roundSelectDialog.selectButton);
        Assert.Equal(Constants.RoundType.ROUND_12, GlobalData.instance.gameRoundType);
        TapRuleOk(lobby, LobbyRuleDialogs.Kind.CHOICE);

        // Nobody chosen: the message, then the picker again as it was left.
        var exec = picker.dialog.GetButton("exec")!;
        RunUntil(() => lobby.state == FriendLobbyController.State.LT_SELECT_FRIEND && exec.GetClickActionEnable(), 600, "the picker");
        // Clearing sets the count to 0 whatever was chosen before, which makes the next exec the
        // case of nobody chosen.
        Tap(picker.dialog.GetButton("clear")!);
        Assert.Equal(0, picker.selectCnt);
        Tap(exec);
        TapMessage(lobby, FriendLobbyController.MSG_NO_FRIEND_CHOSEN);
        RunUntil(() => lobby.state == FriendLobbyController.State.LT_SELECT_FRIEND && exec.GetClickActionEnable(), 600, "the picker again");
        Assert.Empty(picker.GetActiveUserIdList());

        // Choose the one friend "600" by a tap on the icon, then exec.
        picker.selectScrollViewer.containers[0].OnUserIconClick("600");
        Assert.Equal(1, picker.selectCnt);
        Tap(exec);
        WaitForScene(LobbyScreenBase.SCENE_GAME);
        // The chosen friend comes first and the creator is added at the end. "200" was offered but
        // not chosen, so it is absent and must not see the room.
        Assert.Equal(new[] { "600", OwnId }, lobby.lastPermissionList);
        var room = Own.pcm.client.CurrentRoom!;
        Assert.Equal(0, room.MaxPlayers);
        Assert.Equal(Constants.RoundType.ROUND_12, PhotonGameManager.GetRoundType(room.CustomProperties));

        // The chosen friend sees the room; the unchosen friend does not.
        var chosen = Client("600");
        EnterLobby(chosen, AppConstants.GameMode.FRIEND);
        Assert.Contains(room.Name, chosen.pcm.roomList!.Keys);
        var other = Client("200");
        EnterLobby(other, AppConstants.GameMode.FRIEND);
        Assert.Empty(other.pcm.roomList ?? new Dictionary<string, RoomInfo>());
    }

    [Fact]
    public void APasswordRoomIsFoundAndJoinedByItsPasswordAloneAndItsPasswordReachesNobodyElse()
    {
        // The text mixes a non-ASCII character with something that looks like a colour tag of the
        // label markup, so it tests the encoding, the comparison and the display at once.
        const string secret = "梅[FF0000]7";
        var owner = HostRoom("200", AppConstants.GameMode.PASSWORD, PasswordRoom("200", secret), 0, secret);
        var roomName = owner.pcm.client.CurrentRoom!.Name;
        // The room's name is visible to those who join, so it must differ from the password.
        Assert.NotEqual(secret, roomName);
        Assert.False(owner.pcm.client.CurrentRoom.CustomProperties.ContainsKey("5"));

        var stranger = Client("300");
        EnterLobby(stranger, AppConstants.GameMode.PASSWORD);
        Assert.Empty(stranger.pcm.roomList ?? new Dictionary<string, RoomInfo>());
        // A join by the room's name finds nothing: a password room opens only to its password.
        Assert.Equal(PhotonConnectManager.ConnectResultType.ERROR_DOES_NOT_EXIST, RunRoutine(f => stranger.pcm.JoinRoom(roomName, f)));

        // Another case of the same letters finds no room.
        var lobby = OpenPasswordLobby();
        // Only the case of the letters differs from the real password. The search must treat it as
        // another password and offer to create a room.
        lobby.passInputDialog!.passInput.SetText("梅[ff0000]7");
        Tap(lobby.passInputDialog.dialog.GetButton("search")!);
        RunUntil(() => lobby.confirmDialog.dialog.showFlg, 600, "the offer to create");
        Assert.Equal(FriendLobbyController.NoRoomMessage("梅[ff0000]7"), lobby.confirmDialog.dialog.GetLabel(NGUIConfirmDialog.MSG_KEY)!.textLabel.text);
        // The opening bracket is escaped as "[[]", so the label prints the typed text and does not
        // take it for a colour.
        Assert.Contains("梅[[]ff0000]7", lobby.confirmDialog.dialog.GetLabel(NGUIConfirmDialog.MSG_KEY)!.textLabel.text);
        var back = lobby.confirmDialog.dialog.GetButton(NGUIConfirmDialog.BACK_KEY)!;
        // showFlg turning true is not enough for a tap, so 30 more frames pass before the back
        // button is used.
        Host.RunFrames(30);
        Tap(back);
        RunUntil(() => lobby.state == FriendLobbyController.State.PW_INPUT && lobby.passInputDialog.dialog.GetButton("search")!.GetClickActionEnable(), 900, "the input again");
        Assert.Equal("梅[ff0000]7", lobby.passInputDialog.passInput.GetText());

        lobby.passInputDialog.passInput.SetText(secret);
        Tap(lobby.passInputDialog.dialog.GetButton("search")!);
        // The searched password is kept as an option as soon as the search is tapped, before the
        // join has finished.
        Assert.Equal(secret, OptionData.instance.GetOptionParam(OptionData.OptionType.PASSWORD));
        JoinThroughViewer(lobby);
        WaitForScene(LobbyScreenBase.SCENE_GAME);
        Assert.Equal(roomName, Own.pcm.client.CurrentRoom!.Name);
        Assert.Equal(AppConstants.GameMode.PASSWORD, GlobalData.instance.gameMode);

        // What every other client received never holds the password.
        foreach (var (id, log) in Received.Where(r => r.Key != OwnId && r.Key != "200"))
        {
            Assert.DoesNotContain("FF0000", log.All);
        }
        Assert.DoesNotContain("FF0000", Received[OwnId].All.Replace("found", string.Empty));
    }

    [Fact]
    public void APasswordNobodyUsesYetMakesARoomNamedByItThatOnlyThePasswordFinds()
    {
        var lobby = OpenPasswordLobby();
        lobby.passInputDialog!.passInput.SetText("kiwi");
        Tap(lobby.passInputDialog.dialog.GetButton("search")!);
        var confirm = lobby.confirmDialog.dialog.GetButton(NGUIConfirmDialog.CONFIRM_KEY)!;
        // No room uses "kiwi", so the search ends in the offer to create one. Confirming leads
        // through the round choice and the rules, as for a friend room, but without a friend
        // picker.
        RunUntil(() => lobby.confirmDialog.dialog.showFlg, 900, "the offer to create");
        Host.RunFrames(30);
        Tap(confirm);
        RunUntil(() => lobby.state == FriendLobbyController.State.PW_SELECT_ROUND && lobby.roundSelectDialog.selectButton.GetClickActionEnable(), 900, "the carousel");
        Tap(lobby.roundSelectDialog.selectButton);
        TapRuleOk(lobby, LobbyRuleDialogs.Kind.CHOICE);
        WaitForScene(LobbyScreenBase.SCENE_GAME);

        var finder = Client("300");
        EnterLobby(finder, AppConstants.GameMode.PASSWORD);
        Assert.Empty(finder.pcm.roomList ?? new Dictionary<string, RoomInfo>());
        RoomInfo? found = null;
        // FindPasswordRoom is a routine, so it needs a component to run on. Its result arrives
        // through the callback, and found may be read only after the routine is done.
        var runner = new SceneObject("find").AddComponent<UiKit.UiKitTestBase.RoutineHost>();
        var routine = runner.StartRoutine(finder.pcm.FindPasswordRoom("kiwi", (_, r) => found = r));
        RunUntil(() => routine.IsDone, 600, "the look-up");
        Assert.NotNull(found);
        // The finder gets the creator's room, yet its log holds no "kiwi": the room is matched by
        // the password without the text being sent back.
        Assert.Equal(Own.pcm.client.CurrentRoom!.Name, found!.Name);
        Assert.DoesNotContain("kiwi", Received["300"].All);

        // A second room of the same password is refused by the service.
        var second = Client("400");
        EnterLobby(second, AppConstants.GameMode.PASSWORD);
        // The password must be unique among rooms, since a look-up by it returns a single room.
        // The second creation therefore ends in ERROR_COMMON.
        Assert.Equal(PhotonConnectManager.ConnectResultType.ERROR_COMMON,
            RunRoutine(f => second.pcm.CreateRoom("kiwi", PhotonConnectManager.CreateRoomOption(PasswordRoom("400", "kiwi"), 0), f)));
    }

    [Theory]
    [InlineData(AppConstants.GameMode.FRIEND)]
    [InlineData(AppConstants.GameMode.PASSWORD)]
    public void AUserBlockedByTheOwnerIsRefusedAndSentToTheTitle(AppConstants.GameMode mode)
    {
        // Only the owner "200" blocks the own user. The check must be in place before the join,
        // and the friend room still names OwnId, so the refusal comes from the block and not from
        // the permission list.
        Service.Core.BlockCheck = (blocker, blocked) => blocker == "200" && blocked == OwnId;
        var props = mode == AppConstants.GameMode.FRIEND ? FriendRoom("200", OwnId, "200") : PasswordRoom("200", "pine");
        HostRoom("200", mode, props, 0, mode == AppConstants.GameMode.PASSWORD ? "pine" : null);
        FriendLobbyController lobby;
        if (mode == AppConstants.GameMode.FRIEND)
        {
            lobby = OpenFriendLobby();
            // The blocked user still sees the row, or finds the room by its password, and gets as
            // far as the rules. The refusal comes at the join itself.
            Tap(Assert.Single(lobby.roomListViewer!.ShownRows()).joinButton);
        }
        else
        {
            lobby = OpenPasswordLobby();
            lobby.passInputDialog!.passInput.SetText("pine");
            Tap(lobby.passInputDialog.dialog.GetButton("search")!);
        }
        JoinThroughViewer(lobby);
        // The message has to be tapped away before the screen changes to the title, and by then
        // the client must no longer be in a room.
        TapMessage(lobby, FriendLobbyController.MSG_ROOM_GONE_TO_TITLE);
        WaitForScene(LobbyScreenBase.SCENE_TITLE);
        Assert.Null(Own.pcm.client.CurrentRoom);
    }
}
