using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Match;
using Mornavel.Rules;
using Mornavel.Table;
using Mornavel.Tests.UiKit;
using Mornavel.Ui;
using static Mornavel.Match.CounterEventManager;
using static Mornavel.Rules.CardCatalogue;
using static Mornavel.Table.CardObject;

namespace Mornavel.Tests.Table;

/// <summary>
/// A headless match table: the game's cameras with a main widget panel, all 48 cards made and registered, fresh
/// event counters, and helpers to read the counters and the sounds played.
/// </summary>
public abstract class TableTestBase : UiKitTestBase
{
    protected readonly SceneObject TableObj;
    protected readonly CardSpriteManager CardSprites;
    protected readonly UIPanel MainPanel;

    protected TableTestBase()
    {
        dicCardData.Clear();
        DestroyInstance();
        TableObj = new SceneObject("Table");
        CardSprites = CardSpriteManager.CreateObject(TableObj);
        foreach (var info in GetCardInfoList())
        {
            var card = CreateObject(TableObj);
            card.Init(info.month, info.monthIndex, CardState.CARD_STATE_NONE, ConstantsSortingLayerName.FIELD_CARDS, 0, false,
                default, CardSprites, null, true);
        }
        MainPanel = SceneCameras.CreatePanel(Cams.Root, "MainPanel", AppConstants.LAYER_NAME_NGUI, 0);
    }

    public override void Dispose()
    {
        dicCardData.Clear();
        DestroyInstance();
        EngineApp.TargetFrameRate = EngineApp.DefaultFrameRate;
        base.Dispose();
    }

    /// <summary>Month 1 to 12, index 1 to 4.</summary>
    protected static CardObject Card(int month, int index) => GetCardObject((Month)(month - 1), (MonthIndex)(index - 1))!;

    protected static int Count(CounterEventType type) => CounterEventManager.instance.GetCounter(type);

    protected static bool Armed(CounterEventType type) => CounterEventManager.instance.dicCanFlg[type];

    /// <summary>Every counter: count and armed flag, in the enumeration's order.</summary>
    protected static List<(int Count, bool Armed)> Counters() =>
        Enum.GetValues<CounterEventType>().Select(t => (CounterEventManager.instance.GetCounter(t), CounterEventManager.instance.dicCanFlg[t])).ToList();

    protected static void Near(float expected, float actual, float tolerance = 0.05f) =>
        Assert.InRange(actual, expected - tolerance, expected + tolerance);

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.05f)
    {
        Near(expected.X, actual.X, tolerance);
        Near(expected.Y, actual.Y, tolerance);
        Near(expected.Z, actual.Z, tolerance);
    }

    /// <summary>Steps the driven clock frame by frame until the condition holds; the seconds it took (fails after maxSeconds).</summary>
    protected float SecondsUntil(Func<bool> done, float maxSeconds = 10f)
    {
        var start = EngineTime.realtimeSinceStartup;
        var frames = (int)(maxSeconds * 60) + 1;
        for (var i = 0; i < frames && !done(); i++) Host.Step();
        Assert.True(done(), "the condition was not reached in " + maxSeconds + " s");
        return EngineTime.realtimeSinceStartup - start;
    }

    /// <summary>The error entries logged so far.</summary>
    protected List<string> Errors() => Logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();
}
