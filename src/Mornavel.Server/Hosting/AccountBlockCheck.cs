using System.Globalization;
using Mornavel.Server.Data;

namespace Mornavel.Server.Hosting;

/// <summary>The room hub's block check from the accounts' relations: whether one user blocks another.</summary>
public static class AccountBlockCheck
{
    /// <summary>
    /// True when <c>blockerId</c> blocks <c>userId</c> (both decimal account ids). Ids that are no account ids block
    /// nobody; a store that cannot answer raises, and the room service then keeps the user out.
    /// </summary>
    public static Func<string, string, bool> For(GameStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return (blockerId, userId) =>
        {
            if (!int.TryParse(blockerId, NumberStyles.None, CultureInfo.InvariantCulture, out var owner)
                || !int.TryParse(userId, NumberStyles.None, CultureInfo.InvariantCulture, out var other))
            {
                return false;
            }
            using var db = store.NewContext();
            return db.Relations.Any(r => r.OwnerId == owner && r.OtherId == other && r.Blocks);
        };
    }
}
