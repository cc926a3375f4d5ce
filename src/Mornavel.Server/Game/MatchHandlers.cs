using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Mornavel.Server.Data;
using Mornavel.Server.Wire;

namespace Mornavel.Server.Game;

/// <summary>Rooms and matches: entering, starting (lives), ending once (records, streaks, rankings), leaving.</summary>
public static class MatchHandlers
{
    public const int ResultNone = 0, ResultWin = 1, ResultLose = 2, ResultDraw = 3, ResultBootLose = 4, ResultBootInRoom = 5, ResultBootLeadLose = 6;

    /// <summary>The result a match row keeps when the match ended with the node that held its room (never sent to a client).</summary>
    public const int ResultInterrupted = 7;

    public const int MaxMon = 100_000;

    public static bool IsOnline(int gameType) => gameType is >= 11 and <= 13;

    /// <summary>IN_ROOM: the user is in a room of that game type.</summary>
    public static async Task<GameAnswer> InRoom(GameRequest r)
    {
        var a = await r.IdentifyAsync().ConfigureAwait(false);
        var gt = r.GameType();
        _ = r.OptionalInt("ini_sc");
        _ = r.OptionalInt("ini_pt");
        a.RoomGameType = gt;
        a.RoomState = 1;
        a.RoomResult = ResultNone;
        GameRules.SettleLives(a, r.Settings.Constants, r.Now);
        return GameAnswer.Ok().Section(AnswerSection.Lives, Sections.Lives(a, r.Now)).Section(AnswerSection.InRoom, Sections.InRoom(a));
    }

    /// <summary>IN_ROOM_TIME_CHECK: the keep-alive of a match; answers the room the server sees.</summary>
    public static async Task<GameAnswer> RoomTimeCheck(GameRequest r)
    {
        var a = await r.IdentifyAsync().ConfigureAwait(false);
        return GameAnswer.Ok().Section(AnswerSection.InRoom, Sections.InRoom(a));
    }

    private static int OpponentId(GameRequest r, bool required)
    {
        var text = required ? r.Text("oppid", 16) : r.OptionalText("oppid", 16);
        if (text == null || text.Length == 0) return 0;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) || id < -2)
            throw GameRequest.Bad("the opponent id is not a user id");
        return id;
    }

    /// <summary>
    /// START_GAME: the match costs the lives of its length (205 when too few are held); an earlier match left
    /// open is closed without a result.
    /// </summary>
    public static async Task<GameAnswer> StartGame(GameRequest r)
    {
        var a = await r.IdentifyAsync().ConfigureAwait(false);
        var gt = r.GameType();
        var opp = OpponentId(r, true);
        var rule = r.Text("rule");
        if (opp > 0 && !await HotQueries.AccountExists(r.Db, opp).ConfigureAwait(false))
            throw GameRequest.Refuse(ResponseCode.ERROR_NONE_BATTLE_USER, "no such opponent");
        if (opp > 0) r.CheckSuspensionOf(opp);
        var c = r.Settings.Constants;
        GameRules.SettleLives(a, c, r.Now);
        var cost = c.LivesFor(gt);
        if (a.Lives < cost) throw GameRequest.Refuse(ResponseCode.ERROR_SHORTAGE_TICKET, "too few lives");
        a.Lives -= cost;
        GameRules.SettleLives(a, c, r.Now);

        var open = await HotQueries.OpenMatches(r.Db, a.Id).ListAsync().ConfigureAwait(false);
        foreach (var m in open)
        {
            m.EndedAt = r.Now;
            m.Result = ResultNone;
        }
        r.Db.Matches.Add(new MatchEntry { AccountId = a.Id, OppId = opp, GameType = gt, Rule = rule, StartedAt = r.Now });
        a.RoomGameType = gt;
        a.RoomState = 2;
        a.RoomResult = ResultNone;
        a.LastGainMon = 0;
        a.LastGainPoint = 0;
        return GameAnswer.Ok().Section(AnswerSection.Lives, Sections.Lives(a, r.Now)).Section(AnswerSection.InRoom, Sections.InRoom(a));
    }

    /// <summary>
    /// END_GAME: closes the user's open match of that game type once, and moves the play record, the streak, the
    /// ranking and the event score. An END_GAME with no open match (a repeat) changes nothing and answers the
    /// records as they are.
    /// </summary>
    public static async Task<GameAnswer> EndGame(GameRequest r)
    {
        var a = await r.IdentifyAsync().ConfigureAwait(false);
        var gt = r.GameType();
        OpponentId(r, true);
        var result = r.Result();
        if (result is not (ResultWin or ResultLose or ResultDraw)) throw GameRequest.Refuse(ResponseCode.ERROR_NONE_RESULT_TYPE, "a match ends in a win, a loss or a draw");
        var mon = r.Int("mon");
        var kk = r.Int("kk");
        if (mon is < 0 or > MaxMon || kk is < 0 or > 1000) throw GameRequest.Bad("the match figures are out of range");
        r.Text("rule");

        var match = await HotQueries.LastOpenMatch(r.Db, a.Id, gt).ConfigureAwait(false);
        if (match != null) await CloseMatchAsync(r, a, match, result, mon, kk).ConfigureAwait(false);
        a.RoomState = 1;
        a.RoomResult = result;
        await ChangedRows.SaveAsync(r.Db).ConfigureAwait(false);
        var records = await HotQueries.PlayRecords(r.Db, a.Id).ListAsync().ConfigureAwait(false);
        GameRules.SettleLives(a, r.Settings.Constants, r.Now);
        return GameAnswer.Ok()
            .Section(AnswerSection.User, Sections.OwnUser(a, false))
            .Section(AnswerSection.Records, Sections.Records(a.Id, records))
            .Section(AnswerSection.Lives, Sections.Lives(a, r.Now))
            .Section(AnswerSection.InRoom, Sections.InRoom(a))
            .Section(AnswerSection.RoomResult, Sections.RoomResult(a));
    }

    /// <summary>
    /// Ends as interrupted the open match of each of <paramref name="userIds"/> played against another of them (the
    /// members of a room that went with the node that held it): the match row is closed with
    /// <see cref="ResultInterrupted"/> and moves no record, streak or ranking, the lives its start cost are given
    /// back, and the user's room state drops from a running match to the room, so that the report the program sends
    /// when it comes back counts no loss. A user with no such match is left as it is. Returns the matches ended.
    /// </summary>
    public static async Task<int> InterruptAsync(GameDb db, IReadOnlyCollection<string> userIds, GameConstants constants, long now)
    {
        ArgumentNullException.ThrowIfNull(userIds);
        var ids = new HashSet<int>();
        foreach (var u in userIds)
        {
            if (int.TryParse(u, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0) ids.Add(id);
        }
        if (ids.Count < 2) return 0;
        var open = await db.Matches.Where(m => ids.Contains(m.AccountId) && m.EndedAt == 0).ToListAsync().ConfigureAwait(false);
        var ended = 0;
        foreach (var match in open.GroupBy(m => m.AccountId).Select(g => g.OrderByDescending(m => m.Id).First()))
        {
            if (match.OppId == match.AccountId || !ids.Contains(match.OppId)) continue;
            var a = await db.Accounts.SingleAsync(x => x.Id == match.AccountId).ConfigureAwait(false);
            match.EndedAt = now;
            match.Result = ResultInterrupted;
            GameRules.SettleLives(a, constants, now);
            a.Lives = (int)Math.Min((long)a.Lives + constants.LivesFor(match.GameType), int.MaxValue);
            GameRules.SettleLives(a, constants, now);
            if (a.RoomState == 2 && a.RoomGameType == match.GameType)
            {
                a.RoomState = 1;
                a.RoomResult = ResultNone;
            }
            ended++;
        }
        return ended;
    }

    /// <summary>The ranking points a result earns: 3 per length step for a win, 1 for a draw.</summary>
    public static int PointsFor(int gameType, int result) => result switch
    {
        ResultWin => 3 * (gameType % 10),
        ResultDraw => gameType % 10,
        _ => 0,
    };

    private static async Task CloseMatchAsync(GameRequest r, Account a, MatchEntry match, int result, int mon, int kk)
    {
        match.EndedAt = r.Now;
        match.Result = result;
        match.Mon = mon;
        match.Koikoi = kk;

        var record = await HotQueries.PlayRecord(r.Db, a.Id, match.GameType).ConfigureAwait(false);
        if (record == null)
        {
            record = new PlayRecord { AccountId = a.Id, GameType = match.GameType };
            r.Db.PlayRecords.Add(record);
        }
        var gainMon = result == ResultWin ? mon : 0;
        var gainPoint = IsOnline(match.GameType) ? PointsFor(match.GameType, result) : 0;
        switch (result)
        {
            case ResultWin:
                record.Win = Sat(record.Win, 1);
                record.ChainWin = Math.Min(record.ChainWin + 1, short.MaxValue);
                record.ChainMax = Math.Max(record.ChainMax, record.ChainWin);
                break;
            case ResultLose:
                record.Lose = Sat(record.Lose, 1);
                record.ChainBeforeLoss = record.ChainWin;
                record.ChainWin = 0;
                break;
            default:
                record.Draw = Sat(record.Draw, 1);
                record.ChainBeforeLoss = record.ChainWin;
                record.ChainWin = 0;
                break;
        }
        record.KoikoiNum = Sat(record.KoikoiNum, kk);
        record.KoikoiMax = Math.Min(Math.Max(record.KoikoiMax, kk), byte.MaxValue);
        record.MonNum = Sat(record.MonNum, gainMon);
        record.MonMax = Math.Min(Math.Max(record.MonMax, gainMon), short.MaxValue);
        record.PointNum = Sat(record.PointNum, gainPoint);

        if (!IsOnline(match.GameType))
        {
            a.LastGainMon = 0;
            a.LastGainPoint = 0;
            return;
        }
        a.HasMon = Sat(a.HasMon, gainMon);
        a.LastGainMon = gainMon;
        a.LastGainPoint = gainPoint;
        var month = GameRules.MonthNumber(r.Now);
        var score = await HotQueries.MonthScore(r.Db, a.Id, month).ConfigureAwait(false);
        if (score == null)
        {
            score = new MonthScore { AccountId = a.Id, Month = month };
            r.Db.MonthScores.Add(score);
        }
        score.Mon = Sat(score.Mon, gainMon);
        score.Point = Sat(score.Point, gainPoint);
        await EventHandlers.AddEventScoreAsync(r, a, gainMon).ConfigureAwait(false);
    }

    private static int Sat(int value, int add) => (int)Math.Clamp((long)value + add, 0, int.MaxValue);

    /// <summary>
    /// LEAVE_ROOM: the user leaves the room. A match still open is settled by the result sent (a win, a draw, or a
    /// loss for the leave codes) with the mon of "mon_info"; the answer carries the last match's gains.
    /// </summary>
    public static async Task<GameAnswer> LeaveRoom(GameRequest r)
    {
        var a = await r.IdentifyAsync().ConfigureAwait(false);
        var gt = r.GameType();
        var result = r.Result();
        var paidContinue = r.OptionalInt("continue") == 1;
        var mon = 0;
        if (r.OptionalText("mon_info", 32) is { } info)
        {
            var parts = info.Split('-');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out mon)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out _) || mon > MaxMon)
                throw GameRequest.Bad("mon_info is not two figures");
        }
        OpponentId(r, false);
        var settle = result switch
        {
            ResultWin => ResultWin,
            ResultDraw => ResultDraw,
            ResultLose or ResultBootLose or ResultBootLeadLose => ResultLose,
            _ => ResultNone,
        };
        var match = await r.Db.Matches.Where(m => m.AccountId == a.Id && m.EndedAt == 0 && m.GameType == gt)
            .OrderByDescending(m => m.Id).FirstOrDefaultAsync().ConfigureAwait(false);
        if (match != null)
        {
            if (settle == ResultNone)
            {
                match.EndedAt = r.Now;
            }
            else
            {
                await CloseMatchAsync(r, a, match, settle, mon, 0).ConfigureAwait(false);
            }
        }
        if (paidContinue) await KeepStreakAsync(r, a, gt).ConfigureAwait(false);
        a.RoomResult = result;
        var answer = GameAnswer.Ok().Section(AnswerSection.RoomResult, Sections.RoomResult(a));
        a.RoomGameType = 0;
        a.RoomState = 0;
        GameRules.SettleLives(a, r.Settings.Constants, r.Now);
        return answer.Section(AnswerSection.Lives, Sections.Lives(a, r.Now)).Section(AnswerSection.InRoom, Sections.InRoom(a));
    }

    /// <summary>
    /// A leave with the paid continue: a continue bought beforehand (FINISH_PURCHASE of the continue article)
    /// brings back the streak the last match ended. Without a continue bought, the streak stays lost.
    /// </summary>
    private static async Task KeepStreakAsync(GameRequest r, Account a, int gt)
    {
        if (a.ContinueCredits <= 0) return;
        var record = await r.Db.PlayRecords.SingleOrDefaultAsync(p => p.AccountId == a.Id && p.GameType == gt).ConfigureAwait(false);
        if (record == null || record.ChainBeforeLoss <= 0 || record.ChainWin != 0) return;
        record.ChainWin = record.ChainBeforeLoss;
        record.ChainBeforeLoss = 0;
        a.ContinueCredits--;
    }

    /// <summary>SAVE_GAME_DATA: keeps the statistics block (Base64 text) as sent.</summary>
    public static async Task<GameAnswer> SaveGameData(GameRequest r)
    {
        var a = await r.IdentifyAsync().ConfigureAwait(false);
        var text = r.Text("gamedata", GameRequest.MaxBlockLength);
        if (text.Length > 0 && !IsBase64(text)) throw GameRequest.Bad("gamedata is not Base64");
        a.GameData = text;
        return GameAnswer.Ok();
    }

    /// <summary>LOAD_GAME_DATA: a user's statistics block.</summary>
    public static async Task<GameAnswer> LoadGameData(GameRequest r)
    {
        var a = await r.IdentifyAsync().ConfigureAwait(false);
        var targetText = r.Text("targetid", 16);
        if (!int.TryParse(targetText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
            throw GameRequest.Refuse(ResponseCode.ERROR_NONE_TARGET_USER, "no such user");
        var target = id == a.Id ? a : await r.Db.Accounts.SingleOrDefaultAsync(x => x.Id == id).ConfigureAwait(false)
            ?? throw GameRequest.Refuse(ResponseCode.ERROR_NONE_TARGET_USER, "no such user");
        return GameAnswer.Ok().Section(AnswerSection.GameData, Sections.GameData(target.Id, target.GameData));
    }

    public static bool IsBase64(string text)
    {
        var buffer = new byte[text.Length];
        return Convert.TryFromBase64String(text, buffer, out _);
    }
}
