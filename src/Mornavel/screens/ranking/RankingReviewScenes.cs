/*
 * Each scene name is tied to a factory that swaps the HTTP transport, writes made-up records into
 * the shared data singletons, builds the screen and, for some scenes, adds a driver. The order
 * matters: transport and data are in place before the screen is built, so its first requests and
 * reads find them. The driver then polls once per frame until the screen reaches the expected
 * state, and performs one user action on it. The singletons and the transport are process-wide and
 * are not put back afterwards, so a scene leaves its data behind for whatever runs next.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;
using Mornavel.Screens.Friends;
using Mornavel.Server;

namespace Mornavel.Screens.Ranking;

/// <summary>
/// Developer scenes for review and for the window tests: the rankings, records, friend and recent-opponents
/// screens filled with made-up players, each driven to one view. A game server that accepts every request
/// stands in for the real one, so the screens show the records prepared here.
/// </summary>
public static class RankingReviewScenes
{
    public const string Ranking = "ReviewRanking";
    public const string RankingEvent = "ReviewRankingEvent";
    public const string Record = "ReviewRecord";
    public const string Friend = "ReviewFriend";
    public const string FriendSearch = "ReviewFriendSearch";
    public const string FriendProfile = "ReviewFriendProfile";
    public const string Result = "ReviewResult";

    /// <summary>
    /// Holds the same seven names that Register binds; a scene added there has to be added here
    /// too, or code that walks this list will miss it.
    /// </summary>
    public static readonly IReadOnlyList<string> All = new[] { Ranking, RankingEvent, Record, Friend, FriendSearch, FriendProfile, Result };

    /// <summary>
    /// Hands over lambdas, so the transport and the shared data change when a scene's lambda runs,
    /// not through the lambda's creation here.
    /// </summary>
    public static void Register()
    {
        Scenes.Register(Ranking, () => Build(RankingController.Build, c => Drive<RankingController>(r =>
        {
            // Both conditions are needed before choosing: the controller must be in its category
            // state and the selection view must be showing. Returning false makes the driver ask
            // again on the next frame.
            if (r.state == RankingController.State.SELECT_CATEGORY && r.selectViewer.SceneObject.ActiveSelf)
            {
                r.selectViewer.selectIndex = RankingController.SELECT_INDEX_MON;
                r.OnSelectCategory();
                return true;
            }
            return false;
        })));
        // Takes the same route as the mon scene but picks the event entry, which needs the event,
        // teams and event ids that Fill writes when withEvent is true.
        Scenes.Register(RankingEvent, () => Build(RankingController.Build, c => Drive<RankingController>(r =>
        {
            if (r.state != RankingController.State.SELECT_CATEGORY || !r.selectViewer.SceneObject.ActiveSelf) return false;
            r.selectViewer.selectIndex = RankingController.SELECT_INDEX_EVENT;
            r.OnSelectCategory();
            return true;
        }), withEvent: true));
        Scenes.Register(Record, () => Build(RecordController.Build, _ => { }));
        Scenes.Register(Friend, () => Build(FriendController.Build, _ => { }));
        Scenes.Register(FriendSearch, () => Build(FriendController.Build, c => Drive<FriendController>(f =>
        {
            // The search is opened once the controller has reached WAIT; until then the step
            // reports false and is repeated.
            if (f.state != FriendController.State.WAIT) return false;
            f.OnSearchButtonClick();
            return true;
        })));
        Scenes.Register(FriendProfile, () => Build(FriendController.Build, c => Drive<FriendController>(f =>
        {
            if (f.state != FriendController.State.WAIT) return false;
            // Id 5001 is the first made-up player. Fill makes it a friend and gives it a record
            // for game type 21, so the profile has figures to show.
            f.OnUserIconClick("5001");
            return true;
        })));
        Scenes.Register(Result, () => Build(ResultController.Build, _ => { }));
    }

    /// <summary>
    /// Runs the four steps in a fixed order. The driver comes last because it looks for the
    /// component that buildScreen creates. The null passed to drive carries nothing: the lambdas
    /// ignore their argument, and scenes that need no action pass an empty one.
    /// </summary>
    private static void Build(Action buildScreen, Action<object?> drive, bool withEvent = false)
    {
        EngineHttp.Transport = new AcceptEverything();
        Fill(withEvent);
        buildScreen();
        drive(null);
    }

    /// <summary>
    /// Wraps the typed step in a parameterless one that looks the component up afresh on each call.
    /// While no such component exists the result is false, so the driver keeps waiting instead of
    /// failing.
    /// </summary>
    private static void Drive<T>(Func<T, bool> step) where T : Component =>
        new SceneObject("ReviewDriver").AddComponent<ReviewDriver>().step = () =>
            SceneObject.FindComponent<T>() is { } c && step(c);

    /// <summary>Runs its step every frame until the step reports it has acted.</summary>
    public sealed class ReviewDriver : Component
    {
        public Func<bool>? step;

        protected override void Update()
        {
            // Dropping the step after it returns true makes the action happen once; the component
            // stays in the scene but then does nothing per frame.
            if (step != null && step()) step = null;
        }
    }

    // The first player typed a colour code as the name: every list shows it as typed, the others' colours untouched.
    private static readonly string[] Names = { "[ff0000]", "松太郎", "梅吉", "藤乃", "菖蒲", "牡丹", "萩丸", "月見", "菊乃", "紅葉", "柳", "桐子" };

    private static void Fill(bool withEvent)
    {
        var own = UserData.instance.userInfo;
        // An id that is already set is kept, and 1001 is used just when there is none. It lies
        // outside the made-up players' 5001 to 5012, so the user is not mistaken for one of them
        // and gets a separate row in the ranking.
        if (own.userId == AppConstants.NONE_SET_USER_ID || own.userId.Length == 0) own.userId = "1001";
        own.userName = "花子";
        own.friendCode = "123456789";
        var g = GlobalData.instance;
        // Index i links a player's data everywhere below: index 0 is id 5001 with friend code
        // 987654300, index 11 is id 5012 with 987654311. The profiles are stored first because the
        // Friend helper further down reads the friend code back from them.
        for (var i = 0; i < Names.Length; i++)
        {
            var id = (5001 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            g.SetUserInfo(new UserInfoData { userId = id, userName = Names[i], friendCode = (987654300 + i).ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }

        // Rankings: the top 5 by mon, the user 57th.
        var rows = Enumerable.Range(0, 5).Select(i => new RankingData
        {
            userId = (5001 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), userName = Names[i], rank = i + 1, score = 980 - i * 70,
        }).ToList();
        // The rows built above have ranks 1 to 5 and scores 980, 910, 840, 770 and 700. Five rows
        // is exactly RankingScrollViewer.FIRST_ROWS, enough for the list to offer its show-more
        // row.
        var ranking = RankingDataManager.instance;
        ranking.listData[RankingDataManager.RankingCategory.MON] = new()
        {
            [RankingDataManager.RankingType.NOW_MONTH] = new() { [RankingDataManager.RankingViewType.ALL] = rows },
        };
        // Rank 57 is not among the five rows, so the list adds the user's own row with the spacer
        // dots before it.
        ranking.myData[RankingDataManager.RankingCategory.MON] = new()
        {
            [RankingDataManager.RankingType.NOW_MONTH] = new()
            {
                [RankingDataManager.RankingViewType.ALL] = new RankingDataManager.MyRankingData { rank = 57, score = 120 },
            },
        };

        // Records of the user.
        own.dicUserRecordData[11] = new UserRecordBaseData { gameType = 11, winNum = 14, loseNum = 9, drawNum = 1, getMonNum = 212, getPointNum = 3400, koikoiNum = 17 };
        own.dicUserRecordData[13] = new UserRecordBaseData { gameType = 13, winNum = 5, loseNum = 6, getMonNum = 88, getPointNum = 1200, koikoiNum = 6 };
        own.dicUserRecordChainWinData[11] = new UserRecordChainWinData { gameType = 11, chainWinNum = 3, chainWinMax = 9 };

        // Friends, requests both ways, a blocked player; recent opponents.
        var friends = FriendDataManager.instance;
        // Takes an index into Names, not an id. The profile lookup is dereferenced without a
        // check, so the index must be one that the loop above has stored.
        void Friend(int i, AppConstants.FriendState s, AppConstants.BlockState b = AppConstants.BlockState.NONE)
        {
            var id = (5001 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            friends.dicFriendData[id] = new FriendData { userId = id, userName = Names[i], friendState = s, blockState = b, friendCode = g.GetUserInfo(id)!.friendCode };
        }
        Friend(0, AppConstants.FriendState.OK);
        Friend(1, AppConstants.FriendState.OK);
        Friend(2, AppConstants.FriendState.REQUEST);
        Friend(3, AppConstants.FriendState.REQUESTED);
        Friend(4, AppConstants.FriendState.OK);
        Friend(5, AppConstants.FriendState.OK);
        // Covers the blocked case: no friendship, but a block set to OWN.
        Friend(6, AppConstants.FriendState.NONE, AppConstants.BlockState.OWN);
        // Relies on the Friend(0, ...) call above having created the entry for 5001; placed
        // earlier, the lookup would throw.
        friends.dicFriendData["5001"].dicFriendRecordData[21] = new FriendData.FriendRecordData { gameType = 21, winNum = 4, loseNum = 2, drawNum = 1 };
        var battle = GameBattleSaveData.instance;
        // The two lists are emptied before filling, so building a second scene in the same process
        // does not repeat the opponents. The dictionaries above need no such step, since assigning
        // by key overwrites.
        battle.battleUserIdList.Clear();
        battle.battleUserIdList.AddRange(new[] { "5008", "5009", "5010", "5004" });
        battle.resultViewUserIdList.Clear();
        battle.resultViewUserIdList.AddRange(new[] { "5008", "5004", "5001" });
        g.serverConstantsData.friendMax = 50;
        g.gameMode = AppConstants.GameMode.ONLINE;

        // Everything above is common to the scenes; what follows is written for the event scene
        // alone.
        if (!withEvent) return;
        // The period runs from one day ago to six days ahead, relative to the engine clock, so the
        // event is open whenever the scene is built.
        var ev = new ServerEventData.EventData
        {
            eventId = 12, eventType = ServerEventData.EventType.EVENT_RANKING, param1 = 7, title = "花見", info = "チームを選んで戦おう！\n勝つほどチームの点が増えます。",
            openDateTime = EngineTime.Now.AddDays(-1), closeDataTime = EngineTime.Now.AddDays(6),
        };
        ServerEventData.instance.dicEventDataList[ServerEventData.EventType.EVENT_RANKING] = new() { ev };
        // Teams are keyed by their id and stored under 7, the same value as the event's param1;
        // changing one without the other breaks the link between the event and its teams.
        var teams = new Dictionary<int, ServerEventConstantsData.EventData>();
        foreach (var (id, name) in new[] { (1, "赤組"), (2, "白組"), (3, "青組") })
            teams[id] = new ServerEventConstantsData.EventData { eventType = ServerEventData.EventType.EVENT_RANKING, param = 7, id = id, name = name };
        ServerEventConstantsData.instance.dicTypeParamEventData[ServerEventData.EventType.EVENT_RANKING] = new() { [7] = teams };
        // The user belongs to event 12, the id given to the event above, and to team 2, which
        // leads the made-up event ranking with 15200.
        RankingEventUserData.instance.nowEventId = 12;
        RankingEventUserData.instance.nowEventConstId = 2;
        var events = RankingEventDataManager.instance;
        events.eventId = 12;
    }

    /// <summary>A game server that answers every request with success and no records.</summary>
    private sealed class AcceptEverything : IHttpTransport
    {
        public HttpTransfer Send(HttpFormRequest request)
        {
            var transfer = new HttpTransfer(request);
            // The event ranking is handled apart because its rows are not prepared in Fill: they
            // are put straight into the manager's list when the reply is delivered.
            if (request.Url.Contains("rankinginfo/event", StringComparison.Ordinal))
            {
                var list = RankingEventDataManager.instance.rankingDataList;
                // Completion is posted to the engine loop instead of being made inside Send, so
                // the reply is delivered from the loop like other posted work.
                EngineLoop.Post(() =>
                {
                    transfer.Complete(200, Success);
                    // Filling comes after Complete, so whatever the completion itself leaves in
                    // the list is replaced by these three rows. Clearing first also keeps repeated
                    // requests from piling up rows.
                    list.Clear();
                    list.Add(new RankingEventDataManager.RankingData { constId = 2, rank = 1, score = 15200, playerNum = 310 });
                    list.Add(new RankingEventDataManager.RankingData { constId = 1, rank = 2, score = 14100, playerNum = 295 });
                    list.Add(new RankingEventDataManager.RankingData { constId = 3, rank = 3, score = 9800, playerNum = 188 });
                });
                return transfer;
            }
            EngineLoop.Post(() => transfer.Complete(200, Success));
            return transfer;
        }

        private static readonly byte[] Success = { 0xC8, 0x00 };
    }
}
