using Mornavel.Engine.Scene;
using Mornavel.Match.Controller;
using Mornavel.Realtime;
using Mornavel.Ui;

namespace Mornavel.Match;

/// <summary>The match scene "Game": the cameras and the one controller object.</summary>
public static class GameScene
{
    public const string SceneName = "Game";

    public static void Register() => Scenes.Register(SceneName, () => Build());

    /// <summary>Builds the scene; the controller takes the run's room layer unless one is given.</summary>
    public static GameController Build(RPCManager? rpc = null)
    {
        var cams = SceneCameras.Create();
        var controller = new SceneObject("GameController").AddComponent<GameController>();
        controller.cameras = cams;
        controller.rpc = rpc;
        controller.sendCycle ??= GameSendCycleObject.instance;
        return controller;
    }
}
