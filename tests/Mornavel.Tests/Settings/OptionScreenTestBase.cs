using System.Collections;
using Mornavel.Core;
using Mornavel.Engine.Audio;
using Mornavel.Engine.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Rules;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.TestKit;
using Mornavel.Tests.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Tests.Settings;

/// <summary>
/// A headless run with fresh saved records in an in-memory store, a fresh data folder, a scripted game server
/// and the rule texts built from the server constants; scenes of the settings screens registered.
/// </summary>
public abstract class OptionScreenTestBase : UiTestBase
{
    protected const string OwnId = "1001";
    protected readonly FakeHttpTransport Transport = new();
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "mornavel-options-" + Guid.NewGuid().ToString("N"));

    protected OptionScreenTestBase()
    {
        Directory.CreateDirectory(_dataDir);
        DataFolder.Override(_dataDir);
        ResetRecords();
        GameServices.Wire();
        EngineHttp.Transport = Transport;
        ServerAddressSettings.DevelopmentUrlOverride = "http://127.0.0.1:9/";
        UserData.instance.userInfo.userId = OwnId;
        UserData.instance.userInfo.userName = "花子";
        // The own icon is in the cache, so no screen fetches it.
        UserIconCache.instance!.SetCache(OwnId, 0, UserIconCache.instance.GetDefaultIcon().Copy());
        var constants = GlobalData.instance.serverConstantsData;
        Constants.CreateRuleText(constants.ruleParentRoominSelect, constants.ruleParentGamestartSelect);
        NGUIRuleSelectDialog.InitContainerData();
        NGUIRuleShowDialog.InitContainerData();
        TransitonController.RegisterScene();
        OptionController.RegisterScene();
        Scenes.Register("Title", () => new SceneObject("TitleStandIn"));
        Runner = new SceneObject("Runner").AddComponent<RoutineHost>()!;
    }

    protected readonly RoutineHost Runner;

    public override void Dispose()
    {
        ResetRecords();
        EngineHttp.ResetTransport();
        ServerAddressSettings.DevelopmentUrlOverride = null;
        base.Dispose();
        DataFolder.Override(null);
        try
        {
            Directory.Delete(_dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetRecords()
    {
        UserData.ResetInstance();
        FriendDataManager.ResetInstance();
        UserIconCache.ResetInstance();
        GlobalData.ResetInstance();
        RuleSetDataManager.ResetInstance();
        ConnectObject.ResetSources();
        OptionListScrollViewer.ResetTable();
        OptionController.eventListnerList.Clear();
        NGUIRuleSelectDialog.CONTAINER_DATA.Clear();
        NGUIRuleShowDialog.CONTAINER_DATA.Clear();
        Constants.ClearRuleText();
    }

    /// <summary>Forgets the loaded records so the next use reads them from the store, as after a restart.</summary>
    protected static void Restart()
    {
        Prefs.Save();
        OptionData.ResetInstance();
        RuleSetDataManager.ResetInstance();
        UserData.ResetInstance();
    }

    protected Routine Run(IEnumerator routine) => Runner.StartRoutine(routine);

    private ScenarioSteps? _steps;

    /// <summary>The named steps of the scenario; a wait that does not come names the steps open then.</summary>
    protected ScenarioSteps Steps => _steps ??= new ScenarioSteps(Host);

    /// <summary>Runs frames until the condition holds; <paramref name="what"/> says what it waits for.</summary>
    protected void RunUntil(Func<bool> done, string what, int maxFrames = 3000) =>
        Assert.True(Steps.TryRunUntil(done, what, maxFrames), Steps.Missed(what, maxFrames) + "; " + string.Join("\n", Logs.Where(l => l.Type is LogType.Exception or LogType.Error).Select(l => l.Message).Take(3)));

    protected void Tap(float x, float y)
    {
        Press(x, y);
        Release();
    }

    /// <summary>Loads the options screen and runs until it is idle.</summary>
    protected OptionController OpenOptions()
    {
        Scenes.Load(OptionController.SCENE_NAME);
        Host.Step();
        var c = FindController();
        RunUntil(() => c.state == OptionController.State.WAIT, "the option screen to wait");
        return c;
    }

    protected static OptionController FindController() =>
        (OptionController)OptionController.eventListnerList.Single();

    /// <summary>The dialog is up and the button takes taps.</summary>
    protected static bool Ready(CommonNGUIDialog dialog, CommonNGUIButton button) =>
        dialog.SceneObject.ActiveInHierarchy && dialog.showFlg && button.GetClickActionEnable();

    protected static byte[] CodeOnly(int code)
    {
        var data = new List<byte>();
        Util.WriteByteFromShort(data, checked((short)code));
        return data.ToArray();
    }

    protected List<string> Sounds() => Audio.Events.Where(e => e.Kind is AudioEventKind.OneShot or AudioEventKind.ChannelPlay).Select(e => e.Clip).ToList();

    public sealed class RoutineHost : Component
    {
    }
}
