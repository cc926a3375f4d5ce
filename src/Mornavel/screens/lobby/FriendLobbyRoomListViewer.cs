using Mornavel.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Realtime;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Screens.Lobby;

/// <summary>The events a friend room row sends to the live friend lobby screen.</summary>
public static class FriendLobbyEvent
{
    public interface FriendLobbyEventListner
    {
        /// <summary>A row's join button asks to join that room.</summary>
        void OnJoinRoom(RoomInfo roomInfo);
    }
}

/// <summary>
/// The friend lobby's room list: only rooms whose permission list names the player (the room service already lists
/// no other; the list checks again), with at most 6 members, ordered like the public list and capped per tab by the
/// server's <c>lobbyViewNum</c> after sorting.
/// </summary>
public sealed class FriendLobbyRoomListViewer : LobbyRoomListBase<FriendLobbyRoomListContainer2>
{
    public FriendLobbyTabViewer.TabType tabType = FriendLobbyTabViewer.TabType.ALL;

    /// <summary>The own user id the permission lists are read for.</summary>
    public Func<string> ownUserId = static () => UserData.instance.userInfo.userId;

    public static FriendLobbyRoomListViewer CreateObject(SceneObject parent)
    {
        var go = new SceneObject(nameof(FriendLobbyRoomListViewer), parent) { Layer = parent.Layer };
        return go.AddComponent<FriendLobbyRoomListViewer>();
    }

    public void Init(UIScrollView? scrollView, FriendLobbyTabViewer.TabType tabType)
    {
        InitGrid(scrollView);
        this.tabType = tabType;
    }

    /// <summary>Rebuilds the rows; returns how many rooms permit the player, whatever the tab.</summary>
    public int SetRoomList()
    {
        var own = ownUserId() ?? AppConstants.NONE_SET_USER_ID;
        var kept = new List<RoomInfo>();
        var list = RoomList();
        if (list != null)
        {
            foreach (var room in list.Values)
            {
                if (room != null && Permits(room, own)) kept.Add(room);
            }
        }
        ReplaceRows(kept);
        SetTabType(tabType);
        return dicContainers.Count;
    }

    /// <summary>
    /// True for a room of at most 6 members whose permission list names the user. A list that is not valid Base64,
    /// announces more ids than it holds, or is cut off names nobody: the room is not listed.
    /// </summary>
    public static bool Permits(RoomInfo room, string ownUserId)
    {
        if (!PhotonGameManager.CheckSetTargetPropertie(room, AppConstants.CustomPropertyKey.PERMISSION_USER_ID)) return false;
        if (room.PlayerCount >= LobbyRoomListViewer.LIST_MEMBER_LIMIT) return false;
        var text = PhotonGameManager.GetPermissonUserId(room);
        if (text.Length == 0) return false;
        var ids = PhotonGameManager.ReadPermissionList(text);
        return ids != null && ids.Contains(ownUserId, StringComparer.Ordinal);
    }

    public void SetTabType(FriendLobbyTabViewer.TabType tab)
    {
        tabType = tab;
        ApplyTab(row => InLengthTab(row, (int)tab));
    }
}

/// <summary>One friend room of the friend lobby's list.</summary>
public sealed class FriendLobbyRoomListContainer2 : LobbyRoomRowBase
{
    public override void UpdateRoomInfo()
    {
        var room = roomInfo;
        ownerUserId = PhotonGameManager.GetUserIdPropertie(room) is { Length: > 0 } id ? id : AppConstants.NONE_SET_USER_ID;
        var userName = PhotonGameManager.GetUserNamePropertie(room);
        var hasOwner = userName.Length > 0;
        var streak = 0;
        var streakText = string.Empty;
        if (hasOwner)
        {
            var shown = PhotonGameManager.GetUserNameStatePropertie(room) == AppConstants.USER_NAME_STATE_NG
                ? PhotonGameManager.GetUserDeviceNamePropertie(room)
                : userName;
            userNameLabel.SetParam(CommonNGUILabel.ParamType.TEXT, LobbyRoomInfoText.ShownName(shown));
            streakText = LobbyRoomInfoText.StreakText(PhotonGameManager.GetWinChain(room), out streak);
        }
        else
        {
            userNameLabel.SetParam(CommonNGUILabel.ParamType.TEXT, LobbyRoomInfoText.WAITING_TEXT);
        }
        playerNumLabel.SetParam(CommonNGUILabel.ParamType.TEXT, MemberText(room, hasOwner));

        var rate = ReadRules(out var closeness);
        roomInfoLabel.SetParam(CommonNGUILabel.ParamType.TEXT,
            LobbyRoomInfoText.InfoText(LobbyRoomInfoText.LengthLine(streakText, roundType), rate));
        SetSortKey(LobbyRoomInfoText.SortKey(rate, roundType, closeness, streak));
    }

    /// <summary>No members: empty; one: "受付中" when the room has an owner; more: "入室者数：" and the count and "人".</summary>
    public static string MemberText(RoomInfo room, bool hasOwner) => room.PlayerCount switch
    {
        <= 0 => string.Empty,
        1 => hasOwner ? LobbyRoomInfoText.WAITING_TEXT : string.Empty,
        _ => LobbyRoomInfoText.MemberCountText(room.PlayerCount),
    };

    protected override void NotifyJoin(RoomInfo room)
    {
        foreach (var listener in FriendLobbyController.listnerList.ToList()) listener?.OnJoinRoom(room);
    }
}
