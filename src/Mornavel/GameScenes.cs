using Mornavel.Ads;
using Mornavel.Match;
using Mornavel.MatchDialogs;
using Mornavel.Screens.BootTitle;
using Mornavel.Screens.Debug;
using Mornavel.Screens.Friends;
using Mornavel.Screens.Lobby;
using Mornavel.Screens.Ranking;
using Mornavel.Settings;
using Mornavel.Table;
using Mornavel.Ui;
using Mornavel.Ui.Scenes;

namespace Mornavel;

/// <summary>
/// Every scene the game can load, registered in one list. The program calls <see cref="RegisterAll"/> before its
/// first load; headless tests call it to reach any scene by name. A new screen adds its scene here.
/// </summary>
public static class GameScenes
{
    /// <summary>Registers (or re-registers) the builder of every scene.</summary>
    public static void RegisterAll()
    {
        BootController.RegisterScene();
        TitleController.RegisterScene();
        ShowcaseScene.Register();
        TableShowcaseScene.Register();
        TransitonController.RegisterScene();
        ConfirmDialogScene.Register();
        ResultController.Register();
        FriendController.Register();
        RankingReviewScenes.Register();
        GameScene.Register();
        OptionController.RegisterScene();
        LobbyController.RegisterScene();
        FriendLobbyController.RegisterScene();
        RankingController.Register();
        RecordController.Register();
        MatchDialogsScene.Register();
        SettingsWindowScenes.Register();
        TalvenuAdSample.RegisterScene();
        LobbyReviewScenes.Register();
        DebugController.RegisterScene();
        TestController.RegisterScene();
    }
}
