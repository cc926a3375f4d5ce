using Mornavel.Engine;

namespace Mornavel;

/// <summary>
/// The leave report that the game server has not yet been told of: the paid continue (the bought "retry"), saved
/// before the store purchase starts, and the result of a leave whose LEAVE_ROOM failed. Kept until a LEAVE_ROOM of
/// its game type carrying it has succeeded, so a continue the user paid for and the result of a match the user left
/// are delivered even when that leave fails or the app stops in between.
/// </summary>
public sealed class PaidContinueRecord : SaveBaseData
{
    static PaidContinueRecord() => RunState.Track(typeof(PaidContinueRecord));

    public const string SAVE_DATA_LABEL = "PAID_CONTINUE_DATA";

    /// <summary>Version 2 adds the leave result and the continue flag; a version-1 record held only a bought continue.</summary>
    public const string SAVE_DATA_VERSION = "2";

    private static PaidContinueRecord? _instance;

    /// <summary>The record, created and loaded on first use.</summary>
    public static PaidContinueRecord instance => _instance ??= new PaidContinueRecord();

    /// <summary>Forgets the record of this run, so the next use loads it again from the store.</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>The game-type code ("gt") of the match the report belongs to; 0 when nothing is pending.</summary>
    public int gameType;

    /// <summary>The "result" the failed leave report carried (<see cref="Constants.GameResultType"/>); 0 when none.</summary>
    public int result;

    /// <summary>A bought continue is part of the report ("continue" 1).</summary>
    public bool paidContinue;

    private PaidContinueRecord() => Load();

    protected override void OnInit()
    {
        label = SAVE_DATA_LABEL;
        version = SAVE_DATA_VERSION;
        OnSetDefault();
    }

    protected override void OnSetDefault()
    {
        gameType = 0;
        result = 0;
        paidContinue = false;
    }

    protected override void OnWrite(BinaryWriter writer)
    {
        writer.Write(gameType);
        writer.Write(result);
        writer.Write(paidContinue);
    }

    protected override void OnRead(BinaryReader reader, string readVersion)
    {
        gameType = Math.Max(0, reader.ReadInt32());
        if (readVersion == "1")
        {
            paidContinue = gameType > 0;
            return;
        }
        result = reader.ReadInt32();
        paidContinue = reader.ReadBoolean();
        if (!Enum.IsDefined((Constants.GameResultType)result)) result = 0;
        if (!hasReport) OnSetDefault();
    }

    /// <summary>A bought continue is waiting to be delivered.</summary>
    public bool isPending => gameType > 0 && paidContinue;

    /// <summary>A report (a bought continue, a result, or both) is waiting to be delivered.</summary>
    public bool hasReport => gameType > 0 && (paidContinue || result != 0);

    /// <summary>Keeps a continue for the game type (before its purchase starts); saves.</summary>
    public void SetPending(int gameTypeCode)
    {
        if (gameType != gameTypeCode) result = 0;
        gameType = gameTypeCode;
        paidContinue = true;
        Save();
    }

    /// <summary>Keeps the report of a leave whose LEAVE_ROOM did not go through; saves.</summary>
    public void KeepReport(int gameTypeCode, int leaveResult, bool withContinue)
    {
        gameType = gameTypeCode;
        result = leaveResult;
        paidContinue = withContinue;
        Save();
    }

    /// <summary>The report has reached the game server (or the continue was never bought); saves.</summary>
    public void Clear()
    {
        OnSetDefault();
        Save();
    }
}
