
namespace Mornavel.Rules;

/// <summary>One side's running result over the recorded months of a match.</summary>
public class GameResultData
{
    /// <summary>The computed result.</summary>
    public Constants.GameResultType gameResultType = Constants.GameResultType.NONE;

    /// <summary>Total mon.</summary>
    public int getMonNum;

    /// <summary>Total koi-koi calls.</summary>
    public int koikoiNum;

    /// <summary>NONE unless the match controller forces the result (a player left before the end).</summary>
    public Constants.GameResultType forceGameResultType = Constants.GameResultType.NONE;

    /// <summary>All four fields back to 0 (NONE).</summary>
    public void Init()
    {
        gameResultType = Constants.GameResultType.NONE;
        getMonNum = 0;
        koikoiNum = 0;
        forceGameResultType = Constants.GameResultType.NONE;
    }

    /// <summary>The forced result when there is one, else the computed result.</summary>
    public Constants.GameResultType GetGameResult() =>
        forceGameResultType != Constants.GameResultType.NONE ? forceGameResultType : gameResultType;

    /// <summary>The other side.</summary>
    public static PlayerType GetOtherPlayerType(PlayerType playerType) =>
        playerType == PlayerType.MY ? PlayerType.ENEMY : PlayerType.MY;

    /// <summary>
    /// Adds one month to the totals: the winning side (for a drawn month the side whose turn ended it) gains
    /// the month's mon and koi-koi calls; then both results follow from comparing the two mon totals.
    /// Totals stop at the limits of a 32-bit number.
    /// </summary>
    public static void CalcRoundData(GameRoundDataManager.RoundData roundData, IReadOnlyDictionary<PlayerType, GameResultData> dicGameResultData)
    {
        ArgumentNullException.ThrowIfNull(roundData);
        ArgumentNullException.ThrowIfNull(dicGameResultData);
        if (!dicGameResultData.TryGetValue(roundData.winPlayerType, out var win)
            || !dicGameResultData.TryGetValue(GetOtherPlayerType(roundData.winPlayerType), out var other))
        {
            throw new ArgumentException("no result for the side " + roundData.winPlayerType, nameof(roundData));
        }
        win.getMonNum = SaturatingAdd(win.getMonNum, roundData.winPoint);
        win.koikoiNum = SaturatingAdd(win.koikoiNum, roundData.koikoiNum);
        if (win.getMonNum > other.getMonNum)
        {
            win.gameResultType = Constants.GameResultType.WIN;
            other.gameResultType = Constants.GameResultType.LOSE;
        }
        else if (win.getMonNum == other.getMonNum)
        {
            win.gameResultType = Constants.GameResultType.DRAW;
            other.gameResultType = Constants.GameResultType.DRAW;
        }
        else
        {
            win.gameResultType = Constants.GameResultType.LOSE;
            other.gameResultType = Constants.GameResultType.WIN;
        }
    }

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
