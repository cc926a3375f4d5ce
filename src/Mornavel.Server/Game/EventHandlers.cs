using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Mornavel.Server.Data;

namespace Mornavel.Server.Game;

/// <summary>Ranking events with teams: the schedule, the team choice, the scores and the team rankings.</summary>
public static class EventHandlers
{
    public const int EventTypeRanking = 2;

    private static readonly string[] DateFormats = { "yyyy-MM-dd HH:mm:ss" };

    public static DateTime? ParseDate(string text) =>
        DateTime.TryParseExact(text, DateFormats, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d) ? d : null;

    /// <summary>The ranking events open at <paramref name="now"/> (server clock, dates read as UTC).</summary>
    public static IEnumerable<EventSettings> OpenEvents(ServerSettings s, long now)
    {
        var t = DateTimeOffset.FromUnixTimeSeconds(now).UtcDateTime;
        return s.Events.Where(e => e.Type == EventTypeRanking && ParseDate(e.Open) is { } open && ParseDate(e.Close) is { } close && open <= t && t < close);
    }

    /// <summary>Adds the mon a match earned to the user's score in the open event of the team the user chose.</summary>
    public static async Task AddEventScoreAsync(GameRequest r, Account a, int mon)
    {
        if (a.NowEventId == 0 || a.NowEventConstId == 0 || mon <= 0) return;
        if (!OpenEvents(r.Settings, r.Now).Any(e => e.Id == a.NowEventId)) return;
        var entry = await r.Db.EventEntries.SingleOrDefaultAsync(x => x.AccountId == a.Id && x.EventId == a.NowEventId).ConfigureAwait(false);
        if (entry == null)
        {
            entry = new EventEntry { AccountId = a.Id, EventId = a.NowEventId, ConstId = a.NowEventConstId };
            r.Db.EventEntries.Add(entry);
        }
        entry.Score = (int)Math.Min((long)entry.Score + mon, int.MaxValue);
    }
}
