using Mornavel.Core;
using Mornavel.Server;

namespace Mornavel.MatchDialogs;

/// <summary>
/// The match screen's rules for stamps, kept apart from the screen so they can be checked alone: who may be
/// shown, how a stamp flies for the viewer's and the sender's roles, which received stamps are taken, and
/// where a sent stamp is counted.
/// </summary>
public static class GameStampRules
{
    public const int RECEIVE_MAX_PER_TURN = 3;

    /// <summary>
    /// A stamp of the user is shown only when the user has a panel on the table, the stamp setting is on,
    /// the user is neither blocked nor on the NG list, and the room knows the local member, player 2 and the user.
    /// </summary>
    public static bool CanViewStamp(string userId, bool hasPanel, bool roomDataPresent)
    {
        if (!hasPanel || !roomDataPresent || string.IsNullOrEmpty(userId)) return false;
        if (OptionData.instance.GetOptionParam(OptionData.OptionType.VIEW_STAMP_FLG) is false) return false;
        if (FriendDataManager.instance.isBlockUser(userId)) return false;
        return !GlobalData.instance.isNgUser(userId);
    }

    /// <summary>
    /// The flight for the two roles. A playing viewer: own → PLAYER_MY, the other player → PLAYER_ENEMY, a spectator →
    /// PLAYER_SPECTOR. A watching viewer: player 2 → SPECTOR_MY, the other player → SPECTOR_ENEMY, a spectator → SPECTOR_SPECTOR.
    /// </summary>
    public static GameStampObject.ViewType GetViewType(bool viewerIsPlayer, bool senderIsViewer, bool senderIsPlayer, bool senderIsPlayer2)
    {
        if (viewerIsPlayer)
        {
            if (senderIsViewer) return GameStampObject.ViewType.PLAYER_MY;
            return senderIsPlayer ? GameStampObject.ViewType.PLAYER_ENEMY : GameStampObject.ViewType.PLAYER_SPECTOR;
        }
        if (senderIsPlayer2) return GameStampObject.ViewType.SPECTOR_MY;
        return senderIsPlayer ? GameStampObject.ViewType.SPECTOR_ENEMY : GameStampObject.ViewType.SPECTOR_SPECTOR;
    }

    /// <summary>Counts a sent stamp in the own play statistics: online games and password/friend games apart, nothing offline.</summary>
    public static void CountSentStamp(AppConstants.GameMode gameMode, StampData.StampType stampType)
    {
        var data = GameCommonDataManager.instance.GetMyGameCommonData();
        switch (gameMode)
        {
            case AppConstants.GameMode.ONLINE:
                data.AddOnlineSendStamp(stampType, true);
                break;
            case AppConstants.GameMode.PASSWORD:
            case AppConstants.GameMode.FRIEND:
                data.AddFriendSendStamp(stampType, true);
                break;
        }
    }
}

/// <summary>
/// Which received stamps are shown: of one sender only the last message of a frame, and at most three per
/// sender in a turn; the counters start again at every turn.
/// </summary>
public sealed class StampReceiveFilter
{
    private readonly Dictionary<string, int> _shownThisTurn = new(StringComparer.Ordinal);

    /// <summary>A new turn: every sender may be shown three times again.</summary>
    public void StartTurn() => _shownThisTurn.Clear();

    /// <summary>The messages of one frame, in arrival order → the ones to show, one per sender, in order of their last message.</summary>
    public List<(string UserId, StampData.StampType Stamp)> TakeFrame(IEnumerable<(string UserId, StampData.StampType Stamp)> messages)
    {
        ArgumentNullException.ThrowIfNull(messages);
        var last = new Dictionary<string, (int Order, StampData.StampType Stamp)>(StringComparer.Ordinal);
        var i = 0;
        foreach (var (userId, stamp) in messages)
        {
            if (userId == null) continue;
            last[userId] = (i++, stamp);
        }
        var taken = new List<(string, StampData.StampType)>();
        foreach (var (userId, (_, stamp)) in last.OrderBy(kv => kv.Value.Order))
        {
            var n = _shownThisTurn.GetValueOrDefault(userId);
            if (n >= GameStampRules.RECEIVE_MAX_PER_TURN) continue;
            _shownThisTurn[userId] = n + 1;
            taken.Add((userId, stamp));
        }
        return taken;
    }
}
