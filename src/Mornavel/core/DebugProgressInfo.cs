using System.Text;
using Mornavel.Engine;

namespace Mornavel;

/// <summary>The run-wide debug trace: at most MAX_CAP characters, recorded only in debug builds.</summary>
public sealed class DebugProgressInfo
{
    public const int MAX_CAP = 500;

    private static DebugProgressInfo? _instance;
    public static DebugProgressInfo instance => _instance ??= new DebugProgressInfo();

    private readonly StringBuilder sb = new();
    public bool updateFlg { get; private set; }

    public void Append(string text, bool console)
    {
        if (!EngineBuild.IsDebugBuild) return;
        if (console) EngineLog.Log(text);
        Add(text);
    }

    public void AppendLine(string text, bool console)
    {
        if (!EngineBuild.IsDebugBuild) return;
        if (console) EngineLog.Log(text);
        Add(text + "\n");
    }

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
