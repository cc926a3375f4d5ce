using System.Text;
using Mornavel.Engine.Core;

namespace Mornavel.Core;

/// <summary>
/// The run-wide debug trace: at most <see cref="MAX_CAP"/> characters, the oldest dropped first. It records
/// only in debug builds; in release builds every writing operation returns at once and reading gives "".
/// </summary>
public sealed class DebugProgressInfo
{
    static DebugProgressInfo() => RunState.Track(typeof(DebugProgressInfo));

    public const int MAX_CAP = 500;

    private static DebugProgressInfo? _instance;
    public static DebugProgressInfo instance => _instance ??= new DebugProgressInfo();

    /// <summary>Drops the trace of this run (tests start each case from an empty trace).</summary>
    internal static void ResetInstance() => _instance = null;

    private readonly StringBuilder sb = new();

    /// <summary>True when the trace changed since it was last read with <see cref="GetString"/>.</summary>
    public bool updateFlg { get; private set; }

    /// <summary>Appends the text (and writes it to the engine's console when <paramref name="console"/> is set).</summary>
    public void Append(string text, bool console)
    {
        if (!EngineBuild.IsDebugBuild) return;
        if (console) EngineLog.Log(text);
        Add(text);
    }

    /// <summary>As <see cref="Append"/>, followed by a line feed.</summary>
    public void AppendLine(string text, bool console)
    {
        if (!EngineBuild.IsDebugBuild) return;
        if (console) EngineLog.Log(text);
        Add(text + "\n");
    }

    /// <summary>Appends the tag as a line of its own, without console output.</summary>
    public void SetTag(string tag)
    {
        if (!EngineBuild.IsDebugBuild) return;
        Add(tag + "\n");
    }

    /// <summary>Drops everything before the first occurrence of the tag (the tag stays); nothing when it is absent.</summary>
    public void RemoveTagIndexOf(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var at = sb.ToString().IndexOf(tag, StringComparison.Ordinal);
        if (at > 0) sb.Remove(0, at);
        updateFlg = true;
    }

    /// <summary>Removes <paramref name="length"/> characters from <paramref name="startIndex"/>; a negative length means to the end.</summary>
    public void Remove(int startIndex, int length)
    {
        if (!EngineBuild.IsDebugBuild) return;
        if (startIndex < 0 || startIndex > sb.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(startIndex), startIndex, "outside the trace of " + sb.Length + " characters");
        }
        if (length < 0) length = sb.Length - startIndex;
        if (length > sb.Length - startIndex)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "goes past the end of the trace of " + sb.Length + " characters");
        }
        sb.Remove(startIndex, length);
        updateFlg = true;
    }

    /// <summary>The whole trace; clears <see cref="updateFlg"/>.</summary>
    public string GetString()
    {
        if (!EngineBuild.IsDebugBuild) return string.Empty;
        updateFlg = false;
        return sb.ToString();
    }

    private void Add(string text)
    {
        if (text.Length >= MAX_CAP)
        {
            sb.Clear();
            sb.Append(text, text.Length - MAX_CAP, MAX_CAP);
        }
        else
        {
            var over = sb.Length + text.Length - MAX_CAP;
            if (over > 0) sb.Remove(0, over);
            sb.Append(text);
        }
        updateFlg = true;
    }
}
