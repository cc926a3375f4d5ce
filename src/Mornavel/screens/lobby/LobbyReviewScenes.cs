/*
 * Registers one scene per view; opening a scene writes the user, option, friend and game mode data
 * into the shared singletons, then adds a director component that does the rest in a coroutine.
 * The game mode set there is what the director reads to decide whether other players' rooms are
 * opened, under which lobby name, and which lobby controller is created. Rooms come first and the
 * screen second, and both use clients of one in-process service. Only the friend picker view goes
 * on to press buttons, waiting before each press until the screen is ready.
 */
using System.Collections;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Scene;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Server;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Screens.Lobby;

/// <summary>
/// Developer scenes for review and for the window tests: a lobby screen on a room service inside the program,
/// with other players' rooms already open, driven to one view (the public lobby with its rooms, the caution, the
/// friend lobby, the password input, the friend picker). No game server is asked (its requests fail at once).
/// </summary>
public static class LobbyReviewScenes
{
    public enum View
    {
        LOBBY = 0,
        /// <summary>
        /// Runs in the same game mode as LOBBY; only the saved warning date differs.
        /// </summary>
        CAUTION = 1,
        FRIEND_LOBBY = 2,
        PASSWORD = 3,
        FRIEND_PICKER = 4,
    }

    public const string OWN_ID = "1001";

    /// <summary>The other players whose rooms are open: id, name, length, streak, turn limit choice.</summary>
    private static readonly (string Id, string Name, Constants.RoundType Length, string Streak, int Limit)[] Owners =
    {
        ("2001", "さくら", Constants.RoundType.ROUND_3, "12", -1),
        ("2002", "[FF0000]赤い名前", Constants.RoundType.ROUND_6, "1", -1),
        ("2003", "ぼたん", Constants.RoundType.ROUND_12, "0", 2),
        ("2004", "もみじ", Constants.RoundType.ROUND_3, "1200", 0),
    };

    /// <summary>
    /// The enum name becomes part of the scene name, so CAUTION gives "WindowLobbyCAUTION" and
    /// renaming a member renames its scene.
    /// </summary>
    public static string SceneName(View view) => "WindowLobby" + view;

    public static void Register()
    {
        // The loop variable is fresh on each pass, so each lambda builds its own view.
        foreach (var view in Enum.GetValues<View>()) Scenes.Register(SceneName(view), () => Build(view));
    }

    private static void Build(View view)
    {
        ServerAddressSettings.DevelopmentUrlOverride = "http://127.0.0.1:9/";
        var info = UserData.instance.userInfo;
        info.userId = OWN_ID;
        info.userName = "花子";
        // Equal to the recovery maximum set next, so the user starts with full tickets.
        UserData.instance.userTicketData.hasTicketNum = 5;
        GlobalData.instance.serverConstantsData.ticketRecoveryMax = 5;
        // CAUTION stores a time one day back and the other views store the current time, so the
        // warning counts as already seen today except in CAUTION.
        UserData.instance.SetSaveParam(UserData.SaveType.LOBBY_WARNNING_VIEW_DATE,
            view == View.CAUTION ? EngineTime.Now.AddDays(-1) : EngineTime.Now, false);
        OptionData.instance.SetOptionParam(OptionData.OptionType.PASSWORD, "うめ2024");
        // Emptied first so that just the four owners remain; state OK is what
        // LobbyRoomInfoText.IsFriend tests for.
        var friends = FriendDataManager.instance.dicFriendData;
        friends.Clear();
        for (var i = 0; i < Owners.Length; i++)
        {
            var (id, name, _, _, _) = Owners[i];
            friends[id] = new FriendData { userId = id, userName = name, friendState = AppConstants.FriendState.OK };
            GlobalData.instance.SetUserInfo(new UserInfoData(id, name));
        }
        // The default arm covers FRIEND_LOBBY and FRIEND_PICKER, and would also take a newly added
        // view.
        GlobalData.instance.gameMode = view switch
        {
            View.LOBBY or View.CAUTION => AppConstants.GameMode.ONLINE,
            View.PASSWORD => AppConstants.GameMode.PASSWORD,
            _ => AppConstants.GameMode.FRIEND,
        };
        var director = new SceneObject("LobbyReviewDirector").AddComponent<LobbyReviewDirector>();
        director.view = view;
    }

    /// <summary>Opens the other players' rooms, then the screen, then drives it to the view.</summary>
    public sealed class LobbyReviewDirector : Component
    {
        public View view;
        /// <summary>
        /// Owners' clients and the user's own client are all created from this one instance, which
        /// is how they share the same rooms.
        /// </summary>
        private readonly InProcessRoomService _service = new();

        protected override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            var mode = GlobalData.instance.gameMode;
            if (mode != AppConstants.GameMode.PASSWORD)
            {
                // Yielding on each call opens the rooms one after another, all before the screen
                // exists.
                foreach (var owner in Owners) yield return OpenRoom(owner, mode);
            }
            var own = RPCManager.CreateAdditional("RPC-own", _service.CreateClient(OWN_ID), OWN_ID, UserData.instance.userInfo.userName);
            own.pgm.profileFetchEnabled = false;
            if (mode == AppConstants.GameMode.ONLINE)
            {
                var lobby = new SceneObject(nameof(LobbyController)).AddComponent<LobbyController>(c => c.rpcManager = own);
                _ = lobby;
                yield break;
            }
            // Serves both FRIEND and PASSWORD modes; in PASSWORD mode no rooms were opened before
            // it.
            var friendLobby = new SceneObject(nameof(FriendLobbyController)).AddComponent<FriendLobbyController>(c => c.rpcManager = own);
            if (view != View.FRIEND_PICKER) yield break;
            while (friendLobby.state != FriendLobbyController.State.LT_WAIT) yield return null;
            yield return new WaitSeconds(0.3f);
            Press(friendLobby.createButton!);
            while (!friendLobby.roundSelectDialog.selectButton.GetClickActionEnable()) yield return null;
            Press(friendLobby.roundSelectDialog.selectButton);
            while (friendLobby.ruleDialogs.okButton is not { } ok || !ok.GetClickActionEnable()) yield return null;
            // The wait above also covers a button that is still null, so it exists and accepts
            // clicks here.
            Press(friendLobby.ruleDialogs.okButton!);
        }

        /// <summary>
        /// Calls the click handler directly, without pointer input, so callers do their own waiting
        /// for the button to be ready.
        /// </summary>
        private static void Press(CommonNGUIButton button) => button.OnButtonClick(button.SceneObject);

        private IEnumerator OpenRoom((string Id, string Name, Constants.RoundType Length, string Streak, int Limit) owner, AppConstants.GameMode mode)
        {
            var host = RPCManager.CreateAdditional("RPC-" + owner.Id, _service.CreateClient(owner.Id), owner.Id, owner.Name);
            host.pgm.profileFetchEnabled = false;
            var done = false;
            yield return host.pcm.ConnectLobby(AppConstants.PHOTON_LOBBY_NAME[mode], _ => done = true);
            // Only the callback sets the flag; if it has not run by the time connecting ends, this
            // owner gets no room and the next one is tried.
            if (!done) yield break;
            var rules = new RuleSetData();
            rules.Init(string.Empty);
            // A limit of -1 keeps the default rule, while 0 is a real choice and is set.
            if (owner.Limit >= 0) rules.SetRuleState(Constants.Rule.LIMIT_TIME, owner.Limit);
            var props = PhotonGameManager.CreateCustomRoomProperties(owner.Length);
            PhotonGameManager.SetUserIdPropertie(props, owner.Id);
            PhotonGameManager.SetUserNamePropertie(props, owner.Name);
            PhotonGameManager.SetUserNameStatePropertie(props, AppConstants.USER_NAME_STATE_OK);
            PhotonGameManager.SetUserDeviceNamePropertie(props, "PC");
            PhotonGameManager.SetRule(props, rules.GetRoomRuleData(RulesHost.DebugLog));
            // Sent as raw text: LobbyRoomInfoText.StreakText shows "1200" capped at 999, and "0"
            // as no streak.
            PhotonGameManager.SetChainWinNum(props, owner.Streak);
            var limit = PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_NUM;
            if (mode == AppConstants.GameMode.FRIEND)
            {
                // Lists the user beside the owner, so the friend room names both as permitted.
                PhotonGameManager.SetPermitionUserId(props, PhotonGameManager.CreatePermissionList(new[] { OWN_ID, owner.Id }));
                limit = 0;
            }
            yield return host.pcm.CreateRoom(null, PhotonConnectManager.CreateRoomOption(props, limit), null);
        }
    }
}
