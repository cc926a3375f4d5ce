/*
 * Loads the table's showcase scene by name, runs the driven clock past the end of its script and
 * then checks what the run left behind: the log, the cards, the piles, the event counters, the
 * background and one label. The card registry and the counter manager are static, so Dispose
 * empties both before the base class takes the host down.
 */
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;
using Mornavel.Match;
using Mornavel.Rules;
using Mornavel.Table;
using Mornavel.Tests.Ui;
using static Mornavel.Match.CounterEventManager;

namespace Mornavel.Tests.Table;

/// <summary>The whole table scene run headless through its script: every name it uses resolves, and every count it adds is released.</summary>
public class TableSceneTests : UiTestBase
{
    public override void Dispose()
    {
        CardObject.dicCardData.Clear();
        DestroyInstance();
        base.Dispose();
    }

    [Fact]
    public void TheWholeScriptRunsWithNoMissingPictureSoundOrTemplateAndNoError()
    {
        GameScenes.RegisterAll();
        Scenes.Load(TableShowcaseScene.SceneName);
        // The extra half second gives the script's last steps frames in which to end before IsDone
        // is read.
        Host.RunSeconds(TableShowcaseScene.ScriptEnd + 0.5);
        var controller = SceneObject.Find(nameof(TableShowcaseController))!.GetComponent<TableShowcaseController>()!;
        Assert.True(controller.script!.IsDone);
        // Warnings fail the run as well as errors and exceptions.
        Assert.DoesNotContain(Logs, l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);
        Assert.Equal(24, CardObject.dicCardData.Count(kv => kv.Value.cardState != CardObject.CardState.CARD_STATE_DECK && kv.Key < 1300));
        Assert.Equal(2, controller.piles[PlayerType.MY].GetAllCards().Count);
        Assert.All(Enum.GetValues<CounterEventType>(), t => Assert.Equal(0, CounterEventManager.instance.GetCounter(t)));
        Assert.Equal("bg_02", controller.bgSp.sprite!.Name);
        Assert.Equal("たん+2", controller.labels[0].uiLabel.text);
        Assert.Equal(30, EngineApp.TargetFrameRate);
    }
}
