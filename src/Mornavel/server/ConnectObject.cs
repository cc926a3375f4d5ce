using System.Collections;
using System.Globalization;
using System.Text;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;

namespace Mornavel.Server;

/// <summary>
/// The one object through which the game talks to its HTTP game server. A caller does
/// <c>Init(type)</c>, <c>SetTypeFormData</c> for each field, <c>Connect(3)</c>, then polls <see cref="isDone"/>
/// and reads <see cref="errorFlg"/> and <see cref="responseCode"/>. One request at a time: a <see cref="Connect"/>
/// while a request is in flight is refused.
/// </summary>
public partial class ConnectObject : Component
{
    /// <summary>The name of the engine object <see cref="CreateObject"/> makes.</summary>
    public const string OBJECT_NAME = "ConnectObject";

    /// <summary>The retry wait after a failed attempt, in seconds.</summary>
    public const double RETRY_WAIT_SECONDS = 1.0;

    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>The type of the current request.</summary>
    public ConnectType connectType = ConnectType.NONE;

    /// <summary>The result of the last request; -1 after <see cref="Init"/> and at the start of <see cref="Connect"/>.</summary>
    public ResponseCode responseCode = 0;

    /// <summary>True when no request is in flight.</summary>
    public bool isDone = true;

    /// <summary>True when the last request failed (transport or answer code).</summary>
    public bool errorFlg = false;

    /// <summary>The form fields, in the order their keys were first set; a value is text, a 32-bit integer or bytes.</summary>
    public OrderedDictionary<string, object?> dicTypeFormData = new(StringComparer.Ordinal);

    /// <summary>Retries left for the current request.</summary>
    public int retryCnt = DEFAULT_RETRY_CNT;

    /// <summary>The time-out of one attempt, in seconds.</summary>
    public double timeoutSeconds = DEFAULT_TIMEOUT_SECONDS;

    private Routine? _request;
    private HttpTransfer? _transfer;

    /// <summary>True while a request routine of this object is running.</summary>
    public bool InFlight => _request is { IsDone: false };

    /// <summary>
    /// What a caller yields while it waits for <see cref="isDone"/>: a wait that lets it go on in the very step that
    /// ends the request in flight (the answer is taken as it arrives, not at the next frame's poll); a one-frame
    /// wait when none is in flight.
    /// </summary>
    public object? UntilDone() => _request is { IsDone: false } request ? request.UntilEnd() : null;

    /// <summary>Makes a new engine object "ConnectObject" in the active scene with the component, and returns it.</summary>
    public static ConnectObject CreateObject()
    {
        var obj = new SceneObject(OBJECT_NAME);
        return obj.AddComponent<ConnectObject>();
    }

    /// <summary>
    /// Prepares the next request: type set, code -1, done, no error, form emptied, 3 retries; then the common
    /// fields for every type that carries them. A request still in flight is given up.
    /// </summary>
    public void Init(ConnectType type)
    {
        if (InFlight)
        {
            EngineLog.LogWarning("ConnectObject Init while " + connectType + " is in flight: that request is given up");
            StopRequest();
        }
        connectType = type;
        responseCode = ResponseCode.ERROR_NONE_DEFINED;
        isDone = true;
        errorFlg = false;
        dicTypeFormData.Clear();
        retryCnt = DEFAULT_RETRY_CNT;
        switch (PrefixOf(type))
        {
            case RequestPrefix.Common:
                SetCommonFormData();
                break;
            case RequestPrefix.RestoreCodeOnly:
                // The server checks the caller's restore code for these too: a profile's relations and a grant are the caller's own.
                SetTypeFormData(CSK_RESTORE_CODE, GameHooks.RestoreCode.Value() ?? string.Empty);
                break;
        }
    }

    /// <summary>Empties the form and puts in the five common fields: userid, appver, cver, os, rc.</summary>
    private void SetCommonFormData()
    {
        dicTypeFormData.Clear();
        SetTypeFormData(CSK_USER_ID, GameHooks.OwnUserId.Value() ?? AppConstants.NONE_SET_USER_ID);
        SetTypeFormData(CSK_APP_VER, AppConstants.APP_VERSION);
        SetTypeFormData(CSK_SERVER_CONST_VER, GlobalData.instance.serverConstantsData.constVer);
        SetTypeFormData(CSK_OS, OS_CODE);
        SetTypeFormData(CSK_RESTORE_CODE, GameHooks.RestoreCode.Value() ?? string.Empty);
    }

    /// <summary>Adds the field, or replaces the value of a field already present (it keeps its place).</summary>
    public void SetTypeFormData(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        dicTypeFormData[key] = value;
    }

    /// <summary>Empties the form.</summary>
    public void ClearTypeFormData() => dicTypeFormData.Clear();

    /// <summary>
    /// Sends the form as it is now, with <paramref name="retryCount"/> retries after transport failures. Clears the
    /// error flag and sets the code to -1 first. Refused (logged, state unchanged) while a request is in flight.
    /// </summary>
    public void Connect(int retryCount)
    {
        if (InFlight)
        {
            EngineLog.LogError("ConnectObject Connect refused: " + connectType + " is still in flight");
            return;
        }
        retryCnt = retryCount;
        errorFlg = false;
        responseCode = ResponseCode.ERROR_NONE_DEFINED;

        if (!CanSend(connectType, out var reason))
        {
            EngineLog.LogError("ConnectObject Connect refused: " + reason);
            errorFlg = true;
            isDone = true;
            return;
        }
        isDone = false;
        _request = StartRoutine(RequestRoutine());
        if (_request.IsDone && !isDone)
        {
            // The routine could not run (the object is not active): never leave the caller waiting.
            errorFlg = true;
            responseCode = ResponseCode.ERROR_COMMON;
            isDone = true;
        }
    }

    private static bool CanSend(ConnectType type, out string reason)
    {
        if (!ConnectRequests.TryGet(type, out var row))
        {
            reason = "the request type " + type + " has no path";
            return false;
        }
        if (row.DebugOnly)
        {
            var allowed = EngineBuild.IsDebugBuild
                && (row.Gate != RequestGate.DevelopmentBuilds || BuildConst.APP_ENV == BuildConst.ENV.DEVELOPMENT);
            if (!allowed)
            {
                reason = type + " is sent only by development builds";
                return false;
            }
        }
        reason = string.Empty;
        return true;
    }

    private IEnumerator RequestRoutine()
    {
        var delay = 0.0;
        while (true)
        {
            isDone = false;
            if (EngineBuild.IsDebugBuild) EngineLog.Log("Connect Start");
            if (delay > 0) yield return new WaitSeconds(delay);

            var url = RequestUrl();
            HttpTransfer transfer;
            if (url == null)
            {
                transfer = new HttpTransfer(new HttpFormRequest(string.Empty));
                transfer.Fail("no game-server address for the build environment " + BuildConst.APP_ENV);
            }
            else
            {
                var request = CreateRequest(url);
                try
                {
                    transfer = EngineHttp.Send(request);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                    transfer = new HttpTransfer(request);
                    transfer.Fail(e.Message);
                }
            }
            _transfer = transfer;
            yield return transfer.UntilDone();
            _transfer = null;

            if (!transfer.IsError)
            {
                FinishWithAnswer(transfer.Body);
                yield break;
            }

            TraceConnectError(url, transfer.Error);
            if (retryCnt <= 0)
            {
                responseCode = ResponseCode.ERROR_COMMON;
                errorFlg = true;
                isDone = true;
                yield break;
            }
            retryCnt--;
            delay = RETRY_WAIT_SECONDS;
        }
    }

    /// <summary>
    /// Parses an answer body and ends the request: <see cref="isDone"/> turns true whatever the body holds; an
    /// answer that cannot be decoded ends with the error flag and code -1.
    /// </summary>
    internal void FinishWithAnswer(byte[] body)
    {
        try
        {
            ParseResponse(body);
        }
        catch (Exception e)
        {
            FailParse(e);
        }
        finally
        {
            isDone = true;
        }
    }

    /// <summary>The address of the current request type, or null when the build environment has none.</summary>
    private string? RequestUrl()
    {
        var baseUrl = AppConstants.CONNECT_URL_BASE;
        if (string.IsNullOrEmpty(baseUrl)) return null;
        return baseUrl + ConnectRequests.Of(connectType).Path;
    }

    /// <summary>
    /// The HTTP request of the form as it is now: text as a text field, a 32-bit integer as its decimal text,
    /// bytes as a file part (".png" and image/png for a PNG, else ".dat" and application/octet-stream); any
    /// other value is left out. Without a file part the fields go urlencoded with the "User-Agent" header; with
    /// one, as multipart/form-data without it.
    /// </summary>
    internal HttpFormRequest CreateRequest(string url)
    {
        var request = new HttpFormRequest(url)
        {
            Timeout = TimeSpan.FromSeconds(timeoutSeconds > 0 ? timeoutSeconds : DEFAULT_TIMEOUT_SECONDS),
        };
        foreach (var (key, value) in dicTypeFormData)
        {
            switch (value)
            {
                case string text:
                    request.AddField(key, text);
                    break;
                case int number:
                    request.AddField(key, number.ToString(CultureInfo.InvariantCulture));
                    break;
                case byte[] bytes:
                    if (IsPng(bytes)) request.AddFile(key, bytes, key + ".png", "image/png");
                    else request.AddFile(key, bytes, key + ".dat", "application/octet-stream");
                    break;
                default:
                    if (EngineBuild.IsDebugBuild) EngineLog.Log("CreateForm error set form data not support type key:" + key);
                    break;
            }
        }
        if (!request.IsMultipart) request.Headers["User-Agent"] = UserAgent();
        return request;
    }

    private static bool IsPng(byte[] bytes) => bytes.AsSpan().StartsWith(PngSignature);

    /// <summary>The operating system's description, the device model and the app's version text, joined by "; ".</summary>
    internal static string UserAgent()
    {
        var text = (OsDescriptionSource() ?? string.Empty) + "; " + (DeviceModelSource() ?? string.Empty) + "; " + (AppVersionTextSource() ?? string.Empty);
        // A header value holds no line breaks or other control characters.
        var clean = new StringBuilder(text.Length);
        foreach (var ch in text) clean.Append(char.IsControl(ch) ? ' ' : ch);
        return clean.ToString();
    }

    /// <summary>Debug builds: the failed attempt, its address and its fields (secret values masked) into the debug trace.</summary>
    private void TraceConnectError(string? url, string? error)
    {
        if (!EngineBuild.IsDebugBuild) return;
        var trace = DebugProgressInfo.instance;
        trace.AppendLine("ConnectError error connectType:" + connectType + " retryCnt:" + retryCnt + " msg:" + error, false);
        trace.AppendLine("url:" + url, false);
        trace.AppendLine("Send Param", false);
        foreach (var (key, value) in dicTypeFormData)
        {
            trace.AppendLine("key:" + key + " value:" + TraceValue(key, value), false);
        }
    }

    /// <summary>A form value as the trace shows it: secrets masked, bytes by their count.</summary>
    internal static string TraceValue(string key, object? value)
    {
        if (SECRET_FORM_KEYS.Contains(key)) return "***";
        return value switch
        {
            null => "(none)",
            byte[] bytes => "(" + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes)",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? string.Empty,
        };
    }

    private void StopRequest()
    {
        _transfer?.Cancel();
        _transfer = null;
        if (_request is { IsDone: false }) StopRoutine(_request);
        _request = null;
    }

    /// <summary>
    /// The object was turned off or is going away with its scene: the request in flight is dropped and ends as a
    /// transport failure, so nobody waits for it.
    /// </summary>
    protected override void OnDisable()
    {
        if (_transfer == null && isDone) return;
        _transfer?.Cancel();
        _transfer = null;
        _request = null;
        if (!isDone)
        {
            responseCode = ResponseCode.ERROR_COMMON;
            errorFlg = true;
            isDone = true;
        }
    }
}
