using System.Collections;
using SkiaSharp;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Net;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Engine.Ui;
using Mornavel.Match;
using Mornavel.Match.Controller;
using Mornavel.MatchDialogs;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Server;
using Mornavel.Table;
using Mornavel.TestKit;
using Mornavel.Ui;

namespace Mornavel.App.Tests;

/// <summary>
/// The match scene in a real window (Xvfb in CI): a lone player's match against the computer, driven frame by
/// frame on a driven clock, with the frames read back at the readiness dialog, during a turn, at the koi-koi
/// decision and at the round's end, and saved under the shots folder.
/// </summary>
public class MatchWindowTests
{
    private sealed class Runner : Component { }

    private static string ShotFolder =>
        ShotFolders.Of("match");

    private static void Save(WindowHost window, string name)
    {
        Directory.CreateDirectory(ShotFolder);
        window.Backend.SaveFramePng(Path.Combine(ShotFolder, name));
    }

    /// <summary>How far a frame is from a flat picture: the spread of its pixel brightness over a grid.</summary>
    private static int Spread(string file)
    {
        using var bmp = SKBitmap.Decode(file);
        var values = new List<int>();
        for (var y = 40; y < bmp.Height - 40; y += 37)
        {
            for (var x = 20; x < bmp.Width - 20; x += 31)
            {
                var p = bmp.GetPixel(x, y);
                values.Add(p.Red + p.Green + p.Blue);
            }
        }
        return values.Max() - values.Min();
    }

    [SkippableFact]
    public void AMatchAgainstTheComputerShowsReadinessATurnTheKoikoiDecisionAndTheRoundEnd()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        using var host = new HeadlessHost(60);
        PrepareLonePlayer(5);
        using var window = WindowHost.Open(new RaylibWindowOptions { Width = 640, Height = 960, Hidden = true });
        try
        {
            var (runner, c) = EnterRoomAtReadiness(host, 7);
            host.RunSeconds(0.6);
            Save(window, "readiness.png");
            Assert.Equal(GameReadyConfirmManager.TARGET_CPU_MESSAGE, c.readyConfirmManager.message);

            c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);
            var turnShot = false;
            var koikoiShot = false;
            var resultShot = false;
            for (var guard = 0; guard < 60_000 && !resultShot; guard++)
            {
                host.RunFrames(1);
                if (c.state == GameController.State.GAME_RESULT)
                {
                    host.RunSeconds(0.8);
                    Save(window, "round-result.png");
                    host.RunUntil(() => c.resultViewer.state == GameResultViewer.State.TOTAL_RESULT, 1200);
                    Save(window, "total-result.png");
                    resultShot = true;
                    break;
                }
                if (!c.canUpdateFlg || c.state != GameController.State.MY_TURN) continue;
                if (c.koikoiDialog.SceneObject.ActiveSelf && c.koikoiDialog.viewType == KoiKoiDialog.Type.SELF_KOIKOI)
                {
                    host.RunSeconds(0.5);
                    if (!koikoiShot) Save(window, "koikoi-dialog.png");
                    koikoiShot = true;
                    c.onAgariButton();
                    continue;
                }
                if (c.turnState == GameController.TurnState.HAND_CARD_SELECT)
                {
                    var hand = c.dicHandViewer[PlayerType.MY].cards;
                    if (hand.Count == 0) continue;
                    var card = hand[^1];
                    c.OnInputEventSelectHandCard(card);
                    host.RunSeconds(0.6);
                    if (!turnShot) Save(window, "turn-in-progress.png");
                    turnShot = true;
                    c.OnInputEventTakeOutCard(card, card, GameController.TakeOutType.TAKEOUT_TYPE_SELECT);
                }
                else if (c.turnState == GameController.TurnState.DECK_CARD_SELECT && c.deckCardViewer.GetOpenCard() is { } open)
                {
                    c.OnInputEventTakeOutCard(open, open, GameController.TakeOutType.TAKEOUT_TYPE_SELECT);
                }
            }
            Assert.True(turnShot && resultShot, $"turn {turnShot} result {resultShot} state {c.state}");
            foreach (var name in new[] { "readiness.png", "turn-in-progress.png", "round-result.png" })
            {
                var file = Path.Combine(ShotFolder, name);
                Assert.True(File.Exists(file), name);
                Assert.True(Spread(file) > 100, name + " looks flat");
            }
        }
        finally
        {
            EngineState.Reset();
            Prefs.Store = new MemoryKeyValueStore();
        }
    }

    [SkippableFact]
    public void ThePaidContinueOfferAndTheGainsBoardOverTheTotalsBoard()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        using var host = new HeadlessHost(60);
        PrepareLonePlayer(6);
        using var window = WindowHost.Open(new RaylibWindowOptions { Width = 640, Height = 960, Hidden = true });
        try
        {
            var (runner, c) = EnterRoomAtReadiness(host, 8);
            c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);
            for (var guard = 0; guard < 60_000 && c.resultViewer.state != GameResultViewer.State.TOTAL_RESULT; guard++)
            {
                host.RunFrames(1);
                if (!c.canUpdateFlg || c.state != GameController.State.MY_TURN) continue;
                if (c.koikoiDialog.SceneObject.ActiveSelf && c.koikoiDialog.viewType == KoiKoiDialog.Type.SELF_KOIKOI) c.onAgariButton();
                else if (c.turnState == GameController.TurnState.HAND_CARD_SELECT && c.dicHandViewer[PlayerType.MY].cards is { Count: > 0 } hand)
                {
                    c.OnInputEventTakeOutCard(hand[^1], hand[^1], GameController.TakeOutType.TAKEOUT_TYPE_SELECT);
                }
                else if (c.turnState == GameController.TurnState.DECK_CARD_SELECT && c.deckCardViewer.GetOpenCard() is { } open)
                {
                    c.OnInputEventTakeOutCard(open, open, GameController.TakeOutType.TAKEOUT_TYPE_SELECT);
                }
            }
            Assert.Equal(GameResultViewer.State.TOTAL_RESULT, c.resultViewer.state);
            // The table stops here, with the totals board up, as it stands when a beaten player's leave begins.
            c.Enabled = false;

            // What a beaten player with a streak of 3 sees as the totals board leaves, then the gains board of the leave.
            c.resultViewer.TotalResult2LeaveRoom("Lobby");
            host.RunSeconds(0.6);
            var offer = c.retryConfirmDialog!;
            offer.SetWinChainNum(3);
            runner.StartRoutine(offer.Show());
            host.RunSeconds(0.8);
            Save(window, "paid-continue-offer.png");
            runner.StartRoutine(offer.Hide());
            host.RunSeconds(0.8);
            runner.StartRoutine(c.ShowResultScoreViewer("Lobby", 120, 35));
            host.RunSeconds(0.8);
            Save(window, "gains-board.png");
            Assert.Equal("120文 獲得しました", c.resultScoreViewer!.getMonLabel.textLabel.text);
            foreach (var name in new[] { "paid-continue-offer.png", "gains-board.png" })
            {
                Assert.True(Spread(Path.Combine(ShotFolder, name)) > 100, name + " looks flat");
            }
        }
        finally
        {
            EngineState.Reset();
            Prefs.Store = new MemoryKeyValueStore();
        }
    }

    /// <summary>
    /// The game server for one of two tables in this process: the other table's requests (those naming its user)
    /// are answered 200 with no sections, so that only the first table's answers reach the run's own records.
    /// </summary>
    private sealed class OneTablesServer(IHttpTransport server, string otherUserId) : IHttpTransport
    {
        public HttpTransfer Send(HttpFormRequest request)
        {
            if (!request.Fields.Exists(f => f.Name == ConnectObject.CSK_USER_ID && f.Text == otherUserId)) return server.Send(request);
            var t = new HttpTransfer(request);
            t.Complete(200, new byte[] { 200, 0 });
            return t;
        }
    }

    /// <summary>Signs a new account up on the server (as the start-up does) and returns its user id.</summary>
    private static string SignUp(HeadlessHost host, string name)
    {
        var restoreCode = "lives-" + name + "-" + Guid.NewGuid().ToString("N");
        GameHooks.RestoreCode.Set(() => restoreCode);
        UserData.instance.userInfo.userId = AppConstants.NONE_SET_USER_ID;
        var created = LiveRun.Send(host, ConnectType.CREATE_USER, 3, ("appid", restoreCode), ("appver", AppConstants.APP_VERSION), ("os", ConnectObject.OS_CODE),
            ("osver", "Linux"), ("device", "Desktop"), ("name", name), ("rc", restoreCode));
        Assert.False(created.errorFlg, "CREATE_USER " + created.responseCode);
        var id = UserData.instance.userInfo.userId;
        var boot = LiveRun.Send(host, ConnectType.BOOT, 3, ("userid", int.Parse(id, System.Globalization.CultureInfo.InvariantCulture)), ("rc", restoreCode),
            ("appid", restoreCode), ("appver", AppConstants.APP_VERSION), ("cver", 0), ("iconver", 0), ("os", ConnectObject.OS_CODE), ("osver", "Linux"), ("device", "Desktop"));
        Assert.False(boot.errorFlg, "BOOT " + boot.responseCode);
        return id;
    }

    /// <summary>
    /// A three-month match between two players lost by the local one, whose table talks to the real game server (in
    /// this process, on a free port of 127.0.0.1): the server takes the match's lives when it starts, and once the
    /// totals board has put out the lights of the match's cost, the slots lit (in the board and in the frame read
    /// back) are the server's own count.
    /// </summary>
    [SkippableFact]
    public async Task AfterALostMatchTheLivesShownAreTheServers()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        await using var server = await Mornavel.Server.Hosting.GameServer.StartForTestsAsync();
        using var http = new HttpClientTransport();
        using var host = new HeadlessHost(30);
        var serverVariable = Environment.GetEnvironmentVariable(ServerAddressSettings.SERVER_URL_VARIABLE);
        Environment.SetEnvironmentVariable(ServerAddressSettings.SERVER_URL_VARIABLE, server.BaseUrl);
        Prefs.Store = new MemoryKeyValueStore();
        UiSetup.Install();
        GameServices.Wire();
        EngineHttp.Transport = http;
        using var window = WindowHost.Open(new RaylibWindowOptions { Width = 640, Height = 960, Hidden = true });
        try
        {
            var other = SignUp(host, "相手");
            var mine = SignUp(host, "あなた");
            int ServerLives()
            {
                using var db = server.Store.NewContext();
                return db.Accounts.Single(a => a.Id == int.Parse(mine, System.Globalization.CultureInfo.InvariantCulture)).Lives;
            }
            var livesBefore = ServerLives();
            var cost = GlobalData.instance.serverConstantsData.GetUsedTicketNum(Constants.RoundType.ROUND_3);
            Assert.True(cost > 0 && livesBefore >= cost, $"lives {livesBefore}, cost {cost}");
            Assert.Equal(livesBefore, UserData.instance.userTicketData.hasTicketNum);
            EngineHttp.Transport = new OneTablesServer(http, other);
            GlobalData.instance.gameMode = AppConstants.GameMode.ONLINE;
            GlobalData.instance.gameRoundType = Constants.RoundType.ROUND_3;
            EngineRandom.Seed(LostMatchSeed);

            var service = new InProcessRoomService();
            using var ha = new ScriptedOpponent(host, mine, "あなた", service);
            using var hb = new ScriptedOpponent(host, other, "相手", service);
            GlobalData.instance.SetUserInfo(new UserInfoData(mine, "あなた"));
            GlobalData.instance.SetUserInfo(new UserInfoData(other, "相手"));
            ha.JoinLobby("L");
            hb.JoinLobby("L");
            var props = PhotonGameManager.CreateCustomRoomProperties(Constants.RoundType.ROUND_3);
            PhotonGameManager.SetRule(props, GlobalData.instance.selectRuleSetData.GetRoomRuleData());
            ha.CreateRoom(null, PhotonConnectManager.CreateRoomOption(props, PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_NUM));
            hb.JoinRoom(ha.Manager.pcm.client.CurrentRoom!.Name, 2);
            var a = Table(ha.Manager, "A", LostMatchSeed);
            var b = Table(hb.Manager, "B", LostMatchSeed + 1);
            host.RunFrames(2);
            // The other player's table plays on out of sight: its objects far off to the side, its cameras off.
            var away = new System.Numerics.Vector3(5000, 0, 0);
            b.SceneObject.Transform.LocalPosition += away;
            b.cameras!.Root.Transform.LocalPosition += away;
            foreach (var cam in new[] { b.cameras.TableCamera.GetComponent<Camera>()!, b.cameras.WidgetCamera, b.cameras.OverlayCamera.GetComponent<Camera>()!, b.cameras.DialogCamera, b.cameras.ScrollCamera })
            {
                cam.Enabled = false;
            }
            Assert.True(host.RunUntil(() => a.state == GameController.State.READY && b.state == GameController.State.READY && a.canUpdateFlg && b.canUpdateFlg
                && a.readyConfirmManager.isPlayer && b.readyConfirmManager.isPlayer && !a.readyConfirmManager.targetCpuFlg, 3000), "not both at readiness: " + a.state + " " + b.state);
            foreach (var c in new[] { a, b }) c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);

            // The local player always calls koi-koi, the other stops at its first yaku. Frames are paced so that the
            // server's answers come between them.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            bool AtTheLastTotals() => a.resultViewer.state == GameResultViewer.State.TOTAL_RESULT
                && a.resultViewer.roundDataList is { Count: > 0 } rounds && rounds[^1].round == a.roundDataManager.GetRoundMax();
            while (!AtTheLastTotals())
            {
                Assert.True(watch.Elapsed < TimeSpan.FromMinutes(5), $"the match did not reach its totals board: {a.state} {a.resultViewer.state}");
                host.RunFrames(1);
                Thread.Sleep(1);
                PlayLocalSide(a, _ => true);
                PlayLocalSide(b, _ => false);
            }
            host.RunSeconds(0.5);
            Save(window, "lost-match-lives.png");

            Console.WriteLine("months: " + string.Join(", ", a.resultViewer.roundDataList.Select(r => $"{r.round}: {(r.drawFlg ? "draw" : r.winPlayerType + " " + r.winPoint)}")));
            Assert.True(a.resultViewer.totalResultViewer.IsShowLifeViewer() && !a.resultViewer.totalResultViewer.IsDraw(), "the match was not lost");
            var lives = ServerLives();
            Assert.Equal(livesBefore - cost, lives);
            Assert.Equal(lives, UserData.instance.userTicketData.hasTicketNum);
            var slots = a.resultViewer.lifeViewer.lifeObjList;
            Assert.Equal(lives, slots.Count(s => s.lightUpFlg));

            // In the frame: a lit slot shows its red lamp at its middle, an unlit one its dark lamp.
            using var frame = SKBitmap.Decode(Path.Combine(ShotFolder, "lost-match-lives.png"));
            var lit = slots.Where(s => s.SceneObject.ActiveInHierarchy).Select(s =>
            {
                var p = s.Transform.TransformPoint(System.Numerics.Vector3.Zero);
                var px = frame.GetPixel((int)(frame.Width / 2f + p.X), (int)(frame.Height / 2f - p.Y));
                return px.Red > 150 && px.Red > px.Green * 2;
            }).Count(l => l);
            Assert.Equal(lives, lit);
        }
        finally
        {
            Environment.SetEnvironmentVariable(ServerAddressSettings.SERVER_URL_VARIABLE, serverVariable);
            EngineState.Reset();
            Prefs.Store = new MemoryKeyValueStore();
        }
    }

    /// <summary>The shuffles of the lost match: the other player takes the first two months, the local one only the third.</summary>
    private const int LostMatchSeed = 21;

    /// <summary>The round winner's picture as the table chooses it: the user's icon, else the cache's default one.</summary>
    private static SKBitmap WinnerPicture(string userId)
    {
        var cache = UserIconCache.instance!;
        return cache.GetUserIcon(userId) ?? cache.GetDefaultIcon();
    }

    private static bool Near(SKColor a, SKColor b, int tolerance) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    /// <summary>
    /// Once the winner's icon has come up beside the month's closing call, waits until it stands at 3.5 times its
    /// size, saves the frame and checks that the winner's picture fills the table's centre: its background in a
    /// corner, its figure in the middle.
    /// </summary>
    private static void ShotWinnerIcon(HeadlessHost host, WindowHost window, GameController c, string winner, string name)
    {
        host.RunSeconds(0.95);
        Save(window, name);
        Assert.Equal(3.5f, c.winnerUserIcon!.Transform.LocalScale.X, 2);
        using var frame = SKBitmap.Decode(Path.Combine(ShotFolder, name));
        var picture = WinnerPicture(winner);
        var scale = 3.5f;
        var left = frame.Width / 2f - picture.Width * scale / 2f;
        var top = frame.Height / 2f - picture.Height * scale / 2f;
        SKColor At(int px, int py) => frame.GetPixel((int)(left + px * scale), (int)(top + py * scale));
        Assert.True(Near(picture.GetPixel(10, 10), At(10, 10), 40), name + ": the icon's background is not at the centre: " + At(10, 10));
        Assert.True(Near(picture.GetPixel(64, 48), At(64, 48), 40), name + ": the icon's figure is not at the centre: " + At(64, 48));
    }

    [SkippableFact]
    public void TheRoundWinnersIconSwellsOverTheTableAtTheEndOfAMatchAgainstTheComputer()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        using var host = new HeadlessHost(60);
        PrepareLonePlayer(9);
        using var window = WindowHost.Open(new RaylibWindowOptions { Width = 640, Height = 960, Hidden = true });
        try
        {
            var (_, c) = EnterRoomAtReadiness(host, 9);
            c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);
            var shot = false;
            for (var guard = 0; guard < 60_000 && !shot && c.state != GameController.State.GAME_RESULT; guard++)
            {
                host.RunFrames(1);
                if (c.winnerUserIcon!.uiTex.mainTexture != null)
                {
                    // The seeded deal's first round has a winner (a drawn round shows no icon).
                    Assert.True(c.resultType is GameController.ResultType.WIN or GameController.ResultType.LOSE, "the icon came up for a round ending " + c.resultType);
                    var winner = c.resultType == GameController.ResultType.WIN ? "100" : AppConstants.NPC_USER_ID;
                    ShotWinnerIcon(host, window, c, winner, "winner-icon-computer.png");
                    shot = true;
                    break;
                }
                PlayLocalSide(c, _ => false);
            }
            Assert.True(shot, "no winner icon before the round result: " + c.state + " " + c.resultType);
        }
        finally
        {
            EngineState.Reset();
            Prefs.Store = new MemoryKeyValueStore();
        }
    }

    [SkippableFact]
    public void TheRoundWinnersIconSwellsOverTheTableAtEachRoundEndOfAMatchBetweenTwoPlayers()
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        // Two tables play a whole match: 30 frames a second (the match's own pace while it waits) keeps it short.
        using var host = new HeadlessHost(30);
        PrepareLonePlayer(10);
        using var window = WindowHost.Open(new RaylibWindowOptions { Width = 640, Height = 960, Hidden = true });
        try
        {
            var service = new InProcessRoomService();
            using var ha = new ScriptedOpponent(host, "100", "あなた", service);
            using var hb = new ScriptedOpponent(host, "200", "相手", service);
            GlobalData.instance.SetUserInfo(new UserInfoData("100", "あなた"));
            GlobalData.instance.SetUserInfo(new UserInfoData("200", "相手"));
            ha.JoinLobby("L");
            hb.JoinLobby("L");
            var props = PhotonGameManager.CreateCustomRoomProperties(Constants.RoundType.ROUND_3);
            PhotonGameManager.SetRule(props, GlobalData.instance.selectRuleSetData.GetRoomRuleData());
            ha.CreateRoom(null, PhotonConnectManager.CreateRoomOption(props, PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_NUM));
            hb.JoinRoom(ha.Manager.pcm.client.CurrentRoom!.Name, 2);
            var a = Table(ha.Manager, "A", 21);
            var b = Table(hb.Manager, "B", 22);
            host.RunFrames(2);
            // The other player's table plays on out of sight: its objects far off to the side, its cameras off.
            var away = new System.Numerics.Vector3(5000, 0, 0);
            b.SceneObject.Transform.LocalPosition += away;
            b.cameras!.Root.Transform.LocalPosition += away;
            foreach (var cam in new[] { b.cameras.TableCamera.GetComponent<Camera>()!, b.cameras.WidgetCamera, b.cameras.OverlayCamera.GetComponent<Camera>()!, b.cameras.DialogCamera, b.cameras.ScrollCamera })
            {
                cam.Enabled = false;
            }
            Assert.True(host.RunUntil(() => a.state == GameController.State.READY && b.state == GameController.State.READY && a.canUpdateFlg && b.canUpdateFlg
                && a.readyConfirmManager.isPlayer && b.readyConfirmManager.isPlayer && !a.readyConfirmManager.targetCpuFlg, 3000), "not both at readiness: " + a.state + " " + b.state);
            foreach (var c in new[] { a, b }) c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);

            var shots = new List<int>();
            var up = false;
            for (var guard = 0; guard < 200_000 && a.state is not (GameController.State.GAME_END or GameController.State.CHECK_STATE or GameController.State.READY); guard++)
            {
                host.RunFrames(1);
                var now = a.winnerUserIcon!.uiTex.mainTexture != null;
                if (now && !up)
                {
                    var round = a.roundDataManager.round;
                    var winner = a.resultType == GameController.ResultType.WIN ? "100" : "200";
                    ShotWinnerIcon(host, window, a, winner, "winner-icon-two-player-round" + round + ".png");
                    shots.Add(round);
                }
                up = now;
                PlayLocalSide(a, _ => false);
                PlayLocalSide(b, _ => false);
            }
            Assert.NotEmpty(shots);
        }
        finally
        {
            EngineState.Reset();
            Prefs.Store = new MemoryKeyValueStore();
        }
    }

    /// <summary>Moves a table that plays on out of sight: its objects far off to the side, its cameras off.</summary>
    private static void PutAway(GameController c)
    {
        var away = new System.Numerics.Vector3(5000, 0, 0);
        c.SceneObject.Transform.LocalPosition += away;
        c.cameras!.Root.Transform.LocalPosition += away;
        foreach (var cam in new[] { c.cameras.TableCamera.GetComponent<Camera>()!, c.cameras.WidgetCamera, c.cameras.OverlayCamera.GetComponent<Camera>()!, c.cameras.DialogCamera, c.cameras.ScrollCamera })
        {
            cam.Enabled = false;
        }
    }

    /// <summary>The window pixels of a widget's rectangle (design units, origin at the window's centre, y up, one unit a pixel).</summary>
    private static SKRectI WindowRect(UIWidget w, int windowHeight)
    {
        var centre = w.Transform.TransformPoint(System.Numerics.Vector3.Zero);
        var scale = w.Transform.LossyScale;
        var (hw, hh) = (w.width * scale.X / 2f, w.height * scale.Y / 2f);
        var mid = windowHeight / 2f;
        return new SKRectI((int)(320 + centre.X - hw), (int)(mid - centre.Y - hh), (int)(320 + centre.X + hw), (int)(mid - centre.Y + hh));
    }

    /// <summary>
    /// A spectator's own table in a window, watching a match between two players that play out of sight: its
    /// "観戦中" caption, once blinked in, shows in the window above the face-down hand (the frame differs where the
    /// caption is, against the same frame without it); at the match's end its totals board names both seats.
    /// </summary>
    [SkippableTheory]
    [InlineData(960)]
    [InlineData(1136)]
    public void ASpectatorsWatchingCaptionShowsClearOfTheFanAndTheStampBar(int height)
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        using var host = new HeadlessHost(30);
        PrepareLonePlayer(12);
        using var window = WindowHost.Open(new RaylibWindowOptions { Width = 640, Height = height, Hidden = true });
        try
        {
            var service = new InProcessRoomService();
            using var ha = new ScriptedOpponent(host, "100", "あなた", service);
            using var hb = new ScriptedOpponent(host, "200", "相手", service);
            using var hc = new ScriptedOpponent(host, "300", "観戦者", service);
            foreach (var (id, name) in new[] { ("100", "あなた"), ("200", "相手"), ("300", "観戦者") })
                GlobalData.instance.SetUserInfo(new UserInfoData(id, name) { nameState = AppConstants.USER_NAME_STATE_OK });
            ha.JoinLobby("L");
            hb.JoinLobby("L");
            hc.JoinLobby("L");
            var props = PhotonGameManager.CreateCustomRoomProperties(Constants.RoundType.ROUND_3);
            PhotonGameManager.SetRule(props, GlobalData.instance.selectRuleSetData.GetRoomRuleData());
            ha.CreateRoom(null, PhotonConnectManager.CreateRoomOption(props, PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_NUM));
            var room = ha.Manager.pcm.client.CurrentRoom!.Name;
            hb.JoinRoom(room, 2);
            var a = Table(ha.Manager, "A", 31);
            var b = Table(hb.Manager, "B", 32);
            host.RunFrames(2);
            PutAway(a);
            PutAway(b);
            Assert.True(host.RunUntil(() => a.state == GameController.State.READY && b.state == GameController.State.READY && a.canUpdateFlg && b.canUpdateFlg
                && a.readyConfirmManager.isPlayer && b.readyConfirmManager.isPlayer && !a.readyConfirmManager.targetCpuFlg, 3000), "not both at readiness: " + a.state + " " + b.state);
            foreach (var t in new[] { a, b }) t.readyConfirmManager.readyButton.OnButtonClick(t.readyConfirmManager.readyButton.SceneObject);
            Assert.True(host.RunUntil(() =>
            {
                PlayLocalSide(a, _ => false);
                PlayLocalSide(b, _ => false);
                return a.turnNum >= 2;
            }, 20_000), "the match did not start: " + a.state);

            // The newcomer joins the running match and gets its table.
            hc.JoinRoom(room, 3);
            var c = Table(hc.Manager, "C", 33);
            bool Play()
            {
                PlayLocalSide(a, _ => false);
                PlayLocalSide(b, _ => false);
                return false;
            }
            Assert.True(host.RunUntil(() => Play() || c.state is GameController.State.MY_TURN or GameController.State.ENEMY_TURN && c.canUpdateFlg, 20_000),
                "the spectator got no table: " + c.state);
            Assert.Equal(GamePlayerData.State.SPECTATOR, hc.Manager.pgm.myPlayerData?.state);
            var caption = c.spectorViewer!.spectorBgBottom.textSp;
            Assert.True(host.RunUntil(() => Play() || caption.sp.alpha > 0.97f, 20_000), "the caption never blinked in");
            Save(window, $"spectator-watching-caption-{height}.png");
            // Hidden for one frame (its blink sets the alpha every frame, so the alpha alone would not hold).
            caption.sp.SceneObject.SetActive(false);
            host.RunFrames(1);
            Save(window, $"spectator-watching-caption-{height}-off.png");
            caption.sp.SceneObject.SetActive(true);
            var rect = WindowRect(caption.sp, height);
            using (var on = SKBitmap.Decode(Path.Combine(ShotFolder, $"spectator-watching-caption-{height}.png")))
            using (var off = SKBitmap.Decode(Path.Combine(ShotFolder, $"spectator-watching-caption-{height}-off.png")))
            {
                var changed = 0;
                for (var y = Math.Max(0, rect.Top); y < Math.Min(height, rect.Bottom); y++)
                {
                    for (var x = Math.Max(0, rect.Left); x < Math.Min(640, rect.Right); x++)
                    {
                        var (p, q) = (on.GetPixel(x, y), off.GetPixel(x, y));
                        if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 90) changed++;
                    }
                }
                var area = Math.Max(1, rect.Width * rect.Height);
                Assert.True(changed > area / 10, $"the caption does not show in the window: {changed} of {area} pixels in {rect} change");
            }
            // Clear of the fan and of the stamp bar: the whole caption lies inside the window, below the banner's
            // top edge (the hand and the stamp bar end there), and off the queue text.
            var bannerTop = (int)(height / 2f - (c.spectorViewer.spectorBgBottom.Transform.TransformPoint(System.Numerics.Vector3.Zero).Y
                + GameSpectorBgObj.BG_BUTTON_HEIGHT));
            Assert.True(rect.Left >= 0 && rect.Bottom <= height && rect.Top > bannerTop, $"the caption ({rect}) is not inside the banner below its top {bannerTop}");
            var queue = c.spectorViewer.spectorBgBottom.textLabel!.textLabel;
            Assert.True(rect.Right < 320 - queue.printedSize.X / 2f, $"the caption ({rect}) runs into the queue text");
            if (height != 960) return;

            // The match played out: the spectator's last totals board names both seats and says who won.
            bool AtTheLastTotals() => c.resultViewer.state == GameResultViewer.State.TOTAL_RESULT
                && c.resultViewer.roundDataList is { Count: > 0 } rounds && rounds[^1].round == c.roundDataManager.GetRoundMax();
            Assert.True(host.RunUntil(() => Play() || AtTheLastTotals(), 200_000), "the spectator never saw the match's totals: " + c.state);
            var board = c.resultViewer.totalResultViewer;
            Assert.True(host.RunUntil(() => board.scoreViewer.proglessSp.GetSpName() == TotalResultNGUIScoreViewer.PROGLESS_SP_2
                && board.scoreViewer.nowResultSp.sp.alpha > 0.97f, 600), "the result never showed on the spectator's board");
            Save(window, "spectator-last-totals-board.png");
            Assert.Equal(("相手", "あなた"), (board.player1NameLabel.textLabel.text, board.player2NameLabel.textLabel.text));
            var score = board.scoreViewer;
            var diff = score.myPointNumLabel.GetValue() - score.enemyPointNumLabel.GetValue();
            Assert.NotEqual(TotalResultNGUIScoreViewer.RESULT_SP_NAME_LOSE, score.nowResultSp.GetSpName());
            if (diff != 0)
            {
                Assert.Equal(diff > 0 ? "相手" : "あなた", score.winnerNameLabel.textLabel.text);
                Assert.Equal(TotalResultNGUIScoreViewer.SeatWinnerPos(diff > 0), score.nowResultSpObj.Transform.LocalPosition);
            }
        }
        finally
        {
            EngineState.Reset();
            Prefs.Store = new MemoryKeyValueStore();
        }
    }

    /// <summary>A match table of its own on the room host (its own counters, start records, computer players and keep-alive).</summary>
    private static GameController Table(RPCManager host, string name, int shuffleSeed)
    {
        var root = new SceneObject("Game-" + name);
        var cams = SceneCameras.Create();
        var c = root.AddComponent<GameController>();
        c.rpc = host;
        c.cameras = cams;
        c.counters = new CounterEventManager();
        c.progressData = new GameProgressDataManager();
        c.cpuManager = new GameCpuManager();
        var cycle = GameSendCycleObject.Create("Cycle-" + name);
        cycle.sceneName = () => GameScene.SceneName;
        c.sendCycle = cycle;
        var seed = shuffleSeed;
        c.shuffleRandom = () => new Random(seed++);
        return c;
    }

    /// <summary>Plays the table's own side when it is to play: the last hand card, the drawn card onto its first partner, a stop.</summary>
    private static void PlayLocalSide(GameController c, Func<int, bool> koikoi)
    {
        if (!c.canUpdateFlg || c.state != GameController.State.MY_TURN) return;
        if (c.koikoiDialog.SceneObject.ActiveSelf && c.koikoiDialog.viewType == KoiKoiDialog.Type.SELF_KOIKOI)
        {
            if (koikoi(c.turnNum)) c.onKoiKoiButton();
            else c.onAgariButton();
        }
        else if (c.turnState == GameController.TurnState.HAND_CARD_SELECT && c.dicHandViewer[PlayerType.MY].cards is { Count: > 0 } hand)
        {
            c.OnInputEventSelectHandCard(hand[^1]);
            c.OnInputEventTakeOutCard(hand[^1], hand[^1], GameController.TakeOutType.TAKEOUT_TYPE_SELECT);
        }
        else if (c.turnState == GameController.TurnState.DECK_CARD_SELECT && c.deckCardViewer.GetOpenCard() is { } open)
        {
            c.OnInputEventTakeOutCard(open, open, GameController.TakeOutType.TAKEOUT_TYPE_SELECT);
        }
    }

    /// <summary>The run-wide set-up of a lone online player whose server answers every request with 200.</summary>
    private static void PrepareLonePlayer(int seed)
    {
        Prefs.Store = new MemoryKeyValueStore();
        UiSetup.Install();
        GameServices.Wire();
        EngineHttp.Transport = new OkServer();
        UserData.instance.userInfo.userId = "100";
        UserData.instance.userInfo.userName = "あなた";
        GlobalData.instance.gameMode = AppConstants.GameMode.ONLINE;
        GlobalData.instance.gameRoundType = Constants.RoundType.ROUND_3;
        EngineRandom.Seed(seed);
    }

    /// <summary>Makes a three-month room, loads the match scene and waits until the readiness dialog takes taps.</summary>
    private static (Runner runner, GameController c) EnterRoomAtReadiness(HeadlessHost host, int shuffleSeed)
    {
        var runner = new SceneObject("runner").AddComponent<Runner>();
        SceneObject.DontDestroyOnLoad(runner.SceneObject);
        var rpc = RPCManager.instance;
        Run(host, runner, f => rpc.pcm.ConnectLobby("L", f));
        var props = PhotonGameManager.CreateCustomRoomProperties(Constants.RoundType.ROUND_3);
        Run(host, runner, f => rpc.pcm.CreateRoom(null, PhotonConnectManager.CreateRoomOption(props, 2), f));
        GameScenes.RegisterAll();
        // The scene is built at once, so that its seams are set before its first frame: the table's set-up shuffle
        // (the face-down deck as it is laid) takes the seeded source too, not only the round's.
        Assert.True(Scenes.LoadNow(GameScene.SceneName));
        var c = GameController.instance!;
        Assert.NotNull(c);
        var shuffles = 0;
        c.shuffleRandom = () =>
        {
            shuffles++;
            return new Random(shuffleSeed);
        };
        Assert.True(host.RunUntil(() => c.state == GameController.State.READY && c.canUpdateFlg, 3000), "state " + c.state);
        Assert.True(shuffles == 1, "the table was laid without the seeded shuffle (" + shuffles + " seeded shuffles at readiness)");
        return (runner, c);
    }

    private static void Run(HeadlessHost host, Runner runner, Func<Action<PhotonConnectManager.ConnectResultType>, IEnumerator> start)
    {
        PhotonConnectManager.ConnectResultType? result = null;
        var routine = runner.StartRoutine(start(r => result = r));
        host.RunUntil(() => routine.IsDone, 600);
        Assert.Equal(PhotonConnectManager.ConnectResultType.SUCCESS, result);
    }
}
