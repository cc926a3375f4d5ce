/*
 * Keeps the friendships, requests and blocks between pairs of users and answers with the user's
 * friend section. A pair has one Relation row per direction: the row owned by a user holds that
 * user's friend state and block towards the other, so a change of friendship must write both rows
 * while a block belongs to its owner's row alone. The changing handlers identify the caller and
 * the other user with PairAsync, load or create the rows with RelationAsync, change them in
 * memory, and end in FriendAnswerAsync, which saves and then reads the list back. A refusal is
 * thrown before that save, so rows created on the way are not stored.
 */
using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Mornavel.Server.Data;
using Mornavel.Server.Wire;

namespace Mornavel.Server.Game;

/// <summary>Friends, requests and blocks, with the limits of the server constants.</summary>
public static class FriendHandlers
{
    /// <summary>
    /// The values of Relation.FriendState, seen from the row's owner. They come in mirrored pairs:
    /// Request faces Requested, Cancel faces Cancelled, and Ok faces Ok. None must stay 0, because
    /// RelationOf in AccountHandlers reports 0 for a missing row.
    /// </summary>
    public const int None = 0, Cancel = 1, Cancelled = 2, Request = 5, Requested = 6, Ok = 10;

    /// <summary>
    /// Finds the row of one direction, or adds a new one to the context without saving it. Swapping
    /// owner and other gives the opposite row, so the order of the arguments matters.
    /// </summary>
    private static async Task<Relation> RelationAsync(GameDb db, int owner, int other, long now)
    {
        var rel = await db.Relations.SingleOrDefaultAsync(x => x.OwnerId == owner && x.OtherId == other).ConfigureAwait(false);
        if (rel == null)
        {
            rel = new Relation { OwnerId = owner, OtherId = other };
            db.Relations.Add(rel);
        }
        // The time is stamped even when the caller then changes nothing else, as when a request is
        // repeated.
        rel.UpdatedAt = now;
        return rel;
    }

    /// <summary>
    /// Identifies the caller before looking at "friendid", so only a signed-in user learns whether
    /// an id exists.
    /// </summary>
    private static async Task<(Account me, Account other)> PairAsync(GameRequest r)
    {
        var me = await r.IdentifyAsync().ConfigureAwait(false);
        var text = r.Text("friendid", 16);
        // NumberStyles.None takes digits only: "42" passes, while "-42", "+42" and " 42" fail to
        // parse. The check on id then catches "0".
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
            throw GameRequest.Refuse(ResponseCode.ERROR_NONE_TARGET_USER, "no such user");
        // With equal ids both directions would be the same row, and the mirrored states written by
        // the handlers would overwrite each other.
        if (id == me.Id) throw GameRequest.Bad("a user cannot be its own friend");
        var other = await r.Db.Accounts.SingleOrDefaultAsync(a => a.Id == id).ConfigureAwait(false)
            ?? throw GameRequest.Refuse(ResponseCode.ERROR_NONE_TARGET_USER, "no such user");
        return (me, other);
    }

    /// <summary>
    /// Counts accepted friends only; pending requests take no place. The count runs in the
    /// database, so it does not see states changed in memory but not yet saved.
    /// </summary>
    private static Task<int> FriendCountAsync(GameDb db, int id) =>
        db.Relations.CountAsync(x => x.OwnerId == id && x.FriendState == Ok);

    /// <summary>
    /// REQUEST_FRIEND: asks the other user, or accepts the other's request. 212 when the user already has the most
    /// friends, 213 when the other has; a block either way refuses the request.
    /// </summary>
    public static async Task<GameAnswer> RequestFriend(GameRequest r)
    {
        var (me, other) = await PairAsync(r).ConfigureAwait(false);
        var mine = await RelationAsync(r.Db, me.Id, other.Id, r.Now).ConfigureAwait(false);
        var theirs = await RelationAsync(r.Db, other.Id, me.Id, r.Now).ConfigureAwait(false);
        if (mine.Blocks) throw GameRequest.Bad("the user blocks the other");
        // Gives the same code and text as an unknown id, so the asking user is not told of the
        // block.
        if (theirs.Blocks) throw GameRequest.Refuse(ResponseCode.ERROR_NONE_TARGET_USER, "no such user");
        // A repeated request, or one to a present friend, skips the limits and changes nothing, so
        // it succeeds even with a full list.
        if (mine.FriendState is not (Ok or Request))
        {
            var max = r.Settings.Constants.FriendMax;
            // Both lists are checked for a new request as well as for an acceptance. With
            // FriendMax 50, a user with 49 friends passes and one with 50 is refused.
            if (await FriendCountAsync(r.Db, me.Id).ConfigureAwait(false) >= max) throw GameRequest.Refuse(ResponseCode.ERROR_OVER_FRIEND_NUM, "the user's friend list is full");
            if (await FriendCountAsync(r.Db, other.Id).ConfigureAwait(false) >= max) throw GameRequest.Refuse(ResponseCode.ERROR_OVER_TARGET_FRIEND_NUM, "the other's friend list is full");
            // Requested on the user's own row means the other asked first, so this request is the
            // acceptance and both rows become Ok at once.
            if (mine.FriendState == Requested)
            {
                mine.FriendState = Ok;
                theirs.FriendState = Ok;
            }
            else
            {
                mine.FriendState = Request;
                theirs.FriendState = Requested;
            }
        }
        return await FriendAnswerAsync(r, me).ConfigureAwait(false);
    }

    /// <summary>CANCEL_FRIEND: withdraws the user's request or declines the other's.</summary>
    public static async Task<GameAnswer> CancelFriend(GameRequest r)
    {
        var (me, other) = await PairAsync(r).ConfigureAwait(false);
        var mine = await RelationAsync(r.Db, me.Id, other.Id, r.Now).ConfigureAwait(false);
        var theirs = await RelationAsync(r.Db, other.Id, me.Id, r.Now).ConfigureAwait(false);
        // A friendship (Ok) is left as it is here; ending one is the work of RemoveFriend.
        if (mine.FriendState is Request or Requested)
        {
            mine.FriendState = Cancel;
            theirs.FriendState = Cancelled;
        }
        return await FriendAnswerAsync(r, me).ConfigureAwait(false);
    }

    /// <summary>REMOVE_FRIEND: ends a friendship on both sides, or rejects the other's request to the user.</summary>
    public static async Task<GameAnswer> RemoveFriend(GameRequest r)
    {
        var (me, other) = await PairAsync(r).ConfigureAwait(false);
        var mine = await RelationAsync(r.Db, me.Id, other.Id, r.Now).ConfigureAwait(false);
        var theirs = await RelationAsync(r.Db, other.Id, me.Id, r.Now).ConfigureAwait(false);
        // Covers a friendship and a request received. A request the user sent (Request) stays
        // open, since CancelFriend withdraws it.
        if (mine.FriendState is Ok or Requested)
        {
            mine.FriendState = Cancel;
            theirs.FriendState = Cancelled;
        }
        return await FriendAnswerAsync(r, me).ConfigureAwait(false);
    }

    /// <summary>BLOCK_USER: blocks the other (ending any friendship or request); 222 when the block list is full.</summary>
    public static async Task<GameAnswer> BlockUser(GameRequest r)
    {
        var (me, other) = await PairAsync(r).ConfigureAwait(false);
        var mine = await RelationAsync(r.Db, me.Id, other.Id, r.Now).ConfigureAwait(false);
        var theirs = await RelationAsync(r.Db, other.Id, me.Id, r.Now).ConfigureAwait(false);
        // Blocking someone already blocked skips the limit, so a repeat succeeds even when the
        // list is full.
        if (!mine.Blocks)
        {
            var blocks = await r.Db.Relations.CountAsync(x => x.OwnerId == me.Id && x.Blocks).ConfigureAwait(false);
            if (blocks >= r.Settings.Constants.BlockMax) throw GameRequest.Refuse(ResponseCode.ERROR_OVER_BLOCK_NUM, "the block list is full");
            mine.Blocks = true;
        }
        // The friend state is cleared on both rows, but theirs.Blocks is not touched: a block by
        // the other user stands on its own.
        if (mine.FriendState is Ok or Request or Requested)
        {
            mine.FriendState = Cancel;
            theirs.FriendState = Cancelled;
        }
        return await FriendAnswerAsync(r, me).ConfigureAwait(false);
    }

    /// <summary>UNBLOCK_USER: lifts the user's block of the other.</summary>
    public static async Task<GameAnswer> UnblockUser(GameRequest r)
    {
        var (me, other) = await PairAsync(r).ConfigureAwait(false);
        var mine = await RelationAsync(r.Db, me.Id, other.Id, r.Now).ConfigureAwait(false);
        // Only the user's own block is lifted. The friendship that BlockUser ended stays
        // cancelled, and a block by the other stays in force.
        mine.Blocks = false;
        return await FriendAnswerAsync(r, me).ConfigureAwait(false);
    }

    /// <summary>GET_FLIEND_LIST: the friend section.</summary>
    public static async Task<GameAnswer> GetFriendList(GameRequest r)
    {
        var me = await r.IdentifyAsync().ConfigureAwait(false);
        return await FriendAnswerAsync(r, me).ConfigureAwait(false);
    }

    /// <summary>An answer with the user's friend section as it is after the request.</summary>
    public static async Task<GameAnswer> FriendAnswerAsync(GameRequest r, Account me)
    {
        // The save must come before FriendRowsAsync, whose filters run in the database: a row just
        // created or changed would otherwise be selected by its old stored values, or missed.
        await r.Db.SaveChangesAsync().ConfigureAwait(false);
        return GameAnswer.Ok().Section(AnswerSection.Friends, Sections.Friends(await FriendRowsAsync(r.Db, me.Id).ConfigureAwait(false)));
    }

    /// <summary>The user's friend, request and block records (the blocks of both sides folded into one state).</summary>
    public static async Task<List<FriendRow>> FriendRowsAsync(GameDb db, int me)
    {
        // Cancel and Cancelled differ from None, so ended relations are still listed. Rows with
        // neither a state nor a block, such as RelationAsync creates for the blocked side, are
        // left out.
        var mine = await db.Relations.Where(x => x.OwnerId == me && (x.FriendState != None || x.Blocks)).OrderBy(x => x.OtherId).ToListAsync().ConfigureAwait(false);
        var ids = mine.Select(x => x.OtherId).ToList();
        // Looks only at users already in the list. Someone who blocks the user without any other
        // relation to them therefore does not appear.
        var theirBlocks = await db.Relations.Where(x => x.OtherId == me && x.Blocks && ids.Contains(x.OwnerId)).Select(x => x.OwnerId).ToListAsync().ConfigureAwait(false);
        var accounts = await db.Accounts.Where(a => ids.Contains(a.Id)).ToDictionaryAsync(a => a.Id).ConfigureAwait(false);
        // Counts the user's finished matches per opponent and game type in one query, rather than
        // one per friend. Result is 1 for a win, 2 for a loss and 3 for a draw; other values are
        // not counted.
        var games = await db.Matches.Where(m => m.AccountId == me && ids.Contains(m.OppId) && m.Result >= 1 && m.Result <= 3)
            .GroupBy(m => new { m.OppId, m.GameType })
            .Select(g => new { g.Key.OppId, g.Key.GameType, Win = g.Count(m => m.Result == 1), Lose = g.Count(m => m.Result == 2), Draw = g.Count(m => m.Result == 3) })
            .ToListAsync().ConfigureAwait(false);
        var rows = new List<FriendRow>();
        foreach (var rel in mine)
        {
            if (!accounts.TryGetValue(rel.OtherId, out var a)) continue;
            var by = theirBlocks.Contains(rel.OtherId);
            // Uses the same coding as RelationOf in AccountHandlers: 1 the user blocks, 2 the
            // other blocks, 3 both, 0 neither.
            var block = rel.Blocks && by ? 3 : rel.Blocks ? 1 : by ? 2 : 0;
            var records = games.Where(g => g.OppId == rel.OtherId).OrderBy(g => g.GameType)
                .Select(g => (g.GameType, g.Win, g.Lose, g.Draw)).ToList();
            rows.Add(new FriendRow(a.Id, a.Name, rel.FriendState, block, a.FriendCode, records));
        }
        return rows;
    }

    /// <summary>SEARCH_USER: the profile of the user with the friend code; the user's own code, or none, answers 510.</summary>
    public static async Task<GameAnswer> SearchUser(GameRequest r)
    {
        var me = await r.IdentifyAsync().ConfigureAwait(false);
        // Dots are dropped before the comparison, so a code typed as "123.456" is looked up as
        // "123456".
        var code = r.Text("fcode", 32).Replace(".", string.Empty, StringComparison.Ordinal).Trim();
        if (code.Length == 0 || code == me.FriendCode) throw GameRequest.Refuse(ResponseCode.ERROR_NONE_TARGET_USER, "no such user");
        var other = await r.Db.Accounts.SingleOrDefaultAsync(a => a.FriendCode == code && !a.TransferredAway).ConfigureAwait(false)
            ?? throw GameRequest.Refuse(ResponseCode.ERROR_NONE_TARGET_USER, "no such user");
        var theirs = await r.Db.Relations.SingleOrDefaultAsync(x => x.OwnerId == other.Id && x.OtherId == me.Id).ConfigureAwait(false);
        // A user who blocks the searcher is answered like an unknown code. A block in the other
        // direction does not hide the user found.
        if (theirs?.Blocks == true) throw GameRequest.Refuse(ResponseCode.ERROR_NONE_TARGET_USER, "no such user");
        return GameAnswer.Ok().Section(AnswerSection.OtherUser, await AccountHandlers.ProfileAsync(r.Db, other, me.Id, true).ConfigureAwait(false));
    }

    /// <summary>
    /// GET_TARGET_BLOCK_LIST: among the user and the users named, the ids that the named users block (so a room
    /// whose members block the user, or each other, can be told apart). Nothing else of their lists is shown.
    /// </summary>
    public static async Task<GameAnswer> TargetBlockList(GameRequest r)
    {
        var me = await r.IdentifyAsync().ConfigureAwait(false);
        var ids = r.IdList("targetids", 32);
        // The caller joins the possible targets but not the owners. If user 1 names 2 and 3, where
        // 2 blocks 1 and 3 blocks 9, the answer is only 1, because 9 is outside the circle.
        var circle = ids.Append(me.Id).ToList();
        var blocked = await r.Db.Relations.Where(x => ids.Contains(x.OwnerId) && x.Blocks && circle.Contains(x.OtherId))
            .Select(x => x.OtherId).Distinct().OrderBy(x => x).ToListAsync().ConfigureAwait(false);
        return GameAnswer.Ok().Section(AnswerSection.BlockedBy, Sections.BlockedIds(blocked));
    }
}
