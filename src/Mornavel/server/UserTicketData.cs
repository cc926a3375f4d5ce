using System.Globalization;
using Mornavel.Core;
using Mornavel.Engine.Core;

namespace Mornavel.Server;

/// <summary>
/// The user's lives as the last answer that carried them said, and the local count-up of lives that recover over
/// time between answers. Held by the user's own record; in memory only.
/// </summary>
public class UserTicketData
{
    /// <summary>Lives held.</summary>
    public int hasTicketNum = 0;

    public bool chageFlg = false;
    public string chageLimit = string.Empty;

    /// <summary>Server clock (s) at which the running recovery period began; 0 or less when none runs.</summary>
    public int prevRecoverTime = 0;

    /// <summary>The server's clock (s) when it wrote the answer.</summary>
    public int serverTime = 0;

    /// <summary>When the next life comes, on the device clock.</summary>
    public DateTime nextRecoveryTime;

    public UserTicketData()
    {
        nextRecoveryTime = EngineTime.Now;
    }

    /// <summary>
    /// Reads the TicketData section (the section-reader contract): int16 lives, uint8 flag, text limit, int32
    /// period start, int32 server time; then places the next recovery on the device clock.
    /// </summary>
    public void ReadResponceData(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        var log = ServerReadLog.Begin("=== UserTicketData ReadResponceData ===");
        var r = new RecordCursor(responseData, size, ref readSize, ref readIndex);
        if (r.TryShort(out var num)) { hasTicketNum = num; log.Field(nameof(hasTicketNum), num, 2); }
        if (r.TryByte(out var flag)) { chageFlg = flag != 0; log.Field(nameof(chageFlg), chageFlg, 1); }
        if (r.TryString(out var limit)) { chageLimit = limit; log.Field(nameof(chageLimit), limit, 0); }
        if (r.TryInt(out var prev)) { prevRecoverTime = prev; log.Field(nameof(prevRecoverTime), prev, 4); }
        if (r.TryInt(out var server)) { serverTime = server; log.Field(nameof(serverTime), server, 4); }
        SetNextRecoveryTime();
        log.Field(nameof(nextRecoveryTime), nextRecoveryTime, 0);
        log.End();
    }

    /// <summary>The next life comes (recovery time + period start − server time) seconds from now; now when no period runs.</summary>
    private void SetNextRecoveryTime()
    {
        long seconds = 0;
        if (prevRecoverTime > 0)
        {
            seconds = (long)GlobalData.instance.serverConstantsData.ticketRecoveryTime + prevRecoverTime - serverTime;
        }
        nextRecoveryTime = EngineTime.Now.AddSeconds(seconds);
    }

    /// <summary>
    /// Counts up the lives that have come due on the device clock: while the next recovery is not in the future
    /// and fewer than the recovery maximum are held, one more life, and the next recovery one period later.
    /// </summary>
    public void UpdateRecoveryTime()
    {
        var constants = GlobalData.instance.serverConstantsData;
        var now = EngineTime.Now;
        while (now >= nextRecoveryTime && hasTicketNum < constants.ticketRecoveryMax)
        {
            hasTicketNum++;
            nextRecoveryTime = nextRecoveryTime.AddSeconds(constants.ticketRecoveryTime);
            if (EngineBuild.IsDebugBuild)
            {
                EngineLog.Log("hasTicketNum:" + hasTicketNum + " nextRecoveryTime:" + nextRecoveryTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            }
        }
    }
}
