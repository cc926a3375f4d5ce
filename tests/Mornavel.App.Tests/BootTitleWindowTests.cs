using SkiaSharp;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Engine.Ui;
using Mornavel.Screens.BootTitle;
using Mornavel.Server;
using Mornavel.TestKit;
using Mornavel.Ui;
using Mornavel.Ui.Scenes;
using Mornavel.Ui.Widgets.Life;

namespace Mornavel.App.Tests;

/// <summary>
/// The start-up and title screens in a real window (Xvfb in CI): the registration dialog, the title with its user
/// panel, a news item and the video-reward dialog are drawn, saved under the shots folder and found at their pixels.
/// </summary>
public class BootTitleWindowTests
{
    private static readonly string ShotDir = ShotFolders.Of("boot");

    private static void WithWindow(Action<WindowHost> body)
    {
        Skip.IfNot(RaylibRenderBackend.HasDisplay(out var why), why);
        EngineState.Reset();
        // Window tests before this one leave run-wide records and clocks of their own: start from launch state.
        RunState.ResetAll();
        EngineTime.Clock = new SystemClock();
        Prefs.Store = new MemoryKeyValueStore();
        var data = Directory.CreateTempSubdirectory("mornavel-boot-window-");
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
            var constants = GlobalData.instance.serverConstantsData;
            constants.ticketRecoveryMax = 5;
            constants.adMovieLimit = 5;
            constants.adMovieGiftNum = 1;
            user.userTicketData.hasTicketNum = 3;
            user.userTicketData.prevRecoverTime = 1;
            user.userTicketData.nextRecoveryTime = DateTime.Now.AddMinutes(12);
            using var window = WindowHost.Open(new RaylibWindowOptions { Hidden = true });
            body(window);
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

    private static SKBitmap Save(WindowHost window, string name)
    {
        Directory.CreateDirectory(ShotDir);
        var path = Path.Combine(ShotDir, name + ".png");
        window.Backend.SaveFramePng(path);
        return PngFiles.Load(path);
    }

    /// <summary>A design point (origin at the centre, y up) of the 640 × 960 frame.</summary>
    private static SKColor At(SKBitmap frame, float x, float y) => frame.GetPixel((int)(320 + x), (int)(480 - y));

    private static int Count(SKBitmap frame, SKRectI box, Func<SKColor, bool> match)
    {
        var n = 0;
        for (var y = box.Top; y < box.Bottom; y += 2)
            for (var x = box.Left; x < box.Right; x += 2)
                if (match(frame.GetPixel(x, y))) n++;
        return n;
    }

    private static bool White(SKColor c) => c.Red > 230 && c.Green > 230 && c.Blue > 230;

    /// <summary>A scene as the boot shows its dialogs: cameras, one panel, this month's picture behind.</summary>
    private static SceneObject DialogScene()
    {
        var cams = SceneCameras.Create();
        var panel = SceneCameras.CreatePanel(cams.Root, "UIPanel", AppConstants.LAYER_NAME_NGUI, 0);
        var bg = new SceneObject("Bg", panel.SceneObject) { Layer = AppConstants.LAYER_NAME_NGUI };
        var tex = bg.AddComponent<UITexture>();
        tex.mainTexture = GlobalData.instance.titleBgSp as AtlasSprite;
        tex.depth = -10;
        bg.AddComponent<UICanvasCover>();
        return panel.SceneObject;
    }

    [SkippableFact]
    public void TheRegistrationDialog()
    {
        WithWindow(window =>
        {
            BootInitUserInfoChangeDialog? dialog = null;
            Scenes.Register("ShotRegistration", () =>
            {
                var panel = DialogScene();
                dialog = BootInitUserInfoChangeDialog.CreateObject(panel);
                dialog.Init(panel.GetComponent<UIPanel>()!, null, null, null);
                dialog.SetDepth(10);
                dialog.StartRoutine(dialog.Show(0.3f));
            });
            Scenes.Load("ShotRegistration");
            window.RunFrames(60);
            using var frame = Save(window, "registration");
            Assert.NotNull(dialog);
            // The welcome text's white letters at the top and the name field's placeholder beside the icon.
            Assert.True(Count(frame, new SKRectI(60, 170, 580, 270), White) > 40, "the welcome text");
            // The placeholder is greyed: the field is empty until a name is typed.
            Assert.True(Count(frame, new SKRectI(260, 330, 520, 380), c => c.Red is > 100 and < 200 && Math.Abs(c.Red - c.Green) < 20 && Math.Abs(c.Green - c.Blue) < 20) > 20,
                "the name field's placeholder");
            Assert.Equal("", dialog!.userNameInput.GetName());
            // The dark dialog panel covers the middle.
            var mid = At(frame, 0, 40);
            Assert.True(mid.Red < 90 && mid.Green < 90, $"the dialog panel: {mid}");
        });
    }

    [SkippableFact]
    public void TheTitleWithItsUserPanelAndTheVideoRewardDialog()
    {
        WithWindow(window =>
        {
            Scenes.Load(TitleController.SCENE_NAME);
            // Until the title waits for the player (its fade and logo take about 1.6 s of real time), at most 30 s.
            TitleController? title = null;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < 30 && title?.state != TitleController.State.WAIT)
            {
                window.RunFrames(1);
                title = SceneObject.FindComponent<TitleController>();
            }
            Assert.NotNull(title);
            Assert.Equal(TitleController.State.WAIT, title!.state);
            window.RunFrames(30);
            using (var frame = Save(window, "title"))
            {
                // The user's name in the panel, the game-start button, the bottom row.
                Assert.True(Count(frame, new SKRectI(300, 700, 520, 740), White) > 20, "the name in its field");
                var start = At(frame, -140, -165);
                Assert.True(start.Red > 150 && start.Red > start.Blue + 40, $"the game-start button: {start}");
                Assert.True(Count(frame, new SKRectI(0, 890, 640, 950), c => c.Red > 180 && c.Green < 120) > 100, "the bottom buttons");
                Assert.True(Count(frame, new SKRectI(80, 660, 200, 780), c => c.Alpha > 0) > 100, "the icon");
            }

            title.ChangeState(TitleController.State.VIEW_AD_DIALOG);
            window.RunFrames(45);
            using var shot = Save(window, "video_reward");
            Assert.True(Count(shot, new SKRectI(60, 300, 580, 420), White) > 60, "the dialog's text");
            Assert.True(title.adMovieDialog.dialog.showFlg);
        });
    }

    /// <summary>A widget's box in the frame's pixels (the frame's middle is the design origin, y down).</summary>
    private static SKRect Box(SKBitmap frame, UIWidget w)
    {
        var c = w.worldCorners;
        return new SKRect(frame.Width / 2f + c.Min(p => p.X), frame.Height / 2f - c.Max(p => p.Y), frame.Width / 2f + c.Max(p => p.X), frame.Height / 2f - c.Min(p => p.Y));
    }

    private static SKColor Middle(SKBitmap frame, SKRect box) => frame.GetPixel((int)box.MidX, (int)box.MidY);

    [SkippableTheory]
    [InlineData(5, 5)] // full lives: the word for the lives stands where the countdown goes
    [InlineData(5, 3)] // the countdown under its caption
    [InlineData(1, 1)] // one slot: the constants' own value while the server's are not known
    public void TheUserPanelsLifeSlotsStayInsideItAndTheCountdownsPictureIsDrawnOverIt(int slots, int held)
    {
        WithWindow(window =>
        {
            GlobalData.instance.serverConstantsData.ticketRecoveryMax = slots;
            UserData.instance.userTicketData.hasTicketNum = held;
            Scenes.Load(TitleController.SCENE_NAME);
            TitleController? title = null;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < 30 && title?.state != TitleController.State.WAIT)
            {
                window.RunFrames(1);
                title = SceneObject.FindComponent<TitleController>();
            }
            Assert.Equal(TitleController.State.WAIT, title?.state);
            window.RunFrames(30);
            using var frame = Save(window, $"title-lives-{slots}-{held}");
            var panel = title!.userInfoViewer;
            var inside = Box(frame, panel.bgSp);
            var lamps = panel.lifeViewer.lifeObjList.Select(s => Box(frame, s.offSp.sp)).ToList();
            Assert.Equal(slots, lamps.Count);
            foreach (var lamp in lamps)
            {
                Assert.True(inside.Contains(lamp), $"a life slot ({lamp}) reaches out of the user panel ({inside})");
                Assert.True(lamp.Height <= CommonNGUILifeObj.SIZE_X + 1, $"a life slot is drawn {lamp.Height:F0} high");
            }
            // The countdown's picture ("回復まで", or the word for the lives at full lives) in white letters, not
            // dimmed by the panel under it; no lamp on the panel but the slots' own.
            var picture = Box(frame, panel.lifeTimeViewer.lifeSp.sp);
            Assert.True(inside.Contains(picture), $"the countdown's picture ({picture}) is not on the panel ({inside})");
            var letters = Count(frame, SKRectI.Round(picture), White);
            Assert.True(letters > 15, $"the countdown's picture shows {letters} white pixels");
            var strayLamp = 0;
            // (Below the game-start button, whose lower edge overlaps the panel's top.)
            for (var y = (int)inside.Top + 20; y < inside.Bottom; y += 2)
                for (var x = (int)inside.Left; x < inside.Right; x += 2)
                {
                    if (lamps.Any(l => l.Contains(x, y))) continue;
                    var c = frame.GetPixel(x, y);
                    if (c.Red > 200 && c.Green < 140 && c.Blue < 120) strayLamp++;
                }
            Assert.True(strayLamp < 5, $"{strayLamp} lamp-red pixels on the panel outside its life slots");
        });
    }

    [SkippableFact]
    public void ANewsItem()
    {
        WithWindow(window =>
        {
            Scenes.Register("ShotNews", () =>
            {
                var panel = DialogScene();
                var dialog = BootInfomationDialog.CreateObject(panel);
                dialog.Init(null);
                dialog.SetDepth(10);
                dialog.SetData(new ServerInfomationData(ServerInfomationData.InfoType.PUBLIC)
                {
                    infoId = 1, title = "年末年始のお知らせ",
                    msg = "いつもMornavelを遊んでいただき\nありがとうございます。\n\n年末年始もサーバーは\n休まず動いています。$改ページ$二頁目",
                });
                panel.GetComponent<UIPanel>()!.StartRoutine(dialog.Show(0.3f));
            });
            Scenes.Load("ShotNews");
            window.RunFrames(60);
            using var frame = Save(window, "news");
            // The yellow title, the white page text and the page counter "1/2" at the bottom.
            Assert.True(Count(frame, new SKRectI(100, 200, 540, 240), c => c.Red > 200 && c.Green > 200 && c.Blue < 90) > 30, "the yellow title");
            Assert.True(Count(frame, new SKRectI(50, 270, 590, 450), White) > 80, "the page text");
            Assert.True(Count(frame, new SKRectI(280, 730, 360, 770), c => c.Alpha > 0 && c.Red > 200) > 5, "the page counter");
        });
    }
}
