using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Mornavel.Server.Data;
using Mornavel.Server.Wire;

namespace Mornavel.Server.Game;

/// <summary>Lives: purchases, gifts, the review gift, rewarded videos and the development grants.</summary>
public static class ShopHandlers
{
    /// <summary>The signature the development build's simulated store puts on its receipts.</summary>
    public const string SimulatedStoreSignature = "LOCAL-TEST-STORE";

    private static ShopArticle Article(GameRequest r) =>
        r.Settings.Shop.FirstOrDefault(a => a.Id == r.Int("articleid"))
        ?? throw GameRequest.Refuse(ResponseCode.ERROR_NONE_SHOP_ITEM, "no such article");

    /// <summary>PREPARE_PURCHASE: a transaction id for a purchase of the article.</summary>
    public static async Task<GameAnswer> Prepare(GameRequest r)
    {
        var a = await r.IdentifyAsync().ConfigureAwait(false);
        var article = Article(r);
        var id = "T" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        r.Db.PreparedPurchases.Add(new PreparedPurchase { TransactionId = id, AccountId = a.Id, ArticleId = article.Id, PreparedAt = r.Now });
        return GameAnswer.Ok().Section(AnswerSection.PreparePurchase, Sections.PreparedPurchase(id));
    }

    /// <summary>
    /// The unique part of a receipt of the simulated store: its purchase token, when the receipt is one of that
    /// store's for the article's product; null for anything else.
    /// </summary>
    public static string? SimulatedPurchaseToken(string receipt, ShopArticle article)
    {
        try
        {
            using var outer = JsonDocument.Parse(receipt, new JsonDocumentOptions { MaxDepth = 4 });
            if (outer.RootElement.ValueKind != JsonValueKind.Object) return null;
            if (!outer.RootElement.TryGetProperty("signature", out var sig) || sig.ValueKind != JsonValueKind.String || sig.GetString() != SimulatedStoreSignature) return null;
            if (!outer.RootElement.TryGetProperty("purchaseInfo", out var info) || info.ValueKind != JsonValueKind.String) return null;
            using var inner = JsonDocument.Parse(info.GetString()!, new JsonDocumentOptions { MaxDepth = 4 });
            var root = inner.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("productId", out var product) || product.ValueKind != JsonValueKind.String || product.GetString() != article.ProductCode) return null;
            if (!root.TryGetProperty("purchaseToken", out var token) || token.ValueKind != JsonValueKind.String) return null;
            var text = token.GetString();
            return string.IsNullOrEmpty(text) ? null : text;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// FINISH_PURCHASE: a receipt grants the article's lives once; its second use answers 206. Only the simulated
    /// store's receipts are accepted, and only by a development server; anything else is 420.
    /// </summary>
    public static async Task<GameAnswer> Finish(GameRequest r)
    {
        var a = await r.IdentifyAsync().ConfigureAwait(false);
        var receipt = r.Text("recipt", 16 * 1024);
        var article = Article(r);
        var trid = r.Text("trid", 128);
        if (!r.Settings.IsDevelopment) throw GameRequest.Refuse(ResponseCode.ERROR_PURCHASE, "no store receipts can be checked by this server");
        var token = SimulatedPurchaseToken(receipt, article) ?? throw GameRequest.Refuse(ResponseCode.ERROR_PURCHASE, "not a receipt of the article");
        var hash = GameRequest.Hash(token);
        if (await r.Db.UsedReceipts.AnyAsync(u => u.ReceiptHash == hash).ConfigureAwait(false))
            throw GameRequest.Refuse(ResponseCode.ERROR_USED_RECEIPT, "the receipt was used");
        r.Db.UsedReceipts.Add(new UsedReceipt { ReceiptHash = hash, AccountId = a.Id, ArticleId = article.Id, FinishedAt = r.Now });
        var prepared = await r.Db.PreparedPurchases.SingleOrDefaultAsync(p => p.TransactionId == trid && p.AccountId == a.Id).ConfigureAwait(false);
        if (prepared != null) r.Db.PreparedPurchases.Remove(prepared);
        if (article.IsContinue) a.ContinueCredits = Math.Min(a.ContinueCredits + 1, 1000);
        GameRules.SettleLives(a, r.Settings.Constants, r.Now);
        // Paid lives are never lost: they go past the holding maximum, which bounds recovery and gifts only.
        a.Lives = (int)Math.Min(MaxPurchasedLives, (long)Math.Max(0, a.Lives) + Math.Max(0, article.Lives));
        GameRules.SettleLives(a, r.Settings.Constants, r.Now);
        return GameAnswer.Ok().Section(AnswerSection.Lives, Sections.Lives(a, r.Now));
    }

    /// <summary>GET_GIFT: the gift is received now (its lives granted) once; the answer lists the gifts left.</summary>
    public static async Task<GameAnswer> GetGift(GameRequest r)
    {
        var a = await r.IdentifyAsync().ConfigureAwait(false);
        var id = r.Int("giftid");
        var gift = await r.Db.Gifts.SingleOrDefaultAsync(g => g.Id == id && g.AccountId == a.Id).ConfigureAwait(false)
            ?? throw GameRequest.Bad("no such gift");
        GameRules.SettleLives(a, r.Settings.Constants, r.Now);
        if (!gift.Received)
        {
            gift.Received = true;
            GameRules.AddLives(a, r.Settings.Constants, gift.Lives);
            GameRules.SettleLives(a, r.Settings.Constants, r.Now);
        }
        await r.Db.SaveChangesAsync().ConfigureAwait(false);
        var left = await r.Db.Gifts.Where(g => g.AccountId == a.Id && !g.Received).OrderBy(g => g.Id).ToListAsync().ConfigureAwait(false);
        return GameAnswer.Ok().Section(AnswerSection.Lives, Sections.Lives(a, r.Now)).Section(AnswerSection.Gifts, Sections.Gifts(left));
    }

    /// <summary>WRITE_REVIEW: the user's answer to the review prompt ("trgid" 1 only, else 214).</summary>
    public static async Task<GameAnswer> WriteReview(GameRequest r)
    {
        var a = await r.IdentifyAsync().ConfigureAwait(false);
        if (r.Int("trgid") != GameRules.FlagReview) throw GameRequest.Refuse(ResponseCode.ERROR_EXEC_TRG, "no such trigger");
        if (r.OptionalInt("result") is { } result)
        {
            if (result is not (1 or 2 or 99)) throw GameRequest.Bad("no such review answer");
            if (a.ReviewResult != 1) a.ReviewResult = result;
        }
        if (r.OptionalInt("rwdoff") == 1) a.ReviewOff = true;
        return await FlagsAnswerAsync(r, a).ConfigureAwait(false);
    }

    private static async Task<GameAnswer> FlagsAnswerAsync(GameRequest r, Account a)
    {
        var played = await GameRules.MatchesPlayedAsync(r.Db, a.Id).ConfigureAwait(false);
        return GameAnswer.Ok()
            .Section(AnswerSection.Lives, Sections.Lives(a, r.Now))
            .Section(AnswerSection.Flags, Sections.Flags(GameRules.Flags(a, played, r.Settings.Constants)));
    }

    /// <summary>GIFT_REVIEW: the review reward, once, and only after the user went to write a review; else 214.</summary>
    public static async Task<GameAnswer> GiftReview(GameRequest r)
    {
        var a = await r.IdentifyAsync().ConfigureAwait(false);
        var c = r.Settings.Constants;
        if (a.ReviewResult != 1 || a.ReviewGiftGiven || c.ReviewTicket <= 0) throw GameRequest.Refuse(ResponseCode.ERROR_EXEC_TRG, "no review gift is due");
        a.ReviewGiftGiven = true;
        GameRules.SettleLives(a, c, r.Now);
        GameRules.AddLives(a, c, c.ReviewTicket);
        GameRules.SettleLives(a, c, r.Now);
        return await FlagsAnswerAsync(r, a).ConfigureAwait(false);
    }

    /// <summary>START_VIEW_AD_MOVIE: a rewarded video may start (lives below the limit, spacing, daily count), else 216.</summary>
    public static async Task<GameAnswer> StartAdMovie(GameRequest r)
    {
        var a = await r.IdentifyAsync().ConfigureAwait(false);
        GameRules.SettleLives(a, r.Settings.Constants, r.Now);
        if (!GameRules.CanWatchAd(a, r.Settings, r.Now)) throw GameRequest.Refuse(ResponseCode.ERROR_CANT_AD_MOVIE, "no rewarded video now");
        a.AdStartedAt = r.Now;
        return GameAnswer.Ok().Section(AnswerSection.AdMovie, Sections.AdMovie(true, a.AdViewedAt, r.Now));
    }

    /// <summary>END_VIEW_AD_MOVIE: the reward of the video started last; without a start, 216.</summary>
    public static async Task<GameAnswer> EndAdMovie(GameRequest r)
    {
        var a = await r.IdentifyAsync().ConfigureAwait(false);
        if (a.AdStartedAt <= 0) throw GameRequest.Refuse(ResponseCode.ERROR_CANT_AD_MOVIE, "no rewarded video was started");
        var c = r.Settings.Constants;
        var day = GameRules.DayNumber(r.Now);
        if (a.AdDay != day)
        {
            a.AdDay = day;
            a.AdDayCount = 0;
        }
        a.AdDayCount++;
        a.AdStartedAt = 0;
        a.AdViewedAt = r.Now;
        GameRules.SettleLives(a, c, r.Now);
        GameRules.AddLives(a, c, c.AdMovieGiftNum);
        GameRules.SettleLives(a, c, r.Now);
        return GameAnswer.Ok()
            .Section(AnswerSection.Lives, Sections.Lives(a, r.Now))
            .Section(AnswerSection.AdMovie, Sections.AdMovie(GameRules.CanWatchAd(a, r.Settings, r.Now), a.AdViewedAt, r.Now));
    }

    /// <summary>DEBUG_ADD_TICKET (development servers only): lives for the caller (its user id and restore code).</summary>
    public static async Task<GameAnswer> DebugAddTicket(GameRequest r)
    {
        var a = await r.IdentifyAsync().ConfigureAwait(false);
        GameRules.SettleLives(a, r.Settings.Constants, r.Now);
        GameRules.AddLives(a, r.Settings.Constants, r.Settings.DebugTicketGrant);
        GameRules.SettleLives(a, r.Settings.Constants, r.Now);
        return GameAnswer.Ok().Section(AnswerSection.Lives, Sections.Lives(a, r.Now));
    }

    /// <summary>DEBUG_DELETE_TICKET (development servers only): the user's lives to 0.</summary>
    public static async Task<GameAnswer> DebugDeleteTicket(GameRequest r)
    {
        var a = await r.IdentifyAsync().ConfigureAwait(false);
        a.Lives = 0;
        GameRules.SettleLives(a, r.Settings.Constants, r.Now);
        return GameAnswer.Ok().Section(AnswerSection.Lives, Sections.Lives(a, r.Now));
    }

    /// <summary>The most lives an account holds by purchases (far above any holding maximum).</summary>
    public const int MaxPurchasedLives = 1_000_000;

    /// <summary>The most error logs kept.</summary>
    public const int MaxErrorLogs = 5000;

    /// <summary>The most characters of error logs kept together.</summary>
    public const long MaxErrorLogChars = 8 * 1024 * 1024;

    /// <summary>SEND_ERROR_LOG: the client's error log is kept (with the account when the sender is identified).</summary>
    public static async Task<GameAnswer> SendErrorLog(GameRequest r)
    {
        var text = r.Text("error", 64 * 1024);
        var accountId = 0;
        try
        {
            accountId = (await r.IdentifyAsync().ConfigureAwait(false)).Id;
        }
        catch (RequestRefusedException)
        {
            // A device without an account may report its errors too.
        }
        r.Db.ErrorLogs.Add(new ErrorLogEntry
        {
            AccountId = accountId,
            At = r.Now,
            AppVer = r.OptionalText("appver", 16) ?? string.Empty,
            OsVer = r.OptionalText("osver") ?? string.Empty,
            Device = r.OptionalText("device") ?? string.Empty,
            Text = text,
        });
        // The log keeps the newest entries only (by count and by size), so a flood of uploads cannot fill the disk.
        var count = await r.Db.ErrorLogs.CountAsync().ConfigureAwait(false);
        var chars = count == 0 ? 0 : await r.Db.ErrorLogs.SumAsync(e => (long)e.Text.Length).ConfigureAwait(false);
        if (count + 1 > MaxErrorLogs || chars + text.Length > MaxErrorLogChars)
        {
            long cutoff = 0;
            await foreach (var oldest in r.Db.ErrorLogs.OrderBy(e => e.Id).Select(e => new { e.Id, Size = (long)e.Text.Length }).AsAsyncEnumerable().ConfigureAwait(false))
            {
                cutoff = oldest.Id;
                count--;
                chars -= oldest.Size;
                if (count + 1 <= MaxErrorLogs && chars + text.Length <= MaxErrorLogChars) break;
            }
            await r.Db.ErrorLogs.Where(e => e.Id <= cutoff).ExecuteDeleteAsync().ConfigureAwait(false);
        }
        return GameAnswer.Ok();
    }

    /// <summary>READ_NEWS: the public items named are read by the user.</summary>
    public static async Task<GameAnswer> ReadNews(GameRequest r)
    {
        var a = await r.IdentifyAsync().ConfigureAwait(false);
        var ids = r.IdList("newsid", 255);
        var known = r.Settings.News.Select(n => n.Id).ToHashSet();
        var already = await r.Db.NewsReads.Where(n => n.AccountId == a.Id).Select(n => n.NewsId).ToListAsync().ConfigureAwait(false);
        foreach (var id in ids.Where(known.Contains).Except(already)) r.Db.NewsReads.Add(new NewsRead { AccountId = a.Id, NewsId = id });
        await r.Db.SaveChangesAsync().ConfigureAwait(false);
        var answer = GameAnswer.Ok();
        await GameRules.AddNewsAsync(r, a, answer).ConfigureAwait(false);
        return answer;
    }

    /// <summary>READ_NOTICE: the user's own notices named are read.</summary>
    public static async Task<GameAnswer> ReadNotice(GameRequest r)
    {
        var a = await r.IdentifyAsync().ConfigureAwait(false);
        var ids = r.IdList("noticeid", 255);
        var notices = await r.Db.Notices.Where(n => n.AccountId == a.Id && ids.Contains(n.Id)).ToListAsync().ConfigureAwait(false);
        foreach (var n in notices) n.Read = true;
        await r.Db.SaveChangesAsync().ConfigureAwait(false);
        var answer = GameAnswer.Ok();
        await GameRules.AddNewsAsync(r, a, answer).ConfigureAwait(false);
        return answer;
    }
}
