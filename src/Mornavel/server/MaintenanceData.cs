using Mornavel.Engine.Core;

namespace Mornavel.Server;

/// <summary>The maintenance notice of an answer with code 900. One record for the run, in memory only.</summary>
public class MaintenanceData
{
    static MaintenanceData() => RunState.Track(typeof(MaintenanceData));

    /// <summary>The kind of maintenance.</summary>
    public enum Type
    {
        NONE = 0,
        ROUTINE = 1,
        EMERGENCY = 2,
    }

    /// <summary>The message the maintenance dialog shows for each kind.</summary>
    public static readonly IReadOnlyDictionary<Type, string> DEFAULT_MAINTENANCE_MSG = new Dictionary<Type, string>
    {
        [Type.NONE] = "メンテナンス中です。\n大変申し訳ありませんが、\nメンテンナス終了まで\nお待ちください。",
        [Type.ROUTINE] = "定期メンテナンス中です。\n大変申し訳ありませんが、\nメンテンナス終了まで\nお待ちください。",
        [Type.EMERGENCY] = "緊急メンテナンス中です。\n大変申し訳ありませんが、\nメンテンナス終了まで\nお待ちください。",
    };

    private static MaintenanceData? _instance;

    /// <summary>The one record, created on first use.</summary>
    public static MaintenanceData instance => _instance ??= new MaintenanceData();

    /// <summary>Forgets the record of this run (tests).</summary>
    internal static void ResetInstance() => _instance = null;

    public Type type = Type.NONE;

    /// <summary>Start of the maintenance as the server writes it.</summary>
    public string startDate = string.Empty;

    /// <summary>End of the maintenance as the server writes it.</summary>
    public string endDate = string.Empty;

    /// <summary>Reads the maintenance block (the section-reader contract): uint8 type, text start, text end.</summary>
    public void ReadResponceData(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        var r = new RecordCursor(responseData, size, ref readSize, ref readIndex);
        if (r.TryByte(out var b)) type = (Type)b;
        if (r.TryString(out var start)) startDate = start;
        if (r.TryString(out var end)) endDate = end;
    }
}
