using Mornavel.Server.Data;
using Mornavel.Server.Game;

namespace Mornavel.Server.Wire;

/// <summary>The records of the answer sections, each in the byte layout the client's reader of that section takes.</summary>
public static class Sections
{
    /// <summary>Section 1: the constants block, then the shop list.</summary>
    public static AnswerBytes Constants(GameConstants c, IReadOnlyList<ShopArticle> shop)
    {
        var block = new AnswerBytes()
            .I16(c.ConstVer).I16(c.TicketExchangeNum).I16(c.TicketHasMax)
            .U8(c.TicketUsedNumType1).U8(c.TicketUsedNumType2).U8(c.TicketUsedNumType3)
            .I16(c.TicketRecoveryMax).I16(c.TicketRecoveryTime).I16(c.FriendMax)
            .U8(c.ReviewTicket).U8(c.AdMovieGiftNum).U8(c.AdMovieLimit).I16(c.AdMovieViewRate)
            .Bool(c.ReviewOffFlg).U8(c.ReviewViewTiming).I16(c.BlockMax).I16(c.LobbyViewNum).U8(c.BattleAdReload)
            .U8(c.PhotonTrafficFlg).U8(c.PhotonQuickResendAttempts).U8(c.PhotonSentCountAllowance)
            .I16(c.PlayEndInterAdCount).U8(c.RuleParentGamestartSelect).U8(c.RuleParentRoominSelect)
            .U8(c.PhotonProtocolThresholdAppVer);
        var list = new AnswerBytes().U8(Math.Min(shop.Count, byte.MaxValue));
        foreach (var a in shop.Take(byte.MaxValue))
        {
            list.SizedI16(new AnswerBytes().I16(a.Id).Str(a.Name).Str(a.ProductCode).I16(a.Price).I16(a.Lives).Str(a.StartDate).Str(a.EndDate));
        }
        return new AnswerBytes().SizedI32(block).SizedI32(list);
    }

    /// <summary>The icon part of a profile: flag, state, version, and the image when <paramref name="withImage"/>.</summary>
    private static void IconPart(AnswerBytes b, Account a, bool withImage)
    {
        b.U8(1).U8(a.IconState).U8(a.IconVer);
        if (withImage && a.Icon is { Length: > 0 } icon) b.I32(icon.Length).Raw(icon);
        else b.I32(0);
    }

    private static void NamePart(AnswerBytes b, Account a) =>
        b.U8(1).U8(a.NameState).I32(a.NameVer).Str(a.Device);

    /// <summary>Section 2: the user's own record.</summary>
    public static AnswerBytes OwnUser(Account a, bool withIcon)
    {
        var core = new AnswerBytes().I32(a.Id).Str(a.Name).Str(a.FriendCode).I32(a.HasMon);
        var b = new AnswerBytes().SizedI32(core);
        IconPart(b, a, withIcon);
        NamePart(b, a);
        return b;
    }

    /// <summary>Section 3: one user's play records and streaks.</summary>
    public static AnswerBytes Records(int userId, IReadOnlyList<PlayRecord> records)
    {
        var list = records.Take(byte.MaxValue).ToList();
        var b = new AnswerBytes().I32(userId).U8(list.Count);
        foreach (var r in list)
        {
            b.SizedU8(new AnswerBytes().U8(r.GameType).I32(r.Win).I32(r.Lose).I32(r.Draw).U8(r.KoikoiMax)
                .I32(r.KoikoiNum).I16(r.MonMax).I32(r.MonNum).I32(r.PointNum));
        }
        b.U8(list.Count);
        foreach (var r in list) b.SizedU8(Chain(r));
        return b;
    }

    private static AnswerBytes Chain(PlayRecord r) => new AnswerBytes().U8(r.GameType).I16(r.ChainWin).I16(r.ChainMax);

    /// <summary>Section 4: lives, the recovery period's start and the server's clock.</summary>
    public static AnswerBytes Lives(Account a, long now) =>
        new AnswerBytes().I16(a.Lives).U8(0).Str(string.Empty).I32(ToInt(a.RecoverStart)).I32(ToInt(now));

    /// <summary>Section 5: the room the server sees the user in.</summary>
    public static AnswerBytes InRoom(Account a) => new AnswerBytes().U8(a.RoomGameType).U8(a.RoomState).U8(a.RoomResult);

    /// <summary>
    /// Sections 6 and 19: another user's profile as <paramref name="viewer"/> sees it (friend and block state from
    /// the viewer's side), with the icon image when the viewer's version differs.
    /// </summary>
    public static AnswerBytes Profile(Account a, int friendState, int blockState, bool withIcon, IReadOnlyList<PlayRecord> records)
    {
        var b = new AnswerBytes().I32(a.Id).Str(a.Name).U8(friendState).U8(blockState).Str(a.FriendCode);
        IconPart(b, a, withIcon);
        var list = records.Take(byte.MaxValue).ToList();
        b.U8(list.Count);
        foreach (var r in list) b.SizedU8(Chain(r));
        b.U8(1).I16(a.AppVer).U8(6).I32(a.NowEventId).I16(a.NowEventConstId);
        NamePart(b, a);
        return b;
    }

    /// <summary>Section 8: the transfer code.</summary>
    public static AnswerBytes TransferCode(string code) => new AnswerBytes().Str(code);

    /// <summary>Section 9: the gifts waiting.</summary>
    public static AnswerBytes Gifts(IReadOnlyList<Gift> gifts)
    {
        var list = gifts.Take(byte.MaxValue).ToList();
        var b = new AnswerBytes().U8(list.Count);
        foreach (var g in list) b.SizedI32(new AnswerBytes().I32(g.Id).Str(g.Date).Str(g.Message));
        return b;
    }

    /// <summary>Section 10: unread public news, then unread personal notices.</summary>
    public static AnswerBytes News(IReadOnlyList<NewsItem> news, IReadOnlyList<Notice> notices)
    {
        static AnswerBytes Block(IEnumerable<(int id, string date, string title, string msg)> items)
        {
            var list = items.Take(byte.MaxValue).ToList();
            var b = new AnswerBytes().U8(list.Count);
            foreach (var (id, date, title, msg) in list) b.SizedI32(new AnswerBytes().I32(id).Str(date).Str(title).Str(msg));
            return b;
        }
        return new AnswerBytes()
            .SizedI32(Block(news.Select(n => (n.Id, n.Date, n.Title, n.Message))))
            .SizedI32(Block(notices.Select(n => (n.Id, n.Date, n.Title, n.Message))));
    }

    /// <summary>Section 11: the own rank and score, then the rows (user id, name, rank, score, friend and block state).</summary>
    public static AnswerBytes Ranking((int rank, int score) own, IReadOnlyList<RankingRow> rows)
    {
        var list = rows.Take(byte.MaxValue).ToList();
        var b = new AnswerBytes().SizedU8(new AnswerBytes().I32(own.rank).I32(own.score));
        var body = new AnswerBytes().U8(list.Count);
        foreach (var r in list)
        {
            body.SizedU8(new AnswerBytes().I32(r.UserId).Str(Cut(r.Name, 60)).U8(r.Rank).I32(r.Score).U8(r.FriendState).U8(r.BlockState));
        }
        return b.SizedI32(body);
    }

    /// <summary>Section 12: the friend, request and block records of the user.</summary>
    public static AnswerBytes Friends(IReadOnlyList<FriendRow> rows)
    {
        var list = rows.Take(byte.MaxValue).ToList();
        var b = new AnswerBytes().U8(list.Count);
        foreach (var f in list)
        {
            var rec = new AnswerBytes().I32(f.UserId).Str(f.Name).U8(f.FriendState).U8(f.BlockState).Str(f.FriendCode);
            var games = f.Records.Take(byte.MaxValue).ToList();
            rec.U8(games.Count);
            foreach (var g in games) rec.SizedU8(new AnswerBytes().U8(g.gameType).I16(g.win).I16(g.lose).I16(g.draw));
            b.SizedI16(rec);
        }
        return b;
    }

    /// <summary>Section 13: one user's icon.</summary>
    public static AnswerBytes Icon(Account a)
    {
        var image = a.Icon ?? Array.Empty<byte>();
        return new AnswerBytes().U8(a.IconState).U8(a.IconVer).I32(image.Length).Raw(image);
    }

    /// <summary>Section 14: the trigger flags (id, state).</summary>
    public static AnswerBytes Flags(IReadOnlyList<(int id, int state)> flags)
    {
        var b = new AnswerBytes().U8(flags.Count);
        foreach (var (id, state) in flags) b.SizedU8(new AnswerBytes().U8(id).U8(state));
        return b;
    }

    /// <summary>Section 15: whether a rewarded video is allowed, the last view and the server's clock.</summary>
    public static AnswerBytes AdMovie(bool can, long lastView, long now)
    {
        var b = new AnswerBytes().Bool(can);
        if (can) b.I32(ToInt(lastView)).I32(ToInt(now));
        return b;
    }

    /// <summary>Section 17: the event schedule.</summary>
    public static AnswerBytes Events(IReadOnlyList<EventSettings> events)
    {
        var list = events.Take(byte.MaxValue).ToList();
        var b = new AnswerBytes().U8(list.Count);
        foreach (var e in list)
        {
            b.SizedI32(new AnswerBytes().I32(e.Id).I32(e.Type).Str(e.Open).Str(e.Close).I32(e.Param1).I32(e.Param2)
                .I32(e.Param3).I32(e.Param4).I32(e.Param5).Str(e.Title).Str(e.Info));
        }
        return b;
    }

    /// <summary>Section 18: one user's statistics counters.</summary>
    public static AnswerBytes GameData(int userId, string text) => new AnswerBytes().I32(userId).Str(text);

    /// <summary>Section 19: several profiles.</summary>
    public static AnswerBytes Profiles(IReadOnlyList<AnswerBytes> profiles)
    {
        var list = profiles.Take(byte.MaxValue).ToList();
        var b = new AnswerBytes().U8(list.Count);
        foreach (var p in list) b.SizedI32(p);
        return b;
    }

    /// <summary>Section 20: user ids blocked by the users named in the request.</summary>
    public static AnswerBytes BlockedIds(IReadOnlyList<int> ids)
    {
        var list = ids.Take(short.MaxValue).ToList();
        var b = new AnswerBytes().I16(list.Count);
        foreach (var id in list) b.SizedI32(new AnswerBytes().I32(id));
        return b;
    }

    /// <summary>Section 21: the room result of the last match with its ranking gains.</summary>
    public static AnswerBytes RoomResult(Account a) =>
        new AnswerBytes().U8(a.RoomGameType).U8(a.RoomState).U8(a.RoomResult).I32(a.LastGainMon).I32(a.LastGainPoint);

    /// <summary>Section 22: the event constants (the teams).</summary>
    public static AnswerBytes EventConstants(IReadOnlyList<EventTeam> teams)
    {
        var list = teams.Take(short.MaxValue).ToList();
        var b = new AnswerBytes().I16(list.Count);
        foreach (var t in list) b.SizedI16(new AnswerBytes().U8(t.EventType).I32(t.Param).I16(t.Id).Str(t.Name));
        return b;
    }

    /// <summary>Section 23: the user's current, previous and before-last event and team.</summary>
    public static AnswerBytes EventUser(Account a)
    {
        var b = new AnswerBytes();
        foreach (var (id, team) in new[] { (a.NowEventId, a.NowEventConstId), (a.PrevEventId, a.PrevEventConstId), (a.BeforeLastEventId, a.BeforeLastEventConstId) })
        {
            b.SizedU8(new AnswerBytes().I32(id).I16(team));
        }
        return b;
    }

    /// <summary>Section 24: an event ranking of teams.</summary>
    public static AnswerBytes EventRanking(int calcType, int termType, int eventId, IReadOnlyList<(int constId, int rank, int score, int players)> rows)
    {
        var list = rows.Take(byte.MaxValue).ToList();
        var b = new AnswerBytes().U8(calcType).U8(termType).I32(eventId).U8(list.Count);
        foreach (var r in list) b.SizedU8(new AnswerBytes().I16(r.constId).I16(r.rank).I32(r.score).I32(r.players));
        return b;
    }

    /// <summary>Section 25: the restored user's id.</summary>
    public static AnswerBytes Restore(int userId) => new AnswerBytes().I32(userId);

    /// <summary>Section 7: the prepared purchase's transaction id.</summary>
    public static AnswerBytes PreparedPurchase(string transactionId) => new AnswerBytes().Str(transactionId);

    private static int ToInt(long seconds) => (int)Math.Clamp(seconds, 0, int.MaxValue);

    private static string Cut(string text, int max) => text.Length <= max ? text : text[..max];
}

/// <summary>One row of a ranking.</summary>
public sealed record RankingRow(int UserId, string Name, int Rank, int Score, int FriendState, int BlockState);

/// <summary>One record of the friend section, with the results between the two users by game type.</summary>
public sealed record FriendRow(int UserId, string Name, int FriendState, int BlockState, string FriendCode,
    IReadOnlyList<(int gameType, int win, int lose, int draw)> Records);
