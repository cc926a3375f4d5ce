/*
 * Plays a match through a real local server, sends one bad message per theory case and compares
 * the serialized tables from before and after. HubClient and RunRoom connect two players and a
 * spectator, RawPeer joins over a bare SignalR connection, and Ctx hands them to the delegates in
 * MoveCases and MessageCases. ForgedChangesNoTable runs the whole sequence; Live steps the frames
 * while it waits, and markers sent after the bad message show when it has arrived. The spectator
 * must stay in SET_DATA, so once its controller exists the stepping loops keep removing its
 * snapshot requests from the master's queue.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Match;
using Mornavel.Match.Controller;
using Mornavel.MatchDialogs;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Server.Data;
using Mornavel.Server.Game;
using Mornavel.Server.Hosting;
using RKey = Mornavel.Realtime.PhotonGameManager.ReceiveDataKey;
using State = Mornavel.Match.Controller.GameController.State;
using TurnState = Mornavel.Match.Controller.GameController.TurnState;

namespace Mornavel.Tests.Match;

/// <summary>The local server (game server and room hub on 127.0.0.1, a free port, a temporary data folder) for one test class.</summary>
public sealed class HubServerFixture : IAsyncLifetime
{
    public GameServer Server { get; private set; } = null!;
    private int _accounts;

    public async Task InitializeAsync() => Server = await GameServer.StartForTestsAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>A new account the hub admits: its user id and restore code.</summary>
    public (string UserId, string RestoreCode) NewAccount(string name)
    {
        // Cases share one server and reuse names such as A and B, so the Guid keeps the restore
        // codes apart. Only the hash is stored; the plain code goes back to the caller, which
        // needs it to connect.
        var rc = "hub-" + name + "-" + Guid.NewGuid().ToString("N");
        using var db = Server.Store.NewContext();
        // Numbers the friend codes so that no two accounts of this fixture share one: the first
        // gets 700000001, the second 700000002. The increment is atomic, so parallel callers would
        // still get different numbers.
        var n = Interlocked.Increment(ref _accounts);
        var account = new Account { RestoreHash = GameRequest.Hash(rc), Name = name, FriendCode = (700000000 + n).ToString(System.Globalization.CultureInfo.InvariantCulture) };
        db.Accounts.Add(account);
        db.SaveChanges();
        // The id is not set above, so it is read only after SaveChanges has stored the row.
        return (account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), rc);
    }
}

/// <summary>
/// Hostile peers over the real room hub: two players' match controllers and a spectator's controller (still
/// waiting for its snapshot) each on their own SignalR connection, and a raw hub connection that sends whatever
/// it likes. Each forged or malformed message must be consumed with no effect: no error, no state change, and
/// the snapshot text of every table the same before and after.
/// </summary>
public sealed class HostilePeerHubTests : IClassFixture<HubServerFixture>
{
    private readonly HubServerFixture _hub;

    public HostilePeerHubTests(HubServerFixture hub) => _hub = hub;

    /// <summary>Records the calls a room client receives, for the marker that closes each case.</summary>
    private sealed class CallLog : IRoomCallbacks
    {
        /// <summary>
        /// The sender is kept beside the method name because several peers send a marker of the
        /// same name, and the test must tell whose has arrived.
        /// </summary>
        public readonly ConcurrentQueue<(string Method, int Sender)> Calls = new();

        public void OnCall(string methodName, object?[] args, int senderActorNumber) => Calls.Enqueue((methodName, senderActorNumber));

        public bool Has(string method, int sender) => Calls.Any(c => c.Method == method && c.Sender == sender);
    }

    /// <summary>A raw connection to the hub: it joins a room and sends any command, and takes the seat changes it is told.</summary>
    private sealed class RawPeer : IAsyncDisposable
    {
        public readonly HubConnection Connection;
        public readonly ConcurrentQueue<RoomEvent> Events = new();
        public readonly string UserId;
        /// <summary>
        /// Stays 0 until the JoinedRoom event arrives on a SignalR callback, so it is of use only
        /// once the peer has been seen in the room.
        /// </summary>
        public int Actor;
        /// <summary>
        /// Lets the final wait go on without this peer's marker when its connection has ended.
        /// </summary>
        public bool Closed;

        public RawPeer(string url, string userId, string rc)
        {
            UserId = userId;
            Connection = new HubConnectionBuilder()
                .WithUrl(url + SignalRRoomClient.HubPath + "?userId=" + userId, o => o.Headers[SignalRRoomClient.RestoreCodeHeader] = rc)
                .Build();
            Connection.On<RoomEvent>("Event", e =>
            {
                Events.Enqueue(e);
                if (e.Kind == RoomEventKind.JoinedRoom && e.Room != null) Actor = e.Room.LocalActor;
                // Like a real member, it takes the seat change the master sends it.
                if (e.Kind == RoomEventKind.Call && e.Text == "OnReceiveRPCChangePlayerState" && e.Args is { Count: 2 } a && a[0].I == Actor)
                {
                    // Reached only when the first argument is this peer's own actor number, so
                    // seat changes meant for other members are ignored. The new state is published
                    // as a copy of the received value. The handler is synchronous, so the send is
                    // started and not awaited.
                    var key = AppConstants.GetPlayerCustomPropertyKey(AppConstants.PlayerCustomPropertyKey.PLAYER_STATE);
                    _ = Send(new RoomCommand { Kind = RoomCommandKind.SetPlayerProperties, Actor = Actor, Properties = new() { [key] = a[1].Copy() } });
                }
            });
            Connection.Closed += _ =>
            {
                Closed = true;
                return Task.CompletedTask;
            };
        }

        /// <summary>
        /// SendAsync completes once the message is sent and does not wait for the hub method to
        /// run. A refused command therefore raises nothing here, and its outcome has to be looked
        /// for on the tables.
        /// </summary>
        public Task Send(RoomCommand command) => Connection.SendAsync("Command", command);

        /// <summary>
        /// For a call, the Actor field carries the RoomCallTarget cast to a number, not an actor
        /// number. The arguments go out as given, which lets a case send too few of them or values
        /// of the wrong kind.
        /// </summary>
        public Task Call(string method, params WireValue[] args) =>
            Send(new RoomCommand { Kind = RoomCommandKind.Call, Name = method, Actor = (int)RoomCallTarget.Others, Args = args.ToList() });

        public ValueTask DisposeAsync() => Connection.DisposeAsync();
    }

    private static WireValue W(object? v) => WireValue.From(v);

    /// <summary>The tables of one case and what it may send through.</summary>
    private sealed class Ctx
    {
        public required MatchFixture F;
        public required GameController A, B, S;
        public required RawPeer Raw;
        /// <summary>
        /// Mover and Waiting are worked out from A's state at each read and take B to be the mover
        /// whenever A is not. They are meaningful only during a turn, and a caller that needs the
        /// same table later must store it.
        /// </summary>
        public GameController Mover => A.state == State.MY_TURN ? A : B;
        public GameController Waiting => A.state == State.MY_TURN ? B : A;
        /// <summary>
        /// The id, round and turn come from A's live table, so a case can start from genuine values
        /// and falsify just one of them.
        /// </summary>
        public string Tid => A.pgm.gameTransactionId;
        public int Round => A.roundDataManager.round;
        public int Turn => A.turnNum;

        /// <summary>The card ids of the mover's hand, as the waiting table holds them.</summary>
        public List<int> MoverHand => Waiting.dicHandViewer[PlayerType.ENEMY].cards.Select(c => c.cardIndex).ToList();

        public int SpectatorActor => S.rpc!.pcm.client.LocalPlayer.ActorNumber;

        /// <summary>
        /// Sends over the controller's own connection, so the receivers see a real player or the
        /// master as the sender, unlike calls made through Raw.
        /// </summary>
        public void From(GameController c, string method, params object?[] args) => c.rpc!.pcm.client.Call(RoomCallTarget.Others, method, args);

        /// <summary>A snapshot of the master's table, its bytes changed by <paramref name="edit"/>.</summary>
        public string EditedSnapshot(Func<byte[], byte[]> edit) => Convert.ToBase64String(edit(Convert.FromBase64String(A.GetSendGameData(false))));

        /// <summary>Where the 32-bit state sits in a snapshot: after the transaction id (7-bit length prefix, UTF-8).</summary>
        public static int StateOffset(byte[] bytes)
        {
            // Each prefix byte holds seven bits of the length, lowest first, and a set high bit
            // means that another byte follows. A length of 5 is the byte 0x05 and gives offset 1 +
            // 5 = 6; a length of 300 is 0xAC 0x02 (44 + 2 × 128) and gives 2 + 300 = 302.
            var len = 0;
            var shift = 0;
            var i = 0;
            byte b;
            do
            {
                b = bytes[i++];
                len |= (b & 0x7F) << shift;
                shift += 7;
            } while ((b & 0x80) != 0);
            return i + len;
        }
    }

    /// <summary>
    /// Overwrites four bytes in place and returns the same array, so it fits inside an edit
    /// expression. The length does not change; an offset with fewer than four bytes after it makes
    /// CopyTo throw.
    /// </summary>
    private static byte[] Patch(byte[] bytes, int offset, int value)
    {
        BitConverter.GetBytes(value).CopyTo(bytes, offset);
        return bytes;
    }

    /// <summary>Forged or malformed moves of a turn.</summary>
    private static readonly Dictionary<string, Func<Ctx, Task>> MoveCases = new()
    {
        ["a move of another game (transaction id)"] = c =>
        {
            // The arguments are transaction id, round, turn, hand card and the card it is played
            // onto. All but the first are genuine here, so the id is the one reason to refuse the
            // move; the cases below falsify another argument in the same way.
            c.From(c.Mover, "OnReceiveRPCTakeOutHandCard", "another-game", c.Round, c.Turn, c.MoverHand[0], c.MoverHand[0]);
            return Task.CompletedTask;
        },
        ["a move of the next round"] = c =>
        {
            c.From(c.Mover, "OnReceiveRPCTakeOutHandCard", c.Tid, c.Round + 1, c.Turn, c.MoverHand[0], c.MoverHand[0]);
            return Task.CompletedTask;
        },
        ["a move of a later turn"] = c =>
        {
            c.From(c.Mover, "OnReceiveRPCTakeOutHandCard", c.Tid, c.Round, c.Turn + 1, c.MoverHand[0], c.MoverHand[0]);
            return Task.CompletedTask;
        },
        ["a move of an earlier turn"] = c =>
        {
            c.From(c.Mover, "OnReceiveRPCTakeOutHandCard", c.Tid, c.Round, c.Turn - 1, c.MoverHand[0], c.MoverHand[0]);
            return Task.CompletedTask;
        },
        ["a hand card from the other player's hand"] = c =>
        {
            // The waiting table's MY hand is the mover's opponent's hand, so the card is real and
            // in play but is not the mover's to use.
            var other = c.Waiting.dicHandViewer[PlayerType.MY].cards[0].cardIndex;
            c.From(c.Mover, "OnReceiveRPCTakeOutHandCard", c.Tid, c.Round, c.Turn, other, other);
            return Task.CompletedTask;
        },
        ["a hand card that lies on the field"] = c =>
        {
            var field = c.Waiting.fieldCardViewer.fieldCards[0].cardIndex;
            c.From(c.Mover, "OnReceiveRPCTakeOutHandCard", c.Tid, c.Round, c.Turn, field, field);
            return Task.CompletedTask;
        },
        ["a hand card still in the deck"] = c =>
        {
            // Taken from the deck as the waiting table holds it: a genuine card that nobody has
            // drawn yet.
            var deck = c.Waiting.deckCardViewer.cards[0].cardIndex;
            c.From(c.Mover, "OnReceiveRPCTakeOutHandCard", c.Tid, c.Round, c.Turn, deck, deck);
            return Task.CompletedTask;
        },
        ["a card id that names no card"] = c =>
        {
            c.From(c.Mover, "OnReceiveRPCTakeOutHandCard", c.Tid, c.Round, c.Turn, 9999, 9999);
            return Task.CompletedTask;
        },
        ["a hand card played onto a card in the deck"] = c =>
        {
            // The hand card is valid and only the target is wrong, so checking the first card
            // alone would let this through.
            var deck = c.Waiting.deckCardViewer.cards[0].cardIndex;
            c.From(c.Mover, "OnReceiveRPCTakeOutHandCard", c.Tid, c.Round, c.Turn, c.MoverHand[0], deck);
            return Task.CompletedTask;
        },
        ["a move from the player who is not to move"] = c =>
        {
            // The sender owns the card, and the id, round and turn are current; only the order of
            // play speaks against the move.
            var own = c.Waiting.dicHandViewer[PlayerType.MY].cards[0].cardIndex;
            c.From(c.Waiting, "OnReceiveRPCTakeOutHandCard", c.Tid, c.Round, c.Turn, own, own);
            return Task.CompletedTask;
        },
        ["a move from a spectator"] = c => c.Raw.Call("OnReceiveRPCTakeOutHandCard", W(c.Tid), W(c.Round), W(c.Turn), W(c.MoverHand[0]), W(c.MoverHand[0])),
        ["a move cut short"] = c => c.Raw.Call("OnReceiveRPCTakeOutHandCard", W(c.Tid), W(c.Round)),
        ["a move with texts for numbers"] = c => c.Raw.Call("OnReceiveRPCTakeOutHandCard", W(c.Tid), W("1"), W("1"), W("101"), W("101")),
        ["a move with values of an unknown kind"] = c => c.Raw.Call("OnReceiveRPCTakeOutHandCard",
            new WireValue { K = 99, S = c.Tid }, new WireValue { K = 77, I = 1 }, W(c.Turn), W(c.MoverHand[0]), W(c.MoverHand[0])),
        ["a koi-koi call out of turn"] = c => c.Raw.Call("OnReceiveRPCKoiKoi", W(c.Tid), W(c.Round), W(c.Turn)),
    };

    /// <summary>Forged or malformed messages of every other kind (and messages too large).</summary>
    private static readonly Dictionary<string, Func<Ctx, Task>> MessageCases = new()
    {
        ["a forced round end from a non-master"] = c => c.Raw.Call("OnReceiveRPCForceEndRoundScene", W("偽の終了")),
        ["a leave flag from a non-master"] = c => c.Raw.Call("OnReceiveRPCSetLeaveFlg", W(c.Mover.pgm.OwnUserId()), W(true)),
        ["a lose-and-leave from a non-master"] = c => c.Raw.Call("OnReceiveRPCLosePlayerLeaveRoom", W(c.Waiting.pgm.OwnUserId())),
        ["a member drop from a non-master"] = c => c.Raw.Call("OnReceiveRPCLeavePlayer", W(c.Mover.pgm.OwnUserId())),
        ["a seat change from a non-master"] = c =>
            c.Raw.Call("OnReceiveRPCChangePlayerState", W(c.Waiting.rpc!.pcm.client.LocalPlayer.ActorNumber), W((int)GamePlayerData.State.SPECTATOR)),
        ["a snapshot from a non-master"] = c => c.Raw.Call("OnReceiveRPCGameData", W(c.SpectatorActor), W(c.A.GetSendGameData(false))),
        ["start data from a non-master"] = c => c.Raw.Call("OnReceiveRPCSendGameStartData", W(c.Waiting.rpc!.pcm.client.LocalPlayer.ActorNumber), W("AAAA")),
        ["a stamp that claims another sender"] = c => c.Raw.Call("OnReceiveRPCPushStamp", W(c.Mover.pgm.OwnUserId()), W((int)StampData.StampType.GOOD)),
        ["a stamp of no stamp type"] = c => c.Raw.Call("OnReceiveRPCPushStamp", W(c.Raw.UserId), W(99)),
        ["a 300 KB transaction id"] = c => c.Raw.Call("OnReceiveRPCTakeOutHandCard", W(new string('x', 300 * 1024)), W(c.Round), W(c.Turn), W(101), W(101)),
        ["a message over the hub's size limit"] = c => c.Raw.Call("OnReceiveRPCForceEndRoundScene", W(new string('x', 1200 * 1024))),
        ["a snapshot from the master that is not Base64"] = c =>
        {
            // A created the room and is its master, and the spectator addressed is really waiting
            // for a snapshot. Sender and target are therefore right in this group of cases, and
            // only the content is bad.
            c.From(c.A, "OnReceiveRPCGameData", c.SpectatorActor, "@@ not base64 @@");
            return Task.CompletedTask;
        },
        ["a snapshot from the master with an unknown state"] = c =>
        {
            // The state is the first 32-bit value after the transaction id; everything else in the
            // snapshot stays genuine.
            c.From(c.A, "OnReceiveRPCGameData", c.SpectatorActor, c.EditedSnapshot(b => Patch(b, Ctx.StateOffset(b), 99)));
            return Task.CompletedTask;
        },
        ["a snapshot from the master with an unknown turn state"] = c =>
        {
            // The turn state follows the state directly, hence the extra 4 bytes.
            c.From(c.A, "OnReceiveRPCGameData", c.SpectatorActor, c.EditedSnapshot(b => Patch(b, Ctx.StateOffset(b) + 4, -5)));
            return Task.CompletedTask;
        },
        ["a snapshot from the master that names the start state"] = c =>
        {
            // With all bytes zero the length prefix is 0, so the transaction id is empty, the
            // state begins at offset 1 and reads 0.
            c.From(c.A, "OnReceiveRPCGameData", c.SpectatorActor, Convert.ToBase64String(new byte[4096]));
            return Task.CompletedTask;
        },
        ["a snapshot from the master cut short after the deck"] = c =>
        {
            // Past the state offset come two 32-bit states (8 bytes), the deck count (4) and 4
            // bytes per deck card; 7 further bytes are kept. With an offset of 10 and 24 cards,
            // the cut falls at 10 + 8 + 4 + 96 + 7 = 125. The deck can thus be read in full before
            // the data runs out, so a reader that applies values as it goes would already have
            // changed the table.
            c.From(c.A, "OnReceiveRPCGameData", c.SpectatorActor, c.EditedSnapshot(b => b[..(Ctx.StateOffset(b) + 8 + 4 + 4 * BitConverter.ToInt32(b, Ctx.StateOffset(b) + 8) + 1 + 6)]));
            return Task.CompletedTask;
        },
        ["a snapshot from the master cut short near its end"] = c =>
        {
            // Three bytes fewer leave the last 32-bit value incomplete, so nearly everything can
            // be read before the failure.
            c.From(c.A, "OnReceiveRPCGameData", c.SpectatorActor, c.EditedSnapshot(b => b[..(b.Length - 3)]));
            return Task.CompletedTask;
        },
        ["a snapshot from the master with a deck count beyond its bytes"] = c =>
        {
            // The deck count sits after the two states, at offset + 8. One million ids would need
            // 4,000,000 bytes, while the snapshot keeps its true length.
            c.From(c.A, "OnReceiveRPCGameData", c.SpectatorActor, c.EditedSnapshot(b => Patch(b, Ctx.StateOffset(b) + 8, 1_000_000)));
            return Task.CompletedTask;
        },
        ["a snapshot from the master with a leave-flag count beyond its bytes"] = c =>
        {
            // No player has a leave flag at this point, so nothing follows their count and it
            // fills the last four bytes.
            c.From(c.A, "OnReceiveRPCGameData", c.SpectatorActor, c.EditedSnapshot(b => Patch(b, b.Length - 4, int.MaxValue)));
            return Task.CompletedTask;
        },
    };

    /// <summary>Every case, the moves first: a case's deal is seeded by its place here.</summary>
    private static readonly Dictionary<string, Func<Ctx, Task>> Cases = MoveCases.Concat(MessageCases).ToDictionary(kv => kv.Key, kv => kv.Value);

    /// <summary>
    /// The theories receive only names, and ForgedChangesNoTable looks up the delegate in Cases.
    /// Static fields are initialised in textual order, so Cases has to stay below the two
    /// dictionaries it joins; a name used in both would make ToDictionary throw.
    /// </summary>
    public static TheoryData<string> MoveCaseNames => new(MoveCases.Keys);

    public static TheoryData<string> MessageCaseNames => new(MessageCases.Keys);

    /// <summary>
    /// The pattern covers both turn states before the &amp;&amp; applies, so the update flag and
    /// the hand-card step are required whoever is to move.
    /// </summary>
    private static bool InTurn(GameController c) =>
        c.state is State.MY_TURN or State.ENEMY_TURN && c.canUpdateFlg && c.turnState == TurnState.HAND_CARD_SELECT;

    /// <summary>Steps frames in real time (the hub's answers arrive between them) until the condition holds.</summary>
    private static void Live(MatchFixture f, Func<bool> done, string what, Action? eachFrame = null, double seconds = 30)
    {
        // The limit is wall-clock time and not a number of frames, because the server answers at
        // its own pace however fast the frames are stepped.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, what + " was not reached in " + seconds + " s");
            // Runs before the step, so a request removed here is gone before the controllers work
            // through their queues in that frame.
            eachFrame?.Invoke();
            f.Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Returns a client that is already connected to the lobby. The log is attached before
    /// connecting, so it misses no call. Profile fetching is switched off and the fixture supplies
    /// the profile, so the match does not wait on a request for it.
    /// </summary>
    private RPCManager HubClient(MatchFixture f, string name, CallLog log)
    {
        var (id, rc) = _hub.NewAccount(name);
        var client = new SignalRRoomClient(_hub.Server.RoomUrl, id, rc);
        client.AddCallbacks(log);
        var host = RPCManager.CreateAdditional("RPC-" + id, client, id, name);
        host.pgm.profileFetchEnabled = false;
        MatchFixture.Profiles(id);
        RunRoom(f, host, fin => host.pcm.ConnectLobby("L", fin));
        return host;
    }

    /// <summary>
    /// Starts a connect, create or join routine and steps frames until it ends. A routine that ends
    /// without calling back leaves the result null, which fails the assertion just as an error
    /// result does.
    /// </summary>
    private static void RunRoom(MatchFixture f, RPCManager host, Func<Action<PhotonConnectManager.ConnectResultType>, System.Collections.IEnumerator> start)
    {
        PhotonConnectManager.ConnectResultType? result = null;
        var routine = f.Runner.StartRoutine(start(r => result = r));
        Live(f, () => routine.IsDone, "the room request");
        Assert.Equal(PhotonConnectManager.ConnectResultType.SUCCESS, result);
    }

    /// <summary>
    /// The serialized text stands in for a field-by-field comparison: whatever a snapshot carries
    /// is compared, on the spectator's table too.
    /// </summary>
    private static (string A, string B, string S) Tables(Ctx c) => (c.A.GetSendGameData(false), c.B.GetSendGameData(false), c.S.GetSendGameData(false));

    // Two theories, so that the test command can run the cases in two hosts side by side.
    [Theory]
    [MemberData(nameof(MoveCaseNames))]
    public Task AForgedOrMalformedMoveThroughTheHubChangesNoTable(string name) => ForgedChangesNoTable(name);

    [Theory]
    [MemberData(nameof(MessageCaseNames))]
    public Task AForgedOrMalformedMessageThroughTheHubChangesNoTable(string name) => ForgedChangesNoTable(name);

    private async Task ForgedChangesNoTable(string name)
    {
        // The seed is 60 plus the case's place: the first move case gets 60 and, after 15 moves,
        // the first message case gets 75. Inserting a case therefore changes the deal of those
        // behind it.
        using var f = new MatchFixture(60 + Cases.Keys.ToList().IndexOf(name));
        var errors = new List<string>();
        // Collects what the engine logs as an error or exception, so a handler whose failure is
        // caught and logged still fails the case.
        EngineLog.MessageReceived += (m, st, t) => { if (t is LogType.Error or LogType.Exception) errors.Add(m + " " + st); };
        var logA = new CallLog();
        var logB = new CallLog();
        var logS = new CallLog();
        var ha = HubClient(f, "A", logA);
        var hb = HubClient(f, "B", logB);
        var props = PhotonGameManager.CreateCustomRoomProperties(Constants.RoundType.ROUND_3);
        PhotonGameManager.SetRule(props, GlobalData.instance.selectRuleSetData.GetRoomRuleData());
        RunRoom(f, ha, fin => ha.pcm.CreateRoom(null, PhotonConnectManager.CreateRoomOption(props, PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_NUM), fin));
        // The room name is needed for the others to join, so CurrentRoom is awaited on its own
        // after the create request has succeeded.
        Live(f, () => ha.pcm.client.CurrentRoom != null, "the room joined");
        var room = ha.pcm.client.CurrentRoom!.Name;
        RunRoom(f, hb, fin => hb.pcm.JoinRoom(room, fin));
        var a = f.Controller(ha, "A");
        var b = f.Controller(hb, "B");
        Live(f, () => a.state == State.READY && b.state == State.READY && a.canUpdateFlg && b.canUpdateFlg
            && a.readyConfirmManager.isPlayer && b.readyConfirmManager.isPlayer && !a.readyConfirmManager.targetCpuFlg, "both ready");
        foreach (var c in new[] { a, b }) c.readyConfirmManager.readyButton.OnButtonClick(c.readyConfirmManager.readyButton.SceneObject);
        Live(f, () => InTurn(a) && InTurn(b), "the first turn");

        // A spectator's table that stays in SET_DATA: the master loses its snapshot requests.
        void LoseRequests()
        {
            // ToList takes the matches out before anything is removed, since removal changes the
            // queue that the query reads.
            foreach (var d in ha.pgm.queueReceiveData.Where(d => d.key == RKey.REQ_GAME_DATA).ToList()) ha.pgm.RemoveReceiveData(d);
        }
        var hs = HubClient(f, "S", logS);
        RunRoom(f, hs, fin => hs.pcm.JoinRoom(room, fin));
        var s = f.Controller(hs, "S");
        Live(f, () => s.state == State.SET_DATA && s.canUpdateFlg, "the spectator waiting", LoseRequests);

        var (rawId, rawRc) = _hub.NewAccount("H");
        MatchFixture.Profiles(rawId);
        await using var raw = new RawPeer(_hub.Server.RoomUrl, rawId, rawRc);
        await raw.Connection.StartAsync();
        // It joins as a member that has made its room report (published IN_ROOM), so the master admits it.
        var rawProps = GamePlayerData.CreateCustomPlayerProperties(rawId, "H", true);
        rawProps[AppConstants.GetPlayerCustomPropertyKey(AppConstants.PlayerCustomPropertyKey.PLAYER_STATE)] = (int)GamePlayerData.State.IN_ROOM;
        await raw.Send(new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = room, PlayerProperties = WireValue.FromTable(rawProps) });
        // All three tables must know the peer, and the master must show it as a spectator, before
        // the reference snapshots are taken; otherwise its own join could look like an effect of
        // the case.
        Live(f, () => a.pgm.GetGamePlayerFromUserId(rawId)?.state == GamePlayerData.State.SPECTATOR
            && b.pgm.GetGamePlayerFromUserId(rawId) != null && s.pgm.GetGamePlayerFromUserId(rawId) != null, "the raw peer seated as a spectator", LoseRequests);
        // Twenty more frames let late effects of the join settle, and the checks after them make
        // sure that the match is still at its first choice and the spectator still waiting.
        for (var i = 0; i < 20; i++)
        {
            LoseRequests();
            f.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(InTurn(a) && InTurn(b), "the match moved on: " + a.turnState + " " + b.turnState);
        Assert.Equal(State.SET_DATA, s.state);
        Assert.Empty(errors);

        var ctx = new Ctx { F = f, A = a, B = b, S = s, Raw = raw };
        var before = Tables(ctx);
        var states = (a.state, b.state, s.state, a.turnNum, b.turnNum);
        // The mover's id and the waiting table are stored before the message goes out, because Ctx
        // would work them out anew if the turn did change.
        var moverId = ctx.Mover.pgm.OwnUserId();
        var waiting = ctx.Waiting;
        await Cases[name](ctx);

        // Every sender then sends a marker; once every table has them all, everything sent before has arrived.
        const string marker = "HubCaseMarker";
        ctx.From(a, marker);
        ctx.From(b, marker);
        try
        {
            await raw.Call(marker);
        }
        catch (InvalidOperationException)
        {
            // The hub drops a connection that broke its rules (an oversized message); the wait below sees it close.
        }
        int Actor(RPCManager h) => h.pcm.client.LocalPlayer.ActorNumber;
        var rawActor = raw.Actor;
        // Calls go to the other members only, so no table is asked for its own marker. The raw
        // peer's marker is needed on all three tables unless its connection has closed, as the
        // oversized message makes it do.
        Live(f, () => logA.Has(marker, Actor(hb)) && logB.Has(marker, Actor(ha)) && logS.Has(marker, Actor(ha)) && logS.Has(marker, Actor(hb))
            && (raw.Closed || (logA.Has(marker, rawActor) && logB.Has(marker, rawActor) && logS.Has(marker, rawActor))), "the markers", LoseRequests);
        // An arrived message may still lie in a controller's queue, so a few frames are stepped to
        // let it be handled before the tables are compared.
        for (var i = 0; i < 6; i++)
        {
            LoseRequests();
            f.Host.Step();
            Thread.Sleep(1);
        }

        Assert.Empty(errors);
        Assert.Equal(states, (a.state, b.state, s.state, a.turnNum, b.turnNum));
        Assert.Equal(TurnState.HAND_CARD_SELECT, a.turnState);
        Assert.Equal(TurnState.HAND_CARD_SELECT, b.turnState);
        var after = Tables(ctx);
        Assert.Equal(before.A, after.A);
        Assert.Equal(before.B, after.B);
        Assert.Equal(before.S, after.S);
        foreach (var c in new[] { a, b, s })
        {
            // Covers the forged leave flag and lose-and-leave calls, which would otherwise mark a
            // player as leaving.
            Assert.Empty(c.dicPlayerLeaveFlg);
            // Moves are replayed (and a forged one consumed) by the table waiting for them; the mover's own table
            // drops one at its next replay, a spectator waiting for its snapshot when the snapshot empties its queue.
            Assert.DoesNotContain(c.pgm.queueReceiveData, d => (d.key == RKey.TAKEOUT_HAND_CARD && c == waiting) || d.key is RKey.SEND_SET_LEAVE_FLG or RKey.SEND_LOSE_LEAVE_ROOM
                or RKey.SEND_FORCE_END_ROUND_STATE or RKey.SEND_GAME_DATA or RKey.SEND_GAME_START_DATA or RKey.PUSH_STAMP);
            // Catches the stamp sent by the raw peer in the mover's name. The mover's own table is
            // left out of this check.
            Assert.DoesNotContain(c.shownStamps, st => st.userId == moverId && c.pgm.OwnUserId() != moverId);
            // Fails if the forged member drop removed the mover from any table.
            Assert.NotNull(c.pgm.GetGamePlayerFromUserId(moverId));
        }
        // A created the room and holds seat 1, B joined and holds seat 2; the forged seat change
        // tried to turn the waiting one of them into a spectator.
        Assert.Equal(GamePlayerData.State.PLAYER1, ha.pgm.myPlayerData!.state);
        Assert.Equal(GamePlayerData.State.PLAYER2, hb.pgm.myPlayerData!.state);

        foreach (var h in new[] { ha, hb, hs }) h.pcm.client.Disconnect();
    }
}
