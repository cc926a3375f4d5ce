using Mornavel.Core;
using Mornavel.Engine.Core;

namespace Mornavel.Match;

/// <summary>Reading of the Base64 blocks other clients send: parsed whole, and a damaged block is refused, never thrown.</summary>
internal static class MatchData
{
    /// <summary>Runs the reader over the block; false for a null, non-Base64 or cut-off block, or when the reader refuses it.</summary>
    public static bool TryRead(string? text, Func<BinaryReader, bool> read)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var ok = false;
        try
        {
            Util.Desirialize(text, r => ok = read(r));
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or IOException or InvalidDataException or ArgumentException
                                      or InvalidOperationException or KeyNotFoundException or OverflowException)
        {
            if (EngineBuild.IsDebugBuild) EngineLog.Log("match data refused: " + e.Message);
            return false;
        }
        return ok;
    }
}
