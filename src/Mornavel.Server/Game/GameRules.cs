using System.Globalization;
using System.Security.Cryptography;
using Microsoft.EntityFrameworkCore;
using Mornavel.Server.Data;
using Mornavel.Server.Wire;

namespace Mornavel.Server.Game;

/// <summary>The server's rules shared by several requests: lives, names, codes, flags and the common sections.</summary>
public static class GameRules
{
    public const int NameLengthMax = 8;
    public const int IconStateNoneCheck = 1;
    public const int IconStateOk = 10;
    public const int NameStateOk = 10;

    public const int FlagReview = 1;
    public const int FlagReviewGift = 4;

    /// <summary>
    /// Counts up the lives that recovered since the running period started: one per recovery time while fewer
    /// than the recovery maximum are held. A period starts when the lives drop below the maximum.
    /// </summary>
    public static void SettleLives(Account a, GameConstants c, long now)
    {
        var max = Math.Max(1, c.TicketRecoveryMax);
        var period = Math.Max(1, c.TicketRecoveryTime);
        if (a.Lives < 0) a.Lives = 0;
        if (a.Lives >= max)
        {
            a.RecoverStart = 0;
            return;
        }
        if (a.RecoverStart <= 0 || a.RecoverStart > now)
        {
            a.RecoverStart = now;
            return;
        }
        var due = (now - a.RecoverStart) / period;
        if (due <= 0) return;
        var gained = (int)Math.Min(due, max - a.Lives);
        a.Lives += gained;
        a.RecoverStart = a.Lives >= max ? 0 : a.RecoverStart + gained * period;
    }

    /// <summary>Adds lives (gifts, purchases, rewards), capped at the holding maximum; never below 0.</summary>
    public static void AddLives(Account a, GameConstants c, int lives)
    {
        var cap = Math.Max(c.TicketHasMax, c.TicketRecoveryMax);
        a.Lives = (int)Math.Clamp((long)a.Lives + lives, 0, Math.Max(cap, a.Lives));
    }

    /// <summary>
    /// The name rules: 202 empty (also a name that shows nothing, or holds invisible or direction-changing
    /// characters: see <see cref="UserNames.IsBlank"/>), 203 longer than eight characters, 204 an NG word.
    /// </summary>
    public static string CheckName(string name, ServerSettings settings)
    {
        var trimmed = name.Trim();
        if (trimmed.Length == 0) throw GameRequest.Refuse(ResponseCode.ERROR_NAME_EMPTY, "the name is empty");
        if (UserNames.IsBlank(trimmed)) throw GameRequest.Refuse(ResponseCode.ERROR_NAME_EMPTY, "the name shows nothing, or holds invisible or direction-changing characters");
        if (new StringInfo(trimmed).LengthInTextElements > NameLengthMax || trimmed.Length > NameLengthMax * 4)
            throw GameRequest.Refuse(ResponseCode.ERROR_NAME_OVER, "the name is too long");
        foreach (var ch in trimmed)
        {
            if (char.IsControl(ch)) throw GameRequest.Refuse(ResponseCode.ERROR_NAME_NG, "the name holds a control character");
        }
        foreach (var word in settings.NgWords)
        {
            if (word.Length > 0 && trimmed.Contains(word, StringComparison.OrdinalIgnoreCase))
                throw GameRequest.Refuse(ResponseCode.ERROR_NAME_NG, "the name holds an NG word");
        }
        return trimmed;
    }

    /// <summary>A new friend code of nine digits that no account has.</summary>
    public static async Task<string> NewFriendCodeAsync(GameDb db)
    {
        while (true)
        {
            var code = RandomNumberGenerator.GetInt32(100_000_000, 1_000_000_000).ToString(CultureInfo.InvariantCulture);
            if (!await db.Accounts.AnyAsync(a => a.FriendCode == code).ConfigureAwait(false)) return code;
        }
    }

    /// <summary>A new transfer code: twelve characters of an alphabet without look-alikes.</summary>
    public static string NewTransferCode()
    {
        const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        return RandomNumberGenerator.GetString(alphabet, 12);
    }

    public static string Today(long now) =>
        DateTimeOffset.FromUnixTimeSeconds(now).UtcDateTime.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture);

    public static int DayNumber(long now)
    {
        var d = DateTimeOffset.FromUnixTimeSeconds(now).UtcDateTime;
        return d.Year * 10000 + d.Month * 100 + d.Day;
    }

    public static int MonthNumber(long now, int monthsBack = 0)
    {
        var d = DateTimeOffset.FromUnixTimeSeconds(now).UtcDateTime.AddMonths(-monthsBack);
        return d.Year * 100 + d.Month;
    }

    /// <summary>The trigger flags of the user: the review prompt, and the review gift waiting.</summary>
    public static IReadOnlyList<(int id, int state)> Flags(Account a, int matchesPlayed, GameConstants c)
    {
        var review = !c.ReviewOffFlg && !a.ReviewOff && a.ReviewResult == 0 && matchesPlayed >= c.ReviewViewTiming;
        var gift = a.ReviewResult == 1 && !a.ReviewGiftGiven && c.ReviewTicket > 0;
        return new[] { (FlagReview, review ? 1 : 0), (FlagReviewGift, gift ? 1 : 0) };
    }

    /// <summary>Whether a rewarded video may start now: held lives below the limit, the spacing passed, the day's count left.</summary>
    public static bool CanWatchAd(Account a, ServerSettings s, long now)
    {
        var c = s.Constants;
        if (a.Lives >= c.AdMovieLimit && c.AdMovieLimit > 0) return false;
        if (a.AdViewedAt > 0 && now - a.AdViewedAt <= c.AdMovieViewRate) return false;
        var count = a.AdDay == DayNumber(now) ? a.AdDayCount : 0;
        return count < s.AdMovieDailyLimit;
    }

    /// <summary>Matches the user has finished, over all game types.</summary>
    public static async Task<int> MatchesPlayedAsync(GameDb db, int accountId) =>
        await HotQueries.MatchesPlayed(db, accountId).ConfigureAwait(false);

    /// <summary>The sections every sign-in carries: constants and shop, own user, lives, room, flags, video permission, events.</summary>
    public static async Task<GameAnswer> SignInAnswerAsync(GameRequest r, Account a, bool withIcon)
    {
        var s = r.Settings;
        var answer = GameAnswer.Ok()
            .Section(AnswerSection.Constants, Sections.Constants(s.Constants, s.Shop))
            .Section(AnswerSection.User, Sections.OwnUser(a, withIcon))
            .Section(AnswerSection.Lives, Sections.Lives(a, r.Now))
            .Section(AnswerSection.InRoom, Sections.InRoom(a));
        var gifts = await HotQueries.GiftsWaiting(r.Db, a.Id).ListAsync().ConfigureAwait(false);
        answer.Section(AnswerSection.Gifts, Sections.Gifts(gifts));
        await AddNewsAsync(r, a, answer).ConfigureAwait(false);
        var played = await MatchesPlayedAsync(r.Db, a.Id).ConfigureAwait(false);
        answer.Section(AnswerSection.Flags, Sections.Flags(Flags(a, played, s.Constants)));
        answer.Section(AnswerSection.AdMovie, Sections.AdMovie(CanWatchAd(a, s, r.Now), a.AdViewedAt, r.Now));
        answer.Section(AnswerSection.Events, Sections.Events(s.Events));
        answer.Section(AnswerSection.EventConstants, Sections.EventConstants(s.EventTeams));
        answer.Section(AnswerSection.EventUser, Sections.EventUser(a));
        return answer;
    }

    /// <summary>Section 10: the public news the user has not read and the user's unread notices.</summary>
    public static async Task AddNewsAsync(GameRequest r, Account a, GameAnswer answer)
    {
        var read = await HotQueries.NewsRead(r.Db, a.Id).ListAsync().ConfigureAwait(false);
        var news = r.Settings.News.Where(n => !read.Contains(n.Id)).ToList();
        var notices = await HotQueries.NoticesUnread(r.Db, a.Id).ListAsync().ConfigureAwait(false);
        answer.Section(AnswerSection.News, Sections.News(news, notices));
    }
}
