using Mornavel.Ads;
using Mornavel.Core;
using Mornavel.Table;
using BadgeType = Mornavel.Table.GameUserInfoObject.Type;

namespace Mornavel.Match.Controller;

/// <summary>The member badges by the local member's role, the spectator banners and their leave button.</summary>
public partial class GameController
{
    /// <summary>The spectator bar: a top banner for seated players and a bottom banner with the local spectator's queue place.</summary>
    public GameSpectorViewer? spectorViewer;

    /// <summary>The last spectator count and local place given to the bar (0, 0 before any spectator came).</summary>
    public (int Count, int MyPlace) spectorNum { get; private set; }

    /// <summary>Turns the advert banner on or off; the run's ad facade unless set before the first frame.</summary>
    public Action<bool>? setAdvertVisible;

    /// <summary>Whether the advert banner shows; the run's ad facade unless set before the first frame.</summary>
    public Func<bool>? isAdvertVisible;

    private void BuildSpectorViewer()
    {
        spectorViewer = GameSpectorViewer.CreateObject(tablePanel.SceneObject);
        spectorViewer.Init(OnSpectorLeave);
    }

    /// <summary>The bottom banner's leave button: the leave confirmation; cancelling makes the button live again.</summary>
    private void OnSpectorLeave()
    {
        if (leaveConfirmDialog == null)
        {
            ChangeState(State.LEAVE_GAME);
            return;
        }
        leaveConfirmDialog.SetOnLeave(() =>
        {
            nguiFade?.Fade(0f, 0.3f, 0f);
            StartRoutine(leaveConfirmDialog.Hide());
            ChangeState(State.LEAVE_GAME);
        });
        leaveConfirmDialog.SetOnCansel(() =>
        {
            spectorViewer?.SetHitEnable(true);
            nguiFade?.Fade(0f, 0.3f, 0f);
            fadeObj?.Fade(0f, 0.3f, 0f);
            StartRoutine(leaveConfirmDialog.Hide());
        });
        nguiFade?.Fade(0.4f, 0.3f, 0f);
        fadeObj?.SetStateHitOnly(0.3f, 0f);
        StartRoutine(leaveConfirmDialog.Show());
    }

    private bool AdvertVisible => isAdvertVisible?.Invoke() ?? AdManagerMornavel.instance.visible;

    private void SetAdvert(bool visible)
    {
        if (AdvertVisible == visible) return;
        if (setAdvertVisible != null) setAdvertVisible(visible);
        else AdManagerMornavel.instance.SetVisibleBunner(visible);
    }

    private void ShowSpectorTop(bool show)
    {
        if (spectorViewer == null || spectorViewer.showTopFlg == show) return;
        StartRoutine(show ? spectorViewer.ShowTop() : spectorViewer.HideTop());
    }

    private void ShowSpectorBottom(bool show)
    {
        if (spectorViewer == null || spectorViewer.showBottomFlg == show) return;
        StartRoutine(show ? spectorViewer.ShowBottom() : spectorViewer.HideBottom());
    }

    /// <summary>
    /// One badge per member whose profile is known, its kind by the local member's role (spectators numbered in
    /// actor order), the dealer mark on the round's starter, and the banners: the top one while a seated player
    /// sees spectators, the bottom one while a spectator sees the spectator row.
    /// </summary>
    internal void UpdatePlayerPanels()
    {
        foreach (var id in dicUserInfoObj.Keys.ToList())
        {
            if (pgm.GetGamePlayerFromUserId(id) != null) continue;
            dicUserInfoObj[id].Destroy();
            dicUserInfoObj.Remove(id);
        }

        var records = pgm.dicGamePlayerData.Values.OrderBy(p => p.photonPlayerId).ToList();
        var spectators = new List<GamePlayerData>();
        foreach (var record in records)
        {
            if (record.state == GamePlayerData.State.SPECTATOR) spectators.Add(record);
            if (dicUserInfoObj.ContainsKey(record.userId)) continue;
            var info = record.userId == OwnUserId ? pgm.OwnUserInfo() : UserInfoData.GetUserInfo(record.userId);
            if (info == null) continue;
            var badge = GameUserInfoObject.CreateObject(tablePanel.SceneObject);
            badge.Init(info, BadgeType.NONE, 0, USER_ICON_DEPTH);
            badge.SetClickAction(OnClickUserPanel);
            dicUserInfoObj[record.userId] = badge;
        }

        var mine = myPlayerData;
        if (spectators.Count > 0)
        {
            var place = mine == null ? -1 : spectators.FindIndex(p => p.userId == mine.userId);
            spectorNum = (spectators.Count, place + 1);
            spectorViewer?.SetSpectorNum(spectators.Count, place + 1);
        }

        if (mine == null)
        {
            foreach (var badge in dicUserInfoObj.Values) SetBadge(badge, BadgeType.NONE, 0, false);
            ShowSpectorTop(false);
            ShowSpectorBottom(false);
            SetAdvert(false);
            return;
        }
        if (mine.state == GamePlayerData.State.WAIT) return;
        var seated = mine.isPlayer();
        if (!seated && mine.state != GamePlayerData.State.SPECTATOR)
        {
            foreach (var badge in dicUserInfoObj.Values) SetBadge(badge, BadgeType.NONE, 0, false);
            return;
        }

        var starter = Progress.GetData(roundDataManager.round)?.startUserId;
        var index = 0;
        foreach (var record in records)
        {
            if (!dicUserInfoObj.TryGetValue(record.userId, out var badge)) continue;
            var current = badge.GetUserType();
            var spectatorBadge = current is BadgeType.PLAYER_SPECTOR or BadgeType.SPECTOR_SPECTOR;
            if (record.isPlayer())
            {
                BadgeType kind;
                if (seated) kind = record.userId == mine.userId ? BadgeType.MY : BadgeType.ENEMY;
                else if (record.userId == pgm.player1UserId) kind = BadgeType.ENEMY;
                else if (record.userId == pgm.player2UserId) kind = BadgeType.MY;
                else kind = BadgeType.NONE;
                SetBadge(badge, kind, 0, record.userId == starter);
            }
            else if (record.state == GamePlayerData.State.SPECTATOR)
            {
                SetBadge(badge, seated ? BadgeType.PLAYER_SPECTOR : BadgeType.SPECTOR_SPECTOR, index++, false);
            }
            else if (record.state == GamePlayerData.State.WAIT)
            {
                // A waiting member keeps its place in the row it left (a seated player no longer shows it).
                if (spectatorBadge) index++;
                if (seated) SetBadge(badge, BadgeType.NONE, 0, false);
            }
            else if (!pgm.dicReturnRoomPlayer.ContainsKey(record.userId))
            {
                SetBadge(badge, BadgeType.NONE, 0, false);
            }
        }

        if (seated)
        {
            ShowSpectorTop(index > 0);
            ShowSpectorBottom(false);
            SetAdvert(index == 0);
        }
        else
        {
            ShowSpectorTop(false);
            ShowSpectorBottom(index > 0);
            SetAdvert(true);
        }
    }

    private static void SetBadge(GameUserInfoObject badge, BadgeType kind, int index, bool dealer)
    {
        if (badge.GetUserType() != kind || badge.typeIndex != index) badge.SetUserType(kind, index);
        badge.SetParent(dealer && kind is BadgeType.MY or BadgeType.ENEMY);
    }
}
