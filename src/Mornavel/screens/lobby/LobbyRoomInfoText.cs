using System.Globalization;
using Mornavel.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Text;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Server;

namespace Mornavel.Screens.Lobby;

/// <summary>
/// What both lobbies' room rows read from a room listing: the owner's streak, the member count text, the room's
/// rules, the matching rate and the sort key. Every value comes from another client, so each is read defensively:
/// a streak that is not a whole non-negative number counts as no streak, a missing rule text means the default
/// rules, and a name is shown with its colour codes escaped.
/// </summary>
public static class LobbyRoomInfoText
{
    public const string NO_STREAK_TEXT = "連勝数なし ";
    public const string ONE_WIN_TEXT = "1勝中 ";
    public const string STREAK_TEXT_SUFFIX = "連勝中 ";
    public const string WAITING_TEXT = "受付中";
    public const string MEMBER_TEXT_PREFIX = "入室者数：";
    public const string MEMBER_TEXT_SUFFIX = "人";
    public const string RATE_TEXT_PREFIX = "\nルールマッチング率：";
    public const string RATE_TEXT_SUFFIX = "%";

    /// <summary>The largest streak shown and counted in a sort key.</summary>
    public const int STREAK_MAX = 999;

    /// <summary>The largest member count shown.</summary>
    public const int MEMBER_MAX = 99;

    /// <summary>
    /// The streak text of a CHAIN_WIN_NUM value and the streak: absent, empty, 0 or not a decimal number give
    /// "連勝数なし " and 0; 1 gives "1勝中 "; any other n gives min(n, 999) and "連勝中 " (the streak is n).
    /// </summary>
    public static string StreakText(string? chainWinNum, out int streak)
    {
        streak = 0;
        if (string.IsNullOrEmpty(chainWinNum)
            || !int.TryParse(chainWinNum, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            || n <= 0)
        {
            return NO_STREAK_TEXT;
        }
        streak = n;
        if (n == 1) return ONE_WIN_TEXT;
        return Math.Min(n, STREAK_MAX).ToString(CultureInfo.InvariantCulture) + STREAK_TEXT_SUFFIX;
    }

    /// <summary>"入室者数：" + min(count, 99) + "人".</summary>
    public static string MemberCountText(int count) =>
        MEMBER_TEXT_PREFIX + Math.Clamp(count, 0, MEMBER_MAX).ToString(CultureInfo.InvariantCulture) + MEMBER_TEXT_SUFFIX;

    /// <summary>The room's rules: from its RULE text (bad pieces skipped, states clamped), the default rules without one.</summary>
    public static RuleSetData RoomRules(RoomInfo? room)
    {
        var rules = new RuleSetData();
        if (room != null && PhotonGameManager.CheckSetTargetPropertie(room, AppConstants.CustomPropertyKey.RULE))
        {
            rules.SetRoomRuleData(PhotonGameManager.GetRule(room), RulesHost.DebugWarning);
        }
        else
        {
            rules.Init(string.Empty);
        }
        return rules;
    }

    /// <summary>The player's current rule set.</summary>
    public static RuleSetData PlayerRules() => RuleSetDataManager.instance.GetRuleSetData();

    /// <summary>How close the room's turn limit is to the player's: 4 for the same, else 3, 2, 1 for 20, 15, 10 seconds.</summary>
    public static int LimitTimeCloseness(RuleSetData player, RuleSetData room) =>
        player.GetMatchingLimitTime(room.GetRuleIndexRule(Constants.Rule.LIMIT_TIME));

    /// <summary>300000 for 3 months, 200000 for 6, 100000 for 12, 0 for anything else.</summary>
    public static int LengthBonus(Constants.RoundType roundType) => roundType switch
    {
        Constants.RoundType.ROUND_3 => 300000,
        Constants.RoundType.ROUND_6 => 200000,
        Constants.RoundType.ROUND_12 => 100000,
        _ => 0,
    };

    /// <summary>
    /// rate × 1000000 + length bonus + closeness × 1000 + min(streak, 999): the matching rate first, then the shorter
    /// match, then the closer turn limit, then the longer streak.
    /// </summary>
    public static int SortKey(int rate, Constants.RoundType roundType, int closeness, int streak) =>
        Math.Clamp(rate, 0, 100) * 1000000 + LengthBonus(roundType) + Math.Clamp(closeness, 0, 999) * 1000 + Math.Clamp(streak, 0, STREAK_MAX);

    /// <summary>The length line: the streak text and the match length's name.</summary>
    public static string LengthLine(string streakText, Constants.RoundType roundType) =>
        streakText + (Constants.ROUND_NAME.TryGetValue(roundType, out var name) ? name : string.Empty);

    /// <summary>The info label: the length line, the matching rate line.</summary>
    public static string InfoText(string lengthLine, int rate) =>
        lengthLine + RATE_TEXT_PREFIX + rate.ToString(CultureInfo.InvariantCulture) + RATE_TEXT_SUFFIX;

    /// <summary>A name from another client as a label shows it: its colour codes escaped.</summary>
    public static string ShownName(string? name) => TextMarkup.Escape(name);

    /// <summary>Lives a room of that length costs: the server constants' value, 0 for a value that is no length.</summary>
    public static int LifeCost(Constants.RoundType roundType) => GlobalData.instance.serverConstantsData.GetUsedTicketNum(roundType);

    /// <summary>True when the user has a friend record with that user in the friend state OK.</summary>
    public static bool IsFriend(string userId) =>
        FriendDataManager.instance.GetFrinedData(userId) is { friendState: AppConstants.FriendState.OK };
}
