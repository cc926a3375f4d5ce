using Mornavel.Engine;

namespace Mornavel;

/// <summary>
/// The paid continue (the bought "retry") that the game server has not yet been told of: saved before the store
/// purchase starts and kept until a LEAVE_ROOM carrying "continue" 1 for its game type has succeeded, so a
/// continue the user paid for is delivered even when that leave fails or the app stops in between.
/// </summary>
public sealed class PaidContinueRecord : SaveBaseData
{
    static PaidContinueRecord() => RunState.Track(typeof(PaidContinueRecord));

    public const string SAVE_DATA_LABEL = "PAID_CONTINUE_DATA";
    public const string SAVE_DATA_VERSION = "1";

    private static PaidContinueRecord? _instance;

    /// <summary>The record, created and loaded on first use.</summary>
    public static PaidContinueRecord instance => _instance ??= new PaidContinueRecord();

    /// <summary>Forgets the record of this run, so the next use loads it again from the store.</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>The game-type code ("gt") of the match whose streak the continue keeps; 0 when none is pending.</summary>
    public int gameType;

    private PaidContinueRecord() => Load();

    protected override void OnInit()
    {
        label = SAVE_DATA_LABEL;
        version = SAVE_DATA_VERSION;
        OnSetDefault();
    }

    protected override void OnSetDefault() => gameType = 0;

    protected override void OnWrite(BinaryWriter writer) => writer.Write(gameType);

    protected override void OnRead(BinaryReader reader, string readVersion) => gameType = Math.Max(0, reader.ReadInt32());

    /// <summary>A continue is waiting to be delivered.</summary>
    public bool isPending => gameType > 0;

    /// <summary>Keeps a continue for the game type; saves.</summary>
    public void SetPending(int gameTypeCode)
    {
        gameType = gameTypeCode;
        Save();
    }

    /// <summary>The continue has reached the game server (or was never bought); saves.</summary>
    public void Clear()
    {
        gameType = 0;
        Save();
    }
}
