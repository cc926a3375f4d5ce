using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Realtime;
using Mornavel.Server;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Screens.Lobby;

/// <summary>The events a public room row sends to the live lobby screen.</summary>
public static class LobbyEvent
{
    public interface LobbyEventListner
    {
        /// <summary>A row's join button asks to join that room.</summary>
        void OnJoinRoom(RoomInfo roomInfo);
    }
}

/// <summary>
/// The public lobby's room list: the open rooms of the lobby, skipping rooms with 7 or more members, rooms on the
/// run-wide hidden-room list and rooms whose owner the player has blocked; ordered by how well each room suits the
/// player and capped per tab by the server's <c>lobbyViewNum</c>. It also owns the hidden-room list.
/// </summary>
public sealed class LobbyRoomListViewer : LobbyRoomListBase<LobbyRoomListContainer2>
{
    /// <summary>Rooms of this many members or more are not listed.</summary>
    public const int LIST_MEMBER_LIMIT = 7;

    /// <summary>
    /// The hidden-room list: names of rooms the list must not show again (the player was blocked there or chose to
    /// leave them). Kept for the whole run; a name leaves it once the service no longer lists that room.
    /// </summary>
    public static List<string> blockRoomList { get; private set; } = new();

    public LobbyTabViewer.TabType tabType = LobbyTabViewer.TabType.ALL;

    static LobbyRoomListViewer() => RunState.Track(typeof(LobbyRoomListViewer), after: static () => blockRoomList = new List<string>());

    /// <summary>Makes the list object (with its grid) under the parent.</summary>
    public static LobbyRoomListViewer CreateObject(SceneObject parent)
    {
        var go = new SceneObject(nameof(LobbyRoomListViewer), parent) { Layer = parent.Layer };
        return go.AddComponent<LobbyRoomListViewer>();
    }

    public void Init(UIScrollView? scrollView, LobbyTabViewer.TabType tabType)
    {
        InitGrid(scrollView);
        this.tabType = tabType;
    }

    /// <summary>
    /// Rebuilds the rows from the room layer's list and returns how many listed rooms belong to friends (every tab,
    /// the cap ignored). Before the room layer has a list nothing changes.
    /// </summary>
    public int SetRoomList()
    {
        var list = RoomList();
        if (list == null) return dicContainers.Values.Count(r => r.friendFlg);
        var kept = new List<RoomInfo>();
        var carried = new List<string>();
        foreach (var room in list.Values)
        {
            if (room == null || room.PlayerCount >= LIST_MEMBER_LIMIT) continue;
            if (blockRoomList.Contains(room.Name))
            {
                if (!carried.Contains(room.Name)) carried.Add(room.Name);
                continue;
            }
            var owner = PhotonGameManager.GetUserIdPropertie(room);
            if (owner.Length > 0 && FriendDataManager.instance.isBlockUser(owner)) continue;
            kept.Add(room);
        }
        ReplaceRows(kept);
        // The room layer empties its list on each entry to the lobby, before the service sends the rooms: only a
        // list that holds rooms tells which hidden rooms are gone.
        if (list.Count > 0) blockRoomList = carried;
        SetTabType(tabType);
        return dicContainers.Values.Count(r => r.friendFlg);
    }

    /// <summary>Shows the best rows of the tab (see the base).</summary>
    public void SetTabType(LobbyTabViewer.TabType tab)
    {
        tabType = tab;
        ApplyTab(row => InLengthTab(row, (int)tab));
    }

    /// <summary>Hides the room from now on (nothing for a null listing or a name already hidden).</summary>
    public static void AddBlockRoom(RoomInfo? roomInfo)
    {
        if (roomInfo != null) AddBlockRoom(roomInfo.Name);
    }

    /// <summary>Hides the room of that name from now on (nothing for a null or empty name).</summary>
    public static void AddBlockRoom(string? roomName)
    {
        if (string.IsNullOrEmpty(roomName) || blockRoomList.Contains(roomName)) return;
        blockRoomList.Add(roomName);
    }

    /// <summary>Forgets every hidden room (a fresh run; tests).</summary>
    internal static void ResetBlockRoomList() => blockRoomList = new List<string>();
}

/// <summary>One room of the public lobby's list, with the friend mark on the owner's icon.</summary>
public sealed class LobbyRoomListContainer2 : LobbyRoomRowBase
{
    public static readonly Vector3 FRIEND_SP_POS = new(-38, 58, 0);

    public CommonNGUISprite friendSp = null!;

    /// <summary>True when the owner is a friend (state OK): the mark shows.</summary>
    public bool friendFlg { get; private set; }

    protected override void InitExtraParts()
    {
        friendSp = CommonNGUISprite.CreateObject(userIcon.SceneObject, false);
        friendSp.Init(UiArt.AtlasName, LobbyArt.FRIEND_MARK);
        friendSp.Transform.LocalPosition = FRIEND_SP_POS;
    }

    protected override int SetDepthExtraParts(int depth) => friendSp.SetDepth(depth);

    public override void UpdateRoomInfo()
    {
        var room = roomInfo;
        ownerUserId = PhotonGameManager.GetUserIdPropertie(room) is { Length: > 0 } id ? id : AppConstants.NONE_SET_USER_ID;
        var isFriend = ownerUserId != AppConstants.NONE_SET_USER_ID && LobbyRoomInfoText.IsFriend(ownerUserId);

        var userName = PhotonGameManager.GetUserNamePropertie(room);
        var streak = 0;
        var streakText = string.Empty;
        var shownName = string.Empty;
        if (userName.Length > 0)
        {
            var nameState = PhotonGameManager.GetUserNameStatePropertie(room);
            var useDevice = nameState == AppConstants.USER_NAME_STATE_NG
                || (nameState == AppConstants.USER_NAME_STATE_SOME_NG && !isFriend);
            shownName = useDevice ? PhotonGameManager.GetUserDeviceNamePropertie(room) : userName;
            streakText = LobbyRoomInfoText.StreakText(PhotonGameManager.GetWinChain(room), out streak);
        }
        userNameLabel.SetParam(CommonNGUILabel.ParamType.TEXT, LobbyRoomInfoText.ShownName(shownName));

        var lengthLine = LobbyRoomInfoText.LengthLine(streakText, roundType);
        playerNumLabel.SetParam(CommonNGUILabel.ParamType.TEXT, MemberText(room));

        var rate = ReadRules(out var closeness);
        roomInfoLabel.SetParam(CommonNGUILabel.ParamType.TEXT, LobbyRoomInfoText.InfoText(lengthLine, rate));

        friendFlg = isFriend;
        friendSp.SceneObject.SetActive(isFriend);
        SetSortKey(LobbyRoomInfoText.SortKey(rate, roundType, closeness, streak));
    }

    /// <summary>
    /// No members: empty; one: "受付中" while the room waits for its second player (limit 2), else "入室者数：1人";
    /// more: "入室者数：" and the count (at most 99) and "人".
    /// </summary>
    public static string MemberText(RoomInfo room) => room.PlayerCount switch
    {
        <= 0 => string.Empty,
        1 when room.MaxPlayers == PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_NUM => LobbyRoomInfoText.WAITING_TEXT,
        _ => LobbyRoomInfoText.MemberCountText(room.PlayerCount),
    };

    protected override void NotifyJoin(RoomInfo room)
    {
        foreach (var listener in LobbyController.listnerList.ToList()) listener?.OnJoinRoom(room);
    }
}
