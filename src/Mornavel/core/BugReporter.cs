using System.Text;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;

namespace Mornavel.Core;

/// <summary>
/// The error-log service the screens use: whether an error was captured, its text for the upload, and the
/// clear after it. It lives on its own engine object "MyBugReporterManager", kept across scene changes, together
/// with the capture itself (<see cref="BugReporter"/>).
/// </summary>
public sealed class MyBugReporterManager : Component
{
    static MyBugReporterManager() => RunState.Track(typeof(MyBugReporterManager));

    public const string OBJECT_NAME = "MyBugReporterManager";

    private static MyBugReporterManager? _instance;

    /// <summary>The capture on the same engine object.</summary>
    public BugReporter? bugReporter;

    /// <summary>The service, created on first use with its capture.</summary>
    public static MyBugReporterManager instance
    {
        get
        {
            if (_instance == null || _instance.IsBeingDestroyed)
            {
                var obj = new SceneObject(OBJECT_NAME);
                SceneObject.DontDestroyOnLoad(obj);
                _instance = obj.AddComponent<MyBugReporterManager>();
            }
            return _instance;
        }
    }

    protected override void Awake()
    {
        bugReporter = GetComponent<BugReporter>() ?? SceneObject.AddComponent<BugReporter>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private BugReporter? Capture => bugReporter != null && !bugReporter.IsBeingDestroyed ? bugReporter : null;

    /// <summary>True when an error or exception was captured and not cleared yet (the log waiting for its upload).</summary>
    public bool ExistErrorLog() => Capture is { } capture && capture.logBuffer.Length > 0;

    /// <summary>
    /// The number of errors and exceptions seen so far in this run. A screen takes it when it opens and asks
    /// <see cref="ExistErrorLogSince"/> later, so a log still waiting for its upload does not count as a new error.
    /// </summary>
    public static long ErrorLogMark => BugReporter.errorCount;

    /// <summary>True when an error or exception was seen after <paramref name="mark"/> was taken (by this service's capture).</summary>
    public bool ExistErrorLogSince(long mark) => Capture != null && BugReporter.errorCount > mark;

    /// <summary>The captured text, or "" without a capture.</summary>
    public string GetLog() => Capture?.logBuffer ?? string.Empty;

    /// <summary>Empties the captured text and its file.</summary>
    public void ClearLog() => Capture?.ClearBugReport();
}

/// <summary>
/// The capture: every Error and Exception that reaches the engine's log while the app runs, kept as one text
/// (oldest first) and mirrored whole in "bugReport.txt" in the data folder. Once the text holds more than
/// <see cref="LOG_BUFFER_LIMIT"/> characters nothing more is taken until it is cleared. A log never survives a
/// restart: the capture starts empty and empties a file left from before.
/// </summary>
public sealed class BugReporter : Component
{
    static BugReporter() => RunState.Track(typeof(BugReporter));

    public const string FILE_NAME = "bugReport.txt";

    /// <summary>Above this many characters (UTF-16 units) further entries are dropped.</summary>
    public const int LOG_BUFFER_LIMIT = 2048;

    /// <summary>The report mail's first lines: a request for details and a screenshot, then a rule.</summary>
    public const string REPORT_HEAD = "\n可能であれば、ここに詳細を書いてください。\n可能であれば、スクリーンショットを添付してください。\n===========================";

    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
    private static BugReporter? _instance;

    private readonly object _gate = new();
    private bool _subscribed;
    private static long _errorCount;

    /// <summary>Errors and exceptions seen in this run, those past the text's limit included; never goes back.</summary>
    public static long errorCount => Interlocked.Read(ref _errorCount);

    /// <summary>The name of the graphics device for the report mail; the window backend may point this at its renderer.</summary>
    internal static Func<string?>? GraphicsDeviceNameSource { get; set; }

    /// <summary>The captured entries, oldest first; "" when nothing was captured.</summary>
    public string logBuffer = string.Empty;

    /// <summary>Where the report mail goes.</summary>
    public string sendAddress = AppConstants.SUPPORT_MAIL_ADDRESS;

    public string sendSubject = "[Mornavel]バグレポ";

    /// <summary>The mirror file: the data folder followed by "/bugReport.txt".</summary>
    public static string savePath => DataFolder.Path + "/" + FILE_NAME;

    protected override void Awake()
    {
        if (_instance != null && !ReferenceEquals(_instance, this) && !_instance.IsBeingDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        // Emptied before the capture subscribes, so nothing logged from here on is lost.
        logBuffer = string.Empty;
        if (Load().Length > 0) Save(string.Empty);
    }

    protected override void OnEnable()
    {
        if (!ReferenceEquals(_instance, this) || _subscribed) return;
        EngineLog.MessageReceived += HandleLog;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        EngineLog.MessageReceived -= HandleLog;
        _subscribed = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>The engine's log callback: an Error or Exception is appended while the text is within its limit.</summary>
    private void HandleLog(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Error && type != LogType.Exception) return;
        lock (_gate)
        {
            Interlocked.Increment(ref _errorCount);
            if (logBuffer.Length > LOG_BUFFER_LIMIT) return;
            logBuffer += type + ":" + condition + "\n" + stackTrace + "\n\n";
            Save(logBuffer);
        }
    }

    /// <summary>Empties the captured text and writes an empty file.</summary>
    public void ClearBugReport()
    {
        lock (_gate)
        {
            logBuffer = string.Empty;
            Save(string.Empty);
        }
    }

    /// <summary>The file's content, or "" when there is none (or it cannot be read).</summary>
    public string Load()
    {
        try
        {
            var path = savePath;
            return File.Exists(path) ? File.ReadAllText(path, Utf8) : string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("the error log file could not be read: " + e.Message);
            return string.Empty;
        }
    }

    /// <summary>Writes the text as the whole file. A failed write is a warning: the capture itself goes on.</summary>
    public void Save(string text)
    {
        try
        {
            PrivateFiles.WriteAllBytes(savePath, Utf8.GetBytes(text ?? string.Empty));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A warning, not an error: an error here would be captured and written again.
            EngineLog.LogWarning("the error log file could not be written: " + e.Message);
        }
    }

    /// <summary>
    /// The report mail's body: the request lines, the user id after its label, version and operating system,
    /// device model and graphics device, each line ended by a line feed, then the captured text.
    /// </summary>
    public string CreateReportBody()
    {
        var sb = new StringBuilder();
        sb.Append(REPORT_HEAD).Append('\n');
        sb.Append("ユーザーID:").Append(UserData.instance.userInfo.userId).Append('\n');
        sb.Append(PluginUtility.instance.BundleVersion()).Append(' ').Append(EngineDevice.OperatingSystem).Append('\n');
        sb.Append(AppConstants.DeviceModelName()).Append(' ').Append(GraphicsDeviceNameSource?.Invoke() ?? string.Empty).Append('\n');
        sb.Append(logBuffer);
        return sb.ToString();
    }

    /// <summary>Opens the report mail to <see cref="sendAddress"/>; nothing when no log was captured.</summary>
    public void SendBugReport()
    {
        if (logBuffer.Length == 0) return;
        var subject = Uri.EscapeDataString(sendSubject);
        var body = Uri.EscapeDataString(CreateReportBody().ReplaceLineEndings("\r\n"));
        MailTo(sendAddress, subject, body);
    }

    /// <summary>
    /// Opens "mailto:" + address + "?subject=" + subject + "&amp;body=" + body through the URL opener (http, https
    /// and mailto only, no shell). Subject and body come escaped; a line break left in the body becomes "%0D%0A".
    /// </summary>
    public static void MailTo(string address, string subject, string body)
    {
        var escapedBody = (body ?? string.Empty).ReplaceLineEndings("%0D%0A");
        Util.OpenURL("mailto:" + (address ?? string.Empty) + "?subject=" + (subject ?? string.Empty) + "&body=" + escapedBody);
    }
}
