using System.Globalization;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.EntityFrameworkCore;
using Mornavel.Server.Data;
using Mornavel.Server.Wire;

namespace Mornavel.Server.Game;

/// <summary>Sign-up, sign-in, profiles, names, icons and account transfer.</summary>
public static class AccountHandlers
{
    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    private static async Task<Account?> ByRestoreCodeAsync(GameDb db, string rc)
    {
        if (rc.Length == 0) return null;
        var hash = GameRequest.Hash(rc);
        return await db.Accounts.SingleOrDefaultAsync(a => a.RestoreHash == hash && !a.TransferredAway).ConfigureAwait(false);
    }

    /// <summary>RESTORE: the account of this device's restore code, as section 25; 201 when the device has none.</summary>
    public static async Task<GameAnswer> Restore(GameRequest r)
    {
        var account = await ByRestoreCodeAsync(r.Db, r.Text("rc")).ConfigureAwait(false)
            ?? throw GameRequest.Refuse(ResponseCode.ERROR_NONE_MY_USER, "this device has no account");
        r.CheckSuspension(account.Id);
        return GameAnswer.Ok().Section(AnswerSection.Restore, Sections.Restore(account.Id));
    }

    /// <summary>
    /// CREATE_USER: a new account for this device's restore code, with its starting lives and welcome gift. A
    /// device that already has an account gets that account back (a repeated sign-up makes no second one).
    /// </summary>
    public static async Task<GameAnswer> CreateUser(GameRequest r)
    {
        var rc = r.Text("rc");
        if (rc.Length < 8) throw GameRequest.Bad("the restore code is too short");
        var name = GameRules.CheckName(r.Text("name"), r.Settings);
        var account = await ByRestoreCodeAsync(r.Db, rc).ConfigureAwait(false);
        if (account == null)
        {
            r.TakeSignUp();
            account = new Account
            {
                RestoreHash = GameRequest.Hash(rc),
                Name = name,
                NameState = GameRules.NameStateOk,
                NameVer = 1,
                IconState = GameRules.IconStateNoneCheck,
                FriendCode = await GameRules.NewFriendCodeAsync(r.Db).ConfigureAwait(false),
                Lives = r.Settings.NewAccountLives,
                CreatedAt = r.Now,
            };
            ReadDevice(r, account);
            r.Db.Accounts.Add(account);
            await r.Db.SaveChangesAsync().ConfigureAwait(false);
            if (r.Settings.WelcomeGiftLives > 0 && r.Settings.WelcomeGiftMessage.Length > 0)
            {
                r.Db.Gifts.Add(new Gift { AccountId = account.Id, Date = GameRules.Today(r.Now), Message = r.Settings.WelcomeGiftMessage, Lives = r.Settings.WelcomeGiftLives });
            }
        }
        r.CheckSuspension(account.Id);
        GameRules.SettleLives(account, r.Settings.Constants, r.Now);
        return GameAnswer.Ok()
            .Section(AnswerSection.Constants, Sections.Constants(r.Settings.Constants, r.Settings.Shop))
            .Section(AnswerSection.User, Sections.OwnUser(account, false))
            .Section(AnswerSection.Lives, Sections.Lives(account, r.Now));
    }

    private static void ReadDevice(GameRequest r, Account a)
    {
        if (r.OptionalInt("appver") is { } ver) a.AppVer = ver;
        if (r.OptionalText("osver") is { } os) a.OsVer = os;
        if (r.OptionalText("device") is { } device) a.Device = device.Length > 64 ? device[..64] : device;
    }

    /// <summary>BOOT: the sign-in. Without a user id (a new device) 201, so the client signs up.</summary>
    public static async Task<GameAnswer> Boot(GameRequest r)
    {
        if (!r.Has("userid") || r.Text("userid", 16) == "-1") throw GameRequest.Refuse(ResponseCode.ERROR_NONE_MY_USER, "no account yet");
        var account = await r.IdentifyAsync().ConfigureAwait(false);
        ReadDevice(r, account);
        account.LastBootAt = r.Now;
        GameRules.SettleLives(account, r.Settings.Constants, r.Now);
        var iconVer = r.OptionalInt("iconver") ?? 0;
        return await GameRules.SignInAnswerAsync(r, account, iconVer != account.IconVer).ConfigureAwait(false);
    }

    /// <summary>The relation of two users as the viewer sees it: (friend state, block state).</summary>
    public static async Task<(int friend, int block)> RelationAsync(GameDb db, int viewer, int other)
    {
        var mine = await db.Relations.SingleOrDefaultAsync(x => x.OwnerId == viewer && x.OtherId == other).ConfigureAwait(false);
        var theirs = await db.Relations.SingleOrDefaultAsync(x => x.OwnerId == other && x.OtherId == viewer).ConfigureAwait(false);
        return RelationOf(mine, theirs);
    }

    /// <summary>The relations of the viewer with each of <paramref name="others"/>, read in one query.</summary>
    public static async Task<Dictionary<int, (int friend, int block)>> RelationsAsync(GameDb db, int viewer, IReadOnlyCollection<int> others)
    {
        var rows = await db.Relations.AsNoTracking()
            .Where(x => (x.OwnerId == viewer && others.Contains(x.OtherId)) || (x.OtherId == viewer && others.Contains(x.OwnerId)))
            .ToListAsync().ConfigureAwait(false);
        return others.Distinct().ToDictionary(id => id, id => RelationOf(
            rows.FirstOrDefault(x => x.OwnerId == viewer && x.OtherId == id), rows.FirstOrDefault(x => x.OwnerId == id && x.OtherId == viewer)));
    }

    /// <summary>(friend state, block state: 1 own, 2 by the other, 3 both) from the viewer's row and the other's.</summary>
    private static (int friend, int block) RelationOf(Relation? mine, Relation? theirs)
    {
        var own = mine?.Blocks == true;
        var by = theirs?.Blocks == true;
        var block = own && by ? 3 : own ? 1 : by ? 2 : 0;
        return (mine?.FriendState ?? 0, block);
    }

    public static async Task<AnswerBytes> ProfileAsync(GameDb db, Account target, int viewerId, bool withIcon)
    {
        var (friend, block) = viewerId > 0 ? await RelationAsync(db, viewerId, target.Id).ConfigureAwait(false) : (0, 0);
        var records = await db.PlayRecords.Where(p => p.AccountId == target.Id).OrderBy(p => p.GameType).ToListAsync().ConfigureAwait(false);
        return Sections.Profile(target, friend, block, withIcon, records);
    }

    private static async Task<Account> TargetAsync(GameRequest r, string key = "targetid")
    {
        var text = r.Text(key, 16);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) || id <= 0)
            throw GameRequest.Refuse(ResponseCode.ERROR_NONE_TARGET_USER, "no such user");
        var target = await r.Db.Accounts.SingleOrDefaultAsync(a => a.Id == id && !a.TransferredAway).ConfigureAwait(false);
        return target ?? throw GameRequest.Refuse(ResponseCode.ERROR_NONE_TARGET_USER, "no such user");
    }

    /// <summary>GET_USER_INFO: another user's profile and play records; with "gamedata_flag" 1 also the statistics.</summary>
    public static async Task<GameAnswer> GetUserInfo(GameRequest r)
    {
        var target = await TargetAsync(r).ConfigureAwait(false);
        // The relations between viewer and target are told only to a viewer who proves its account.
        var viewer = string.IsNullOrEmpty(r.OptionalText("userid", 16)) ? 0 : (await r.IdentifyAsync().ConfigureAwait(false)).Id;
        var iconVer = r.OptionalInt("iconver") ?? 0;
        var answer = GameAnswer.Ok()
            .Section(AnswerSection.OtherUser, await ProfileAsync(r.Db, target, viewer, iconVer != target.IconVer).ConfigureAwait(false));
        var records = await r.Db.PlayRecords.Where(p => p.AccountId == target.Id).OrderBy(p => p.GameType).ToListAsync().ConfigureAwait(false);
        answer.Section(AnswerSection.Records, Sections.Records(target.Id, records));
        if (r.OptionalInt("gamedata_flag") == 1) answer.Section(AnswerSection.GameData, Sections.GameData(target.Id, target.GameData));
        return answer;
    }

    /// <summary>
    /// GET_USER_RECORD: a user's profile (as the caller sees it, without the icon unless "iconver" differs), then
    /// its play records and streaks, so the records can be shown without an earlier profile answer.
    /// </summary>
    public static async Task<GameAnswer> GetUserRecord(GameRequest r)
    {
        var me = await r.IdentifyAsync().ConfigureAwait(false);
        var target = await TargetAsync(r).ConfigureAwait(false);
        var withIcon = r.OptionalInt("iconver") is { } iconVer && iconVer != target.IconVer;
        var records = await r.Db.PlayRecords.Where(p => p.AccountId == target.Id).OrderBy(p => p.GameType).ToListAsync().ConfigureAwait(false);
        return GameAnswer.Ok()
            .Section(AnswerSection.OtherUser, await ProfileAsync(r.Db, target, me.Id, withIcon).ConfigureAwait(false))
            .Section(AnswerSection.Records, Sections.Records(target.Id, records));
    }

    /// <summary>GET_ICON: a user's icon.</summary>
    public static async Task<GameAnswer> GetIcon(GameRequest r)
    {
        await r.IdentifyAsync().ConfigureAwait(false);
        var target = await TargetAsync(r).ConfigureAwait(false);
        if (target.Icon is not { Length: > 0 }) throw GameRequest.Refuse(ResponseCode.ERROR_NONE_ICON, "the user has no icon");
        return GameAnswer.Ok().Section(AnswerSection.Icon, Sections.Icon(target));
    }

    /// <summary>CHANGE_NAME: 202 empty, 203 too long, 204 NG word; else the new name and its version.</summary>
    public static async Task<GameAnswer> ChangeName(GameRequest r)
    {
        var account = await r.IdentifyAsync().ConfigureAwait(false);
        account.Name = GameRules.CheckName(r.Text("username"), r.Settings);
        account.NameState = GameRules.NameStateOk;
        account.NameVer++;
        return GameAnswer.Ok().Section(AnswerSection.User, Sections.OwnUser(account, false));
    }

    /// <summary>CHNAGE_ICON: a PNG image of a sane size becomes the icon; anything else is 430.</summary>
    public static async Task<GameAnswer> ChangeIcon(GameRequest r)
    {
        var account = await r.IdentifyAsync().ConfigureAwait(false);
        var png = r.File("icon", GameRequest.MaxIconBytes);
        if (!IsPng(png)) throw GameRequest.Refuse(ResponseCode.ERROR_ICON, "the icon is not a PNG image");
        account.Icon = png;
        account.IconState = GameRules.IconStateOk;
        account.IconVer = account.IconVer >= 255 ? 1 : account.IconVer + 1;
        return GameAnswer.Ok().Section(AnswerSection.User, Sections.OwnUser(account, true));
    }

    /// <summary>
    /// A PNG whose header chunk names a picture of 1 to 1024 pixels a side, whose chunks stay inside the bytes and
    /// which ends with its end chunk.
    /// </summary>
    public static bool IsPng(byte[] data)
    {
        if (data.Length < 8 + 25 + 12 || !data.AsSpan(0, 8).SequenceEqual(PngSignature)) return false;
        var at = 8;
        var first = true;
        while (at + 12 <= data.Length)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at, 4));
            if (length < 0 || at + 12L + length > data.Length) return false;
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            if (first)
            {
                if (type != "IHDR" || length != 13) return false;
                var w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at + 8, 4));
                var h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at + 12, 4));
                if (w is < 1 or > 1024 || h is < 1 or > 1024) return false;
                first = false;
            }
            at += 12 + length;
            if (type == "IEND") return at == data.Length;
        }
        return false;
    }

    /// <summary>CREATE_INHERIT_CODE: the user's transfer code, made anew when none is valid.</summary>
    public static async Task<GameAnswer> CreateTransferCode(GameRequest r)
    {
        var account = await r.IdentifyAsync().ConfigureAwait(false);
        string? code = null;
        var valid = account.TransferSealed != null && r.Now - account.TransferMadeAt < r.Settings.TransferCodeDays * 86400L;
        if (valid)
        {
            try
            {
                code = r.Secrets.Unprotect(account.TransferSealed!);
            }
            catch (System.Security.Cryptography.CryptographicException)
            {
                code = null; // the key ring changed: a new code replaces the one that cannot be read
            }
        }
        if (code == null)
        {
            code = GameRules.NewTransferCode();
            account.TransferHash = GameRequest.Hash(code);
            account.TransferSealed = r.Secrets.Protect(code);
            account.TransferMadeAt = r.Now;
        }
        return GameAnswer.Ok().Section(AnswerSection.TransferCode, Sections.TransferCode(code));
    }

    /// <summary>
    /// EXEC_INHERIT: moves the account of a transfer code to this device (its restore code). 208 an unknown code,
    /// 207 a code already used or expired, 209 the account is gone or the typed name is not the account's name, 210
    /// the code of the device's own account. The code is spent; the device's former account is left without a
    /// device. The account keeps its name: the typed name only proves the code's owner.
    /// </summary>
    public static async Task<GameAnswer> ExecTransfer(GameRequest r)
    {
        var rc = r.Text("rc");
        if (rc.Length < 8) throw GameRequest.Bad("the restore code is too short");
        var code = r.Text("code", 64).Trim().ToUpperInvariant();
        if (code.Length == 0) throw GameRequest.Refuse(ResponseCode.ERROR_NONE_INHERIT_DATA, "no code");
        var hash = GameRequest.Hash(code);
        var account = await r.Db.Accounts.SingleOrDefaultAsync(a => a.TransferHash == hash).ConfigureAwait(false)
            ?? throw GameRequest.Refuse(ResponseCode.ERROR_NONE_INHERIT_DATA, "no such code");
        if (account.TransferredAway) throw GameRequest.Refuse(ResponseCode.ERROR_NONE_INHERIT_USER, "the account is gone");
        if (account.TransferSealed == null) throw GameRequest.Refuse(ResponseCode.ERROR_USED_INHERIT_CODE, "the code was used");
        if (r.Now - account.TransferMadeAt >= r.Settings.TransferCodeDays * 86400L) throw GameRequest.Refuse(ResponseCode.ERROR_USED_INHERIT_CODE, "the code expired");
        if (!string.Equals(r.OptionalText("username"), account.Name, StringComparison.Ordinal))
            throw GameRequest.Refuse(ResponseCode.ERROR_NONE_INHERIT_USER, "the name is not the account's");
        var rcHash = GameRequest.Hash(rc);
        if (account.RestoreHash == rcHash) throw GameRequest.Refuse(ResponseCode.ERROR_INHERID_USER, "the code of this device's own account");
        r.CheckSuspension(account.Id);
        var former = await r.Db.Accounts.SingleOrDefaultAsync(a => a.RestoreHash == rcHash).ConfigureAwait(false);
        if (former != null) former.RestoreHash = null;
        await r.Db.SaveChangesAsync().ConfigureAwait(false);
        account.RestoreHash = rcHash;
        // The hash stays so that the spent code is told apart from an unknown one.
        account.TransferSealed = null;
        ReadDevice(r, account);
        GameRules.SettleLives(account, r.Settings.Constants, r.Now);
        return GameAnswer.Ok()
            .Section(AnswerSection.User, Sections.OwnUser(account, true))
            .Section(AnswerSection.Lives, Sections.Lives(account, r.Now))
            .Section(AnswerSection.Restore, Sections.Restore(account.Id));
    }
}
