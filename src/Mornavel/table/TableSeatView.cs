using Mornavel.Core;
using Mornavel.Match;
using Mornavel.Realtime;
using Mornavel.Rules;

namespace Mornavel.Table;

/// <summary>
/// How the local user sits at the table, as the hands and the captured piles need it: whether the user is a
/// seated player, whether that player is player 1, whether the user takes part in the match snapshot (a
/// player or a spectator), and player 2's open-hand choice. <see cref="FromRoom"/> reads it from the room layer; a hand or a pile reads it
/// through its own <c>seatSource</c>, which a table shown without a room replaces.
/// </summary>
public readonly record struct TableSeatView(bool isPlayer, bool isPlayer1, bool takesSnapshot, bool hasPlayer2, bool player2OpenHand)
{
    /// <summary>The local view of player 2's hand or pile: ENEMY for player 1, MY for player 2 and for spectators.</summary>
    public PlayerType player2Type => isPlayer1 ? PlayerType.ENEMY : PlayerType.MY;

    /// <summary>The seat of the local user in the current room (nobody seated when there is no room).</summary>
    public static TableSeatView FromRoom()
    {
        var pgm = RPCManager.instance.pgm;
        var mine = pgm.myPlayerData;
        var isPlayer = mine != null && mine.isPlayer();
        var state = mine?.state ?? GamePlayerData.State.NONE;
        var isPlayer1 = mine != null && isPlayer && mine.userId == pgm.player1UserId;
        var player2 = pgm.playerData2;
        var openHand = true;
        if (player2 != null)
        {
            GamePlayerData.GetCustomProperties(player2.GetPlayerCustomProperties(), AppConstants.PlayerCustomPropertyKey.OPEN_HAND_FLG, ref openHand);
        }
        return new TableSeatView(isPlayer, isPlayer1, isPlayer || state == GamePlayerData.State.SPECTATOR, player2 != null, openHand);
    }
}
