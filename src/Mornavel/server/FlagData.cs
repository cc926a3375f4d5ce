using Mornavel.Core;
using Mornavel.Engine.Core;

namespace Mornavel.Server;

/// <summary>
/// The trigger flags the game server has sent in this run (the review prompt and its reward), and whether the
/// user put the review prompt off. One record for the run, in memory only.
/// </summary>
public class FlagData
{
    static FlagData() => RunState.Track(typeof(FlagData));

    private static FlagData? _instance;

    /// <summary>The one record, created on first use.</summary>
    public static FlagData instance => _instance ??= new FlagData();

    /// <summary>Forgets the record of this run (tests).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>The flags sent, by trigger id; the state byte is stored as sent.</summary>
    public Dictionary<AppConstants.ServerFlgTrgID, AppConstants.FlagState> dicServerFlg = new();

    /// <summary>The user put the review prompt off for this run.</summary>
    public bool reservReviewFlg = false;

    /// <summary>
    /// Reads the FlagData section (the section-reader contract): the entry count, then entries of a size byte s,
    /// the trigger id when s ≥ 1, the state when s ≥ 2 (missing ones are 0), the rest of the s bytes skipped.
    /// </summary>
    public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        var log = ServerReadLog.Begin("=== FlagData ReadResponce ===");
        if (readSize >= size) return;
        int count = Util.ReadByteToByte(responseData, ref readIndex);
        readSize += 1;
        log.Field("num", count, 1);
        for (var i = 0; i < count && readSize < size; i++)
        {
            int entrySize = Util.ReadByteToByte(responseData, ref readIndex);
            readSize += 1;
            var entryRead = 0;
            var id = 0;
            var state = 0;
            if (entrySize >= 1)
            {
                id = Util.ReadByteToByte(responseData, ref readIndex);
                entryRead += 1;
            }
            if (entrySize >= 2)
            {
                state = Util.ReadByteToByte(responseData, ref readIndex);
                entryRead += 1;
            }
            ConnectObject.ReadExtraSize(entrySize, entryRead, ref readIndex);
            readSize += entrySize;
            dicServerFlg[(AppConstants.ServerFlgTrgID)id] = (AppConstants.FlagState)state;
            log.Line("id:" + id + " state:" + state + " size:" + entrySize);
        }
        log.End();
    }

    /// <summary>For REVIEW, <see cref="CheckServerFlgReview"/>; otherwise the state sent, OFF when none was.</summary>
    public AppConstants.FlagState CheckServerFlg(AppConstants.ServerFlgTrgID trgId)
    {
        if (trgId == AppConstants.ServerFlgTrgID.REVIEW) return CheckServerFlgReview();
        return dicServerFlg.TryGetValue(trgId, out var state) ? state : AppConstants.FlagState.OFF;
    }

    /// <summary>ON when the server's REVIEW flag is ON and the user has not put the prompt off.</summary>
    public AppConstants.FlagState CheckServerFlgReview()
    {
        var on = dicServerFlg.TryGetValue(AppConstants.ServerFlgTrgID.REVIEW, out var state)
            && state == AppConstants.FlagState.ON && !reservReviewFlg;
        return on ? AppConstants.FlagState.ON : AppConstants.FlagState.OFF;
    }

    /// <summary>True when the server's REVIEW_GIFT flag is ON.</summary>
    public bool CheckGetReviewGift() =>
        dicServerFlg.TryGetValue(AppConstants.ServerFlgTrgID.REVIEW_GIFT, out var state) && state == AppConstants.FlagState.ON;

    /// <summary>The review prompt is not offered again until the app restarts.</summary>
    public void SetReservReview() => reservReviewFlg = true;
}
