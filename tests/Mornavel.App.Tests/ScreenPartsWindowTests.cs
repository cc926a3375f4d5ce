using SkiaSharp;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Engine.Ui;
using Mornavel.MatchDialogs;
using Mornavel.Screens.BootTitle;
using Mornavel.Screens.Friends;
using Mornavel.Screens.Lobby;
using Mornavel.Screens.Ranking;
using Mornavel.Settings;
using Mornavel.Shop;
using Mornavel.TestKit;
using Mornavel.Ui;
using Mornavel.Ui.Scenes;

namespace Mornavel.App.Tests;

/// <summary>
/// Parts of the menu screens, the title and the match boards that must not lie on one another, in real windows of
/// the three shapes (the phone's 640 × 1136 the program opens, the 640 × 960 design and a wide, short 1000 × 700):
/// each screen is run, its frame saved for review, and the laid-out boxes of the parts are compared (in canvas units).
/// </summary>
public class ScreenPartsWindowTests
{
    public static string ShotsFolder => ShotFolders.Of("parts");

    /// <summary>A laid-out box in canvas units, y up.</summary>
    public readonly record struct Box(float Left, float Bottom, float Right, float Top)
    {
        public bool Overlaps(Box o) => Left < o.Right && o.Left < Right && Bottom < o.Top && o.Bottom < Top;

        public bool Inside(Box o) => Left >= o.Left && Right <= o.Right && Bottom >= o.Bottom && Top <= o.Top;

        public override string ToString() => FormattableString.Invariant($"({Left:F0}..{Right:F0} x {Bottom:F0}..{Top:F0})");
    }

    public static Box BoxOf(UIWidget w)
    {
        var c = w.worldCorners;
        return new Box(c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
    }

    /// <summary>The box of the lit (not fully transparent) pixels of a widget's sprite, read from the frame.</summary>
    public static Box? InkOf(SKBitmap frame, Box box, Func<SKColor, bool> ink)
    {
        float? l = null, r = null, b = null, t = null;
        for (var y = box.Bottom; y <= box.Top; y += 1)
            for (var x = box.Left; x <= box.Right; x += 1)
            {
                var px = (int)MathF.Round(frame.Width / 2f + x);
                var py = (int)MathF.Round(frame.Height / 2f - y);
                if (px < 0 || py < 0 || px >= frame.Width || py >= frame.Height || !ink(frame.GetPixel(px, py))) continue;
                l = l == null ? x : MathF.Min(l.Value, x);
                r = r == null ? x : MathF.Max(r.Value, x);
                b = b == null ? y : MathF.Min(b.Value, y);
                t = t == null ? y : MathF.Max(t.Value, y);
            }
        return l == null ? null : new Box(l.Value, b!.Value, r!.Value, t!.Value);
    }

    public static TheoryData<int, int> Shapes => new() { { 640, 1136 }, { 640, 960 }, { 1000, 700 } };

    /// <summary>
    /// Runs <paramref name="scene"/> in a hidden window of the given size for about <paramref name="frames"/> frames (after
    /// <paramref name="prepare"/> has set up the user's data), saves the frame as <paramref name="name"/> and hands it over.
    /// </summary>
    public static void RunScreen(string name, int width, int height, string scene, int frames, Action? prepare, Action<WindowHost, SKBitmap> check)
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        EngineState.Reset();
        RunState.ResetAll();
        EngineTime.Clock = new SystemClock();
        Prefs.Store = new MemoryKeyValueStore();
        var data = Directory.CreateTempSubdirectory("mornavel-parts-window-");
        DataFolder.Override(data.FullName);
        try
        {
            UiSetup.Install();
            GameServices.Wire();
            GameScenes.RegisterAll();
            var user = UserData.instance;
            user.userInfo.userId = "1001";
            user.userInfo.userName = "はなこ";
            user.SetSaveParam(UserData.SaveType.INIT_FLG, 2, false);
            prepare?.Invoke();
            using var window = WindowHost.Open(RaylibWindowOptions.Phone("parts") with { Width = width, Height = height, Hidden = true, Resizable = false });
            Scenes.Load(scene);
            window.RunFrames(frames);
            Directory.CreateDirectory(ShotsFolder);
            var path = Path.Combine(ShotsFolder, $"{name}-{width}x{height}.png");
            window.Backend.SaveFramePng(path);
            using var frame = PngFiles.Load(path);
            check(window, frame);
        }
        finally
        {
            EngineState.Reset();
            Prefs.Store = new MemoryKeyValueStore();
            DataFolder.Override(null);
            try
            {
                data.Delete(true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Apart(string what, Box a, Box b) => Assert.False(a.Overlaps(b), $"{what}: {a} lies on {b}");

    private static void Within(string what, Box inner, Box outer) => Assert.True(inner.Inside(outer), $"{what}: {inner} reaches out of {outer}");

    /// <summary>The rankings: the caption picture stands below the header's lower edge and above the month buttons.</summary>
    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void TheRankingsCaptionStandsBetweenTheHeaderAndTheMonthButtons(int width, int height)
    {
        RunScreen("ranking", width, height, RankingReviewScenes.Ranking, 150, null, (_, _) =>
        {
            var r = SceneObject.FindComponent<RankingController>()!;
            var caption = BoxOf(r.spCaption.sp);
            Apart($"{width}x{height} the caption and the header", caption, BoxOf(r.header.bgSp!));
            foreach (var b in r.monthButtons) Apart($"{width}x{height} the caption and a month button", caption, BoxOf(b.bgSp));
        });
    }

    /// <summary>The lobby: the lives counter lies wholly on the header, clear of its lower edge and of the message box under it.</summary>
    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void TheLobbysLivesCounterLiesOnTheHeaderClearOfTheMessageBox(int width, int height)
    {
        RunScreen("lobby-lives", width, height, LobbyReviewScenes.SceneName(LobbyReviewScenes.View.LOBBY), 150,
            null, (_, _) =>
            {
                var lobby = SceneObject.FindComponent<LobbyScreenBase>()!;
                var counter = BoxOf(lobby.lifeViewer.bgSp.sp);
                var header = BoxOf(lobby.header.bgSp!);
                // The header's gold rim is its lowest 6 units.
                Within($"{width}x{height} the lives counter on the header", counter, header with { Bottom = header.Bottom + 6 });
                Apart($"{width}x{height} the lives counter and the message box", counter, BoxOf(lobby.topBoxSp.sp));
                Apart($"{width}x{height} the lives counter and the header's caption", counter, BoxOf(lobby.header.captionSp));
            });
    }

    /// <summary>The friend screen: the invite button stands inside the profile panel, clear of its rim, and off the name.</summary>
    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void TheFriendScreensInviteButtonStandsInsideTheProfilePanel(int width, int height)
    {
        RunScreen("friend", width, height, RankingReviewScenes.Friend, 150, null, (_, _) =>
        {
            var info = SceneObject.FindComponent<FriendMyInfoViewer>()!;
            var panel = BoxOf(info.bgSp.sp);
            var rim = 10f;
            Within($"{width}x{height} the invite button in the panel", BoxOf(info.invitaButton.bgSp),
                new Box(panel.Left + rim, panel.Bottom + rim, panel.Right - rim, panel.Top - rim));
            Apart($"{width}x{height} the invite button and the friend code", BoxOf(info.invitaButton.bgSp), BoxOf(info.userFriendCode.textLabel));
        });
    }

    /// <summary>A figure drawn on a white bubble: at least a quarter of its box (inside a 2-unit margin) is dark ink.</summary>
    private static void AssertDarkInk(string what, SKBitmap frame, Box b)
    {
        int dark = 0, all = 0;
        for (var y = b.Bottom + 2; y < b.Top - 2; y++)
            for (var x = b.Left + 2; x < b.Right - 2; x++)
            {
                var c = frame.GetPixel((int)(frame.Width / 2f + x), (int)(frame.Height / 2f - y));
                all++;
                if (c.Red + c.Green + c.Blue < 330) dark++;
            }
        Assert.True(dark * 4 > all, $"{what} shows {dark} dark pixels of {all}");
    }

    /// <summary>The title with 11 lives of 5 and two friend requests waiting, run until it waits for the player.</summary>
    private static void RunTitle(int width, int height, Action<TitleController, SKBitmap> check) =>
        RunScreen("title", width, height, TitleController.SCENE_NAME, 240, () =>
        {
            GlobalData.instance.serverConstantsData.ticketRecoveryMax = 5;
            UserData.instance.userTicketData.hasTicketNum = 11;
            UserData.instance.userTicketData.prevRecoverTime = 1;
            UserData.instance.userTicketData.nextRecoveryTime = DateTime.Now.AddMinutes(12);
            FriendSaveData.instance.dicReserve["2001"] = false;
            FriendSaveData.instance.dicReserve["2002"] = false;
        }, (_, frame) =>
        {
            var title = SceneObject.FindComponent<TitleController>()!;
            Assert.Equal(TitleController.State.WAIT, title.state);
            check(title, frame);
        });

    /// <summary>The title: the friend screen's badge stands clear of the version text, its number in dark ink.</summary>
    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void TheTitlesFriendBadgeStandsClearOfTheVersion(int width, int height)
    {
        RunTitle(width, height, (title, frame) =>
        {
            var version = title.versionLabel.textLabel;
            var box = BoxOf(version);
            var printed = version.printedSize * version.Transform.LossyScale.X;
            var text = box with { Right = box.Left + printed.X, Bottom = (box.Bottom + box.Top - printed.Y) / 2, Top = (box.Bottom + box.Top + printed.Y) / 2 };
            Apart($"{width}x{height} the friend badge and \"{version.text}\"", BoxOf(title.friendNotificationBgSp!), text);
            foreach (var d in title.friendNotificationNumSp!.spList.Where(d => d.isSetAtlas))
                AssertDarkInk($"{width}x{height} the friend badge's number", frame, BoxOf(d.sp));
        });
    }

    /// <summary>
    /// The title's lives beyond the slots: the "+" and the number stand inside their bubble, and the number is drawn
    /// in a dark ink on the white bubble (not white letters with a thin rim).
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void TheTitlesSurplusLivesBubbleHoldsItsPlusAndADarkNumber(int width, int height)
    {
        RunTitle(width, height, (title, frame) =>
        {
            var row = title.userInfoViewer.lifeViewer;
            Assert.True(row.isBubbleShown);
            var bubble = BoxOf(row.addLifeBgSp!.sp);
            // The bubble's rounded body: its tail hangs under it, its corners are round.
            var body = new Box(bubble.Left + 3, bubble.Bottom + 10, bubble.Right - 3, bubble.Top - 2);
            Within($"{width}x{height} the \"+\"", BoxOf(row.addSp!.sp), body);
            var digits = row.addNumberSp!.spList.Where(d => d.isSetAtlas).ToList();
            Assert.Equal(6, row.addNumberSp.number);
            foreach (var d in digits) Within($"{width}x{height} a digit", BoxOf(d.sp), body);
            foreach (var d in digits) AssertDarkInk($"{width}x{height} a digit of the bubble", frame, BoxOf(d.sp));
        });
    }

    public static TheoryData<string, int, int> DialogCases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var dialog in new[] { "shop", "store", "friend-search", "friend-profile", "friend-record" })
            foreach (var (w, h) in new[] { (640, 1136), (640, 960), (1000, 700) })
                data.Add(dialog, w, h);
        return data;
    }

    /// <summary>
    /// Dialogs over a busy screen: the box is drawn in its own colour all round its rim, where nothing of its own lies
    /// on it: nothing of the screen (or of a dialog) behind shows through it.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(DialogCases))]
    public void NothingBehindADialogShowsThroughItsBox(string which, int width, int height)
    {
        var scene = which switch
        {
            "shop" or "store" => SettingsWindowScenes.SHOP_PURCHASE,
            "friend-search" => RankingReviewScenes.FriendSearch,
            _ => RankingReviewScenes.FriendProfile,
        };
        RunScreen("dialog-" + which, width, height, scene, 150, null, (_, frame) =>
        {
            var dialog = which switch
            {
                "shop" => SceneObject.FindComponent<NGUIShopDialog>()!.dialog,
                "store" => SceneObject.FindComponent<SimulatedStoreDialog>()!.dialog,
                "friend-search" => SceneObject.FindComponent<FriendSearchDialog>()!.dialog,
                "friend-record" => SceneObject.FindComponent<FriendProfileDialog>()!.recordDialog,
                _ => SceneObject.FindComponent<FriendProfileDialog>()!.dialog,
            };
            Assert.True(dialog.showFlg, $"{which} is not shown");
            var box = BoxOf(dialog.bgSp);
            // The box's own colour: its picture's face, inside the gold and brown inner rules.
            var face = new SKColor(0x2A, 0x14, 0x10);
            var covered = new List<SKRect>();
            if (which == "shop") covered.Add(ToRect(BoxOf(SceneObject.FindComponent<SimulatedStoreDialog>()!.dialog.bgSp)));
            const float inset = 17;
            var points = new List<(float X, float Y)>();
            for (var x = box.Left + inset; x <= box.Right - inset; x += 4) points.AddRange(new[] { (x, box.Top - inset), (x, box.Bottom + inset) });
            for (var y = box.Bottom + inset; y <= box.Top - inset; y += 4) points.AddRange(new[] { (box.Left + inset, y), (box.Right - inset, y) });
            var faceCount = 0;
            var counted = 0;
            foreach (var (x, y) in points)
            {
                if (covered.Any(r => r.Contains(x, y))) continue;
                var c = frame.GetPixel((int)(frame.Width / 2f + x), (int)(frame.Height / 2f - y));
                counted++;
                if (Math.Abs(c.Red - face.Red) <= 3 && Math.Abs(c.Green - face.Green) <= 3 && Math.Abs(c.Blue - face.Blue) <= 3) faceCount++;
            }
            // Its own buttons and labels may reach its rim here and there; the rest is the face, untinted.
            Assert.True(faceCount * 10 >= counted * 6, $"{width}x{height} {which}: {faceCount} of {counted} points on the box's rim show its own colour");
        });
    }

    private static SKRect ToRect(Box b) => new(b.Left, b.Bottom, b.Right, b.Top);

    /// <summary>
    /// The name confirmation before registering "Aki": its lines ("Aki", "で名前登録を行います。", a blank, "よろしいでしょうか？")
    /// stand apart, each at the text's full size, and all above the buttons.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void TheNameConfirmationsLinesStandApart(int width, int height)
    {
        NGUIUserNameChangeConfirmDialog? confirm = null;
        RunScreen("name-confirm", width, height, "PartsNameConfirm", 60, () => Scenes.Register("PartsNameConfirm", () =>
        {
            var cams = SceneCameras.Create();
            var panel = SceneCameras.CreatePanel(cams.Root, "UIPanel", AppConstants.LAYER_NAME_NGUI, 0);
            var bg = new SceneObject("Bg", panel.SceneObject) { Layer = AppConstants.LAYER_NAME_NGUI };
            var tex = bg.AddComponent<UITexture>()!;
            tex.mainTexture = GlobalData.instance.titleBgSp as AtlasSprite;
            tex.depth = -10;
            bg.AddComponent<UICanvasCover>();
            confirm = NGUIUserNameChangeConfirmDialog.CreateObject(panel.SceneObject);
            confirm.Init(() => { }, () => { }, 1f);
            confirm.SetDepth(10);
            confirm.SetMessage(string.Format(NGUIUserNameChangeConfirmDialog.LABEL_INIT_SET_TEXT, "Aki"));
            tex.StartRoutine(confirm.Show(0.3f));
        }), (_, frame) =>
        {
            var label = confirm!.label.textLabel;
            Assert.Equal(32, label.fontSize);
            var box = BoxOf(label);
            // The rows of the label's box that carry white letters, grouped into lines.
            var bands = new List<(float Top, float Bottom)>();
            for (var y = box.Top + 10; y >= box.Bottom - 10; y--)
            {
                var ink = false;
                for (var x = box.Left; x <= box.Right && !ink; x++)
                {
                    var c = frame.GetPixel((int)(frame.Width / 2f + x), (int)(frame.Height / 2f - y));
                    ink = c.Red > 200 && c.Green > 200 && c.Blue > 200;
                }
                if (!ink) continue;
                if (bands.Count > 0 && bands[^1].Bottom - y <= 1) bands[^1] = (bands[^1].Top, y);
                else bands.Add((y, y));
            }
            Assert.True(bands.Count == 3, $"{width}x{height}: {bands.Count} lines of text, not 3: " + string.Join(", ", bands.Select(b => $"{b.Top:F0}..{b.Bottom:F0}")));
            for (var i = 1; i < bands.Count; i++)
                Assert.True(bands[i - 1].Bottom - bands[i].Top >= 10, $"{width}x{height}: line {i} ends at {bands[i - 1].Bottom:F0}, line {i + 1} starts at {bands[i].Top:F0}");
            // The Japanese lines at the full size of 32 stand about 28 high; a label shrunk to its box draws them lower.
            Assert.True(bands.Skip(1).All(b => b.Top - b.Bottom >= 26), $"{width}x{height}: the lines are shrunk: " + string.Join(", ", bands.Select(b => $"{b.Top - b.Bottom:F0}")));
            var buttons = BoxOf(confirm.yesButton.bgSp);
            Assert.True(bands[^1].Bottom > buttons.Top, $"{width}x{height}: the last line reaches the buttons");
        });
    }

    /// <summary>The totals after a 12-month match: the final "勝ち" is drawn wholly on the board, above its lower edge, and under the totals.</summary>
    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public void TheFinalResultStandsOnTheTotalsBoard(int width, int height)
    {
        RunScreen("totals", width, height, MatchDialogsScene.SceneName(MatchDialogsScene.View.TOTAL_RESULT), 900, null, (_, frame) =>
        {
            var board = SceneObject.FindComponent<TotalResultNGUIScoreViewer>()!;
            var picture = BoxOf(board.nowResultSp.sp);
            var vs = BoxOf(board.vsSp.sp);
            // The word by its red rim (the "VS" has a brown one), above the red frame under the board.
            var bg = BoxOf(board.bgSp.sp);
            var rail = BoxOf(board.bottomFrameSp.sp);
            var ink = InkOf(frame, picture with { Bottom = MathF.Max(picture.Bottom, rail.Top + 1) },
                c => c.Red is > 100 and < 190 && c.Green < 60 && c.Blue < 60);
            Assert.True(ink != null, $"{width}x{height}: no result word is drawn");
            Assert.True(ink!.Value.Bottom > bg.Bottom + 6, $"{width}x{height}: the result word reaches {ink.Value.Bottom:F0}, the board's rim ends at {bg.Bottom:F0}");
            var vsInk = InkOf(frame, vs, c => c.Red > 200 && c.Green > 150 && c.Blue < 140);
            Assert.True(vsInk != null && ink.Value.Top + 2 <= vsInk.Value.Bottom, $"{width}x{height}: the result word ({ink}) rises into the \"VS\" ({vsInk})");
            var totals = InkOf(frame, BoxOf(board.myPointNumLabel.numberLabel), c => c.Red > 230 && c.Green > 230 && c.Blue > 230);
            Assert.True(totals != null, $"{width}x{height}: the local player's total is not drawn");
            Assert.True(ink.Value.Top + 4 <= totals!.Value.Bottom, $"{width}x{height}: the result word ({ink}) rises into the totals ({totals})");
        });
    }
}
