using Mornavel.Core;
using Mornavel.Engine.Core;

namespace Mornavel.Server;

/// <summary>Whether the user may watch a rewarded video now. One record for the run, in memory only.</summary>
public class ServerAdMovieData
{
    static ServerAdMovieData() => RunState.Track(typeof(ServerAdMovieData));

    private static ServerAdMovieData? _instance;

    /// <summary>The one record, created on first use.</summary>
    public static ServerAdMovieData instance => _instance ??= new ServerAdMovieData();

    /// <summary>Forgets the record of this run (tests).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>The server allows rewarded videos for this user.</summary>
    public bool canFlg = false;

    /// <summary>Server clock (s) of the last rewarded video; 0 or less when none.</summary>
    public int prevViewTime = 0;

    /// <summary>The server's clock (s) when it wrote the answer.</summary>
    public int nowServerTime = 0;

    /// <summary>The last view placed on the device clock.</summary>
    public DateTime prevViewDateTime = DateTime.MinValue;

    /// <summary>
    /// Reads the AdMovie section (the section-reader contract): uint8 flag (true only for 1), then, when it is
    /// true, int32 last view and int32 server time; the last view is then placed on the device clock.
    /// </summary>
    public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        var log = ServerReadLog.Begin("=== ServerAdMovieData ReadResponce ===");
        var r = new RecordCursor(responseData, size, ref readSize, ref readIndex);
        if (r.TryByte(out var flag)) { canFlg = flag == 1; log.Field(nameof(canFlg), canFlg, 1); }
        if (canFlg)
        {
            if (r.TryInt(out var prev)) { prevViewTime = prev; log.Field(nameof(prevViewTime), prev, 4); }
            if (r.TryInt(out var now)) { nowServerTime = now; log.Field(nameof(nowServerTime), now, 4); }
            prevViewDateTime = prevViewTime <= 0
                ? DateTime.MinValue
                : EngineTime.Now.AddSeconds((long)prevViewTime - nowServerTime);
        }
        log.End();
    }

    /// <summary>True when videos are allowed and the device clock is strictly past the last view plus the view spacing.</summary>
    public bool CanAdMovie()
    {
        if (!canFlg) return false;
        var rate = GlobalData.instance.serverConstantsData.adMovieViewRate;
        // Compared as a span so that the earliest date-time minus a negative spacing cannot overflow.
        return EngineTime.Now - prevViewDateTime > TimeSpan.FromSeconds(rate);
    }
}
