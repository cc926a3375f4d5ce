using Mornavel.Engine;
using BadgeType = Mornavel.GameUserInfoObject.Type;
using RKey = Mornavel.PhotonGameManager.ReceiveDataKey;
using State = Mornavel.GameController.State;
using TurnState = Mornavel.GameController.TurnState;

namespace Mornavel.Tests.Match;

/// <summary>
/// Spectators of a running match on the in-process room service: their badges and the spectator banners on
/// every table, the queue place, and the snapshot a newcomer waits for.
/// </summary>
public class SpectatorTests
{
    internal sealed class Room : IDisposable
    {
        public readonly MatchFixture F;
        public readonly GameController A;
        public readonly GameController B;
        public readonly string Name;
        public readonly List<bool> Advert = new();

        public Room(int seed)
        {
            F = new MatchFixture(seed);
            MatchFixture.Profiles("100", "200", "300", "400");
            var ha = F.Client("100");
            var hb = F.Client("200");
            Name = F.CreateRoom(ha);
            F.Join(hb, Name);
            A = Controller(ha, "A");
            B = Controller(hb, "B");
            Assert.True(F.RunUntil(() => A.state == State.READY && B.state == State.READY && A.canUpdateFlg && B.canUpdateFlg
                && A.readyConfirmManager.isPlayer && B.readyConfirmManager.isPlayer && !A.readyConfirmManager.targetCpuFlg, 3000));
            foreach (var c in new[] { A, B }) c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);
            Assert.True(F.RunUntil(() => InTurn(A) && InTurn(B), 3000), "no turn: " + A.state + " " + B.state);
        }

        public GameController Controller(RPCManager host, string name)
        {
            var c = F.Controller(host, name);
            var visible = false;
            c.isAdvertVisible = () => visible;
            c.setAdvertVisible = v =>
            {
                visible = v;
                Advert.Add(v);
            };
            return c;
        }

        /// <summary>A newcomer joins the running match; returns its host and controller once it is a spectator.</summary>
        public (RPCManager host, GameController c) Spectator(string userId, string name)
        {
            var h = F.Client(userId);
            F.Join(h, Name);
            var c = Controller(h, name);
            Assert.True(F.RunUntil(() => h.pgm.myPlayerData?.state == GamePlayerData.State.SPECTATOR && c.state == State.SET_DATA, 3000),
                "not a spectator: " + h.pgm.myPlayerData?.state + " " + c.state);
            return (h, c);
        }

        public void Dispose() => F.Dispose();
    }

    private static bool InTurn(GameController c) =>
        c.state is State.MY_TURN or State.ENEMY_TURN && c.canUpdateFlg && c.turnState == TurnState.HAND_CARD_SELECT;

    private static BadgeType Badge(GameController c, string userId) =>
        c.dicUserInfoObj.TryGetValue(userId, out var b) ? b.GetUserType() : (BadgeType)(-1);

    private static int Slot(GameController c, string userId) => c.dicUserInfoObj[userId].typeIndex;

    [Fact]
    public void Spectators_joining_and_leaving_move_the_banners_and_the_queue_places_on_every_table()
    {
        using var r = new Room(41);
        Assert.False(r.A.spectorViewer!.showTopFlg);
        Assert.Equal((BadgeType.MY, BadgeType.ENEMY), (Badge(r.A, "100"), Badge(r.A, "200")));

        var (hc, c) = r.Spectator("300", "C");
        Assert.True(r.F.RunUntil(() => c.state is State.MY_TURN or State.ENEMY_TURN, 3000), "no snapshot: " + c.state);
        r.F.Host.RunFrames(12);
        foreach (var seated in new[] { r.A, r.B })
        {
            Assert.Equal((1, 0), seated.spectorNum);
            Assert.True(seated.spectorViewer!.showTopFlg);
            Assert.False(seated.spectorViewer.showBottomFlg);
            Assert.Equal(BadgeType.PLAYER_SPECTOR, Badge(seated, "300"));
        }
        Assert.Equal((1, 1), c.spectorNum);
        Assert.Equal("あなたは1番目の観戦者です", c.spectorViewer!.spectorBgBottom.GetSpectorText());
        Assert.Equal(string.Empty, c.spectorViewer.spectorBgTop.GetSpectorText());
        Assert.True(c.spectorViewer.showBottomFlg);
        Assert.False(c.spectorViewer.showTopFlg);
        // A spectator watches from seat 2: seat 1 across the table, seat 2 below.
        Assert.Equal((BadgeType.ENEMY, BadgeType.MY, BadgeType.SPECTOR_SPECTOR), (Badge(c, "100"), Badge(c, "200"), Badge(c, "300")));
        // The dealer mark sits on the round's starter only.
        var starter = r.A.Progress.GetData(r.A.roundDataManager.round)!.startUserId;
        foreach (var table in new[] { r.A, r.B, c })
        {
            Assert.Equal(new[] { starter }, table.dicUserInfoObj.Where(kv => kv.Value.parentIconSp.SceneObject.ActiveSelf).Select(kv => kv.Key));
        }

        var (hd, d) = r.Spectator("400", "D");
        Assert.True(r.F.RunUntil(() => d.state is State.MY_TURN or State.ENEMY_TURN, 3000), "no snapshot: " + d.state);
        r.F.Host.RunFrames(12);
        Assert.Equal((2, 2), d.spectorNum);
        Assert.Equal((2, 1), c.spectorNum);
        Assert.Equal((2, 0), r.A.spectorNum);
        Assert.Equal((0, 1), (Slot(r.A, "300"), Slot(r.A, "400")));
        Assert.Equal("あなたは2番目の観戦者です", d.spectorViewer!.spectorBgBottom.GetSpectorText());

        // The first spectator leaves: the second moves up to place 1, the players still see the top banner.
        r.F.Run(fin => hc.pcm.DisconnectCoroutine(fin));
        Assert.True(r.F.RunUntil(() => d.spectorNum == (1, 1) && r.A.spectorNum == (1, 0) && r.B.spectorNum == (1, 0), 600),
            "after C left: " + d.spectorNum + " " + r.A.spectorNum);
        r.F.Host.RunFrames(12);
        Assert.Equal(0, Slot(r.A, "400"));
        Assert.True(r.A.spectorViewer!.showTopFlg);
        Assert.False(r.A.dicUserInfoObj.ContainsKey("300"));

        // The last spectator leaves: the players' top banner slides out and the advert comes back.
        r.F.Run(fin => hd.pcm.DisconnectCoroutine(fin));
        Assert.True(r.F.RunUntil(() => !r.A.spectorViewer.showTopFlg && !r.B.spectorViewer!.showTopFlg, 600), "top banner stays");
        Assert.True(r.A.isAdvertVisible!());
    }

    [Fact]
    public void Without_a_record_of_its_own_a_table_shows_no_badge_no_banner_and_no_advert()
    {
        using var r = new Room(42);
        var (_, c) = r.Spectator("300", "C");
        Assert.True(r.F.RunUntil(() => c.state is State.MY_TURN or State.ENEMY_TURN && c.spectorViewer!.showBottomFlg, 3000));
        Assert.True(c.isAdvertVisible!());
        var own = c.pgm.myPlayerData!;
        c.pgm.dicGamePlayerData.Remove(own.userId);
        c.pgm.myPlayerData = null;
        c.UpdatePlayerPanels();
        Assert.False(c.spectorViewer!.showBottomFlg);
        Assert.False(c.spectorViewer.showTopFlg);
        Assert.False(c.isAdvertVisible!());
        Assert.All(c.dicUserInfoObj.Values, b => Assert.Equal(BadgeType.NONE, b.GetUserType()));
    }

    [Fact]
    public void A_spectator_whose_requests_go_unanswered_asks_every_second_and_reads_the_snapshot_when_it_comes()
    {
        using var r = new Room(43);
        var ha = r.A.rpc!;
        var (hc, c) = r.Spectator("300", "C");
        var actor = hc.pcm.client.LocalPlayer.ActorNumber;
        // The master loses every request for three seconds.
        var lost = 0;
        var frames = 0;
        while (frames++ < 180)
        {
            foreach (var d in ha.pgm.queueReceiveData.Where(d => d.key == RKey.REQ_GAME_DATA).ToList())
            {
                Assert.Equal(actor, d.senderActorNumber);
                ha.pgm.RemoveReceiveData(d);
                lost++;
            }
            r.F.Host.RunFrames(1);
        }
        Assert.Equal(State.SET_DATA, c.state);
        Assert.InRange(lost, 3, 4);
        Assert.True(r.F.RunUntil(() => c.state is State.MY_TURN or State.ENEMY_TURN && c.canUpdateFlg, 600), "never read: " + c.state);
        Assert.True(r.F.RunUntil(() => InTurn(r.A) && InTurn(c), 600));
        Assert.Equal(r.A.GetSendGameData(false), c.GetSendGameData(false));
    }
}
