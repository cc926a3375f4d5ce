using System.Collections;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;

namespace Mornavel.Ui;

/// <summary>
/// Every change of screen: <see cref="LoadLevel"/> remembers where the user came from and where they go,
/// and loads the scene "Transition", whose controller shows the loading sign while it tidies up (music
/// cache, the title background's month, unused resources, a full collection), optionally shows an
/// interstitial advert, and then loads the next scene.
/// </summary>
public class TransitonController : Component
{
    static TransitonController() => RunState.Track(typeof(TransitonController));

    public const string SCENE_NAME = "Transition";
    public const string LOG_TAG = "TRANSITION_SCENE_TAG";
    public const int LOG_MAX = 10;
    public const int TRANSITION_FRAME_RATE = 30;

    /// <summary>The scene that was active at the last <see cref="LoadLevel"/> ("" before the first).</summary>
    public static string prevScene { get; private set; } = string.Empty;

    public static string nextScene = string.Empty;

    /// <summary>Set by a screen before <see cref="LoadLevel"/>: show an interstitial on the way, then run <see cref="onInterstitialFinish"/>.</summary>
    public static bool showInterstitialFlg;

    public static Action? onInterstitialFinish;

    public static int logCnt;




    /// <summary>Registers the scene "Transition".</summary>
    public static void RegisterScene() => Engine.Scene.Scenes.Register(SCENE_NAME, Build);

    private static void Build()
    {
        SceneCameras.Create();
        new SceneObject("TransitonController").AddComponent<TransitonController>();
    }

    /// <summary>Goes to <paramref name="nextScene"/> through the scene "Transition". soundStop and fadeTime are not used.</summary>
    public static void LoadLevel(string nextScene, bool soundStop, float fadeTime)
    {
        prevScene = Engine.Scene.Scenes.CurrentName;
        TransitonController.nextScene = nextScene ?? string.Empty;
        if (EngineBuild.IsDebugBuild)
        {
            if (string.IsNullOrEmpty(nextScene)) EngineLog.LogError("TransitonController LoadLevel error nextScene:" + nextScene);
            var trace = DebugProgressInfo.instance;
            if (logCnt > LOG_MAX)
            {
                trace.RemoveTagIndexOf(LOG_TAG);
                logCnt--;
            }
            trace.AppendLine("[TransitonController] LoadLevel " + prevScene + " ->" + nextScene, false);
            trace.SetTag(LOG_TAG);
            logCnt++;
        }
        Engine.Scene.Scenes.Load(SCENE_NAME);
    }

    public static void DebugSetPrevScene(string sceneName) => prevScene = sceneName ?? string.Empty;

    /// <summary>Forgets the scene history and the advert request (tests).</summary>
    internal static void ResetState()
    {
        prevScene = string.Empty;
        nextScene = string.Empty;
        showInterstitialFlg = false;
        onInterstitialFinish = null;
        logCnt = 0;
    }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        var loading = NowLoadingObject.CreateObject(SceneObject);
        loading.SetShow2Hide(true);
        if (EngineApp.TargetFrameRate != TRANSITION_FRAME_RATE) EngineApp.TargetFrameRate = TRANSITION_FRAME_RATE;
        if (!GameHooks.GetBannerReloadFlag.Value()) GameHooks.SetBannerReloadFlag.Value(true);
        SoundManager.instance.RefreshLoadBgm(prevScene, nextScene);
        if (nextScene == "Title") GlobalData.instance.titleBgMonth += 1;

        // Resources no longer referenced go with the objects of the last scene; a frame lets them go.
        yield return null;
        GC.Collect();
        GC.WaitForPendingFinalizers();

        if (showInterstitialFlg)
        {
            var finish = onInterstitialFinish;
            yield return GameHooks.ShowInterstitial.Value(finish);
            showInterstitialFlg = false;
            onInterstitialFinish = null;
        }
        if (!string.IsNullOrEmpty(nextScene)) Engine.Scene.Scenes.Load(nextScene);
    }
}
