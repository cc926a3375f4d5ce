using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;
using Mornavel.Screens.Friends;
using Mornavel.Screens.Ranking;
using Mornavel.Server;
using Mornavel.Tests.Server;
using Mornavel.Tests.Ui;
using Mornavel.Ui;

namespace Mornavel.Tests.Screens.Ranking;

/// <summary>
/// The rankings and records screens, headless, on a driven clock, with a scripted game server and fresh
/// user, profile, ranking, event and statistics records.
/// </summary>
public abstract class RankingScreenTestBase : UiTestBase
{
    protected const string OwnId = "1001";
    /// <summary>The screen's own requests; icon fetches of the rows are answered apart (<see cref="IconRequests"/>).</summary>
    protected readonly FakeHttpTransport Transport = new();

    /// <summary>Icon fetches, answered with "no icon" so they never take a scripted answer.</summary>
    protected readonly FakeHttpTransport IconRequests = new();

    protected RankingScreenTestBase()
    {
        ResetRecords();
        EngineHttp.Transport = new IconApart(Transport, IconRequests);
        ServerAddressSettings.DevelopmentUrlOverride = "http://127.0.0.1:9/";
        UserData.instance.userInfo.userId = OwnId;
        UserData.instance.userInfo.userName = "花子";
        GameScenes.RegisterAll();
    }

    public override void Dispose()
    {
        ResetRecords();
        EngineHttp.ResetTransport();
        ServerAddressSettings.DevelopmentUrlOverride = null;
        base.Dispose();
    }

    private static void ResetRecords()
    {
        UserData.ResetInstance();
        GlobalData.ResetInstance();
        ConnectObject.ResetSources();
        GameServices.Wire();
        RankingDataManager.ResetInstance();
        RankingEventUserData.ResetInstance();
        RankingEventDataManager.ResetInstance();
        ServerEventData.ResetInstance();
        ServerEventConstantsData.ResetInstance();
        GameCommonDataManager.ResetInstance();
        MaintenanceData.ResetInstance();
        DebugProgressInfo.ResetInstance();
        TransitonController.ResetState();
        RankingController.nguiFade = null;
        RecordController.nguiFade = null;
    }

    protected void RunUntil(Func<bool> done, int maxFrames = 3000) =>
        Assert.True(Host.RunUntil(done, maxFrames), "did not finish; scene " + Scenes.CurrentName + ", " + Transport.Requests.Count + " requests, "
            + string.Join(" | ", Logs.Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Warning).Select(l => l.Message).Take(3))
            + " state " + (SceneObject.Find(nameof(RankingController))?.GetComponent<RankingController>()?.state.ToString()
                ?? SceneObject.Find(nameof(FriendController))?.GetComponent<FriendController>()?.state.ToString() ?? "-"));

    /// <summary>Loads a scene and runs until its controller is built and waits in one of the given states.</summary>
    protected T Open<T>(string scene) where T : Component
    {
        Scenes.Load(scene);
        Host.Step();
        var controller = SceneObject.Find(typeof(T).Name)?.GetComponent<T>();
        Assert.NotNull(controller);
        return controller!;
    }

    /// <summary>The fields of the n-th request sent, by name.</summary>
    protected Dictionary<string, string> Fields(int n) =>
        Transport.Requests[n].Fields.GroupBy(f => f.Name).ToDictionary(g => g.Key, g => g.Last().Text ?? string.Empty);

    protected static FakeHttpAnswer Code(int code) => FakeHttpAnswer.Ok(Answer.Code(code).ToArray());

    /// <summary>A ranking row of the game server's ranking section.</summary>
    protected static Bytes Row(int userId, string name, int rank, int score) =>
        Bytes.New().SizedU8(Bytes.New().I32(userId).Str(name).U8(rank).I32(score).U8(10).U8(1));

    /// <summary>A ranking answer: the own standing (rank and score, or none) and the rows.</summary>
    protected static FakeHttpAnswer Ranking((int Rank, int Score)? own, params Bytes[] rows)
    {
        var ownBlock = own is { } o ? Bytes.New().I32(o.Rank).I32(o.Score) : Bytes.New();
        var list = Bytes.New().U8(rows.Length);
        foreach (var r in rows) list.Raw(r.ToArray());
        return FakeHttpAnswer.Ok(Answer.Success().Section(11, Bytes.New().SizedU8(ownBlock).SizedI32(list)).Section(25, Bytes.New()).ToArray());
    }

    /// <summary>An open ranking event (id 12, teams of param 7) with the given team names as constants 1, 2, ….</summary>
    protected static ServerEventData.EventData OpenEvent(params string[] teams)
    {
        var ev = new ServerEventData.EventData
        {
            eventId = 12,
            eventType = ServerEventData.EventType.EVENT_RANKING,
            openDateTime = EngineTime.Now.AddDays(-1),
            closeDataTime = EngineTime.Now.AddDays(1),
            param1 = 7,
            title = "花見",
            info = "チームを選んで戦おう",
        };
        ServerEventData.instance.dicEventDataList[ServerEventData.EventType.EVENT_RANKING] = new List<ServerEventData.EventData> { ev };
        var byId = new Dictionary<int, ServerEventConstantsData.EventData>();
        for (var i = 0; i < teams.Length; i++)
            byId[i + 1] = new ServerEventConstantsData.EventData { eventType = ServerEventData.EventType.EVENT_RANKING, param = 7, id = i + 1, name = teams[i] };
        ServerEventConstantsData.instance.dicTypeParamEventData[ServerEventData.EventType.EVENT_RANKING] =
            new Dictionary<int, Dictionary<int, ServerEventConstantsData.EventData>> { [7] = byId };
        return ev;
    }

    private sealed class IconApart(FakeHttpTransport screen, FakeHttpTransport icons) : IHttpTransport
    {
        public HttpTransfer Send(HttpFormRequest request)
        {
            if (!request.Url.Contains(IconPath, StringComparison.Ordinal)) return screen.Send(request);
            icons.Enqueue(Code(511));
            return icons.Send(request);
        }
    }

    private static readonly string IconPath = ConnectObject.CONNECT_TYPE_DATA[ConnectType.GET_ICON].typeAction;

    protected bool ErrorLogged() => Logs.Any(l => l.Type is LogType.Error or LogType.Exception);
}
