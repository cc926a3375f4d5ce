/*
 * Checks the headless game host and the scripted opponent that other tests can build on.
 * GameTestHostTests loads scenes by name, finds and taps widgets by path, waits on conditions and
 * reads drawn pixels, and looks at the failure messages as closely as at success.
 * ScriptedOpponentTests puts the game's own client and a second one on the same host and steps
 * frames so that their messages cross. Each test owns its host through a using declaration, and
 * whatever it makes on that host later is disposed first.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.TestKit;
using Mornavel.Ui;
using Mornavel.Ui.Scenes;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Tests.TestKit;

/// <summary>The test kit itself: scenes reached by name, widgets found by path and tapped through their camera, frames read back, a scripted opponent.</summary>
public class GameTestHostTests
{
    private const string DialogScene = "KitConfirmDialog";

    /// <summary>
    /// Builds the dialog below a fresh set of cameras. The camera root and the panel's name become
    /// the first two parts of the path the test looks up.
    /// </summary>
    private static NGUIConfirmDialog BuildDialog(Action onConfirm, Action onBack)
    {
        var cams = SceneCameras.Create();
        var panel = SceneCameras.CreatePanel(cams.Root, "DialogPanel", AppConstants.LAYER_NAME_ON_NGUI, 10);
        var confirm = NGUIConfirmDialog.CreateObject(panel.SceneObject, true);
        confirm.Init(0.8f);
        confirm.SetDepth(100);
        confirm.SetTypeConfirmBack(onConfirm, onBack);
        confirm.SetMessage("部屋から退出しますか？");
        return confirm;
    }

    [Fact]
    public void AWidgetFoundByItsPathIsTappedThroughItsCameraAndOnlyItReacts()
    {
        using var game = new GameTestHost();
        var taps = new List<string>();
        NGUIConfirmDialog? dialog = null;
        // The variable is filled only when the builder runs, so the dialog must not be read before
        // the scene is loaded.
        Scenes.Register(DialogScene, () => dialog = BuildDialog(() => taps.Add("confirm"), () => taps.Add("back")));
        game.LoadScene(DialogScene);
        game.RunFrames(2);

        var back = dialog!.dialog.GetButton(NGUIConfirmDialog.BACK_KEY)!;
        var path = GameTestHost.PathOf(dialog.SceneObject);
        Assert.Equal("UIRoot/DialogPanel/NGUIConfirmDialog", path);
        Assert.Same(dialog.SceneObject, GameTestHost.Find(path));
        Assert.Same(dialog, GameTestHost.Find<NGUIConfirmDialog>(path));

        game.TapOn(back);
        game.RunFrames(1);
        // The exact list shows both that the back button reacted and that the confirm button did
        // not.
        Assert.Equal(["back"], taps);

        // The design point of a widget is where it was laid out (the back button sits on the right by default).
        var at = GameTestHost.DesignPointOf(back.SceneObject);
        Assert.Equal(back.Transform.Position.X, at.X, 1);
    }

    [Fact]
    public void FindingAMissingPathSaysWhatWasThere()
    {
        using var game = new GameTestHost();
        game.LoadScene(ConfirmDialogScene.SceneName);
        var e = Assert.Throws<TestKitException>(() => GameTestHost.Find("UIRoot/NoSuchPanel"));
        // UIRoot exists, so the message quotes just the part that was not found and names what
        // stands there instead.
        Assert.Contains("\"NoSuchPanel\"", e.Message);
        Assert.Contains("DialogPanel", e.Message);
        Assert.Throws<TestKitException>(() => game.LoadScene("NoSuchScene"));
    }

    [Fact]
    public void AWaitThatNeverComesNamesTheOpenStepsWhatItWaitedForAndItsFramesAndEveryWaitMustSayWhat()
    {
        using var game = new GameTestHost();
        var checks = 0;
        // Open steps nest, and a failure names them from the outside in, joined by a slash.
        // Disposing a step takes its name off again, which is why the second failure names the
        // lobby alone and the one after the block has no prefix.
        using (game.Step("open the lobby"))
        {
            using (game.Step("pick a room"))
            {
                // The condition can never hold, since the count only rises from 0, but each look
                // at it is counted.
                var e = Assert.Throws<TestKitException>(() => game.RunUntil(() => ++checks < 0, "the room list", maxFrames: 4));
                Assert.Equal("open the lobby / pick a room: the room list did not come within 4 frames", e.Message);
            }
            var scene = Assert.Throws<TestKitException>(() => game.RunUntilScene("Lobby", maxFrames: 2));
            Assert.StartsWith("open the lobby: scene \"Lobby\" did not come within 2 frames", scene.Message);
        }
        // Checked before each of the 4 frames and once after the last.
        Assert.Equal(5, checks);
        var outside = Assert.Throws<TestKitException>(() => game.RunUntil(() => false, "the title", maxFrames: 1));
        Assert.Equal("the title did not come within 1 frames", outside.Message);
        // The condition would hold at once, yet a blank description is refused: the description is
        // checked whatever the condition says.
        Assert.Throws<ArgumentException>(() => game.RunUntil(() => true, " "));
        game.RunUntil(() => true, "a condition that holds at once");
    }

    [Fact]
    public void RunUntilSceneWaitsForTheLoadAndFailsClearlyWhenItNeverComes()
    {
        using var game = new GameTestHost();
        Scenes.Load(ConfirmDialogScene.SceneName);
        // Scenes.Load only asks for the scene; stepping frames here is what lets it become the
        // current one.
        game.RunUntilScene(ConfirmDialogScene.SceneName, maxFrames: 5);
        Assert.Equal(ConfirmDialogScene.SceneName, Scenes.CurrentName);
        // Nobody has asked for this scene, so the wait has to run out.
        var e = Assert.Throws<TestKitException>(() => game.RunUntilScene("Lobby", maxFrames: 3));
        Assert.Contains("\"Lobby\"", e.Message);
    }

    [Fact]
    public void AnyRegisteredSceneCanBeDrawnAndItsPixelsChecked()
    {
        // Drawing is turned on because this test reads pixels back.
        using var game = new GameTestHost(draw: true);
        game.LoadScene(ConfirmDialogScene.SceneName);
        game.RunFrames(3);
        using var frame = game.CaptureFrame();
        // The scene's own check returns the problems it found, so an empty list is a pass.
        Assert.Empty(ConfirmDialogScene.CheckFrame(frame));

        using var check = new FrameCheck(frame);
        // A failed check is added to Problems and does not throw, so checks can be chained and
        // read together. The point at 380 lies above the dialog and shows the table; the one at 20
        // is covered by the dialog.
        check.Near("table above the dialog", ConfirmDialogScene.TableColor, new Vector2(0, 380))
            .NotNear("table inside the dialog", ConfirmDialogScene.TableColor, new Vector2(0, 20));
        Assert.Empty(check.Problems);
        // Wrong on purpose: the same point has just matched the table's colour, so asking for
        // white must add exactly one problem.
        check.Near("a wrong colour", DrawColor.White, new Vector2(0, 380));
        Assert.Single(check.Problems);
    }
}

/// <summary>The scripted opponent on the run's in-process room service, facing the game's own realtime host.</summary>
public class ScriptedOpponentTests
{
    [Fact]
    public void TheOpponentJoinsAsActorTwoTradesMatchMessagesLeavesAndDisconnects()
    {
        using var game = new GameTestHost();
        var me = RPCManager.instance;
        // Set before connecting: no profile is fetched, and the game's player has the id 100,
        // apart from the opponent's 200.
        me.pgm.profileFetchEnabled = false;
        UserData.instance.userInfo.userId = "100";
        var runner = me;
        PhotonConnectManager.ConnectResultType? result = null;
        var r = runner.StartRoutine(me.pcm.ConnectLobby("L", x => result = x));
        // The routine advances only as frames are stepped, so this wait also drives it. The room
        // below is made only after the lobby routine is done.
        game.RunUntil(() => r.IsDone, "the lobby");
        var props = PhotonGameManager.CreateCustomRoomProperties(Constants.RoundType.ROUND_3);
        r = runner.StartRoutine(me.pcm.CreateRoom("kit-room", PhotonConnectManager.CreateRoomOption(props, 2), x => result = x));
        game.RunUntil(() => r.IsDone, "the room");
        // Both routines write to the same variable, so this is the answer to the room, not to the
        // lobby.
        Assert.Equal(PhotonConnectManager.ConnectResultType.SUCCESS, result);

        using var rival = new ScriptedOpponent(game.Host, "200", "相手");
        rival.JoinLobby("L");
        // The game made the room and is actor 1, so the next to join must be actor 2. The frames
        // after it let the join reach the game's player list.
        rival.JoinRoom("kit-room", expectedActor: 2);
        game.RunFrames(3);
        Assert.Equal(2, me.pgm.GetGamePlayerDataList().Count);

        // Any message by name reaches the game with the opponent's actor number; the game's reach the opponent.
        var seen = new List<(string, int)>();
        // The recorder has to be attached before the opponent sends, or the call would go by
        // unseen.
        me.pcm.client.AddCallbacks(new CallRecorder(seen));
        rival.Send("KitProbe", 7, "x");
        me.pcm.client.Call(RoomCallTarget.Others, "KitReply", 1);
        game.RunFrames(3);
        Assert.Contains(("KitProbe", 2), seen);
        Assert.Contains(rival.Received, c => c.Method == "KitReply" && c.Sender == 1);

        // A third member cannot be actor 2: the kit says so instead of going on.
        using (var third = new ScriptedOpponent(game.Host, "300"))
        {
            third.JoinLobby("L");
            Assert.Throws<TestKitException>(() => third.JoinRoom("kit-room", expectedActor: 2));
        }

        rival.Leave();
        game.RunFrames(3);
        // A player who leaves is marked and not removed: the lookup by user id still finds the
        // entry.
        Assert.True(me.pgm.GetGamePlayerFromUserId("200")!.leaveFlg);
        // Leaving the room and closing the connection are separate steps. The state is read at
        // once, with no frame in between.
        rival.Disconnect();
        Assert.Equal(RoomClientState.Disconnected, rival.Client.State);
    }

    /// <summary>
    /// Keeps the name and the sender of each call in the list the test handed in, and drops the
    /// arguments.
    /// </summary>
    private sealed class CallRecorder(List<(string, int)> seen) : IRoomCallbacks
    {
        public void OnCall(string methodName, object?[] args, int senderActorNumber) => seen.Add((methodName, senderActorNumber));
    }
}
