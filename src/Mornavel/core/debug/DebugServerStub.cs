using System.Collections;
using System.Globalization;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Rules;

namespace Mornavel.Core.Debug;

/// <summary>
/// An offline stand-in for three game-server calls, for trying a screen without a server: each is a routine that
/// only waits (one frame; 0.5 s for the name change). The end-of-game call adds up the months' points, the user's
/// wins counted plus and the opponent's minus, and logs the sum in debug builds.
/// </summary>
public class DebugServerStub : Component
{
    public const int TICKET_EXCHANGE_MON_NUM = 200;
    public const int TICKET_EXCHANGE_MAX = 30;
    public const float NAME_CHANGE_WAIT = 0.5f;

    /// <summary>The stand-in for the start-of-game report: one frame.</summary>
    public IEnumerator ConnectGameStart()
    {
        yield return null;
    }

    /// <summary>The stand-in for the end-of-game report: one frame; debug builds log the points won.</summary>
    public IEnumerator ConnectGameEnd(IEnumerable<GameRoundDataManager.RoundData> rounds)
    {
        var addMon = AddMon(rounds);
        if (EngineBuild.IsDebugBuild) EngineLog.Log("ConnectGameEnd addMon:" + addMon.ToString(CultureInfo.InvariantCulture));
        yield return null;
    }

    /// <summary>The stand-in for the name change: 0.5 s.</summary>
    public IEnumerator ConnectUserNameChange(string userName)
    {
        _ = userName;
        yield return new WaitSeconds(NAME_CHANGE_WAIT);
    }

    /// <summary>The months' points: plus for the months the user won, minus for the opponent's.</summary>
    public static int AddMon(IEnumerable<GameRoundDataManager.RoundData>? rounds)
    {
        long sum = 0;
        foreach (var r in rounds ?? Enumerable.Empty<GameRoundDataManager.RoundData>())
        {
            if (r == null) continue;
            sum += r.winPlayerType == PlayerType.MY ? r.winPoint : -(long)r.winPoint;
        }
        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }
}
