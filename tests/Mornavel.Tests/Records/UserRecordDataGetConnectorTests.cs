/*
 * Checks the fetcher that loads users' play records on demand, using a fake transport and a host
 * stepped frame by frame. GetRecordData gives the records if they are held; otherwise it gives
 * null and may queue a fetch, which goes out as the host steps. Callers are expected to poll it,
 * so the tests look at how many requests result, in what order, and when a user may be asked for
 * again. The fetcher is a static instance, reset around each test.
 */
using Mornavel.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;
using Mornavel.Server;
using Mornavel.Tests.Server;

namespace Mornavel.Tests.Records;

public class UserRecordDataGetConnectorTests : RecordsTestBase
{
    public UserRecordDataGetConnectorTests()
    {
        UserRecordDataGetConnector.ResetInstance();
        GameServices.Wire();
        // Gives the three users a profile in the global data before any test asks for their
        // records.
        foreach (var id in new[] { "55", "66", "77" }) GlobalData.instance.SetUserInfo(new UserInfoData(id, "u" + id));
    }

    public override void Dispose()
    {
        UserRecordDataGetConnector.ResetInstance();
        base.Dispose();
    }

    private static UserRecordDataGetConnector F => UserRecordDataGetConnector.instance!;

    /// <summary>A success answer carrying one play record for the user.</summary>
    private static FakeHttpAnswer WithRecords(int userId) =>
        FakeHttpAnswer.Ok(Answer.Success().Section(3, Bytes.New().I32(userId).U8(1).SizedU8(Bytes.New().U8(1))).ToArray());

    /// <summary>
    /// A successful answer without a record section, so the fetch ends with nothing to keep.
    /// </summary>
    private static readonly FakeHttpAnswer Empty = FakeHttpAnswer.Ok(Bytes.New().I16(200).ToArray());

    private List<string?> Targets() => Transport.Requests.Select(r => r.Fields.First(f => f.Name == "targetid").Text).ToList();

    /// <summary>
    /// Polls the way a screen would, one call before each frame, so repeated calls meet a fetch
    /// that is still under way.
    /// </summary>
    private void AskEachFrame(string id, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            F.GetRecordData(id);
            Host.Step();
        }
    }

    [Fact]
    public void AskingEveryFrameSendsOneRequestAndThenGivesTheRecords()
    {
        Transport.Enqueue(WithRecords(55));
        AskEachFrame("55", 30);
        Assert.Equal(new[] { "55" }, Targets());
        Assert.NotNull(F.GetRecordData("55"));
        Assert.Null(F.GetRecordData("unknown"));
    }

    [Fact]
    public void AFailedOrEmptyFetchLetsTheSameUserBeAskedForAgain()
    {
        Transport.Enqueue(Empty, FakeHttpAnswer.Fail(), FakeHttpAnswer.Fail(), FakeHttpAnswer.Fail(), FakeHttpAnswer.Fail(), WithRecords(55));
        AskEachFrame("55", 10);
        // Polling stops here while the retries run out, so the next request comes from the second
        // round of polling.
        Host.RunSeconds(10); // the failing fetch's retries
        AskEachFrame("55", 10);
        Host.RunSeconds(10);
        AskEachFrame("55", 10);
        // One empty answer, one request failing on all four attempts, then one with records.
        Assert.Equal(Enumerable.Repeat("55", 6), Targets());
        Assert.Equal(6, Transport.Attempts);
        Assert.NotNull(F.GetRecordData("55"));
    }

    [Fact]
    public void UsersAskedForInOneFrameAreFetchedInOrderOneAfterTheOther()
    {
        Transport.Enqueue(WithRecords(66), WithRecords(55), WithRecords(77));
        // The order 66, 55, 77 is not numeric, so the check below proves order of asking. The
        // second call for 55 must not add another request.
        F.GetRecordData("66");
        F.GetRecordData("55");
        F.GetRecordData("77");
        F.GetRecordData("55");
        Host.Step();
        // One step sends just the first of the three; the others wait for it to finish.
        Assert.Single(Transport.Requests);
        Host.RunFrames(20);
        Assert.Equal(new[] { "66", "55", "77" }, Targets());
        Assert.All(new[] { "55", "66", "77" }, id => Assert.NotNull(F.GetRecordData(id)));
    }

    [Fact]
    public void ASceneChangeDropsTheRequestAndTheUserIsAskedForAgain()
    {
        Scenes.Register("Other", () => new SceneObject("Other"));
        // The first answer never arrives, so nothing but the scene change can end that fetch.
        Transport.Enqueue(FakeHttpAnswer.Hang(), WithRecords(55));
        AskEachFrame("55", 3);
        Scenes.Load("Other");
        Host.RunFrames(3);
        // An empty getUserId shows that no fetch is in progress; if 55 stayed there, polling would
        // wait on the lost request.
        Assert.Equal("", F.getUserId);
        AskEachFrame("55", 10);
        Assert.Equal(new[] { "55", "55" }, Targets());
        Assert.NotNull(F.GetRecordData("55"));
    }

    [Fact]
    public void NoFetcherIsMadeOnceQuitting()
    {
        // Makes and drops an instance first, so the null below comes from the quitting flag and
        // not from a fetcher that never existed.
        _ = F;
        UserRecordDataGetConnector.ResetInstance();
        UserRecordDataGetConnector.isQuitting = true;
        Assert.Null(UserRecordDataGetConnector.instance);
    }
}
