/*
 * Builds three answers: score rankings of accounts, the choice of an event team, and team rankings
 * of an event. GetRanking narrows one deferred query over the month scores, runs it for the top
 * rows and the viewer's own place, then loads names, relations and records for those rows.
 * SelectEvent writes the chosen event and team onto the identified account and shifts its older
 * choices back. GetEventRanking finds an event through EventOfTerm and ranks the teams from the
 * settings by their summed entries. Both rankings give equal scores the same rank and skip the
 * places the tie used up.
 */
using Microsoft.EntityFrameworkCore;
using Mornavel.Server.Data;
using Mornavel.Server.Wire;

namespace Mornavel.Server.Game;

/// <summary>Monthly rankings (mon or points; this month, the two before, all time; everyone or friends) and event rankings.</summary>
public static class RankingHandlers
{
    public const int CategoryMon = 1, CategoryPoint = 2;
    /// <summary>
    /// The three month types must stay consecutive, because the distance from TypeNowMonth is the
    /// number of months to go back: 13 - 11 = 2.
    /// </summary>
    public const int TypeTotal = 1, TypeNowMonth = 11, TypePrevMonth = 12, TypePrevPrevMonth = 13;
    public const int ViewAll = 1, ViewFriends = 2;

    /// <summary>GET_RANKING_WITH_INFO: the rows asked for, the user's own rank (0 when unranked) and the ranked players' profiles.</summary>
    public static async Task<GameAnswer> GetRanking(GameRequest r)
    {
        var me = await r.IdentifyAsync().ConfigureAwait(false);
        var category = r.Int("stype");
        var type = r.Int("rtype");
        var view = r.Int("vtype");
        var count = r.Int("rnum");
        if (category is not (CategoryMon or CategoryPoint)) throw GameRequest.Refuse(ResponseCode.ERROR_NONE_SCORE_TYPE, "no such score");
        if (type is not (TypeTotal or TypeNowMonth or TypePrevMonth or TypePrevPrevMonth) || view is not (ViewAll or ViewFriends))
            throw GameRequest.Refuse(ResponseCode.ERROR_NONE_RANKING_TYPE, "no such ranking");
        // An odd row count is corrected, not refused: 0 or a negative number becomes 1, and 500
        // becomes 100.
        count = Math.Clamp(count, 1, 100);

        // Nothing is read yet; the filters below only extend this query, so the top rows, the
        // viewer's score and the viewer's rank all come from the same selection.
        IQueryable<MonthScore> scores = r.Db.MonthScores;
        if (type != TypeTotal)
        {
            var month = GameRules.MonthNumber(r.Now, type - TypeNowMonth);
            scores = scores.Where(s => s.Month == month);
        }
        if (view == ViewFriends)
        {
            // Only relation rows owned by the viewer count as friends. The viewer is added
            // separately in the next filter, so a friends ranking still includes their own score.
            var friends = r.Db.Relations.Where(x => x.OwnerId == me.Id && x.FriendState == FriendHandlers.Ok).Select(x => x.OtherId);
            scores = scores.Where(s => s.AccountId == me.Id || friends.Contains(s.AccountId));
        }
        // Adds up an account's rows, which matters when all months are selected. Accounts whose
        // sum is not above zero drop out here, so they get neither a row nor a rank.
        var totals = scores.GroupBy(s => s.AccountId)
            .Select(g => new { AccountId = g.Key, Score = category == CategoryMon ? g.Sum(s => s.Mon) : g.Sum(s => s.Point) })
            .Where(x => x.Score > 0);
        // The account id settles ties, so the cut at the row count picks the same accounts each
        // time.
        var top = await totals.OrderByDescending(x => x.Score).ThenBy(x => x.AccountId).Take(count).ToListAsync().ConfigureAwait(false);
        // Looked up apart from the top rows, since the viewer may stand below the cut. Grouping by
        // account leaves at most one match.
        var own = await totals.SingleOrDefaultAsync(x => x.AccountId == me.Id).ConfigureAwait(false);
        var ownRank = 0;
        // Counts only strictly higher scores, which matches the row ranks below: among 50, 40, 40,
        // 30 a viewer with 40 gets 1 + 1 = 2.
        if (own != null) ownRank = 1 + await totals.CountAsync(x => x.Score > own.Score).ConfigureAwait(false);

        // The ranked players, their relations with the viewer and their records, each in one query (the accounts
        // without their icons and statistics, which no row or profile here shows).
        var ids = top.Select(x => x.AccountId).ToList();
        // These are partly filled, untracked copies for display. A field that a row or profile
        // starts to use must be added to this projection, or it will hold its default value.
        var accounts = await r.Db.Accounts.AsNoTracking().Where(a => ids.Contains(a.Id))
            .Select(a => new Account
            {
                Id = a.Id, Name = a.Name, FriendCode = a.FriendCode, IconState = a.IconState, IconVer = a.IconVer, AppVer = a.AppVer,
                NowEventId = a.NowEventId, NowEventConstId = a.NowEventConstId, NameState = a.NameState, NameVer = a.NameVer,
                Device = a.Device, TransferredAway = a.TransferredAway,
            })
            .ToDictionaryAsync(a => a.Id).ConfigureAwait(false);
        var others = ids.Where(id => id != me.Id).ToList();
        var relations = await AccountHandlers.RelationsAsync(r.Db, me.Id, others).ConfigureAwait(false);
        // A lookup yields an empty sequence for an unknown key, so a player without records gets
        // an empty list. The order by game type is kept within each player.
        var records = (await r.Db.PlayRecords.AsNoTracking().Where(p => others.Contains(p.AccountId)).OrderBy(p => p.GameType)
            .ToListAsync().ConfigureAwait(false)).ToLookup(p => p.AccountId);
        var rows = new List<RankingRow>();
        var rank = 0;
        // Lower than any score that passed the filter, so the first row always sets its rank.
        var previous = int.MinValue;
        for (var i = 0; i < top.Count; i++)
        {
            // The rank moves only when the score changes, and then jumps to the position: 50, 40,
            // 40, 30 gives 1, 2, 2, 4.
            if (top[i].Score != previous) rank = i + 1;
            previous = top[i].Score;
            // The viewer was left out of the relations query, so their own row takes zeros instead
            // of a lookup.
            var (friend, block) = top[i].AccountId == me.Id ? (0, 0) : relations[top[i].AccountId];
            var name = accounts.TryGetValue(top[i].AccountId, out var account) ? account.Name : string.Empty;
            rows.Add(new RankingRow(top[i].AccountId, name, Math.Min(rank, 255), top[i].Score, friend, block));
        }
        // The ranked players' profiles (icons apart: each row fetches its own), so the list shows names and icons
        // of players the caller never met.
        var profiles = new List<AnswerBytes>();
        foreach (var row in top)
        {
            // The viewer, accounts that were not found and transferred accounts get no profile,
            // though their rows stay in the ranking.
            if (row.AccountId != me.Id && accounts.TryGetValue(row.AccountId, out var account) && !account.TransferredAway)
            {
                var (friend, block) = relations[row.AccountId];
                profiles.Add(Sections.Profile(account, friend, block, false, records[row.AccountId].ToList()));
            }
        }
        return GameAnswer.Ok()
            .Section(AnswerSection.Ranking, Sections.Ranking((ownRank, own?.Score ?? 0), rows))
            .Section(AnswerSection.OtherUsers, Sections.Profiles(profiles));
    }

    /// <summary>The ranking events in the order they close, for the terms: now (the last opened), previous, before last.</summary>
    private static EventSettings? EventOfTerm(ServerSettings s, long now, int term)
    {
        var t = DateTimeOffset.FromUnixTimeSeconds(now).UtcDateTime;
        // Sorted by opening date, newest first. Events whose opening date does not parse or lies
        // ahead are left out; closed ones remain, so past terms can be found.
        var started = s.Events.Where(e => e.Type == EventHandlers.EventTypeRanking && EventHandlers.ParseDate(e.Open) is { } open && open <= t)
            .OrderByDescending(e => EventHandlers.ParseDate(e.Open)).ToList();
        // Terms 11, 12 and 13 become indexes 0, 1 and 2; an index beyond the started events gives
        // null.
        var index = term - 11;
        return index >= 0 && index < started.Count ? started[index] : null;
    }

    /// <summary>SELECT_EVENT_RANKING: the user joins a team of an open ranking event, once per event (else 214).</summary>
    public static async Task<GameAnswer> SelectEvent(GameRequest r)
    {
        var me = await r.IdentifyAsync().ConfigureAwait(false);
        var eventId = r.Int("evid");
        var constId = r.Int("conid");
        var ev = EventHandlers.OpenEvents(r.Settings, r.Now).FirstOrDefault(e => e.Id == eventId)
            ?? throw GameRequest.Bad("no such open event");
        if (!r.Settings.EventTeams.Any(t => t.EventType == ev.Type && t.Param == ev.Param1 && t.Id == constId))
            throw GameRequest.Bad("no such team");
        // A team id of 0 counts as not chosen, so a user already on this event without a team may
        // still pick one.
        if (me.NowEventId == eventId && me.NowEventConstId != 0) throw GameRequest.Refuse(ResponseCode.ERROR_EXEC_TRG, "a team was chosen already");
        // Shifts the history from the oldest end, so no value is overwritten before it is copied:
        // with now 7 and previous 6, joining 8 leaves previous 7 and before last 6.
        if (me.NowEventId != eventId && me.NowEventId != 0)
        {
            me.BeforeLastEventId = me.PrevEventId;
            me.BeforeLastEventConstId = me.PrevEventConstId;
            me.PrevEventId = me.NowEventId;
            me.PrevEventConstId = me.NowEventConstId;
        }
        me.NowEventId = eventId;
        me.NowEventConstId = constId;
        return GameAnswer.Ok().Section(AnswerSection.EventUser, Sections.EventUser(me));
    }

    /// <summary>GET_EVENT_RANKING: the teams of the event of that term ranked by the total or the average of their members' scores.</summary>
    public static async Task<GameAnswer> GetEventRanking(GameRequest r)
    {
        var me = await r.IdentifyAsync().ConfigureAwait(false);
        var sort = r.Int("sort");
        var term = r.Int("term");
        if (sort is not (3 or 4) || term is not (11 or 12 or 13)) throw GameRequest.Refuse(ResponseCode.ERROR_NONE_RANKING_TYPE, "no such event ranking");
        var ev = EventOfTerm(r.Settings, r.Now, term);
        var answer = GameAnswer.Ok().Section(AnswerSection.EventUser, Sections.EventUser(me));
        // Without an event for the term, the answer still carries both sections, with event id 0
        // and no teams.
        if (ev == null) return answer.Section(AnswerSection.EventRanking, Sections.EventRanking(sort, term, 0, Array.Empty<(int, int, int, int)>()));
        var teams = r.Settings.EventTeams.Where(t => t.EventType == ev.Type && t.Param == ev.Param1).ToList();
        // Summed as long, so a large team's total cannot overflow an int.
        var sums = await r.Db.EventEntries.Where(e => e.EventId == ev.Id).GroupBy(e => e.ConstId)
            .Select(g => new { ConstId = g.Key, Total = g.Sum(e => (long)e.Score), Players = g.Count() }).ToListAsync().ConfigureAwait(false);
        // Starts from the configured teams, so one without entries is still listed with score 0.
        var scored = teams.Select(t =>
        {
            var s = sums.FirstOrDefault(x => x.ConstId == t.Id);
            var total = s?.Total ?? 0;
            var players = s?.Players ?? 0;
            // The average is a whole-number division, 100 over 3 players giving 33, and an empty
            // team gets 0 instead of dividing by zero.
            var score = sort == 3 ? total : players == 0 ? 0 : total / players;
            return (constId: t.Id, score: (int)Math.Min(score, int.MaxValue), players);
        }).OrderByDescending(x => x.score).ThenBy(x => x.constId).ToList();
        var rows = new List<(int, int, int, int)>();
        for (var i = 0; i < scored.Count; i++)
        {
            // A tie copies the rank stored in the row before, so 90, 90, 40 gives 1, 1, 3.
            var rank = i > 0 && scored[i].score == scored[i - 1].score ? rows[i - 1].Item2 : i + 1;
            rows.Add((scored[i].constId, rank, scored[i].score, scored[i].players));
        }
        return answer.Section(AnswerSection.EventRanking, Sections.EventRanking(sort, term, ev.Id, rows));
    }
}
