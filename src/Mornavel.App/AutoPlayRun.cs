using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Audio;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Engine.Ui;
using Mornavel.Match.Controller;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Screens.BootTitle;
using Mornavel.Screens.Lobby;

namespace Mornavel.App;

/// <summary>
/// Developer switch <c>--autoplay &lt;snapshot log&gt; [--room create|join] [--name NAME] [--speed N] [--seconds N] [--linger N] [--leave N]</c>:
/// the program plays an online match by itself, headless on a real clock (sped up N times, default 1). It starts
/// as the player would: the start-up (a new player registers under NAME), the title's online play, the public
/// lobby, where it makes a three-month room (<c>create</c>) or joins the first room listed (<c>join</c>, the
/// default); a process whose saved match can be resumed goes from the start-up straight back into its room. In the
/// room it taps the ready button once an opponent is there, and plays every turn of its seat by taps on the cards
/// (the first koi-koi decision of the match calls koi-koi, the others stop); a member without a seat watches.
/// At the start of every turn it appends the match snapshot (always in seat 2's view, so every member of the room
/// writes the same text) as a line "round:turn text" to the log, and again when it changes before the turn's first
/// move (the last line of a turn is the table the turn's move starts from). It ends when the match has ended (the room or
/// the next scene is reached; with <c>--linger N</c> a process still in the room stays up to N driven seconds until no one
/// else is in it, so that an opponent slower to show the last move sees it sent by a member still present), with exit code 0, or 1 on any error logged, a step not reached in time or the time
/// limit (default 600 s). It prints its progress as lines beginning "autoplay:".
/// With <c>--hold STATE[:ROUND] --release FILE</c> the driven clock stands still from the first frame of the match state
/// STATE (in round ROUND, when given) on (frames still run, so room messages are handled and answered, but no board,
/// timer, wait or tween moves on) until FILE exists: a test brings another program in while a round result shows, or
/// holds back a request, however long the other program's start takes.
/// A process told to leave the room by the master (a lost match) reports the leave and goes on to the next scene.
/// A connection to the room service lost on the way (the server or the room gone) is followed as a player would: the
/// screen's disconnect notice is reported ("autoplay: disconnect notice: …") and tapped, and once its tap has
/// brought the program back to the boot scene ("autoplay: back at the boot after the lost connection") the run ends
/// with exit code <see cref="ConnectionLostExitCode"/> (1 when errors were logged before the loss). With
/// <c>--screenshot FILE</c> the frames are also drawn in a hidden window of the design canvas's size (a display is
/// needed), and the frame in which the notice takes taps is saved to FILE before the tap.
/// With <c>--leave N</c> a process still in the room after the match (and the linger) stays N driven seconds more and
/// then leaves it as a user does: the readiness dialog's leave button, then the leave confirmation's; it prints the
/// result the leave reported and the leave message, and waits for the next scene (the public lobby up to its list).
/// </summary>
public static class AutoPlayRun
{
    public const string Switch = "--autoplay";
    public const string RoomSwitch = "--room";
    public const string NameSwitch = "--name";
    public const string SpeedSwitch = "--speed";
    public const string SecondsSwitch = "--seconds";
    public const string LingerSwitch = "--linger";
    public const string LeaveSwitch = "--leave";
    public const string HoldSwitch = "--hold";
    public const string ReleaseSwitch = "--release";
    public const string ScreenshotSwitch = "--screenshot";

    public const string CreateRoom = "create";
    public const string JoinRoom = "join";

    /// <summary>The exit code of a run that ended at the boot after following the disconnect notice.</summary>
    public const int ConnectionLostExitCode = 3;

    /// <summary>Driven seconds a step may take before the run stops there.</summary>
    private const double StepSeconds = 90;

    public sealed record Settings(string Log, bool Create, string Name, double Speed, double Seconds)
    {
        /// <summary>Driven seconds the process may stay in the room after the match, until it is alone there (0: it leaves at once).</summary>
        public double Linger { get; init; }

        /// <summary>Driven seconds the process stays in the room after the match (and the linger) before it leaves it by its buttons (none: it stays).</summary>
        public double? Leave { get; init; }

        /// <summary>The match state that holds the driven clock (none: no hold) until <see cref="Release"/> exists.</summary>
        public GameController.State? Hold { get; init; }

        /// <summary>The round in which <see cref="Hold"/> holds (0: any).</summary>
        public int HoldRound { get; init; }

        public string Release { get; init; } = string.Empty;

        /// <summary>Where the frame of the disconnect notice is saved (empty: no window, no picture).</summary>
        public string Screenshot { get; init; } = string.Empty;
    }

    /// <summary>Reads the switches (the first is <see cref="Switch"/>); throws <see cref="ArgumentException"/> on a bad one.</summary>
    public static Settings Parse(string[] args)
    {
        if (args.Length < 2 || args[0] != Switch || args[1].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"{Switch} needs the snapshot log's path");
        var log = args[1];
        var create = false;
        var name = "じどう";
        double speed = 1, seconds = 600, linger = 0;
        double? leave = null;
        GameController.State? hold = null;
        var holdRound = 0;
        var release = string.Empty;
        var screenshot = string.Empty;
        for (var i = 2; i < args.Length; i++)
        {
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{args[i]} needs a value");
                return args[++i];
            }
            double Number(double min, double max)
            {
                var sw = args[i];
                var text = Value();
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                    throw new ArgumentException($"{sw} takes a number from {min} to {max}, not \"{text}\"");
                return v;
            }
            switch (args[i])
            {
                case RoomSwitch:
                    var room = Value();
                    if (room != CreateRoom && room != JoinRoom) throw new ArgumentException($"{RoomSwitch} takes {CreateRoom} or {JoinRoom}, not \"{room}\"");
                    create = room == CreateRoom;
                    break;
                case NameSwitch:
                    name = Value();
                    if (name.Length is 0 or > 8) throw new ArgumentException($"{NameSwitch} takes a name of 1 to 8 characters");
                    break;
                case SpeedSwitch:
                    speed = Number(0.1, 20);
                    break;
                case SecondsSwitch:
                    seconds = Number(1, 3600);
                    break;
                case LingerSwitch:
                    linger = Number(0, 600);
                    break;
                case LeaveSwitch:
                    leave = Number(0, 600);
                    break;
                case HoldSwitch:
                    var sw = args[i];
                    var at = Value().Split(':');
                    if (!Enum.TryParse<GameController.State>(at[0], false, out var held) || held.ToString() != at[0] || at.Length > 2
                        || at.Length == 2 && !(int.TryParse(at[1], NumberStyles.None, CultureInfo.InvariantCulture, out holdRound) && holdRound is >= 1 and <= 12))
                    {
                        throw new ArgumentException($"{sw} takes a match state, optionally with :ROUND (1 to 12), not \"{string.Join(':', at)}\"");
                    }
                    hold = held;
                    break;
                case ReleaseSwitch:
                    release = Value();
                    break;
                case ScreenshotSwitch:
                    screenshot = Value();
                    break;

                default:
                    throw new ArgumentException($"unknown argument \"{args[i]}\"");
            }
        }
        if (hold.HasValue != release.Length > 0) throw new ArgumentException($"{HoldSwitch} and {ReleaseSwitch} go together");
        return new Settings(log, create, name, speed, seconds) { Linger = linger, Leave = leave, Hold = hold, HoldRound = holdRound, Release = release, Screenshot = screenshot };
    }

    public static int Run(string[] args)
    {
        EngineLog.ConsoleOutput = true;
        Settings settings;
        try
        {
            settings = Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine($"usage: {Switch} <snapshot log> [{RoomSwitch} {CreateRoom}|{JoinRoom}] [{NameSwitch} NAME] [{SpeedSwitch} N] [{SecondsSwitch} N] [{LingerSwitch} N] [{LeaveSwitch} N] [{HoldSwitch} STATE[:ROUND] {ReleaseSwitch} FILE] [{ScreenshotSwitch} FILE]");
            return 2;
        }
        var errors = new List<string>();
        var errorsBeforeLoss = -1;
        using var store = SqliteKeyValueStore.OpenDefault();
        // The host starts from launch state, so the start-up comes after it.
        using var host = new HeadlessHost(EngineApp.DefaultFrameRate);
        // The window only draws: the taps stay the host's.
        using var window = settings.Screenshot.Length == 0 ? null : WindowHost.Open(new RaylibWindowOptions { Width = UIRoot.manualWidth, Height = UIRoot.manualHeight, Hidden = true });
        if (window != null) EngineInput.Backend = host.Input;
        EngineLog.MessageReceived += (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception or LogType.Assert) errors.Add(type + ": " + message);
        };
        EmbeddedServer? server = null;
        try
        {
            Program.StartUp(store);
            server = EmbeddedServer.EnsureRunning();
            EngineAudio.Backend = new RecordingAudioBackend();
            GameScenes.RegisterAll();
            Scenes.Load(BootController.SCENE_NAME);
            var play = new Play(host, settings, () => errorsBeforeLoss = errors.Count, window);
            var ok = play.Run();
            if (play.ConnectionLost)
            {
                // The notice's own error entry (and what the lost connection brought after it) are the loss, not a fault of the run.
                for (var i = 0; i < errors.Count; i++) Console.WriteLine((i < errorsBeforeLoss ? "autoplay: error log: " : "autoplay: error log after the loss: ") + errors[i]);
                if (errorsBeforeLoss > 0 || !ok)
                {
                    Console.WriteLine("autoplay: FAILED");
                    return 1;
                }
                Console.WriteLine("autoplay: ended by the lost connection");
                return ConnectionLostExitCode;
            }
            foreach (var e in errors) Console.WriteLine("autoplay: error log: " + e);
            if (errors.Count > 0) ok = false;
            Console.WriteLine(ok ? "autoplay: complete" : "autoplay: FAILED");
            return ok ? 0 : 1;
        }
        finally
        {
            Prefs.Save();
            server?.Dispose();
        }
    }

    private sealed class StepFailed(string message) : Exception(message);

    /// <summary>Thrown from a frame in which a disconnect notice has come up: the run follows it.</summary>
    private sealed class NoticeShown(PhotonErrorDisconnectDialog notice) : Exception("the disconnect notice came up")
    {
        public PhotonErrorDisconnectDialog Notice { get; } = notice;
    }

    private sealed class Play
    {
        private readonly HeadlessHost _host;
        private readonly Settings _s;
        private readonly Stopwatch _real = Stopwatch.StartNew();
        private readonly StreamWriter _log;
        private long _frames;
        /// <summary>Driven seconds so far, and the driven and real seconds the pacing counts from (moved on after a hold).</summary>
        private double _driven, _paceDriven, _paceReal;
        /// <summary>Real seconds at which the hold began (negative: not holding).</summary>
        private double _heldSince = -1;
        private bool _holdDone;
        private double _frameTime;
        private string _lastLogged = string.Empty;
        private string _lastText = string.Empty;
        private bool _wasMaster;
        private double _lastStatus;

        /// <summary>Real seconds between two status lines.</summary>
        private const double StatusSeconds = 10;

        /// <summary>Real seconds a hold may last before the run stops there.</summary>
        private const double HoldSeconds = 150;

        /// <summary>Real seconds a master left alone waits for the reopened room's properties before it reads the owner.</summary>
        private const double OwnerSeconds = 10;

        /// <summary>Called once, as the disconnect notice is first seen.</summary>
        private readonly Action _onLoss;

        /// <summary>True once a disconnect notice came up (and the run followed it).</summary>
        public bool ConnectionLost { get; private set; }

        private readonly WindowHost? _window;

        public Play(HeadlessHost host, Settings settings, Action onLoss, WindowHost? window)
        {
            _window = window;
            _host = host;
            _s = settings;
            _onLoss = onLoss;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(settings.Log))!);
            _log = new StreamWriter(settings.Log, append: true) { AutoFlush = true };
        }

        public bool Run()
        {
            try
            {
                using (_log)
                {
                    Say("started as " + (_s.Create ? CreateRoom : JoinRoom));
                    if (!StartUpToRoomOrTitle())
                    {
                        WaitFor(() => Title?.state == TitleController.State.WAIT, "the title");
                        Say("title");
                        ToLobby();
                        if (_s.Create) CreateTheRoom();
                        else JoinTheRoom();
                    }
                    PlayTheMatch();
                    if (_s.Linger > 0) StayUntilAlone();
                    var client = RPCManager.instance.pcm.client;
                    // A master left alone opens the room again once the match is over: the new properties come back
                    // from the room service a moment later (longer on a busy machine), so the owner is read once they
                    // have, or after some real seconds.
                    var since = _real.Elapsed.TotalSeconds;
                    while (_real.Elapsed.TotalSeconds - since < OwnerSeconds && client.IsMasterClient && client.CurrentRoom is { } open && open.Players.Count <= 1
                        && PhotonGameManager.GetUserIdPropertie(open.CustomProperties) != UserData.instance.userInfo.userId) Frames(1);
                    var room = client.CurrentRoom;
                    if (room != null) Say("room owner " + PhotonGameManager.GetUserIdPropertie(room.CustomProperties));
                    if (_s.Leave is { } stay) LeaveTheRoom(stay);
                    return true;
                }
            }
            catch (StepFailed e)
            {
                Say("stopped: " + e.Message);
                return false;
            }
            catch (NoticeShown e)
            {
                try
                {
                    FollowTheNotice(e.Notice);
                    return true;
                }
                catch (StepFailed f)
                {
                    Say("stopped: " + f.Message);
                    return false;
                }
            }
        }

        /// <summary>
        /// The disconnect notice, as a player meets it: reported with the screen and match state it came up in,
        /// tapped once it takes taps, and followed to the boot scene it leads back to.
        /// </summary>
        private void FollowTheNotice(PhotonErrorDisconnectDialog notice)
        {
            var c = Match;
            Say("disconnect notice: " + notice.msgLabel.textLabel.text.Replace('\n', ' ') + " (scene " + Scenes.CurrentName
                + (c == null ? string.Empty : $", state {c.state}, round {c.roundDataManager.round}, turn {c.turnNum}") + ")");
            WaitFor(() => notice.confirmButton.GetClickActionEnable() && notice.confirmButton.SceneObject.ActiveInHierarchy, "the notice's confirm button");
            if (_window != null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_s.Screenshot))!);
                _window.Backend.SaveFramePng(_s.Screenshot);
                Say("saved the notice's frame to " + _s.Screenshot);
            }
            TapOn(notice.confirmButton.SceneObject);
            WaitFor(() => Scenes.PendingName == null && Scenes.CurrentName == PhotonErrorDisconnectDialog.BOOT_SCENE_NAME, "the boot after the notice");
            Say("back at the boot after the lost connection");
        }

        private static void Say(string text) => Console.WriteLine("autoplay: " + text);

        private static BootController? Boot => SceneObject.FindComponent<BootController>();

        private static TitleController? Title => SceneObject.FindComponent<TitleController>();

        private static GameController? Match => Scenes.CurrentName == LobbyScreenBase.SCENE_GAME && Scenes.PendingName == null ? SceneObject.FindComponent<GameController>() : null;

        /// <summary>
        /// The start-up: closes its messages and news and registers a new player; true when it went straight into
        /// a room (a resumed match), false at the title.
        /// </summary>
        private bool StartUpToRoomOrTitle()
        {
            WaitFor(() =>
            {
                if (Title != null || Match != null) return true;
                var boot = Boot;
                if (boot == null) return false;
                if (boot.state == BootController.State.VIEW_INIT_USER_CHANGE) return true;
                if (boot.messageDialog is { showFlg: true, onClickAction: not null } box && box.hitCollider.Enabled) TapOn(box.SceneObject);
                else if (boot.infoDialog is { } info && info.dialog.showFlg && info.hitEnabled)
                    TapOn((info.nowPage < info.maxPage ? info.rightButton : info.confirmButton).SceneObject);
                return false;
            }, "the end of the start-up");
            if (Match != null)
            {
                Say("back in the room of the interrupted match");
                return true;
            }
            if (Title != null) return false;
            var b = Boot!;
            WaitFor(() => b.initUserInfoChangeDialog.dialog.showFlg && b.initUserInfoChangeDialog.buttonOk.GetClickActionEnable(), "the name field");
            b.initUserInfoChangeDialog.userNameInput.SetName(_s.Name);
            Frames(10);
            TapOn(b.initUserInfoChangeDialog.buttonOk.SceneObject);
            WaitFor(() => b.userNameChangeConfirmDialog.dialog.showFlg && b.userNameChangeConfirmDialog.yesButton.GetClickActionEnable(), "the name confirmation");
            TapOn(b.userNameChangeConfirmDialog.yesButton.SceneObject);
            WaitFor(() => b.inheritCodeDialog is { } d && d.dialog.showFlg && d.backButton.GetClickActionEnable(), "the transfer code dialog");
            TapOn(b.inheritCodeDialog!.backButton.SceneObject);
            Say("registered as " + _s.Name + " (" + UserData.instance.userInfo.userId + ")");
            WaitFor(() => Title != null || Match != null, "the title after the registration");
            return Match != null;
        }

        private LobbyController ToLobby()
        {
            var title = Title!;
            TapOn(title.startButton.SceneObject);
            WaitFor(() => title.selectDialog.selectButton.GetClickActionEnable(), "the mode select");
            TapOn(title.selectDialog.selectButton.SceneObject);
            return InTheLobby();
        }

        /// <summary>The public lobby up to its list (past the caution the first visit of the day shows).</summary>
        private LobbyController InTheLobby()
        {
            WaitFor(() => Scenes.CurrentName == LobbyController.SCENE_NAME && Scenes.PendingName == null
                && SceneObject.FindComponent<LobbyController>()?.state is LobbyController.State.WAIT or LobbyController.State.CONNECT_WARNNING_DIALOG, "the public lobby");
            var lobby = SceneObject.FindComponent<LobbyController>()!;
            if (lobby.state == LobbyController.State.CONNECT_WARNNING_DIALOG)
            {
                WaitFor(() => lobby.warnningDialog.buttonConfirm.GetClickActionEnable(), "the lobby's caution");
                TapOn(lobby.warnningDialog.buttonConfirm.SceneObject);
                WaitFor(() => lobby.state == LobbyController.State.WAIT, "the public lobby after the caution");
            }
            Say("public lobby");
            return lobby;
        }

        /// <summary>The lobby's create button, three months (the first length), the first rule set.</summary>
        private void CreateTheRoom()
        {
            var lobby = SceneObject.FindComponent<LobbyController>()!;
            TapOn(lobby.createButton.SceneObject);
            WaitFor(() => lobby.roundSelectDialog.selectButton.GetClickActionEnable(), "the room's length select");
            if (lobby.roundSelectDialog.selectIndex != 0) throw new StepFailed("the length select does not start at three months");
            TapOn(lobby.roundSelectDialog.selectButton.SceneObject);
            WaitFor(() => lobby.ruleDialogs.okButton is { } ok && ok.SceneObject.ActiveInHierarchy && ok.GetClickActionEnable(), "the room's rule select");
            TapOn(lobby.ruleDialogs.okButton!.SceneObject);
            WaitForRoom();
        }

        /// <summary>The join button of the first room the lobby lists, then the join button of its rule view.</summary>
        private void JoinTheRoom()
        {
            var lobby = SceneObject.FindComponent<LobbyController>()!;
            WaitFor(() => lobby.state == LobbyController.State.WAIT && lobby.roomListViewer.ShownRows().Any(r => r.joinButton.GetClickActionEnable()), "a room in the lobby's list");
            var row = lobby.roomListViewer.ShownRows().First(r => r.joinButton.GetClickActionEnable());
            Say("joining the room of " + row.ownerUserId);
            TapOn(row.joinButton.SceneObject);
            WaitFor(() => lobby.ruleDialogs.okButton is { } ok && ok.SceneObject.ActiveInHierarchy && ok.GetClickActionEnable(), "the room's rule view");
            TapOn(lobby.ruleDialogs.okButton!.SceneObject);
            WaitForRoom();
        }

        private void WaitForRoom()
        {
            WaitFor(() => Match != null, "the room");
            Say("in the room " + RPCManager.instance.pcm.client.CurrentRoom?.Name);
        }

        private void PlayTheMatch()
        {
            var c = Match!;
            var ready = false;
            var ended = false;
            var player = new SimpleMatchPlayer();
            var lastTurn = string.Empty;
            var lastResult = 0;
            var lastMessage = string.Empty;
            var started = _driven;
            while (true)
            {
                if (Match == null)
                {
                    if (ended || c.state == GameController.State.GAME_END)
                    {
                        Say("the match ended; next scene " + (Scenes.PendingName ?? Scenes.CurrentName));
                        return;
                    }
                    if (lastMessage == GameController.LEAVE_MSG_FORCE_LOSE)
                    {
                        // Told by the master that the match is lost: the leave is reported and the next scene follows.
                        Say($"left the room as the loser (reported result {c.lastLeaveResult}); next scene {Scenes.PendingName ?? Scenes.CurrentName}");
                        AfterTheRoom();
                        return;
                    }
                    throw new StepFailed("the room was left before the match ended (scene " + (Scenes.PendingName ?? Scenes.CurrentName) + ", state " + c.state + ")");
                }
                if (_driven - started > _s.Seconds * 0.9 * _s.Speed) throw new StepFailed($"the match did not end in time (state {c.state}, turn {c.turnNum})");
                if (c.state == GameController.State.GAME_RESULT && c.roundDataManager.round != lastResult)
                {
                    lastResult = c.roundDataManager.round;
                    Say($"round result {lastResult}: {c.resultType}");
                }
                if (c.state == GameController.State.VIEW_MESSAGE && c.commonDialog.GetMessage() is { Length: > 0 } message && message != lastMessage)
                {
                    lastMessage = message;
                    Say("message: " + message.Replace('\n', ' '));
                }
                Hold(c);
                if (c.state == GameController.State.GAME_END && !ended)
                {
                    ended = true;
                    Say("match end: " + c.roundDataManager.GetTargetPlayerResultData(PlayerType.MY).GetGameResult() + " points " + c.roundDataManager.GetTargetPlayerResultData(PlayerType.MY).getMonNum
                        + "-" + c.roundDataManager.GetTargetPlayerResultData(PlayerType.ENEMY).getMonNum);
                }
                if (ended && c.state is GameController.State.READY or GameController.State.CHECK_STATE or GameController.State.LEAVE_GAME)
                {
                    Say("the match ended; back in the room (" + c.state + ")");
                    return;
                }
                var master = c.rpc?.pcm.client.IsMasterClient == true;
                if (master != _wasMaster)
                {
                    _wasMaster = master;
                    Say(master ? "master" : "not master");
                }
                if (!ready && c.state == GameController.State.READY && c.canUpdateFlg && c.readyConfirmManager.isPlayer
                    && !c.readyConfirmManager.targetCpuFlg && c.readyConfirmManager.readyButton.GetClickActionEnable())
                {
                    Say("ready");
                    TapOn(c.readyConfirmManager.readyButton.SceneObject);
                    ready = true;
                    continue;
                }
                if (c.state is GameController.State.MY_TURN or GameController.State.ENEMY_TURN && c.turnState == GameController.TurnState.HAND_CARD_SELECT)
                {
                    var key = c.roundDataManager.round + ":" + c.turnNum;
                    if (key != lastTurn)
                    {
                        lastTurn = key;
                        var mine = c.state == GameController.State.MY_TURN && c.IsSeated;
                        Say($"turn {key} {(mine ? "mine" : "other")}");
                    }
                    LogSnapshot(c, key);
                }
                var step = c.IsSeated ? player.Next(c) : null;
                if (step == null)
                {
                    Frames(1);
                    continue;
                }
                if (step.Kind is SimpleMatchPlayer.StepKind.KOIKOI or SimpleMatchPlayer.StepKind.STOP)
                {
                    Frames(20);
                    Say(step.Kind == SimpleMatchPlayer.StepKind.KOIKOI ? "koi-koi" : "stop");
                    TapOn(step.Taps[0]);
                    Frames(20);
                    continue;
                }
                foreach (var tap in step.Taps)
                {
                    TapOn(tap);
                    Frames(10);
                }
            }
        }

        /// <summary>Out of the room: waits for the next scene to be loaded.</summary>
        private void AfterTheRoom()
        {
            WaitFor(() => Scenes.PendingName == null && Scenes.CurrentName != LobbyScreenBase.SCENE_GAME, "the scene after the room");
            Frames(30);
            Say("after the room: scene " + Scenes.CurrentName);
        }

        /// <summary>
        /// The leave of <c>--leave</c>: after <paramref name="stay"/> driven seconds more in the room, a tap on the
        /// readiness dialog's leave button and one on the leave confirmation's; then the leave's report and message,
        /// and the next scene (the public lobby up to its list).
        /// </summary>
        private void LeaveTheRoom(double stay)
        {
            var c = Match ?? throw new StepFailed("out of the room before the leave (scene " + (Scenes.PendingName ?? Scenes.CurrentName) + ")");
            Frames((int)Math.Round(stay / _host.FrameTime));
            WaitFor(() => Match == c && c.state == GameController.State.READY && c.canUpdateFlg && c.readyConfirmManager.leaveButton.GetClickActionEnable(),
                "the readiness dialog's leave button");
            Say("leaving the room");
            TapOn(c.readyConfirmManager.leaveButton.SceneObject);
            WaitFor(() => c.leaveConfirmDialog is { } d && d.dialog.showFlg && d.leaveButton.GetClickActionEnable(), "the leave confirmation");
            TapOn(c.leaveConfirmDialog!.leaveButton.SceneObject);
            var message = string.Empty;
            WaitFor(() =>
            {
                if (c.state == GameController.State.LEAVE_GAME && c.commonDialog.showFlg) message = c.commonDialog.GetMessage();
                return Match == null;
            }, "the end of the leave");
            Say($"left the room (reported result {c.lastLeaveResult}, message {message.Replace('\n', ' ')}); next scene {c.leaveLoadLevel}");
            AfterTheRoom();
            if (Scenes.CurrentName == LobbyController.SCENE_NAME) InTheLobby();
        }

        /// <summary>After the match, in the room: frames until no other member is left in it, for at most <see cref="Settings.Linger"/> driven seconds.</summary>
        private void StayUntilAlone()
        {
            var until = _frames + (long)(_s.Linger / _host.FrameTime);
            while (_frames < until)
            {
                if (Match == null || RPCManager.instance.pcm.client.CurrentRoom is not { } room || room.Players.Count <= 1)
                {
                    Say("alone in the room (or out of it)");
                    return;
                }
                Frames(1);
            }
            Say($"stayed {_s.Linger:F0} s in the room");
        }

        /// <summary>Logs the snapshot of the turn, and again whenever it changes before the turn's first move (a leave flag set or cleared).</summary>
        private void LogSnapshot(GameController c, string key)
        {
            var text = c.GetSendGameData(false);
            if (key == _lastLogged && text == _lastText) return;
            _lastLogged = key;
            _lastText = text;
            _log.WriteLine(key + " " + text);
        }

        /// <summary>
        /// The hold of <c>--hold</c>: from the first frame in the named state (and round) on, frames run with no
        /// driven time (the room's messages are still handled) until the release file exists.
        /// </summary>
        private void Hold(GameController c)
        {
            if (_s.Hold is not { } held || _holdDone) return;
            var real = _real.Elapsed.TotalSeconds;
            if (_heldSince < 0)
            {
                if (c.state != held || _s.HoldRound != 0 && c.roundDataManager.round != _s.HoldRound) return;
                _heldSince = real;
                _frameTime = _host.FrameTime;
                _host.FrameTime = 0;
                Say($"holding at {held} of round {c.roundDataManager.round}");
                return;
            }
            if (File.Exists(_s.Release))
            {
                _holdDone = true;
                _host.FrameTime = _frameTime;
                _paceDriven = _driven;
                _paceReal = real;
                Say($"released after {real - _heldSince:F1} s");
                return;
            }
            if (real - _heldSince > HoldSeconds) throw new StepFailed($"the hold at {held} was not released in {HoldSeconds} s");
        }

        private void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                if (EngineApp.HasQuit) throw new StepFailed("the program quit (scene " + Scenes.CurrentName + ")");
                var real = _real.Elapsed.TotalSeconds;
                if (real > _s.Seconds) throw new StepFailed($"the time limit of {_s.Seconds} s ran out (scene {Scenes.CurrentName})");
                _host.Step();
                _frames++;
                _driven += _host.FrameTime;
                if (!ConnectionLost && RPCManager.instance.pcm.errorDisconnectFlg
                    && SceneObject.FindComponents<PhotonErrorDisconnectDialog>().FirstOrDefault(d => d.showFlg) is { } notice)
                {
                    ConnectionLost = true;
                    _onLoss();
                    throw new NoticeShown(notice);
                }
                if (real - _lastStatus >= StatusSeconds)
                {
                    _lastStatus = real;
                    var c = Match;
                    Say($"status: scene {Scenes.CurrentName}" + (c == null ? string.Empty : $", state {c.state}, turn state {c.turnState}, round {c.roundDataManager.round}, turn {c.turnNum}"));
                }
                // Driven time runs at most the speed times real time; a held clock runs its frames at the frame rate.
                if (_heldSince >= 0 && !_holdDone)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(1.0 / EngineApp.DefaultFrameRate));
                    continue;
                }
                var ahead = (_driven - _paceDriven) / _s.Speed - (_real.Elapsed.TotalSeconds - _paceReal);
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.1)));
            }
        }

        private void WaitFor(Func<bool> done, string what)
        {
            var until = _frames + (long)(StepSeconds / _host.FrameTime);
            while (!done())
            {
                if (_frames > until) throw new StepFailed($"{what} was not reached in {StepSeconds} s (scene {Scenes.CurrentName}, boot {Boot?.state}, title {Title?.state})");
                Frames(1);
            }
        }

        /// <summary>A tap on the middle of an object, where the frontmost camera drawing its layer shows it: pressed for two frames, then released.</summary>
        private void TapOn(SceneObject target)
        {
            var camera = SceneObject.FindComponents<Camera>()
                .Where(cam => cam.IsActiveAndEnabled && cam.Draws(target.Layer))
                .OrderByDescending(cam => cam.depth)
                .FirstOrDefault() ?? throw new StepFailed($"no camera draws \"{target.Name}\"");
            Vector3 world;
            if (target.GetComponent<UIWidget>() is { } widget)
            {
                var corners = widget.worldCorners;
                world = (corners[0] + corners[2]) / 2f;
            }
            else if (target.GetComponent<BoxCollider>() is { } box) world = Vector3.Transform(box.center, target.Transform.LocalToWorldMatrix);
            else world = target.Transform.Position;
            var fit = EngineCanvas.CurrentFit;
            var canvas = camera.WorldToCanvas(world, fit);
            var d = fit.WindowDestination;
            var input = _host.Input;
            input.PointerPosition = new Vector2(d.X + canvas.X * fit.Scale, d.Y + canvas.Y * fit.Scale);
            input.PointerDown = true;
            Frames(2);
            input.PointerDown = false;
            Frames(2);
        }
    }
}
