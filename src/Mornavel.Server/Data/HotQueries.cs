/*
 * Answers the recurring lookups on accounts, gifts, notices, matches and scores through delegates
 * prepared once per provider. Each public method picks the set for the context's provider and
 * calls the delegate of the same name with its arguments. Methods that return a stream send
 * nothing until it is enumerated, so the caller must read it, usually through ListAsync, while the
 * context and its transaction are still open.
 */
using Microsoft.EntityFrameworkCore;

namespace Mornavel.Server.Data;

/// <summary>
/// The queries of the most frequent requests (sign-in, a match's start and end), compiled once: a run binds its
/// values and executes, with none of the translation work of a query written inline. A compiled query keeps the
/// database provider it first ran on, so each provider has its own. The rows only shown (gifts and notices waiting)
/// are read untracked: nothing holds them for the save at the request's end.
/// </summary>
public static class HotQueries
{
    /// <summary>
    /// Building both sets only stores the expressions. Each query is translated at its first run,
    /// so the set of the provider not in use costs no translation.
    /// </summary>
    private static readonly Compiled Sqlite = new(), Postgres = new();

    private static Compiled Of(GameDb db) => db.IsPostgres ? Postgres : Sqlite;

    public static Task<Account?> AccountById(GameDb db, int id) => Of(db).AccountById(db, id);

    public static Task<bool> AccountExists(GameDb db, int id) => Of(db).AccountExists(db, id);

    public static IAsyncEnumerable<Gift> GiftsWaiting(GameDb db, int id) => Of(db).GiftsWaiting(db, id);

    public static IAsyncEnumerable<int> NewsRead(GameDb db, int id) => Of(db).NewsRead(db, id);

    public static IAsyncEnumerable<Notice> NoticesUnread(GameDb db, int id) => Of(db).NoticesUnread(db, id);

    public static Task<int> MatchesPlayed(GameDb db, int id) => Of(db).MatchesPlayed(db, id);

    public static IAsyncEnumerable<MatchEntry> OpenMatches(GameDb db, int id) => Of(db).OpenMatches(db, id);

    public static Task<MatchEntry?> LastOpenMatch(GameDb db, int id, int gameType) => Of(db).LastOpenMatch(db, id, gameType);

    public static Task<PlayRecord?> PlayRecord(GameDb db, int id, int gameType) => Of(db).PlayRecord(db, id, gameType);

    public static IAsyncEnumerable<PlayRecord> PlayRecords(GameDb db, int id) => Of(db).PlayRecords(db, id);

    public static Task<MonthScore?> MonthScore(GameDb db, int id, int month) => Of(db).MonthScore(db, id, month);

    /// <summary>The rows of a compiled query, as a list.</summary>
    public static async Task<List<T>> ListAsync<T>(this IAsyncEnumerable<T> rows)
    {
        // Reading to the end frees the connection for the next query of the same context. No rows
        // give an empty list, never null.
        var list = new List<T>();
        await foreach (var row in rows.ConfigureAwait(false)) list.Add(row);
        return list;
    }

    private sealed class Compiled
    {
        /// <summary>
        /// Tracked, so a change to the returned account is found by the save at the end of the run;
        /// null when no row has the id.
        /// </summary>
        public readonly Func<GameDb, int, Task<Account?>> AccountById =
            EF.CompileAsyncQuery((GameDb db, int id) => db.Accounts.SingleOrDefault(a => a.Id == id));

        public readonly Func<GameDb, int, Task<bool>> AccountExists =
            EF.CompileAsyncQuery((GameDb db, int id) => db.Accounts.Any(a => a.Id == id));

        /// <summary>
        /// AsQueryable drops the ordered type, so that the overload of CompileAsyncQuery that
        /// streams rows is chosen and not the one for a single result.
        /// </summary>
        public readonly Func<GameDb, int, IAsyncEnumerable<Gift>> GiftsWaiting =
            EF.CompileAsyncQuery((GameDb db, int id) => db.Gifts.AsNoTracking().Where(g => g.AccountId == id && !g.Received).OrderBy(g => g.Id).AsQueryable());

        public readonly Func<GameDb, int, IAsyncEnumerable<int>> NewsRead =
            EF.CompileAsyncQuery((GameDb db, int id) => db.NewsReads.Where(n => n.AccountId == id).Select(n => n.NewsId));

        public readonly Func<GameDb, int, IAsyncEnumerable<Notice>> NoticesUnread =
            EF.CompileAsyncQuery((GameDb db, int id) => db.Notices.AsNoTracking().Where(n => n.AccountId == id && !n.Read).OrderBy(n => n.Id).AsQueryable());

        /// <summary>
        /// Summed in the database: records of 3+2+1 and 4+0+0 give 10, and an account without
        /// records gives 0. Counts changed in memory but not yet saved are not seen.
        /// </summary>
        public readonly Func<GameDb, int, Task<int>> MatchesPlayed =
            EF.CompileAsyncQuery((GameDb db, int id) => db.PlayRecords.Where(r => r.AccountId == id).Sum(r => r.Win + r.Lose + r.Draw));

        /// <summary>
        /// EndedAt 0 marks a match as open. The filter tests the stored value, so a match ended in
        /// memory still comes back until it is saved.
        /// </summary>
        public readonly Func<GameDb, int, IAsyncEnumerable<MatchEntry>> OpenMatches =
            EF.CompileAsyncQuery((GameDb db, int id) => db.Matches.Where(m => m.AccountId == id && m.EndedAt == 0));

        /// <summary>
        /// Several matches of one game type may be open; the highest Id wins, so of 4 and 9 it
        /// returns 9.
        /// </summary>
        public readonly Func<GameDb, int, int, Task<MatchEntry?>> LastOpenMatch =
            EF.CompileAsyncQuery((GameDb db, int id, int gameType) => db.Matches.Where(m => m.AccountId == id && m.EndedAt == 0 && m.GameType == gameType)
            .OrderByDescending(m => m.Id).FirstOrDefault());

        /// <summary>
        /// Expects at most one row per account and game type: none gives null, two make
        /// SingleOrDefault throw.
        /// </summary>
        public readonly Func<GameDb, int, int, Task<PlayRecord?>> PlayRecord =
            EF.CompileAsyncQuery((GameDb db, int id, int gameType) => db.PlayRecords.SingleOrDefault(p => p.AccountId == id && p.GameType == gameType));

        public readonly Func<GameDb, int, IAsyncEnumerable<PlayRecord>> PlayRecords =
            EF.CompileAsyncQuery((GameDb db, int id) => db.PlayRecords.Where(p => p.AccountId == id).OrderBy(p => p.GameType).AsQueryable());

        public readonly Func<GameDb, int, int, Task<MonthScore?>> MonthScore =
            EF.CompileAsyncQuery((GameDb db, int id, int month) => db.MonthScores.SingleOrDefault(s => s.AccountId == id && s.Month == month));
    }
}
