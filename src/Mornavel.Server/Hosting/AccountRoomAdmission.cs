/*
 * Admits a connection by testing its id and restore code in memory first, then against the stored
 * hash, so a malformed or suspended id costs no database query.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Mornavel.RoomService;
using Mornavel.Server.Data;
using Mornavel.Server.Game;

namespace Mornavel.Server.Hosting;

/// <summary>The room hub lets a connection in only when its user id and restore code match an account.</summary>
public sealed class AccountRoomAdmission : IRoomAdmission
{
    private readonly GameStore _store;
    private readonly SettingsSource _settings;

    public AccountRoomAdmission(GameStore store, SettingsSource settings)
    {
        _store = store;
        _settings = settings;
    }

    public async Task<bool> AdmitAsync(string userId, string restoreCode)
    {
        if (!int.TryParse(userId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0) return false;
        if (string.IsNullOrEmpty(restoreCode) || restoreCode.Length > GameRequest.MaxTextLength) return false;
        // The key is rebuilt from the parsed number: "007" passes the digits-only parse as 7 and
        // is looked up as "7", so leading zeros don't sidestep a suspension.
        if (_settings.Current.Suspensions.ContainsKey(id.ToString(CultureInfo.InvariantCulture))) return false;
        await using var db = _store.NewContext();
        // Null when no account has the id or it was transferred away.
        var hash = await db.Accounts.Where(a => a.Id == id && !a.TransferredAway).Select(a => a.RestoreHash).SingleOrDefaultAsync().ConfigureAwait(false);
        if (hash == null) return false;
        // Comparison time doesn't reveal how many leading characters match.
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(hash), Encoding.ASCII.GetBytes(GameRequest.Hash(restoreCode)));
    }
}
