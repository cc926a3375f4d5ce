/*
 * Runs one scenario for each menu screen to show that the back key leads where the back button
 * would. A case name is turned by For into a Case, which holds the scene, the conditions to wait
 * for and, for two cases, a step that opens a dialog. The test signs up, sets the global state a
 * visit from the title would leave, loads the scene, waits for Ready, presses the key and waits
 * for Done. The run must also leave no error in the log.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Screens.BootTitle;
using Mornavel.Screens.Friends;
using Mornavel.Screens.Lobby;
using Mornavel.Screens.Ranking;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Tests.Screens;

/// <summary>
/// The back key (Escape) on the menu screens does what the button a finger would use to go back does: an open
/// dialog's back button first, else the screen's own back button; against the local game server, signed up.
/// </summary>
public sealed class BackKeyTests : LocalServerScreenTestBase
{
    /// <summary>How a case reaches the point where the key is pressed, and what the key must lead to.</summary>
    private sealed record Case(string Scene, Func<bool> Ready, Action? OpenDialog, Func<bool> Done, string Expected, AppConstants.GameMode Mode = AppConstants.GameMode.OFFLINE);

    /// <summary>
    /// The result can be null while the scene is still loading. The conditions therefore test it
    /// with a pattern, which is simply false on null; only the OpenDialog steps use it directly,
    /// and they run after Ready has held.
    /// </summary>
    private static T Controller<T>() where T : class => SceneObject.FindComponent<T>()!;

    /// <summary>
    /// A button counts only when it exists, is shown and accepts clicks. Waiting for this keeps the
    /// key from being pressed while the screen would still ignore its button.
    /// </summary>
    private static bool Takes(CommonNGUIButton? b) => b != null && b.SceneObject.ActiveInHierarchy && b.GetClickActionEnable();

    private static bool AtTitle() => Scenes.CurrentName == TitleController.SCENE_NAME;

    /// <summary>
    /// Building a case runs nothing on the screen: the lambdas look up the controller each time
    /// they are called, so For can be used before the scene is loaded.
    /// </summary>
    private static Case For(string name) => name switch
    {
        "friends" => new Case(FriendController.SCENE_NAME,
            () => Controller<FriendController>() is { state: FriendController.State.WAIT } c && Takes(c.backButton), null, AtTitle, "the title"),
        "friends: search dialog" => new Case(FriendController.SCENE_NAME,
            () => Controller<FriendController>() is { state: FriendController.State.WAIT } c && Takes(c.searchButton),
            () => Controller<FriendController>().searchButton.OnButtonClick(Controller<FriendController>().searchButton.SceneObject),
            () => Controller<FriendController>() is { state: FriendController.State.WAIT } c && !c.searchDialog.SceneObject.ActiveInHierarchy,
            "the list, the search dialog closed"),
        "rankings: ranking choice" => new Case(RankingController.SCENE_NAME,
            () => Controller<RankingController>() is { state: RankingController.State.SELECT_CATEGORY } c && Takes(c.selectViewer.cancelButton),
            null, AtTitle, "the title"),
        "records" => new Case(RecordController.SCENE_NAME,
            () => Controller<RecordController>() is { state: RecordController.State.WAIT } c && Takes(c.backButton), null, AtTitle, "the title"),
        "options" => new Case(OptionController.SCENE_NAME,
            () => Controller<OptionController>() is { state: OptionController.State.WAIT } c && Takes(c.buttonBack), null, AtTitle, "the title"),
        "options: rule editor" => new Case(OptionController.SCENE_NAME,
            () => Controller<OptionController>() is { state: OptionController.State.WAIT } c && Takes(c.buttonBack),
            () => Controller<OptionController>().ShowRuleSelect(),
            () => Controller<OptionController>() is { state: OptionController.State.WAIT },
            "the option list, the rule editor closed"),
        "public lobby" => new Case(LobbyController.SCENE_NAME,
            () => Controller<LobbyController>() is { state: LobbyController.State.WAIT } c && Takes(c.backButton), null, AtTitle, "the title", AppConstants.GameMode.ONLINE),
        "friend lobby: friend rooms" => new Case(FriendLobbyController.SCENE_NAME,
            () => Controller<FriendLobbyController>() is { state: FriendLobbyController.State.LT_WAIT } c && Takes(c.backButton), null, AtTitle, "the title",
            AppConstants.GameMode.FRIEND),
        "friend lobby: password" => new Case(FriendLobbyController.SCENE_NAME,
            () => Controller<FriendLobbyController>() is { state: FriendLobbyController.State.PW_INPUT } c && Takes(c.passInputDialog?.dialog.GetButton("back")),
            null, AtTitle, "the title", AppConstants.GameMode.PASSWORD),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Each name here needs an arm in For, which throws ArgumentException for an unknown one.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "friends", "friends: search dialog", "rankings: ranking choice", "records", "options", "options: rule editor",
        "public lobby", "friend lobby: friend rooms", "friend lobby: password",
    };

    /// <summary>
    /// The data are names and not cases, since a public test method cannot take the private Case as
    /// a parameter.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TheBackKeyDoesWhatTheScreensBackButtonDoes(string name)
    {
        SwitchTo(SignUp("花子"));
        GlobalData.instance.targetRecordUserid = UserData.instance.userInfo.userId;
        var c = For(name);
        // Reached from the title in the mode of the case.
        GlobalData.instance.gameMode = c.Mode;
        // The scene is loaded directly, so the previous scene has to be set by hand. Seven of the
        // nine cases expect to end at the title.
        TransitonController.DebugSetPrevScene(TitleController.SCENE_NAME);
        // The public lobby's caution was read today.
        UserData.instance.SetSaveParam(UserData.SaveType.LOBBY_WARNNING_VIEW_DATE, EngineTime.Now, false);
        Scenes.Load(c.Scene);
        Host.Step();
        RunLive(c.Ready, name + ": the screen waiting for the player");
        if (c.OpenDialog != null)
        {
            // Safe to call only now, because Ready has shown that the controller exists and is
            // waiting.
            c.OpenDialog();
            // Time for the dialog to open.
            Host.RunSeconds(1);
            // Opening the dialog must not leave the screen, or Done would be judged on another
            // scene.
            Assert.Equal(c.Scene, Scenes.CurrentName);
        }
        PressBack();
        RunLive(c.Done, name + ": the back key leading to " + c.Expected, 10);
        // A screen can reach the right place and still have logged an error on the way, so the log
        // is checked after Done.
        Assert.DoesNotContain(Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>A press and release of the back key.</summary>
    private void PressBack()
    {
        // The key is down for one step and up for the next. Without the release it would still
        // count as held in the steps that follow.
        Host.Input.BackDown = true;
        Host.Step();
        Host.Input.BackDown = false;
        Host.Step();
    }
}
