/*
 * Drives scene changes through the intermediate transition scene and checks what happens on the
 * way. The constructor registers that scene and three stub scenes which only note their names in
 * _built; Go then requests a change and steps the host until the target is current.
 * TransitonController, GlobalData and GameHooks keep static state, so it is reset before and after
 * each test. The last test leaves scene changes aside and follows the timing of the loading sign
 * alone.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;
using Mornavel.Tests.UiKit;
using Mornavel.Ui;

namespace Mornavel.Tests.Ui;

/// <summary>Scene changes through "Transition": the scenes remembered, the tidy-up, the advert request and the trace lines.</summary>
public class TransitionTests : UiKitTestBase
{
    /// <summary>
    /// Names of the stub scenes in the order they were built, which shows that a scene was really
    /// constructed and not just named as current.
    /// </summary>
    private readonly List<string> _built = new();

    public TransitionTests()
    {
        TransitonController.ResetState();
        GlobalData.ResetInstance();
        TransitonController.RegisterScene();
        foreach (var name in new[] { "Lobby", "Title", "Option" })
        {
            var n = name;
            Scenes.Register(n, () => _built.Add(n));
        }
    }

    /// <summary>
    /// The static state is cleared before the base class disposes its own things; a hook left set
    /// here would run in the next test that changes scenes.
    /// </summary>
    public override void Dispose()
    {
        TransitonController.ResetState();
        GameHooks.ShowInterstitial.Clear();
        GlobalData.ResetInstance();
        base.Dispose();
    }

    /// <summary>
    /// Covers both halves of a change: one frame after the request the transition scene must be
    /// current, and only later the target. The limit of 300 turns a stuck transition into a failure
    /// that names the scene.
    /// </summary>
    private void Go(string next)
    {
        TransitonController.LoadLevel(next, false, 0f);
        Host.Step();
        Assert.Equal(TransitonController.SCENE_NAME, Scenes.CurrentName);
        Assert.True(Host.RunUntil(() => Scenes.CurrentName == next, 300), "did not reach " + next);
    }

    [Fact]
    public void FromTheLobbyToTheTitle()
    {
        Scenes.Load("Lobby");
        Host.Step();
        // Puts a clip into the cache first, so that the check below can show the transition
        // removed it.
        SoundManager.instance.GetAudioClip(SoundManager.Category.BGM, (int)SoundManager.BgmType.OTHER);
        var month = GlobalData.instance.titleBgMonth;
        Go("Title");
        Assert.Equal(("Lobby", "Title"), (TransitonController.prevScene, TransitonController.nextScene));
        // Entering the title moves the background month on by one in the range 0 to 11, so 11
        // wraps round to 0.
        Assert.Equal((month + 1) % 12, GlobalData.instance.titleBgMonth);
        Assert.False(SoundManager.instance.dicAudioClip[SoundManager.Category.BGM].ContainsKey((int)SoundManager.BgmType.OTHER));
        Assert.Equal(30, EngineApp.TargetFrameRate);
        Assert.Equal(new[] { "Lobby", "Title" }, _built);
        Assert.Contains("[TransitonController] LoadLevel Lobby ->Title\nTRANSITION_SCENE_TAG\n", DebugProgressInfo.instance.GetString());

        // Going elsewhere leaves the month alone.
        Go("Option");
        Assert.Equal("Title", TransitonController.prevScene);
        Assert.Equal((month + 1) % 12, GlobalData.instance.titleBgMonth);
    }

    [Fact]
    public void TheAdvertRequestIsServedOnceAndCleared()
    {
        var shown = 0;
        var finished = 0;
        GameHooks.ShowInterstitial.Set(finish => Advert(finish));
        System.Collections.IEnumerator Advert(Action? finish)
        {
            shown++;
            yield return new WaitSeconds(1.0);
            finish?.Invoke();
        }
        TransitonController.showInterstitialFlg = true;
        TransitonController.onInterstitialFinish = () => finished++;
        Go("Lobby");
        // Checked as soon as the lobby is current: the advert has by then both been shown and
        // reported its end, so the change does not overtake it.
        Assert.Equal((1, 1), (shown, finished));
        Assert.False(TransitonController.showInterstitialFlg);
        Assert.Null(TransitonController.onInterstitialFinish);
        // No new request was made, so a second change leaves both counts at 1.
        Go("Title");
        Assert.Equal((1, 1), (shown, finished));
    }

    [Fact]
    public void AnEmptyNameStaysInTheTransitionWithTheSignLooping()
    {
        TransitonController.LoadLevel("", false, 0f);
        // Ten seconds are far more than a normal change needs, so the scene is really staying put.
        Host.RunSeconds(10);
        Assert.Equal(TransitonController.SCENE_NAME, Scenes.CurrentName);
        Assert.Contains(Logs, l => l.Message == "TransitonController LoadLevel error nextScene:");
        var sign = SceneObject.FindComponent<NowLoadingObject>();
        Assert.NotNull(sign);
        Assert.True(sign!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheTraceKeepsCuttingOnceTenChangesAreLogged()
    {
        // Even steps go to the lobby and odd ones to the title. The last step is 11, which is why
        // the trace must end with the change from Lobby to Title.
        for (var i = 0; i < 12; i++) Go(i % 2 == 0 ? "Lobby" : "Title");
        // The counter stops just past the limit instead of growing with every change, while the
        // newest entry is still kept at the end.
        Assert.Equal(TransitonController.LOG_MAX + 1, TransitonController.logCnt);
        var trace = DebugProgressInfo.instance.GetString();
        Assert.EndsWith("[TransitonController] LoadLevel Lobby ->Title\nTRANSITION_SCENE_TAG\n", trace);

        // Release builds write nothing.
        EngineBuild.IsDebugBuild = false;
        var before = TransitonController.logCnt;
        Go("Lobby");
        Assert.Equal(before, TransitonController.logCnt);
    }

    [Fact]
    public void TheLoadingSignFadesInLetterByLetterThenOutAndStartsOver()
    {
        var owner = new SceneObject("Owner");
        var sign = NowLoadingObject.CreateObject(owner);
        Host.Step();
        var n = sign.spList.Count;
        Assert.Equal(10, n);
        // Show: the last letter is fully there after 0.1 × 9 + 0.5 = 1.4 s.
        Host.RunSeconds(1.35);
        Assert.True(sign.spList[n - 1].color.A < 1f);
        Host.RunSeconds(0.1);
        Assert.Equal(1f, sign.spList[n - 1].color.A, 3);
        // The show phase lasts 3.5 s, then everything fades out over 1 s.
        Host.RunSeconds(2.1);
        Assert.InRange(sign.spList[0].color.A, 0.8f, 1f);
        Host.RunSeconds(1.0);
        Assert.All(sign.spList, s => Assert.Equal(0f, s.color.A, 3));
        // 2 s after the hide began the show starts over from transparent.
        Host.RunSeconds(1.1);
        Assert.InRange(sign.spList[0].color.A, 0.01f, 0.99f);

        sign.SetEnable(false, true);
        // Six seconds exceed a full cycle of 5.5 s, so the sign would have come back by now if it
        // were still looping.
        Host.RunSeconds(6);
        Assert.False(sign.SceneObject.ActiveSelf);
    }
}
