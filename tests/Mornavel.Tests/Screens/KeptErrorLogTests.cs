/*
 * Checks, for four screens, that only errors newer than the opening of a screen end it. Each case
 * logs an error first, opens the screen with queued answers, waits for its resting state, then
 * logs a second error and waits for ERROR_COMMON. The reporter and the singletons are shared
 * state, so the reporter is created before the first error and the singletons are reset around
 * each case.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Screens.Friends;
using Mornavel.Screens.Ranking;
using Mornavel.Server;
using Mornavel.Tests.Screens.Ranking;
using Mornavel.Ui;

namespace Mornavel.Tests.Screens;

/// <summary>
/// An error log kept from earlier (waiting for its upload) is not a new error: the screens open and take input;
/// an error captured after a screen opened still ends it with the general error.
/// </summary>
public sealed class KeptErrorLogTests : RankingScreenTestBase
{
    public KeptErrorLogTests()
    {
        FriendSaveData.ResetInstance();
        FriendDataManager.ResetInstance();
        GameBattleSaveData.ResetInstance();
    }

    public override void Dispose()
    {
        FriendSaveData.ResetInstance();
        FriendDataManager.ResetInstance();
        GameBattleSaveData.ResetInstance();
        base.Dispose();
    }

    public static TheoryData<string> Screens => new() { "friend", "result", "ranking", "record" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void AKeptLogLeavesTheScreenUsableAndALaterErrorEndsIt(string screen)
    {
        // The reporter has to exist before the first error is emitted, or there would be no kept
        // log to test with; the assert below confirms that there is one.
        _ = MyBugReporterManager.instance;
        EngineLog.Emit("an earlier failure", "at Earlier()", LogType.Error);
        Assert.True(MyBugReporterManager.instance.ExistErrorLog());
        // Six answers are queued whichever screen is opened, so the cases need no counts of their
        // own.
        Transport.Enqueue(Enumerable.Repeat(Code(200), 6).ToArray());

        // The controllers have different State enums, so each case supplies a delegate that reads
        // the current state as text on every call.
        Func<string> state;
        switch (screen)
        {
            case "friend":
                var f = Open<FriendController>(FriendController.SCENE_NAME);
                state = () => f.state.ToString();
                RunUntil(() => f.state == FriendController.State.WAIT);
                break;
            case "result":
                var r = Open<ResultController>(ResultController.SCENE_NAME);
                state = () => r.state.ToString();
                RunUntil(() => r.state == ResultController.State.WAIT);
                break;
            case "ranking":
                var k = Open<RankingController>(RankingController.SCENE_NAME);
                state = () => k.state.ToString();
                // This screen comes to rest in SELECT_CATEGORY, where the others rest in WAIT.
                RunUntil(() => k.state == RankingController.State.SELECT_CATEGORY);
                break;
            default:
                // The target player and the previous scene are set before the records screen
                // opens, since it is entered here without coming from another screen.
                GlobalData.instance.targetRecordUserid = "-1";
                TransitonController.DebugSetPrevScene(RankingController.SCENE_NAME);
                var d = Open<RecordController>(RecordController.SCENE_NAME);
                state = () => d.state.ToString();
                RunUntil(() => d.state == RecordController.State.WAIT);
                break;
        }
        // Gives the kept log a further second in which it could wrongly end the screen.
        Host.RunSeconds(1);
        Assert.NotEqual("ERROR_COMMON", state());

        EngineLog.Emit("a failure on this screen", "at Now()", LogType.Error);
        RunUntil(() => state() == "ERROR_COMMON");
        // Ending in the general error does not use up the log.
        Assert.True(MyBugReporterManager.instance.ExistErrorLog(), "the log still waits for its upload");
    }
}
