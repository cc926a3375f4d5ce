using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ui.Widgets.Dialogs;

/// <summary>
/// Invites the player to another app of the same maker: a title, a message, a play button and a no-thanks button.
/// Play starts the other app when it is installed, otherwise opens its store page, and reports whether the
/// attempt was made. The dialog does not hide itself; the screen's actions do.
/// <code>
/// var launch = NGUILaunchAppDialog.CreateObject(panelObj, false);
/// launch.Init(ok => StartRoutine(CloseLaunch()), () => StartRoutine(CloseLaunch()));
/// launch.SetData(packageId, packageId, "おすすめアプリ", "こちらのアプリも遊んでみませんか？");
/// launch.SetDepth(100);
/// StartRoutine(launch.Show(0.3f));
/// </code>
/// </summary>
public class NGUILaunchAppDialog : Component
{
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 560;
    public const float DIALOG_ALPHA_LIMIT = 0.8f;
    public const float FADE_TIME = 0.3f;
    public const string LAUNCH_KEY = "launch";
    public const string CANCEL_KEY = "cancel";
    public const string TITLE_KEY = "title";
    public const string MESSAGE_KEY = "message";
    public const int BUTTON_BG_WIDTH = 262;
    public const int BUTTON_BG_HEIGHT = 95;
    public const float BUTTON_SCALE = 0.9f;

    /// <summary>The phone store's app-details link; the package id follows.</summary>
    public const string STORE_DETAILS_URL = "https://play.google.com/store/apps/details?id=";

    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> TITLE_LABEL_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
        [CommonNGUILabel.ParamType.POS] = new Vector3(0, 220, 0),
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = 40,
        [CommonNGUILabel.ParamType.WIDTH] = 580,
        [CommonNGUILabel.ParamType.HEIGHT] = 43,
    };

    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> MESSAGE_LABEL_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
        [CommonNGUILabel.ParamType.POS] = Vector3.Zero,
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = 32,
        [CommonNGUILabel.ParamType.WIDTH] = 580,
        [CommonNGUILabel.ParamType.HEIGHT] = 300,
    };

    /// <summary>The play button's place: left when the positive button goes on the left.</summary>
    public static Vector3 LAUNCH_BUTTON_POS => OptionData.instance.positiveButtonPos ? new Vector3(-150, -220, 0) : new Vector3(150, -220, 0);

    public static Vector3 CANCEL_BUTTON_POS => OptionData.instance.positiveButtonPos ? new Vector3(150, -220, 0) : new Vector3(-150, -220, 0);

    public CommonNGUIDialog dialog = null!;
    public CommonNGUIButton launchButton = null!;
    public CommonNGUIButton cancelButton = null!;
    public CommonNGUILabel titleLabel = null!;
    public CommonNGUILabel messageLabel = null!;

    /// <summary>The other app's package id, used to ask whether it is installed and to start it.</summary>
    public string appId = string.Empty;

    /// <summary>The other app's id in the phone store.</summary>
    public string storeUrl = string.Empty;

    /// <summary>Told whether the play button led anywhere.</summary>
    public Action<bool>? onFinishLaunch;

    public static NGUILaunchAppDialog CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(NGUILaunchAppDialog), parentObj);
        var c = go.AddComponent<NGUILaunchAppDialog>();
        go.SetActive(activeFlg);
        return c;
    }

    public void Init(Action<bool>? onFinishLaunch, Action? onFinishCancel)
    {
        this.onFinishLaunch = onFinishLaunch;
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, DIALOG_ALPHA_LIMIT);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, false);

        launchButton = NewButton(CommonNGUIButton.ImageIndex.ASOBU, SoundManager.SeType.SELECT, LAUNCH_BUTTON_POS);
        launchButton.SetClickAction(OnLaunch);
        dialog.AddButton(LAUNCH_KEY, launchButton);

        cancelButton = NewButton(CommonNGUIButton.ImageIndex.ASOBANAI, SoundManager.SeType.CANCEL, CANCEL_BUTTON_POS);
        cancelButton.SetClickAction(onFinishCancel);
        dialog.AddButton(CANCEL_KEY, cancelButton);

        titleLabel = CommonNGUILabel.CreateObject(SceneObject, true);
        titleLabel.SetParam(TITLE_LABEL_PARAM);
        dialog.AddLabel(TITLE_KEY, titleLabel);
        messageLabel = CommonNGUILabel.CreateObject(SceneObject, true);
        messageLabel.SetParam(MESSAGE_LABEL_PARAM);
        dialog.AddLabel(MESSAGE_KEY, messageLabel);
        SetDepth(0);
    }

    private CommonNGUIButton NewButton(CommonNGUIButton.ImageIndex image, SoundManager.SeType se, Vector3 pos)
    {
        var b = CommonNGUIButton.CreateCaptioned(SceneObject, image, se, pos, BUTTON_SCALE);
        b.SetBgImage(CommonNGUIButton.BgIndex.BG_1);
        b.SetBgSize(BUTTON_BG_WIDTH, BUTTON_BG_HEIGHT, true);
        return b;
    }

    public int SetDepth(int depth) => dialog.SetDepth(depth);

    public void SetData(string appId, string storeUrl, string title, string message)
    {
        this.appId = appId ?? string.Empty;
        this.storeUrl = storeUrl ?? string.Empty;
        titleLabel.SetParam(CommonNGUILabel.ParamType.TEXT, title ?? string.Empty);
        messageLabel.SetParam(CommonNGUILabel.ParamType.TEXT, message ?? string.Empty);
    }

    /// <summary>All taps of the dialog: its own touch area (which catches taps beside the buttons) and both buttons.</summary>
    public void SetHitEnable(bool enabled) => dialog.SetClickActionEnableAll(enabled);

    /// <summary>Fades the dialog in (0.3 s, from its current alpha) with taps off for the whole of time.</summary>
    public IEnumerator Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        SetHitEnable(false);
        dialog.Fade(1f, FADE_TIME);
        yield return new WaitSeconds(time);
        SetHitEnable(true);
    }

    /// <summary>Fades the dialog out; it stays active and transparent with taps off.</summary>
    public IEnumerator Hide(float time)
    {
        SetHitEnable(false);
        dialog.Fade(0f, FADE_TIME);
        yield return new WaitSeconds(time);
    }

    /// <summary>The store page of a package id (the id is escaped into the query).</summary>
    public static string GetStoreLink(string storeId) => STORE_DETAILS_URL + Uri.EscapeDataString(storeId ?? string.Empty);

    /// <summary>The play button: start the other app, or open its store page, and report whether either was asked for.</summary>
    public void OnLaunch()
    {
        if (string.IsNullOrEmpty(appId))
        {
            if (EngineBuild.IsDebugBuild) EngineLog.Log("OnLaunch error appId IsNullOrEmpty");
            onFinishLaunch?.Invoke(false);
            return;
        }
        var link = GetStoreLink(storeUrl);
        if (string.IsNullOrEmpty(storeUrl))
        {
            if (EngineBuild.IsDebugBuild) EngineLog.Log("OnLaunch error storeUrl IsNullOrEmpty");
            onFinishLaunch?.Invoke(false);
            return;
        }
        if (EngineBuild.IsDebugBuild) EngineLog.Log("OnLaunch appId:" + appId);
        bool requested;
        if (PluginUtility.instance.CheckInstalledApp(appId))
        {
            PluginUtility.instance.LaunchApp(appId);
            requested = true;
        }
        else
        {
            // A link the opener refuses is not an attempt made.
            requested = EngineApp.OpenURL(link);
        }
        onFinishLaunch?.Invoke(requested);
    }
}
