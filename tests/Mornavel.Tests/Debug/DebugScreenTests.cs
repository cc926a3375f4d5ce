/*
 * Enters the debug screen and the test scene as a user would, through the rows of the options
 * screen, and follows their controllers until they go back or finish waiting. A release build must
 * show neither row and must end at the title when either scene is loaded by name. The last test
 * runs DebugServerStub's routines by themselves, with the host's clock deciding when they finish.
 */
using Mornavel.Core.Debug;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Rules;
using Mornavel.Screens.Debug;
using Mornavel.Settings;
using Mornavel.Tests.Settings;

namespace Mornavel.Tests.Debug;

/// <summary>The debug builds' hand-check screen and test scene, reached from the options screen's debug rows, and the offline server stand-in.</summary>
public class DebugScreenTests : OptionScreenTestBase
{
    /// <summary>
    /// Both scenes have to be registered before a row or Scenes.Load can reach them. Resetting the
    /// option table keeps the rows of one test out of the next, which matters because a release
    /// build lists no debug rows.
    /// </summary>
    public DebugScreenTests()
    {
        DebugController.RegisterScene();
        TestController.RegisterScene();
        OptionListScrollViewer.ResetTable();
    }

    /// <summary>
    /// Single makes a missing or doubled row fail here. The title is compared whole, so the leading
    /// full-width space in the callers' strings counts.
    /// </summary>
    private OptionListExecContainer DebugRow(OptionController c, string title) =>
        c.scrollViewer.containers.OfType<OptionListExecContainer>().Single(r => r.titleLabel?.textLabel.text == title);

    /// <summary>
    /// Waits for the scene name and the controller together, because callers use the returned
    /// component at once.
    /// </summary>
    private T WaitForScene<T>(string scene) where T : Component
    {
        RunUntil(() => Scenes.CurrentName == scene && SceneObject.FindComponent<T>() != null, "the scene and its controller");
        Assert.Equal(scene, Scenes.CurrentName);
        return SceneObject.FindComponent<T>()!;
    }

    [Fact]
    public void TheDebugRowOpensTheHandCheckScreenWhoseBackLeadsToTheOptionsAgain()
    {
        var options = OpenOptions();
        var row = DebugRow(options, "　【DEBUG】デバッグ画面");
        row.execButton.OnButtonClick(row.execButton.SceneObject);
        var debug = WaitForScene<DebugController>(DebugController.SCENE_NAME);
        Host.RunSeconds(0.5);
        Assert.Equal(DebugController.State.TOP, debug.state);
        // dicViewer holds a viewer per state, and changing state must swap which one is active:
        // the new state's viewer comes on and the previous one goes off.
        Assert.True(debug.dicViewer[DebugController.State.TOP].SceneObject.ActiveSelf);
        Assert.False(debug.dicViewer[DebugController.State.WINNING_CHECK].SceneObject.ActiveSelf);

        debug.winningCheckButton.OnButtonClick(debug.winningCheckButton.SceneObject);
        Assert.Equal(DebugController.State.WINNING_CHECK, debug.state);
        var check = Assert.IsType<DebugWinningCheckViewer>(debug.dicViewer[DebugController.State.WINNING_CHECK]);
        Assert.True(check.SceneObject.ActiveSelf);
        Assert.False(debug.dicViewer[DebugController.State.TOP].SceneObject.ActiveSelf);
        Assert.Empty(check.myCardList);
        Assert.Empty(check.enemyCardList);

        // The back button depends on the state: from WINNING_CHECK it returns to TOP, and from
        // TOP, further down, it leaves for the options scene.
        debug.backButton.OnButtonClick(debug.backButton.SceneObject);
        Assert.Equal(DebugController.State.TOP, debug.state);
        debug.traceButton.OnButtonClick(debug.traceButton.SceneObject);
        RunUntil(() => debug.traceDialog.isOpen, "the trace dialog");
        debug.traceDialog.backButton.OnButtonClick(debug.traceDialog.backButton.SceneObject);
        // Closing the trace dialog doesn't free the screen's own buttons at once, so the test
        // waits until the back button accepts clicks again.
        RunUntil(() => debug.backButton.GetClickActionEnable(), "the debug back button");
        debug.backButton.OnButtonClick(debug.backButton.SceneObject);
        WaitForScene<OptionController>(OptionController.SCENE_NAME);
    }

    [Fact]
    public void TheTestSceneShowsTheFiveBrightsForTheUserThenWaitsFiveSeconds()
    {
        var options = OpenOptions();
        var row = DebugRow(options, "　【DEBUG】テストScene");
        row.execButton.OnButtonClick(row.execButton.SceneObject);
        var test = WaitForScene<TestController>(TestController.SCENE_NAME);
        // The scene's controller can exist before its dialog does, hence the null check ahead of
        // the active check.
        RunUntil(() => test.dialogYakuDetail != null && test.dialogYakuDetail.SceneObject.ActiveSelf, "the yaku detail dialog");
        var detail = test.dialogYakuDetail;
        // The five brights: the user's four and the one the opponent took.
        Assert.True(TestController.MY_CARDS.Append(CardCatalogue.KIRI_HOUOU).ToHashSet().SetEquals(detail.successPlaced));
        // The wait is bracketed instead of timed exactly: after 4.5 seconds the flag is still
        // down, and after 5.5 it must be up.
        Host.RunSeconds(4.5);
        Assert.False(test.waitedFlg);
        Host.RunSeconds(1);
        Assert.True(test.waitedFlg);
    }

    [Fact]
    public void AReleaseBuildHasNeitherRowAndSendsEitherSceneBackToTheTitle()
    {
        // The flag has to fall before the options open, since that is when the rows are laid out.
        EngineBuild.IsDebugBuild = false;
        var options = OpenOptions();
        Assert.DoesNotContain(options.scrollViewer.containers, r => r.titleLabel?.textLabel.text is "　【DEBUG】デバッグ画面" or "　【DEBUG】テストScene");
        foreach (var scene in new[] { DebugController.SCENE_NAME, TestController.SCENE_NAME })
        {
            Scenes.Load(scene);
            RunUntil(() => Scenes.CurrentName == "Title", "the title scene");
            Assert.Equal("Title", Scenes.CurrentName);
        }
    }

    [Fact]
    public void TheServerStandInOnlyWaitsAndTheGameEndSumsThePointsWonAndLost()
    {
        var stub = new SceneObject("stub").AddComponent<DebugServerStub>();
        var rounds = new[]
        {
            new GameRoundDataManager.RoundData { round = 1, winPlayerType = PlayerType.MY, winPoint = 7 },
            new GameRoundDataManager.RoundData { round = 2, winPlayerType = PlayerType.ENEMY, winPoint = 3 },
            new GameRoundDataManager.RoundData { round = 3, winPlayerType = PlayerType.MY, winPoint = 5 },
        };
        // Won points add and lost points subtract: 7 - 3 + 5 = 9. A null list counts as no rounds
        // and gives 0.
        Assert.Equal(9, DebugServerStub.AddMon(rounds));
        Assert.Equal(0, DebugServerStub.AddMon(null));

        // The routine runs up to its first wait inside StartRoutine, so the log line is there
        // before any step, and one step then finishes it.
        var end = stub.StartRoutine(stub.ConnectGameEnd(rounds));
        Assert.Contains(Logs, l => l.Message == "ConnectGameEnd addMon:9");
        Assert.False(end.IsDone);
        Host.Step();
        Assert.True(end.IsDone);
        var name = stub.StartRoutine(stub.ConnectUserNameChange("次郎"));
        // The name change must still be waiting at 0.4 seconds and be done by 0.6.
        Host.RunSeconds(0.4);
        Assert.False(name.IsDone);
        Host.RunSeconds(0.2);
        Assert.True(name.IsDone);
        Assert.Equal((200, 30), (DebugServerStub.TICKET_EXCHANGE_MON_NUM, DebugServerStub.TICKET_EXCHANGE_MAX));
    }
}
