/*
 * Checks, in hidden windows of several shapes, that the advert banner, match table, screens and
 * link notice stay readable and tappable. Two tests play a seeded match up to the player's own
 * turn through PlayToOwnTurn, with a HeadlessHost driving the frames; the other two load single
 * scenes inside InLonePlayersWindow, where the window runs its own frames. PrepareLonePlayer must
 * come before either path, because it installs the store, services, user and banner they read.
 * Shot then saves a frame and reloads it, and OnCanvas turns widget corners into that bitmap's
 * pixels, so layout and drawn colours are compared in one coordinate system. Engine state and
 * preferences are global, so each test resets them at its end.
 */
using System.Collections;
using System.Numerics;
using SkiaSharp;
using Mornavel.Ads;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Net;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Engine.Ui;
using Mornavel.Match;
using Mornavel.Match.Controller;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Screens.BootTitle;
using Mornavel.Screens.Friends;
using Mornavel.Settings;
using Mornavel.Table;
using Mornavel.TestKit;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.App.Tests;

/// <summary>
/// A live match against the computer in the program's window (the phone's shape, 640 × 960 and 1000 × 700, and a
/// resize between them), with the advert banner shown: the frames are read back from the window and saved under
/// the shots folder.
/// </summary>
public class LiveTableWindowTests
{
    /// <summary>
    /// An empty component that gives PlayToOwnTurn something to start its connection coroutines on.
    /// </summary>
    private sealed class Runner : Component { }

    private static string ShotFolder =>
        ShotFolders.Of("live-table");

    /// <summary>
    /// Saves the window's current frame and returns the bitmap decoded from that file, so the pixel
    /// checks see exactly what the saved picture holds. The caller owns the returned bitmap and
    /// must dispose it.
    /// </summary>
    private static SKBitmap Shot(WindowHost window, string name)
    {
        Directory.CreateDirectory(ShotFolder);
        var file = Path.Combine(ShotFolder, name);
        // The captured bitmap is released as soon as it is written, before the file is loaded
        // again.
        using (var captured = window.Backend.CaptureFrame()) PngFiles.Save(captured, file);
        return PngFiles.Load(file);
    }

    /// <summary>A widget's corners on the visible canvas (pixels from its top left).</summary>
    private static (float Left, float Top, float Right, float Bottom) OnCanvas(UIWidget widget, SKBitmap frame)
    {
        // World corners have their origin at the canvas centre with y upwards, while bitmap pixels
        // start at the top left with y downwards. The top edge therefore comes from the largest y.
        // On a 640 × 960 frame, a widget spanning x -320..-220 and y 400..480 becomes left 0, top
        // 0, right 100, bottom 80.
        var c = widget.worldCorners;
        float l = c.Min(p => p.X), r = c.Max(p => p.X), b = c.Min(p => p.Y), t = c.Max(p => p.Y);
        return (frame.Width / 2f + l, frame.Height / 2f - t, frame.Width / 2f + r, frame.Height / 2f - b);
    }

    /// <summary>
    /// Tests the banner against the menu button in three ways: by the edges of their boxes, by a
    /// raycast that must reach the button, and by the colour drawn there. The opponent's cards are
    /// checked by position and colour only.
    /// </summary>
    [SkippableTheory]
    [InlineData(640, 1136)]
    [InlineData(640, 960)]
    [InlineData(1000, 700)]
    public void InALiveMatchTheBannerCoversNeitherTheMenuButtonWhichTakesTheTapNorTheOpponentsHand(int width, int height)
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        using var host = new HeadlessHost(60);
        // The seed fixes the engine's random numbers; PlayToOwnTurn fixes the shuffle separately.
        PrepareLonePlayer(5);
        using var window = WindowHost.Open(RaylibWindowOptions.Phone("Mornavel") with { Width = width, Height = height, Hidden = true });
        try
        {
            var c = PlayToOwnTurn(host);
            using var frame = Shot(window, $"live-table-{width}x{height}.png");
            var banner = AdStandInView.Ensure()!;
            Assert.True(banner.bannerRoot.ActiveInHierarchy, "the banner is shown");
            var (_, _, _, bannerBottom) = OnCanvas(banner.bannerBg.sp, frame);
            var menu = c.menuButton!;
            var (left, top, right, bottom) = OnCanvas(menu.bgSp, frame);
            // Canvas y grows downwards, so a top that is not smaller than the banner's bottom
            // means the button starts at or below the banner's lower edge.
            Assert.True(top >= bannerBottom, $"{width}x{height}: the menu button (top {top:F0}) lies under the banner (down to {bannerBottom:F0})");
            var centre = new Vector2((left + right) / 2f, (top + bottom) / 2f);
            // The ray may hit a child widget of the button, so the hit is traced up to its
            // enclosing button before the comparison. A hit on nothing gives null and fails.
            var (hit, _, _) = UICamera.Raycast(centre);
            Assert.True(hit?.GetComponentInParent<CommonNGUIButton>() == menu,
                $"{width}x{height}: a tap on the menu button reaches {hit?.SceneObject.Name ?? "nothing"}");
            // Samples a fifth of the way down the button, near the edge closest to the banner:
            // with top 100 and bottom 150 the pixel row is 110. Strong blue with little red counts
            // as the banner's colour.
            var px = frame.GetPixel((int)centre.X, (int)(top + (bottom - top) * 0.2f));
            Assert.False(px.Blue > 140 && px.Red < 80, $"{width}x{height}: the banner's blue is drawn over the menu button ({px})");
            // The opponent's hand shows at least the lower half of every card (its count can be read), as on the phone.
            var hand = c.dicHandViewer[PlayerType.ENEMY].cards;
            // Without this, an empty hand would pass the loop below with nothing checked.
            Assert.NotEmpty(hand);
            foreach (var card in hand)
            {
                // The card's local origin is taken as its middle, so a middle below the banner
                // leaves the lower half clear of it.
                var p = card.Transform.TransformPoint(Vector3.Zero);
                float cx = frame.Width / 2f + p.X, cy = frame.Height / 2f - p.Y;
                Assert.True(cy > bannerBottom, $"{width}x{height}: the middle of an opponent's card ({cx:F0}, {cy:F0}) lies under the banner (down to {bannerBottom:F0})");
                var under = frame.GetPixel((int)cx, (int)cy);
                Assert.False(under.Blue > 140 && under.Red < 80, $"{width}x{height}: the banner's blue is drawn over an opponent's card ({under})");
            }
        }
        finally
        {
            // Runs while the window and host are still open, since both are declared outside the
            // try and are disposed only after this block. The new store keeps preferences written
            // here from reaching the next test.
            EngineState.Reset();
            Prefs.Store = new MemoryKeyValueStore();
        }
    }

    /// <summary>
    /// Resizes the window in the middle of a match, from tall to wide, wide to tall and tall to
    /// shorter, and checks that the turn cursor, score labels and their plates have moved to suit
    /// the new canvas.
    /// </summary>
    [SkippableTheory]
    [InlineData(640, 1136, 1000, 700)]
    [InlineData(1000, 700, 640, 1136)]
    [InlineData(640, 1136, 640, 960)]
    public void AfterALiveResizeTheScoreLabelsStandBesideTheirPlayersPanelsOnTheCanvas(int width, int height, int toWidth, int toHeight)
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        using var host = new HeadlessHost(60);
        PrepareLonePlayer(5);
        using var window = WindowHost.Open(RaylibWindowOptions.Phone("Mornavel") with { Width = width, Height = height, Hidden = true });
        try
        {
            var c = PlayToOwnTurn(host);
            // This picture is kept on disk only for viewing; the bitmap is not examined, so it is
            // disposed at once.
            Shot(window, $"resize-before-{width}x{height}.png").Dispose();
            window.Backend.Resize(toWidth, toHeight);
            // Frames must run after the resize before the capture, otherwise the picture and the
            // widget corners could still show the old layout.
            host.RunSeconds(1);
            using var frame = Shot(window, $"resize-{width}x{height}-to-{toWidth}x{toHeight}.png");
            Assert.Equal((toWidth, toHeight), (window.Backend.Fit.WindowWidth, window.Backend.Fit.WindowHeight));
            // The bitmap must have the UI root's size, because OnCanvas treats one UI unit as one
            // pixel.
            Assert.Equal((frame.Width, frame.Height), (UIRoot.manualWidth, UIRoot.manualHeight));
            // The turn cursor marks the own panel where the panel now stands.
            var own = c.dicUserInfoObj.Values.Single(p => p.type == GameUserInfoObject.Type.MY);
            // Only the horizontal positions are compared, with a tolerance of one unit.
            Assert.Equal(own.Transform.LocalPosition.X, c.userIconCursor!.Transform.LocalPosition.X, 1f);
            foreach (var side in new[] { PlayerType.MY, PlayerType.ENEMY })
            {
                var where = $"{width}x{height} to {toWidth}x{toHeight}, {side}";
                var panel = c.dicUserInfoObj.Values.Single(p => p.type == (side == PlayerType.MY ? GameUserInfoObject.Type.MY : GameUserInfoObject.Type.ENEMY));
                // The panel's extent is the union of the widgets under its icon; only left and
                // right are used, for the overlap check below.
                var icon = panel.userIcon.SceneObject.GetComponentsInChildren<UIWidget>().Select(w => OnCanvas(w, frame)).ToList();
                float pl = icon.Min(b => b.Left), pr = icon.Max(b => b.Right);
                var label = c.dicGetMonViewer[side];
                var text = label.viewLabel!.textLabel;
                Assert.StartsWith("獲得文:", text.text, StringComparison.Ordinal);
                var (tl, tt, tr, tb) = OnCanvas(text, frame);
                // A text's box can be wider than its letters. The own label is measured from its
                // left edge and the opponent's from its right: with a printed width of 120, an own
                // box starting at 10 prints over 10..130, and an opponent's box ending at 630
                // prints over 510..630.
                var printedRight = side == PlayerType.MY ? tl + text.printedSize.X : tr;
                var printedLeft = side == PlayerType.MY ? tl : tr - text.printedSize.X;
                // Wholly on the canvas, under its player's panel, as the screen opened at that size shows it.
                Assert.True(printedLeft >= 0 && printedRight <= frame.Width && tt >= 0 && tb <= frame.Height,
                    $"{where}: the label ({printedLeft:F0}..{printedRight:F0}) leaves the {frame.Width}-wide canvas");
                // Two spans overlap when each starts before the other ends. A label at 10..130
                // meets a panel at 0..100, while one at 510..630 does not.
                Assert.True(printedLeft < pr && printedRight > pl, $"{where}: the label ({printedLeft:F0}..{printedRight:F0}) stands away from its panel ({pl:F0}..{pr:F0})");
                // Its dark plate lies beyond the canvas edge, as on the phone: no bar beside the text or apart from it.
                foreach (var plate in new[] { label.bgSp.sp, c.dicWinningChainViewer[side].bgSp.sp })
                {
                    var (bl, _, br, _) = OnCanvas(plate, frame);
                    // The plate must lie wholly past the left or the right edge; the 0.01 absorbs
                    // float rounding.
                    Assert.True(br <= 0.01f || bl >= frame.Width - 0.01f, $"{where}: a label's plate is drawn on the canvas at {bl:F0}..{br:F0}");
                }
                // Drawn there: light text pixels inside the label's printed box.
                var lit = 0;
                // The box was asserted to lie on the canvas above, so these loops cannot read
                // outside the bitmap.
                for (var y = (int)tt; y < (int)tb; y++)
                {
                    for (var x = (int)printedLeft; x < (int)printedRight; x++)
                    {
                        var px = frame.GetPixel(x, y);
                        if (px.Red > 220 && px.Green > 220 && px.Blue > 220) lit++;
                    }
                }
                Assert.True(lit > 30, $"{where}: the label's text is not drawn where it stands ({lit} light pixels)");
            }
        }
        finally
        {
            EngineState.Reset();
            Prefs.Store = new MemoryKeyValueStore();
        }
    }

    /// <summary>Each scene in each window shape of the screen tests: the phone's, 640 × 960 and 1000 × 700.</summary>
    private static TheoryData<string, int, int> InEveryShape(params string[] scenes)
    {
        // Pairs each scene with the three shapes, so seven scenes give 21 cases.
        var data = new TheoryData<string, int, int>();
        foreach (var scene in scenes)
        {
            foreach (var (w, h) in new[] { (640, 1136), (640, 960), (1000, 700) }) data.Add(scene, w, h);
        }
        return data;
    }

    /// <summary>Runs <paramref name="body"/> in a hidden window of the given shape for a lone player; the engine and the stores are reset after.</summary>
    private static void InLonePlayersWindow(int width, int height, Action<WindowHost> body)
    {
        // The reset comes before the preparation, so the body does not start on state left by an
        // earlier test.
        EngineState.Reset();
        PrepareLonePlayer(5);
        try
        {
            // Declared inside the try, so the window closes before the finally block resets the
            // engine.
            using var window = WindowHost.Open(RaylibWindowOptions.Phone("Mornavel") with { Width = width, Height = height, Hidden = true });
            body(window);
        }
        finally
        {
            EngineState.Reset();
            Prefs.Store = new MemoryKeyValueStore();
        }
    }

    public static TheoryData<string, int, int> ScreensWithTheBanner() =>
        InEveryShape(TitleController.SCENE_NAME, "ReviewFriend", "ReviewRanking", "ReviewRecord", "ReviewResult", OptionController.SCENE_NAME, "WindowLobbyLOBBY");

    /// <summary>
    /// Every button and every text a screen shows with the banner up stands below the banner's lower edge, in every
    /// window shape.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(ScreensWithTheBanner))]
    public void NoButtonOrTextOfAScreenLiesUnderTheBanner(string scene, int width, int height)
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        InLonePlayersWindow(width, height, window =>
        {
            GameScenes.RegisterAll();
            Scenes.Load(scene);
            window.RunFrames(300);
            // The banner is raised only after the screen has run for 300 frames, and a few more
            // frames follow so that it is laid out and drawn before the capture.
            AdManagerMornavel.instance.SetVisibleBunner(true);
            window.RunFrames(5);
            using var frame = Shot(window, $"banner-{scene}-{width}x{height}.png");
            var banner = AdStandInView.Ensure()!;
            Assert.True(banner.bannerRoot.ActiveInHierarchy, "the banner is shown");
            var (_, _, _, bannerBottom) = OnCanvas(banner.bannerBg.sp, frame);
            // Confirms that the banner is really painted, since the position checks alone would
            // pass on an invisible one. The sample lies halfway between the canvas top and the
            // banner's lower edge: row 50 for an edge at 100.
            var blue = frame.GetPixel(frame.Width / 2, (int)(bannerBottom / 2));
            Assert.True(blue.Blue > 140 && blue.Red < 80, $"the banner is not drawn ({blue})");
            foreach (var button in SceneObject.FindComponents<CommonNGUIButton>())
            {
                // Only buttons that are active, accept clicks and have an active background are
                // judged.
                if (!button.SceneObject.ActiveInHierarchy || !button.GetClickActionEnable() || button.bgSp == null || !button.bgSp.SceneObject.ActiveInHierarchy) continue;
                // The banner's own buttons naturally lie within it, so they are left out.
                if (button.GetComponentInParent<AdStandInView>() != null) continue;
                var (l, t, r, b) = OnCanvas(button.bgSp, frame);
                // Widgets entirely outside the canvas cannot be covered and are skipped; one that
                // is partly visible is still checked. The half pixel allowed below is for
                // rounding.
                if (r < 0 || l > frame.Width || b < 0 || t > frame.Height) continue;
                Assert.True(t >= bannerBottom - 0.5f, $"{scene} {width}x{height}: the button {button.SceneObject.Name} ({l:F0}..{r:F0} x {t:F0}..{b:F0}) lies under the banner (down to {bannerBottom:F0})");
            }
            foreach (var label in SceneObject.FindComponents<UILabel>())
            {
                if (string.IsNullOrWhiteSpace(label.text) || label.finalAlpha < 0.05f || label.GetComponentInParent<AdStandInView>() != null) continue;
                var (l, t, r, b) = OnCanvas(label, frame);
                if (r < 0 || l > frame.Width || b < 0 || t > frame.Height) continue;
                Assert.True(t >= bannerBottom - 0.5f, $"{scene} {width}x{height}: the text \"{label.text}\" ({l:F0}..{r:F0} x {t:F0}..{b:F0}) lies under the banner (down to {bannerBottom:F0})");
            }
            // The header's caption pictures ("フレンド", "オプション", …) are texts to read too.
            foreach (var caption in SceneObject.FindComponents<UISprite>())
            {
                // Captions are recognised by sprite name prefix. Unlike buttons and labels, they
                // get no exemption for being off the canvas, so one pushed above the top edge
                // fails.
                if (!(caption.spriteName.StartsWith("headeri_title_", StringComparison.Ordinal) || caption.spriteName.StartsWith("settei_title_", StringComparison.Ordinal))
                    || caption.finalAlpha < 0.05f) continue;
                var (l, t, r, b) = OnCanvas(caption, frame);
                Assert.True(t >= bannerBottom - 0.5f, $"{scene} {width}x{height}: the header caption {caption.spriteName} ({l:F0}..{r:F0} x {t:F0}..{b:F0}) lies under the banner (down to {bannerBottom:F0})");
            }
        });
    }

    public static TheoryData<string, int, int> NoticeScreens() => InEveryShape("ReviewFriend", OptionController.SCENE_NAME);

    /// <summary>
    /// A link the desktop cannot open (no opener program): the short notice shows over the screen, its lines inside
    /// its plate on the canvas and clear of the banner, the address readable.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(NoticeScreens))]
    public void TheNoticeOfALinkTheDesktopCannotOpenIsReadableOverTheScreen(string scene, int width, int height)
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        InLonePlayersWindow(width, height, window =>
        {
            // The path names no program, so opening a link fails and the notice has to appear. It
            // is set inside the body because the engine reset runs before it.
            EngineApp.UrlOpener = new DesktopUrlOpener("/nonexistent/mornavel-opener");
            UserData.instance.userInfo.friendCode = "123456789";
            GameScenes.RegisterAll();
            Scenes.Load(scene);
            window.RunFrames(240);
            AdManagerMornavel.instance.SetVisibleBunner(true);
            // Each screen triggers the failure through its own kind of link: the options screen
            // through mail, the friend screen through the invitation.
            if (scene == OptionController.SCENE_NAME) AccountTransferRequest.SendMail("ABCD1234", "あなた");
            else Util.OpenLine(FriendInvitaDialog.LineText());
            window.RunFrames(30);
            using var frame = Shot(window, $"notice-{scene}-{width}x{height}.png");
            // The failed link must leave the player on the same screen.
            Assert.Equal(scene, Scenes.CurrentName);
            var notice = UrlOpenNotice.instance!;
            Assert.True(notice.isShowing);
            // The address must be shown decoded. Percent-encoded, あ would read %E3%81%82, so any
            // percent sign means that escapes are left in the text.
            Assert.DoesNotContain("%", notice.label.textLabel.text, StringComparison.Ordinal);
            var (pl, pt, pr, pb) = OnCanvas(notice.bgSp.sp, frame);
            var (_, _, _, bannerBottom) = OnCanvas(AdStandInView.Ensure()!.bannerBg.sp, frame);
            Assert.True(pl >= 0 && pr <= frame.Width && pt >= bannerBottom && pb <= frame.Height, $"the notice ({pl:F0}..{pr:F0} x {pt:F0}..{pb:F0}) leaves the canvas or lies under the banner");
            var text = notice.label.textLabel;
            var (tl, tt, _, _) = OnCanvas(text, frame);
            // Compares sizes only: the printed text must be no wider and no taller than the plate.
            Assert.True(text.printedSize.X <= pr - pl && text.printedSize.Y <= pb - pt, $"the notice's text ({text.printedSize}) does not fit its plate");
            var lit = 0;
            // Counts near-white pixels over the whole plate, which the check above has already
            // placed inside the canvas.
            for (var y = (int)pt; y < (int)pb; y++)
            {
                for (var x = (int)pl; x < (int)pr; x++)
                {
                    var px = frame.GetPixel(x, y);
                    if (px.Red > 220 && px.Green > 220 && px.Blue > 220) lit++;
                }
            }
            Assert.True(lit > 200, $"the notice's text is not drawn ({lit} light pixels at {tl:F0}, {tt:F0})");
        });
    }

    /// <summary>
    /// Sets up the global state that a match or screen reads: store, UI, services, transport, user,
    /// game mode and banner. The memory store goes in first, so preferences touched by the later
    /// steps stay out of any persistent one.
    /// </summary>
    private static void PrepareLonePlayer(int seed)
    {
        Prefs.Store = new MemoryKeyValueStore();
        UiSetup.Install();
        GameServices.Wire();
        // Requests made through EngineHttp go to this test transport.
        EngineHttp.Transport = new OkServer();
        UserData.instance.userInfo.userId = "100";
        UserData.instance.userInfo.userName = "あなた";
        GlobalData.instance.gameMode = AppConstants.GameMode.ONLINE;
        GlobalData.instance.gameRoundType = Constants.RoundType.ROUND_3;
        EngineRandom.Seed(seed);
        // The banner of the first screens, as the title leaves it: the development build's stand-in network.
        AdManager.instance.UpdateAdNetworks(new List<ConnectorGetAdNetwork.AdInfo> { new() { id = AdNetwork.Id.AdMob, priority = 1 } });
        // The banner is created after the network list is set, so that there is a network to take
        // it from.
        AdManagerMornavel.instance.CreateBunner(true);
    }

    /// <summary>Makes a three-month room, loads the match scene, taps ready and runs until the own turn waits for a card.</summary>
    private static GameController PlayToOwnTurn(HeadlessHost host)
    {
        var runner = new SceneObject("runner").AddComponent<Runner>();
        // Keeps the runner alive when the match scene is loaded below.
        SceneObject.DontDestroyOnLoad(runner.SceneObject);
        var rpc = RPCManager.instance;
        // The lobby connection must succeed before a room is created; Run asserts each step, so a
        // failure stops here and not later in the match.
        Run(host, runner, f => rpc.pcm.ConnectLobby("L", f));
        var props = PhotonGameManager.CreateCustomRoomProperties(Constants.RoundType.ROUND_3);
        Run(host, runner, f => rpc.pcm.CreateRoom(null, PhotonConnectManager.CreateRoomOption(props, 2), f));
        GameScenes.RegisterAll();
        Scenes.Load(GameScene.SceneName);
        // The controller is looked up only after the loaded scene has had frames to start in.
        host.RunFrames(2);
        var c = GameController.instance!;
        Assert.NotNull(c);
        // Set before ready is tapped. Every call returns a fresh generator with the same seed, so
        // each shuffle draws the same sequence.
        c.shuffleRandom = () => new Random(7);
        Assert.True(host.RunUntil(() => c.state == GameController.State.READY && c.canUpdateFlg, 3000), "state " + c.state);
        // Calls the click handler directly, without a raycast, so this step does not depend on
        // what covers the button.
        c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);
        // The turn state alone is not enough: the controller must also accept updates and be
        // waiting for a hand card. If the limit runs out first, the message gives the state it
        // stopped in.
        Assert.True(host.RunUntil(() => c.canUpdateFlg && c.state == GameController.State.MY_TURN
            && c.turnState == GameController.TurnState.HAND_CARD_SELECT, 6000), "state " + c.state);
        // Lets the table run on after the condition first holds, so callers do not capture the
        // very first frame of the turn.
        host.RunSeconds(1);
        return c;
    }

    /// <summary>
    /// Drives one connection coroutine to its end and requires success. The result stays null until
    /// the callback fires, so a routine that never reports, or runs past the limit without
    /// reporting, fails the assertion just as an error result does.
    /// </summary>
    private static void Run(HeadlessHost host, Runner runner, Func<Action<PhotonConnectManager.ConnectResultType>, IEnumerator> start)
    {
        PhotonConnectManager.ConnectResultType? result = null;
        var routine = runner.StartRoutine(start(r => result = r));
        host.RunUntil(() => routine.IsDone, 600);
        Assert.Equal(PhotonConnectManager.ConnectResultType.SUCCESS, result);
    }
}
