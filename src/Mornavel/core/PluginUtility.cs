using System.Security.Cryptography;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;

namespace Mornavel.Core;

/// <summary>
/// The game's side of the native utility plugin: the device's unique id, the app's version name, the check and
/// launch of another installed app, and further device operations. It lives on its own engine object named
/// "PluginUtility", kept across scene changes; the native side sends its answers to that name.
/// </summary>
public sealed class PluginUtility : Component
{
    static PluginUtility() => RunState.Track(typeof(PluginUtility));

    /// <summary>The name of the engine object that receives the plugin's answers.</summary>
    public const string OBJECT_NAME = "PluginUtility";

    /// <summary>The version name used when the platform gives none.</summary>
    public const string ERROR_BUNDLE_VERSOIN = "0.0.0";

    /// <summary>The device folder for saved screenshots.</summary>
    public const string FOLDER_SCREENSHOT = "drenqual";

    /// <summary>The store key of the replacement id used when the device's id is one of <see cref="invalid_identifer"/>.</summary>
    internal const string FALLBACK_ID_KEY = "PLUGIN_UTILITY_FALLBACK_ID";

    /// <summary>Identifiers that do not count as a device id.</summary>
    public static readonly IReadOnlyList<string> invalid_identifer = new[]
    {
        "cd9e459ea708a948d5c2f5a6ca8838cf",
        "a739e25e1b02fac2c9d8f5d10fbc8856",
        "bed4f26ac0edaf9a3583d0b25eed9668",
        "21371d265b5711b289344b479f583909",
        "89eecc29efc05b54401842cb0b93466d",
        "5c1329565a23732695e07684dffe80a8",
    };

    /// <summary>The device's unique identifier as the engine gives it; tests replace it.</summary>
    internal static Func<string> DeviceIdSource { get; set; } = static () => EngineDevice.UniqueIdentifier;

    private static PluginUtility? _instance;

    private UtilPlugin? utilityInstance;

    /// <summary>Waits for the end of a screenshot save.</summary>
    private Action<string>? screenShotEndAction;

    /// <summary>The one bridge, created on first use on its own surviving engine object.</summary>
    public static PluginUtility instance
    {
        get
        {
            if (_instance == null || _instance.IsBeingDestroyed)
            {
                var obj = new SceneObject(OBJECT_NAME);
                SceneObject.DontDestroyOnLoad(obj);
                _instance = obj.AddComponent<PluginUtility>();
            }
            return _instance;
        }
    }

    protected override void Awake()
    {
        UtilPlugin.createInstance(activity: null);
        utilityInstance = UtilPlugin.getInstance();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private UtilPlugin Native => utilityInstance ??= UtilPlugin.getInstance();

    /// <summary>
    /// The device's id for the game server ("appid") and the restore code: the engine's device identifier,
    /// unchanged. No hardware identifier is read; should the device's id be empty or one of
    /// <see cref="invalid_identifer"/>, a random id made once and kept in the store stands in for it, so the id is
    /// never empty and never shared. A secret: never written to a log or the debug trace.
    /// </summary>
    public string GetUniqueId()
    {
        var id = DeviceIdSource();
        if (!string.IsNullOrEmpty(id) && !checkInvalid(id)) return id;
        return FallbackId();
    }

    /// <summary>
    /// True while the device's id was lost to damage (the file and its copy) and a new one stands in: the account
    /// the old id named can only come back through its transfer code, and nothing may sign up a new one unasked.
    /// </summary>
    public bool IsUniqueIdLost() => EngineDevice.UniqueIdLost;

    /// <summary>The loss has been dealt with: the account came back with its code, or the player chose a new one.</summary>
    public void ForgetUniqueIdLoss() => EngineDevice.ForgetUniqueIdLoss();

    private static string FallbackId()
    {
        var store = Prefs.Store;
        var stored = store.GetString(FALLBACK_ID_KEY);
        if (stored.Length == 32 && !checkInvalid(stored)) return stored;
        string id;
        do
        {
            id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        } while (checkInvalid(id));
        store.SetString(FALLBACK_ID_KEY, id);
        store.Save();
        return id;
    }

    /// <summary>The app's version name; <see cref="ERROR_BUNDLE_VERSOIN"/> when the platform gives none. Never empty.</summary>
    public string BundleVersion()
    {
        var name = Native.getVersionName();
        return string.IsNullOrEmpty(name) ? ERROR_BUNDLE_VERSOIN : name;
    }

    /// <summary>Whether that app is installed (never, on this platform).</summary>
    public bool CheckInstalledApp(string appId) => Native.checkInstalled(appId);

    public void LaunchApp(string appId) => Native.launchApp(appId);

    /// <summary>Always "" on this platform (no keychain).</summary>
    public string GetIdentifierKeychain(string key) => string.Empty;

    /// <summary>True when the text is exactly one of <see cref="invalid_identifer"/>.</summary>
    public static bool checkInvalid(string text)
    {
        foreach (var invalid in invalid_identifer)
        {
            if (string.Equals(invalid, text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- further device operations

    public string GetHardwareInfo() => Native.getHardwareInfo();

    public string GetInstalledApp() => Native.getInstalledApp();

    public bool IsBatteryCharged() => Native.getCurrentBatteryCharged();

    public int getCurrentBattery() => Native.getCurrentBattery();

    /// <summary>Shares the text (the title is not passed on).</summary>
    public void Share(string text, string title) => Native.startActivity(activity: null, text);

    public void CopyText(string text) => Native.CopyClipBoard(text);

    /// <summary>Saves a screenshot; the plugin's answer hands its code to <paramref name="endAction"/>.</summary>
    public void SaveScreenShot(string tempPath, Action<string>? endAction)
    {
        screenShotEndAction = endAction;
        Native.saveScreenShot(tempPath, FOLDER_SCREENSHOT);
    }

    /// <summary>The plugin's answer to <see cref="SaveScreenShot"/>: the code goes to the waiting callback, once.</summary>
    public void CallBackFinishSaveScreenShot(string code)
    {
        var action = screenShotEndAction;
        screenShotEndAction = null;
        action?.Invoke(code ?? string.Empty);
    }

    public void OpenDatePicker(int year, int month, int day) => Native.openDatePicker(activity: null, year, month, day);

    /// <summary>The plugin's answer to <see cref="OpenDatePicker"/>: only logged.</summary>
    public void CallBackFinishDateSet(string date) => EngineLog.Log("CallBackFinishDateSet " + date);

    public void PluginVibration(long milliseconds) => Native.PluginVibration(milliseconds);

    public void LaunchReview() { }

    public void SetIdentifierKeychain(string key, string value) { }

    public void ClearNotifycationBadgeCount() { }

    public void CloseUnfinishedTransaction() { }

    public void CallBackBatteryChanged(string state) { }

    public string GetVendorId() => string.Empty;

    public int getConnectLevel() => -1;
}

/// <summary>Asks the platform to end the app after a delay while it is in the background, and cancels that.</summary>
public static class NativeUtilLib
{
    /// <summary>The app ends after <paramref name="seconds"/> unless <see cref="CancelExitDelay"/> comes first.</summary>
    public static void ExitDelay(float seconds) => Utility.exitDelay(seconds);

    /// <summary>Cancels a pending delayed end; nothing when none is pending.</summary>
    public static void CancelExitDelay() => Utility.cancelExitDelay();
}

/// <summary>
/// The game's side of the native picture picker, on its own engine object named "DialogPlugin" that survives
/// scene changes. One waiting callback at most; the picker's answer ("Finish" or "Cancel") calls it once.
/// </summary>
public sealed class DialogPlugin : Component
{
    static DialogPlugin() => RunState.Track(typeof(DialogPlugin));

    /// <summary>The name of the engine object that receives the picker's answers.</summary>
    public const string OBJECT_NAME = "DialogPlugin";

    /// <summary>Where the picker leaves the chosen picture, under the data folder.</summary>
    public const string USER_ICON_FILE = "userIcon";

    private static DialogPlugin? _instance;

    /// <summary>The waiting callback: file path, cancelled flag.</summary>
    public Action<string, bool>? onFinish;

    /// <summary>The one picker bridge, created on first use.</summary>
    public static DialogPlugin instance
    {
        get
        {
            if (_instance == null || _instance.IsBeingDestroyed)
            {
                var obj = new SceneObject(OBJECT_NAME);
                SceneObject.DontDestroyOnLoad(obj);
                _instance = obj.AddComponent<DialogPlugin>();
            }
            return _instance;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Opens the picker; its answer goes to <paramref name="callback"/>, which replaces any waiting one.</summary>
    public void ShowFileSelectDialog(Action<string, bool> callback)
    {
        onFinish = callback;
        AndroidActivity.showFileSelectDialog(DataFolder.Path + "/" + USER_ICON_FILE);
    }

    /// <summary>The picker's answer: a picture was chosen and left at <paramref name="filePath"/>.</summary>
    public void Finish(string filePath) => Deliver(filePath, cancelled: false);

    /// <summary>The picker's answer: the choice was cancelled.</summary>
    public void Cancel(string filePath) => Deliver(filePath, cancelled: true);

    private void Deliver(string? filePath, bool cancelled)
    {
        var callback = onFinish;
        onFinish = null;
        callback?.Invoke(filePath ?? string.Empty, cancelled);
    }
}
