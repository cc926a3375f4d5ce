using System.Diagnostics;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Audio;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Match.Controller;
using Mornavel.MatchDialogs;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Screens.BootTitle;
using Mornavel.Screens.Friends;
using Mornavel.Screens.Lobby;
using Mornavel.Settings;
using Mornavel.Shop;
using Mornavel.Table;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.App;

/// <summary>
/// Developer switch <c>--tour &lt;folder&gt;</c>: the program as a new player meets it, driven by a script of taps
/// and back-key presses in the real window. The local server starts as at any start, but always on two free ports
/// (<see cref="TakeFreePorts"/>), so that a tour never joins a player's server or sits in their rooms; the tour goes from the first start through the
/// registration and the title to each screen the title opens and back, saves a screenshot of every screen reached
/// into the folder, and ends with exit code 0 only when every step was reached and nothing was logged as an error
/// (a picture, atlas, effect or sound name that resolves to nothing is logged as one).
/// <para>
/// The window runs on a frame-stepped clock: each frame moves the program's time on by one over the target frame
/// rate, however long it really took, so the seeded match against the computer plays out the same on a busy
/// machine as on an idle one (the frames are still paced to real time, so the local server, which runs in real
/// time, sees a client of the usual speed; on a busy machine only a slower one). With the environment variable
/// MORNAVEL_TOUR_SPEED=N (a number from 1 to 8) the frames are paced N times as fast as real time: the same frames, the
/// same steps and screenshots, sooner (the test command's run, which nobody watches).
/// </para>
/// <para>
/// With <c>--opponent</c> a second program is expected to join: after the match against the computer the tour
/// makes a room in the public lobby, prints "tour: an opponent is wanted" with the servers' addresses, and
/// plays the match against whoever sits down there (the program's self-playing mode, started by the caller with
/// its own data folder and these addresses), then shows the results and the friend screen's recent opponents.
/// </para>
/// </summary>
public static class TourRun
{
    public const string Switch = "--tour";

    /// <summary>After <see cref="Switch"/>: a second program will join the tour's room for a match against a person.</summary>
    public const string OpponentSwitch = "--opponent";

    /// <summary>The line the tour prints when its room waits for the second program (the addresses follow it).</summary>
    public const string OpponentWanted = "tour: an opponent is wanted:";

    /// <summary>The seed of the match's shuffles and the computer's draws: with it the tour's plays make a yaku and call koi-koi.</summary>
    private const int MatchSeed = 10;

    /// <summary>
    /// The seed of the shuffles of the match against a person (the tour's program deals, as the room's owner): with the
    /// two scripted players its months end early (23 turns in all, a win of the tour's player).
    /// </summary>
    private const int PersonSeed = 31;

    /// <summary>Real seconds a step may take before the tour stops there.</summary>
    private const double StepSeconds = 30;

    /// <summary>The environment variable that paces the frames faster than real time (see the class).</summary>
    public const string SpeedVariable = "MORNAVEL_TOUR_SPEED";

    /// <summary>The pace <see cref="SpeedVariable"/> asks for (1 when unset); throws <see cref="ArgumentException"/> on a bad value.</summary>
    public static double Speed(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 1;
        if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var speed) || !(speed is >= 1 and <= 8))
            throw new ArgumentException($"{SpeedVariable} takes a number from 1 to 8, not \"{text}\"");
        return speed;
    }

    /// <summary>
    /// Before the local server is asked for: the tour's own server takes two free ports, whatever
    /// MORNAVEL_EMBEDDED_PORT says (a player's program on the usual ports, or another tour, is never met).
    /// </summary>
    public static void TakeFreePorts() => Environment.SetEnvironmentVariable(EmbeddedServer.PortVariable, "0");

    public static int Run(string shotsFolder, bool withOpponent)
    {
        double speed;
        try
        {
            speed = Speed(Environment.GetEnvironmentVariable(SpeedVariable));
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        var errors = new List<string>();
        EngineLog.MessageReceived += (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception or LogType.Assert) errors.Add(type + ": " + message);
        };
        Directory.CreateDirectory(shotsFolder);
        EngineState.Reset();
        using var audio = AudioBackends.OpenDefault();
        EngineAudio.Backend = audio;
        // The local server came up on free ports (see TakeFreePorts).
        Console.WriteLine("tour: local server on " + ServerAddressSettings.DevelopmentUrl + (speed != 1 ? $"; frames paced at {speed}x real time" : string.Empty));
        try
        {
            WindowHost window;
            try
            {
                // Time moves by a fixed step a frame (the wall clock starts at the machine's).
                window = WindowHost.Open(RaylibWindowOptions.Phone("Mornavel 花札"), new ManualClock(DateTime.Now), speed);
            }
            catch (RenderBackendUnavailableException e)
            {
                Console.Error.WriteLine("the window could not open: " + e.Message);
                return 1;
            }
            using (window)
            {
                // The program's own builds have no store; the tour buys in the simulated one.
                IABPlugin.Installed = new LocalTestStore();
                var tour = new Tour(window, shotsFolder, withOpponent);
                GameScenes.RegisterAll();
                Scenes.Load(BootController.SCENE_NAME);
                var ok = tour.Play();
                Console.WriteLine("tour: peak memory " + PeakMemory());
                Console.WriteLine("tour: memory at the end: " + ProcessMemoryFigures.Read());
                foreach (var e in errors) Console.WriteLine("tour: error log: " + e);
                if (errors.Count > 0) ok = false;
                Console.WriteLine(ok ? "tour: complete" : "tour: FAILED");
                return ok ? 0 : 1;
            }
        }
        finally
        {
            EngineState.Reset();
            EngineAudio.Backend = new RecordingAudioBackend();
        }
    }

    /// <summary>The process's peak resident memory as the system reports it (VmHWM), or "unknown".</summary>
    private static string PeakMemory()
    {
        try
        {
            return File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal))?.Substring(6).Trim() ?? "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>The pointer and back key of the tour, polled by the frame loop in place of the mouse.</summary>
    private sealed class TourInput : IInputBackend
    {
        public Vector2 Position;
        public bool Down;
        public bool Back;
        private bool _lastDown;
        private bool _lastBack;

        public InputFrame Poll()
        {
            var frame = new InputFrame(Position, Down, Down && !_lastDown, !Down && _lastDown, Back, Back && !_lastBack, !Back && _lastBack, string.Empty);
            _lastDown = Down;
            _lastBack = Back;
            return frame;
        }
    }

    private sealed class StepFailed(string message) : Exception(message);

    private sealed class Tour
    {
        private readonly WindowHost _window;
        private readonly string _folder;
        private readonly bool _withOpponent;
        private readonly TourInput _input = new();
        private int _shot;
        private bool _titleDrawn;
        private readonly List<string> _reached = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();

        /// <summary>What went wrong on the way without stopping the tour.</summary>
        private readonly List<string> _faults = new();

        public Tour(WindowHost window, string folder, bool withOpponent)
        {
            _window = window;
            _folder = folder;
            _withOpponent = withOpponent;
            EngineInput.Backend = _input;
        }

        public bool Play()
        {
            try
            {
                Registration();
                WaitFor(() => Title?.state == TitleController.State.WAIT, "the title");
                var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Console.WriteLine($"tour: title waiting for input {sinceStart.TotalMilliseconds:F0} ms after the process started");
                Shot("title");
                ComputerMatch();
                if (_withOpponent)
                {
                    PersonMatch();
                    BackToTitle("the public lobby after the results");
                }
                else
                {
                    Console.WriteLine("tour: note: no opponent (" + OpponentSwitch + "): no match against a person, so no results and no recent opponents");
                    BackToTitle("the public lobby");
                }
                foreach (var (type, name, inside) in new (TitleBottomButton.ButtonType, string, Action?)[]
                {
                    (TitleBottomButton.ButtonType.FRIEND, "friends", RecentOpponents),
                    (TitleBottomButton.ButtonType.RANKING, "rankings", null),
                    (TitleBottomButton.ButtonType.RECORD, "records", null),
                    (TitleBottomButton.ButtonType.OPTION, "options", RuleEditor),
                })
                {
                    VisitFromTitle(name, () => TapOn(Title!.dicBottomButton[type].SceneObject), inside);
                }
                Shop();
                foreach (var f in _faults) Console.WriteLine("tour: fault: " + f);
                return _faults.Count == 0;
            }
            catch (StepFailed e)
            {
                Shot("stopped");
                Console.WriteLine("tour: stopped: " + e.Message);
                return false;
            }
            finally
            {
                Console.WriteLine("tour: screens reached: " + string.Join(", ", _reached));
            }
        }

        private static BootController? Boot => SceneObject.FindComponent<BootController>();

        private static TitleController? Title => SceneObject.FindComponent<TitleController>();

        /// <summary>Closes the start-up's messages and news, registers a name, closes the code dialog.</summary>
        private void Registration()
        {
            var shownNews = false;
            WaitFor(() =>
            {
                var boot = Boot;
                if (Title != null) return true;
                if (boot == null) return false;
                if (boot.state == BootController.State.VIEW_INIT_USER_CHANGE) return true;
                if (boot.messageDialog is { showFlg: true, onClickAction: not null } box && box.hitCollider.Enabled)
                {
                    Shot("boot-message");
                    TapOn(box.SceneObject);
                }
                else if (boot.infoDialog is { } info && info.dialog.showFlg && info.hitEnabled)
                {
                    if (!shownNews) Shot("boot-news");
                    shownNews = true;
                    TapOn((info.nowPage < info.maxPage ? info.rightButton : info.confirmButton).SceneObject);
                }
                return false;
            }, "the registration");
            if (Title != null)
            {
                Console.WriteLine("tour: a known player: no registration");
                return;
            }
            var b = Boot!;
            WaitFor(() => b.initUserInfoChangeDialog.dialog.showFlg && b.initUserInfoChangeDialog.buttonOk.GetClickActionEnable(), "the name field");
            b.initUserInfoChangeDialog.userNameInput.SetName("はじめて");
            Frames(10);
            Shot("registration");
            TapOn(b.initUserInfoChangeDialog.buttonOk.SceneObject);
            WaitFor(() => b.userNameChangeConfirmDialog.dialog.showFlg && b.userNameChangeConfirmDialog.yesButton.GetClickActionEnable(), "the name confirmation");
            Shot("registration-confirm");
            TapOn(b.userNameChangeConfirmDialog.yesButton.SceneObject);
            WaitFor(() => b.inheritCodeDialog is { } d && d.dialog.showFlg && d.backButton.GetClickActionEnable(), "the transfer code dialog");
            Shot("registration-code");
            TapOn(b.inheritCodeDialog!.backButton.SceneObject);
        }

        /// <summary>From the title: opens a screen, shoots it once settled, and goes back to the title with the back key.</summary>
        private void VisitFromTitle(string name, Action open, Action? inside)
        {
            WaitFor(() => Title?.state == TitleController.State.WAIT, "the title before " + name);
            open();
            WaitFor(() => Scenes.CurrentName != TitleController.SCENE_NAME && Scenes.PendingName == null, "the " + name + " screen");
            Settle();
            Shot(name);
            inside?.Invoke();
            BackToTitle(name);
        }

        private static bool Takes(CommonNGUIButton? b) => b != null && b.SceneObject.ActiveInHierarchy && b.GetClickActionEnable();

        /// <summary>The friend screen's search dialog with the recent opponents, closed with the back key.</summary>
        private void RecentOpponents()
        {
            WaitFor(() => SceneObject.FindComponent<FriendController>() is { state: FriendController.State.WAIT } f && Takes(f.searchButton), "the friend list");
            var friends = SceneObject.FindComponent<FriendController>()!;
            TapOn(friends.searchButton.SceneObject);
            WaitFor(() => friends.state == FriendController.State.SEARCH_DIALOG && Takes(friends.searchDialog.dialog.GetButton("back")), "the search dialog with the recent opponents");
            Settle();
            Shot("friends-recent-opponents");
            var shown = friends.searchDialog.dicUserIcon.Keys.ToList();
            Console.WriteLine($"tour: recent opponents listed: {shown.Count} ({string.Join(", ", shown)})");
            if (_opponent != null && !shown.Contains(_opponent)) _faults.Add($"the recent opponents do not list the opponent {_opponent} (listed: {string.Join(", ", shown)})");
            PressBack();
            WaitFor(() => friends.state == FriendController.State.WAIT && !friends.searchDialog.SceneObject.ActiveInHierarchy, "the friend list after the back key closed the search");
        }

        /// <summary>The options' rule editor, opened from its row, closed with the back key.</summary>
        private void RuleEditor()
        {
            WaitFor(() => SceneObject.FindComponent<OptionController>() is { state: OptionController.State.WAIT }, "the option list");
            var options = SceneObject.FindComponent<OptionController>()!;
            var row = options.scrollViewer.containers.OfType<OptionListExecContainer>().FirstOrDefault(r => r.titleLabel?.textLabel.text == "ルール設定")
                ?? throw new StepFailed("the option list has no rule row");
            WaitFor(() => Takes(row.execButton), "the rule row's button");
            TapOn(row.execButton.SceneObject);
            // A tap while the list still moves is taken for a drag: a second one then.
            if (!FramesUntil(() => options.state == OptionController.State.SHOW_RULE_SELECT, 3))
            {
                Console.WriteLine("tour: note: the rule row took a second tap");
                TapOn(row.execButton.SceneObject);
            }
            WaitFor(() => options.state == OptionController.State.SHOW_RULE_SELECT && Takes(options.selectRuleDialog.backButton), "the rule editor");
            Settle();
            Shot("options-rule-editor");
            PressBack();
            WaitFor(() => options.state == OptionController.State.WAIT, "the option list after the back key closed the rule editor");
        }

        private void Shop()
        {
            WaitFor(() => Title?.state == TitleController.State.WAIT, "the title before the shop");
            TapOn(Title!.dicBottomButton[TitleBottomButton.ButtonType.SHOP].SceneObject);
            WaitFor(() => Title?.state == TitleController.State.VIEW_SHOP, "the shop");
            var shop = Title!.shopDialog!;
            WaitFor(() => shop.dicShopViewContainers.Count > 0 && shop.dicShopViewContainers.Values.First().buyButton.GetClickActionEnable(), "the shop's articles");
            Settle();
            Shot("shop");
            var lives = UserData.instance.userTicketData.hasTicketNum;
            var article = shop.dicShopViewContainers.Values.First();
            TapOn(article.buyButton.SceneObject);
            var store = SimulatedStoreDialog.instance;
            WaitFor(() => store.isAsking && store.buyButton.GetClickActionEnable(), "the simulated store's purchase dialog");
            Settle();
            Shot("shop-simulated-purchase");
            TapOn(store.buyButton.SceneObject);
            WaitFor(() => UserData.instance.userTicketData.hasTicketNum > lives, $"the lives of the purchase of {article.shopData.productCode} (had {lives})");
            Console.WriteLine($"tour: bought {article.shopData.productCode}: lives {lives} -> {UserData.instance.userTicketData.hasTicketNum}");
            var title = Title!;
            WaitFor(() => title.messageDialog is { showFlg: true, onClickAction: not null } m && m.hitCollider.Enabled, "the purchase's message");
            Settle();
            Shot("shop-bought");
            TapOn(title.messageDialog.SceneObject);
            WaitFor(() => Title?.state == TitleController.State.WAIT, "the title after the purchase");
            Settle();
            Shot("title-after-the-shop");
        }

        /// <summary>The public lobby, a room of its own, and a match against the computer to its end by taps on the cards.</summary>
        private void ComputerMatch()
        {
            WaitFor(() => Title?.state == TitleController.State.WAIT, "the title before the game start");
            var title = Title!;
            TapOn(title.startButton.SceneObject);
            WaitFor(() => title.selectDialog.selectButton.GetClickActionEnable(), "the mode select");
            Settle();
            Shot("mode-select");
            TapOn(title.selectDialog.selectButton.SceneObject);
            WaitFor(() => Scenes.CurrentName == LobbyController.SCENE_NAME && Scenes.PendingName == null
                && SceneObject.FindComponent<LobbyController>()?.state is LobbyController.State.WAIT or LobbyController.State.CONNECT_WARNNING_DIALOG, "the public lobby");
            var lobby = SceneObject.FindComponent<LobbyController>()!;
            if (lobby.state == LobbyController.State.CONNECT_WARNNING_DIALOG)
            {
                WaitFor(() => lobby.warnningDialog.buttonConfirm.GetClickActionEnable(), "the lobby's caution");
                Settle();
                Shot("lobby-caution");
                TapOn(lobby.warnningDialog.buttonConfirm.SceneObject);
                WaitFor(() => lobby.state == LobbyController.State.WAIT, "the public lobby after the caution");
            }
            Settle();
            Shot("public-lobby");
            const int seed = MatchSeed;
            var c = MakeRoom(lobby, seed, shots: true);
            WaitFor(() => c.state == GameController.State.READY && c.canUpdateFlg && c.readyConfirmManager.targetCpuFlg && c.readyConfirmManager.readyButton.GetClickActionEnable(), "the room's ready button");
            Settle();
            Shot("room");
            // Known draws of the computer from the ready button on, so with the known deal the tour's plays make a
            // yaku and call koi-koi: the frame-stepped clock makes every later frame come at the same time on every run.
            EngineRandom.Seed(seed);
            TapOn(c.readyConfirmManager.readyButton.SceneObject);
            WaitFor(() => c.cpuPlayFlg, "the match against the computer after the ready button");
            var player = new SimpleMatchPlayer();
            PlayToTheEnd(c, player, "the match against the computer", string.Empty);
            if (player.KoiKoiCalls == 0) _faults.Add("the match against the computer ended without the player's yaku and koi-koi (its seed is chosen for them)");
            LeaveTheRoom(c, string.Empty);
            // The second program may start now: it needs longer to register and reach the lobby than this one to
            // leave the room (which then closes) and make the next.
            if (_withOpponent) AskForOpponent();
            WaitFor(() => Scenes.CurrentName == LobbyController.SCENE_NAME && Scenes.PendingName == null
                && SceneObject.FindComponent<LobbyController>() is { state: LobbyController.State.WAIT } l && l.backButton.GetClickActionEnable(), "the public lobby after the room");
            Settle();
            Shot("public-lobby-after-the-room");
        }

        /// <summary>
        /// From the public lobby: the create button, three months (the first length) and the first rule set; returns
        /// the room's match, whose table shuffles from <paramref name="seed"/>.
        /// </summary>
        private GameController MakeRoom(LobbyController lobby, int seed, bool shots)
        {
            // The table's shuffles from a known seed, from the first (of the face-down deck as the table is laid) on:
            // the match scene's controller gets its source of shuffles as it is built, before it starts.
            var shuffle = seed * 1000;
            void Seeded(string scene)
            {
                if (scene == LobbyScreenBase.SCENE_GAME && SceneObject.FindComponent<GameController>() is { } g) g.shuffleRandom = () => new Random(shuffle++);
            }
            Scenes.Loaded += Seeded;
            try
            {
                var c = MakeRoomNow(lobby, shots);
                if (c.shuffleRandom == null) throw new StepFailed("the match scene was built without the tour's shuffles");
                return c;
            }
            finally
            {
                Scenes.Loaded -= Seeded;
            }
        }

        private GameController MakeRoomNow(LobbyController lobby, bool shots)
        {
            WaitFor(() => lobby.state == LobbyController.State.WAIT && lobby.createButton.GetClickActionEnable(), "the lobby's create button");
            TapOn(lobby.createButton.SceneObject);
            WaitFor(() => lobby.roundSelectDialog.selectButton.GetClickActionEnable(), "the room's length select");
            if (lobby.roundSelectDialog.selectIndex != 0) throw new StepFailed("the length select does not start at three months");
            if (shots)
            {
                Settle();
                Shot("room-length-select");
            }
            TapOn(lobby.roundSelectDialog.selectButton.SceneObject);
            // The rule set of the new room: the first one, made with its create button.
            WaitFor(() => lobby.ruleDialogs.okButton is { } ok && ok.SceneObject.ActiveInHierarchy && ok.GetClickActionEnable(), "the room's rule select");
            if (shots)
            {
                Settle();
                Shot("room-rule-select");
            }
            TapOn(lobby.ruleDialogs.okButton!.SceneObject);
            WaitFor(() => Scenes.CurrentName == LobbyScreenBase.SCENE_GAME && Scenes.PendingName == null && SceneObject.FindComponent<GameController>() != null, "the room");
            return SceneObject.FindComponent<GameController>()!;
        }

        /// <summary>
        /// From the public lobby: a room of its own that the second program joins, a three-month match against it to
        /// its end, and the results with that opponent listed; ends back in the public lobby.
        /// </summary>
        private void PersonMatch()
        {
            var lobby = SceneObject.FindComponent<LobbyController>() ?? throw new StepFailed("not in the public lobby before the match against a person");
            var c = MakeRoom(lobby, PersonSeed, shots: false);
            Console.WriteLine("tour: the room for the match against a person is " + RPCManager.instance.pcm.client.CurrentRoom?.Name);
            WaitFor(() => c.state == GameController.State.READY && c.canUpdateFlg && c.readyConfirmManager.isPlayer && !c.readyConfirmManager.targetCpuFlg
                && c.readyConfirmManager.readyButton.GetClickActionEnable(), "an opponent in the room", OpponentSeconds);
            Settle();
            Shot("room-with-an-opponent");
            TapOn(c.readyConfirmManager.readyButton.SceneObject);
            WaitFor(() => c.state is not (GameController.State.READY or GameController.State.READY_OK) && !c.cpuPlayFlg, "the match against a person after both were ready", OpponentSeconds);
            var opponent = c.pgm.player1UserId == UserData.instance.userInfo.userId ? c.pgm.player2UserId : c.pgm.player1UserId;
            // Every yaku ends its month at once: the shortest match the rules allow.
            PlayToTheEnd(c, new SimpleMatchPlayer(koiKoiCalls: 0), "the match against a person", "person-");
            // The loser leaves for the results by itself; the winner stays in the room and leaves it.
            if (Scenes.CurrentName == LobbyScreenBase.SCENE_GAME && Scenes.PendingName == null && SceneObject.FindComponent<GameController>() == c
                && c.state is GameController.State.READY or GameController.State.CHECK_STATE)
            {
                LeaveTheRoom(c, "person-");
            }
            // On the way out, the gains of a public match are told and taken away with a tap.
            var gainsShown = false;
            WaitFor(() =>
            {
                if (Scenes.CurrentName == ResultController.SCENE_NAME && Scenes.PendingName == null
                    && SceneObject.FindComponent<ResultController>() is { state: ResultController.State.WAIT } r && r.backButtom.GetClickActionEnable()) return true;
                // The beaten player is offered a rematch (and one on a winning streak the paid continue): it leaves.
                foreach (var (offer, name) in new (GameConfirmDialogBase?, string)[] { (c.rematchConfirmDialog, "person-rematch-offer"), (c.retryConfirmDialog, "person-continue-offer") })
                {
                    if (Scenes.CurrentName != LobbyScreenBase.SCENE_GAME || offer == null || !offer.SceneObject.ActiveInHierarchy || !Takes(offer.cancelButton)) continue;
                    Settle();
                    if (!Takes(offer.cancelButton)) continue;
                    Shot(name);
                    TapOn(offer.cancelButton.SceneObject);
                    return false;
                }
                if (!gainsShown && Scenes.CurrentName == LobbyScreenBase.SCENE_GAME && c.resultScoreViewer is { dialog: { showFlg: true, onClickAction: not null } gains } && gains.hitCollider.Enabled)
                {
                    gainsShown = true;
                    Settle();
                    Shot("person-gains");
                    TapOn(gains.SceneObject);
                }
                return false;
            }, "the results");
            var results = SceneObject.FindComponent<ResultController>()!;
            Settle();
            Shot("result");
            var listed = results.scrollViewer.containers.Keys.ToList();
            Console.WriteLine($"tour: the results list {listed.Count} opponent(s): {string.Join(", ", listed)}");
            if (!listed.Contains(opponent)) _faults.Add($"the results do not list the opponent {opponent} (listed: {string.Join(", ", listed)})");
            _opponent = opponent;
            TapOn(results.backButtom.SceneObject);
            WaitFor(() => Scenes.CurrentName == LobbyController.SCENE_NAME && Scenes.PendingName == null
                && SceneObject.FindComponent<LobbyController>() is { state: LobbyController.State.WAIT } l && l.backButton.GetClickActionEnable(), "the public lobby after the results");
            Settle();
            Shot("public-lobby-after-the-results");
        }

        /// <summary>Tells the caller to start the second program, with the addresses of this one's servers.</summary>
        private static void AskForOpponent() =>
            Console.WriteLine($"{OpponentWanted} {ServerAddressSettings.SERVER_URL_VARIABLE}={Environment.GetEnvironmentVariable(ServerAddressSettings.SERVER_URL_VARIABLE)}"
                + $" {AdServerSettings.AD_SERVER_URL_VARIABLE}={Environment.GetEnvironmentVariable(AdServerSettings.AD_SERVER_URL_VARIABLE)}"
                + $" {PhotonConnectManager.ROOM_SERVICE_URL_ENV}={Environment.GetEnvironmentVariable(PhotonConnectManager.ROOM_SERVICE_URL_ENV)}");

        /// <summary>The opponent of the match against a person, once it has been played.</summary>
        private string? _opponent;

        /// <summary>Real seconds a match may take (a three-month one on a busy machine takes several minutes).</summary>
        private const double MatchSeconds = 480;

        /// <summary>Real seconds the tour waits for the second program (its start, registration and way to the room).</summary>
        private const double OpponentSeconds = 120;

        /// <summary>Plays the match to the end of its last board, with a screenshot of each kind of moment the first time it comes.</summary>
        private void PlayToTheEnd(GameController c, SimpleMatchPlayer player, string what, string prefix)
        {
            var shots = new HashSet<string>();
            void Once(string name)
            {
                if (shots.Add(prefix + name)) Shot(prefix + name);
            }
            var ended = false;
            var sawResult = false;
            var route = new List<string>();
            var lastTurn = string.Empty;
            var outcome = "no outcome";
            var watch = Stopwatch.StartNew();
            while (true)
            {
                if (watch.Elapsed.TotalSeconds > MatchSeconds) throw new StepFailed($"{what} did not end in {MatchSeconds} s (state {c.state}, turn {c.turnNum})");
                // The loser of a match against a person leaves the room by itself.
                if (ended && (Scenes.PendingName != null || Scenes.CurrentName != LobbyScreenBase.SCENE_GAME)) break;
                if (c.state == GameController.State.DEAL) Once("deal");
                if (c.state is GameController.State.MY_TURN or GameController.State.ENEMY_TURN && c.turnState == GameController.TurnState.HAND_CARD_SELECT)
                {
                    // Each turn by its number, whose it is, and the table it starts from.
                    var key = $"{c.roundDataManager.round}:{c.turnNum}{(c.state == GameController.State.MY_TURN ? "m" : "o")}";
                    if (key != lastTurn) route.Add(key + "#" + Fingerprint([TableText(c)]));
                    lastTurn = key;
                }
                if (c.state == GameController.State.GAME_RESULT)
                {
                    // The boards, shot while they stand (the totals board stands 1.5 s after its opening).
                    var board = c.resultViewer.state switch
                    {
                        GameResultViewer.State.ROUND_RESULT => "round-result",
                        // The totals of the last month (a longer match shows them after every month).
                        GameResultViewer.State.TOTAL_RESULT_START when c.roundDataManager.round == c.roundDataManager.GetRoundMax() => "total-result",
                        _ => null,
                    };
                    if (board == "total-result")
                    {
                        var mine = c.roundDataManager.GetTargetPlayerResultData(PlayerType.MY);
                        var theirs = c.roundDataManager.GetTargetPlayerResultData(PlayerType.ENEMY);
                        outcome = $"{mine.GetGameResult()}, points {mine.getMonNum}-{theirs.getMonNum}";
                    }
                    if (board != null && !shots.Contains(prefix + board))
                    {
                        Seconds(board == "total-result" ? 1.2 : 0.8);
                        Once(board);
                    }
                    sawResult = true;
                }
                if (c.state == GameController.State.GAME_END || (sawResult && c.state is GameController.State.READY or GameController.State.CHECK_STATE)) ended = true;
                if (ended && c.state is GameController.State.READY or GameController.State.CHECK_STATE or GameController.State.LEAVE_GAME) break;
                var step = player.Next(c);
                if (step == null)
                {
                    Frames(1);
                    continue;
                }
                switch (step.Kind)
                {
                    case SimpleMatchPlayer.StepKind.KOIKOI or SimpleMatchPlayer.StepKind.STOP:
                        Frames(20);
                        Once(step.Kind == SimpleMatchPlayer.StepKind.KOIKOI ? "yaku-koikoi" : "yaku-stop");
                        route.Add($"{c.roundDataManager.round}:{c.turnNum} {step.Kind.ToString().ToLowerInvariant()}");
                        TapOn(step.Taps[0]);
                        Frames(20);
                        break;
                    default:
                        Once(step.Kind == SimpleMatchPlayer.StepKind.HAND_CARD ? "my-turn" : "deck-card-choice");
                        foreach (var tap in step.Taps)
                        {
                            TapCard(c, tap.Transform.Position);
                            Frames(15);
                        }
                        break;
                }
            }
            Console.WriteLine($"tour: {what} ended after {watch.Elapsed.TotalSeconds:F0} s with {outcome},"
                + $" {player.KoiKoiCalls} koi-koi, {route.Count} steps, route {Fingerprint(route)}");
            Console.WriteLine($"tour: route of {what}: " + string.Join(" | ", route));
        }

        /// <summary>The cards of the table as text: each hand, the field and each captured pile, by card index.</summary>
        private static string TableText(GameController c)
        {
            static string Cards(IEnumerable<CardObject> cards) => string.Join(",", cards.Select(k => k.cardIndex).Order());
            var parts = new List<string>();
            foreach (var side in new[] { PlayerType.MY, PlayerType.ENEMY })
            {
                parts.Add(Cards(c.dicHandViewer[side].cards));
                parts.Add(Cards(c.dicGetCardViewer[side].dicCardList.Values.SelectMany(r => r)));
            }
            parts.Add(Cards(c.fieldCardViewer.fieldCards));
            return string.Join("/", parts);
        }

        /// <summary>A short stable digest of the route's lines (the same route gives the same digest on every run).</summary>
        private static string Fingerprint(IEnumerable<string> lines)
        {
            var bytes = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", lines)));
            return Convert.ToHexString(bytes, 0, 4);
        }

        /// <summary>After the match, in the room: a screenshot, the leave button and its confirmation.</summary>
        private void LeaveTheRoom(GameController c, string prefix)
        {
            WaitFor(() => c.state == GameController.State.READY && Takes(c.readyConfirmManager.leaveButton), "the room after the match");
            Settle();
            Shot(prefix + "room-after-the-match");
            TapOn(c.readyConfirmManager.leaveButton.SceneObject);
            // Leaving asks first.
            var confirm = c.leaveConfirmDialog!;
            WaitFor(() => confirm.SceneObject.ActiveInHierarchy && confirm.dialog.dicButton.Values.Any(b => b != confirm.cancelButton && Takes(b)), "the leave confirmation");
            Settle();
            Shot(prefix + "room-leave-confirmation");
            TapOn(confirm.dialog.dicButton.Values.First(b => b != confirm.cancelButton).SceneObject);
        }

        /// <summary>A tap on a table position (a card), through the table camera.</summary>
        private void TapCard(GameController c, Vector3 world)
        {
            var cam = c.cameras!.TableCamera.GetComponent<Camera>()!;
            var fit = _window.Backend.Fit;
            var canvas = cam.WorldToCanvas(world, fit);
            var d = fit.WindowDestination;
            TapAt(new Vector2(d.X + canvas.X * fit.Scale, d.Y + canvas.Y * fit.Scale));
        }

        /// <summary>
        /// Goes back to the title as a player would: the back key first, then the screen's own back or close button
        /// (a dialog on top may take a press of its own).
        /// </summary>
        private void BackToTitle(string from)
        {
            // The back key acts when a back button would: wait until one takes taps.
            FramesUntil(() => VisibleBackButton() != null, 5);
            for (var attempt = 0; attempt < 8; attempt++)
            {
                var button = attempt > 0 ? VisibleBackButton() : null;
                if (button != null) TapOn(button.SceneObject);
                else PressBack();
                if (FramesUntil(() => Scenes.CurrentName == TitleController.SCENE_NAME && Scenes.PendingName == null && Title?.state == TitleController.State.WAIT, 2.5))
                {
                    Console.WriteLine($"tour: back from {from} to the title by {(button != null ? "its back button" : "the back key")}");
                    Settle();
                    Shot("title-after-" + from.Replace(' ', '-'));
                    return;
                }
                if (attempt == 0) _faults.Add($"the back key did not leave {from} (scene {Scenes.CurrentName})");
            }
            throw new StepFailed($"neither the back key nor a back button led from {from} back to the title (scene {Scenes.CurrentName}, title state {Title?.state})");
        }

        /// <summary>The labels of the buttons that lead back, in the order they are tried (the room's menu leads to its leave button).</summary>
        private static readonly CommonNGUIButton.ImageIndex[] BackLabels =
        {
            CommonNGUIButton.ImageIndex.TAISITU,
            CommonNGUIButton.ImageIndex.MODORU,
            CommonNGUIButton.ImageIndex.MODORU2,
            CommonNGUIButton.ImageIndex.TOJIRU,
            CommonNGUIButton.ImageIndex.MENU,
        };

        /// <summary>The newest clickable button on the screen that leads back, or null.</summary>
        private static CommonNGUIButton? VisibleBackButton()
        {
            var buttons = SceneObject.FindComponents<CommonNGUIButton>()
                .Where(b => b.SceneObject.ActiveInHierarchy && b.GetClickActionEnable()).ToList();
            foreach (var label in BackLabels)
            {
                var name = CommonNGUIButton.IMAGE_RES_NAME_MAP[label];
                var hit = buttons.LastOrDefault(b => b.textSp.spriteName == name);
                if (hit != null) return hit;
            }
            return null;
        }

        /// <summary>Lets a screen's openings and fades (0.3 s each) finish before a screenshot.</summary>
        private void Settle() => Seconds(0.7);

        /// <summary>Runs frames for <paramref name="seconds"/> of the program's (frame-stepped) time.</summary>
        private void Seconds(double seconds) => FramesUntil(() => false, seconds);

        /// <summary>Runs frames until <paramref name="done"/> holds, for at most <paramref name="seconds"/> of the program's time; returns whether it came to hold.</summary>
        private bool FramesUntil(Func<bool> done, double seconds)
        {
            var until = EngineTime.RealtimeSinceStartupDouble + seconds;
            while (!done())
            {
                if (EngineTime.RealtimeSinceStartupDouble >= until) return false;
                Frames(1);
            }
            return true;
        }

        private void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                if (EngineApp.IsQuitRequested) throw new StepFailed("the program quit (scene " + Scenes.CurrentName + ")");
                _window.RunFrames(1);
                if (!_titleDrawn && Scenes.CurrentName == TitleController.SCENE_NAME)
                {
                    _titleDrawn = true;
                    var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                    Console.WriteLine($"tour: first frame of the title {since.TotalMilliseconds:F0} ms after the process started");
                }
            }
        }

        /// <summary>Runs frames until <paramref name="done"/> holds; stops the tour after <paramref name="limit"/> real seconds (by default <see cref="StepSeconds"/>).</summary>
        private void WaitFor(Func<bool> done, string what, double limit = StepSeconds)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                if (watch.Elapsed.TotalSeconds > limit)
                    throw new StepFailed($"{what} was not reached in {limit} s (scene {Scenes.CurrentName}, boot {Boot?.state}, title {Title?.state})");
                Frames(1);
            }
        }

        /// <summary>A tap at the centre of the object: pressed for two frames, then released.</summary>
        private void TapOn(SceneObject obj)
        {
            // The object's own root: a scene can hold more than one (the advert banner has its own).
            var root = (obj.GetComponentInParent<UIRoot>() ?? throw new StepFailed("\"" + obj.Name + "\" is under no UI root")).Transform;
            var p = root.InverseTransformPoint(obj.Transform.TransformPoint(Vector3.Zero));
            var fit = _window.Backend.Fit;
            var canvas = new Vector2(CanvasFit.DesignWidth / 2f + p.X, CanvasFit.DesignHeight / 2f - p.Y) + fit.DesignOffset;
            var d = fit.WindowDestination;
            TapAt(new Vector2(d.X + canvas.X * fit.Scale, d.Y + canvas.Y * fit.Scale));
        }

        private void TapAt(Vector2 window)
        {
            _input.Position = window;
            _input.Down = true;
            Frames(2);
            _input.Down = false;
            Frames(2);
        }

        private void PressBack()
        {
            _input.Back = true;
            Frames(2);
            _input.Back = false;
            Frames(2);
        }

        private void Shot(string name)
        {
            var path = Path.Combine(_folder, $"{++_shot:D2}-{name}.png");
            _window.Backend.SaveFramePng(path);
            _reached.Add(name);
            Console.WriteLine($"tour: {_clock.Elapsed.TotalSeconds:F1} s: screenshot {Path.GetFullPath(path)} (scene {Scenes.CurrentName})");
        }
    }
}
