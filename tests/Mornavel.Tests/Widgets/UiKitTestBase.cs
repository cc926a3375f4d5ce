using System.Collections;
using Mornavel.Core;
using Mornavel.Engine.Audio;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Tests.Ui;
using Mornavel.Ui;

namespace Mornavel.Tests.UiKit;

/// <summary>A headless screen with the game's cameras and one dialog panel, and a component to run routines on.</summary>
public abstract class UiKitTestBase : UiTestBase
{
    protected readonly SceneCameras Cams;
    protected readonly UIPanel Panel;
    protected readonly RoutineHost Runner;

    protected UiKitTestBase()
    {
        Cams = SceneCameras.Create();
        Panel = SceneCameras.CreatePanel(Cams.Root, "DialogPanel", AppConstants.LAYER_NAME_ON_NGUI, 10);
        Runner = new SceneObject("Runner").AddComponent<RoutineHost>();
        Host.Step();
    }

    protected Routine Run(IEnumerator routine) => Runner.StartRoutine(routine);

    /// <summary>A tap (press and release) at a design point.</summary>
    protected void Tap(float x, float y)
    {
        Press(x, y);
        Release();
    }

    public const string SelectClip = "se_decide02";
    public const string CancelClip = "se_cancel01";

    /// <summary>The sound effects played so far, by clip name, in order.</summary>
    protected List<string> Sounds() => Audio.Events.Where(e => e.Kind is AudioEventKind.OneShot or AudioEventKind.ChannelPlay).Select(e => e.Clip).ToList();

    public sealed class RoutineHost : Component
    {
    }
}
