/*
 * Checks the limits of RoomServiceCore directly, without a network, on a clock that moves only
 * when a test advances it. Connect registers a session with a callback that collects its events in
 * a Member, Do passes a command for that session, and the assertions read the collected events
 * straight afterwards. Since time stands still between advances, budgets can be checked to the
 * exact try. xUnit builds a new test class instance per test, so each test has its own core, clock
 * and session numbers.
 */
namespace Mornavel.RoomService.Tests;

/// <summary>A clock the tests move by hand (wall time and timestamps together).</summary>
public sealed class StepClock : TimeProvider
{
    /// <summary>
    /// Starts at one day instead of zero; GetUtcNow adds the same ticks to its fixed date, so wall
    /// time and timestamps stay in step.
    /// </summary>
    private long _ticks = TimeSpan.TicksPerDay;

    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2026, 4, 1, 0, 0, 0, TimeSpan.Zero).AddTicks(_ticks);

    public override long GetTimestamp() => _ticks;

    /// <summary>
    /// Must match the unit of _ticks: TimeProvider divides timestamp differences by this, so
    /// Advance(10 s) is measured as exactly 10 s.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public void Advance(TimeSpan by) => _ticks += by.Ticks;
}

/// <summary>The room rules' bounds, on the service core the hub runs: tables, accounts, failed look-ups and identities.</summary>
public class RoomBoundsTests
{
    private readonly StepClock _clock = new();
    private readonly RoomServiceCore _core;

    public RoomBoundsTests() => _core = new RoomServiceCore(0, RoomLimits.Default, _clock);

    private sealed class Member
    {
        public required string Session;
        public readonly List<RoomEvent> Events = new();

        /// <summary>
        /// Takes the newest event of the kind and throws if there is none, so it also asserts that
        /// one arrived. An older event of the same kind satisfies it too.
        /// </summary>
        public RoomEvent Last(RoomEventKind kind) => Events.Last(e => e.Kind == kind);

        /// <summary>
        /// Read from the snapshot of the latest JoinedRoom, which the creator of a room receives as
        /// well as a joiner; throws before the first join.
        /// </summary>
        public int Actor => Events.Last(e => e.Kind == RoomEventKind.JoinedRoom).Room!.LocalActor;
    }

    private int _next;

    /// <summary>
    /// Each call opens a new session, "s1", "s2" and so on, even for a user id already connected.
    /// The Member comes back also when the connection is refused, so the test can read the
    /// Disconnected event.
    /// </summary>
    private Member Connect(string userId, bool expectIn = true)
    {
        var m = new Member { Session = "s" + ++_next };
        Assert.Equal(expectIn, _core.Connect(m.Session, userId, e => m.Events.Add(e)));
        return m;
    }

    private void Do(Member m, RoomCommand c) => _core.Handle(m.Session, c);

    private Member InLobby(string userId, string lobby = "L")
    {
        var m = Connect(userId);
        Do(m, new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = lobby });
        return m;
    }

    private static WireValue Text(string s) => new() { K = WireValue.KindString, S = s };

    /// <summary>
    /// Builds count entries with consecutive names: Keys(64, 64, n) gives k64 to k127. Callers step
    /// from by count, so each round brings new keys instead of overwriting old ones.
    /// </summary>
    private static Dictionary<string, WireValue> Keys(int from, int count, int chars) =>
        Enumerable.Range(from, count).ToDictionary(i => "k" + i, _ => Text(new string('x', chars)));

    [Fact]
    public void PropertyTablesStayWithinTheirBoundsAfterMergingAndAJoinerGetsASmallRoom()
    {
        var master = InLobby("100");
        Do(master, new RoomCommand { Kind = RoomCommandKind.CreateRoom, Name = "r" });
        // Events up to here belong to joining and creating; only those after this mark are counted
        // below.
        var before = master.Events.Count;
        // A hundred changes of 64 new 15 KB keys each: only what fits the tables is taken.
        for (var n = 0; n < 100; n++)
        {
            _clock.Advance(TimeSpan.FromSeconds(10)); // within the sender's rate
            // 64 values of 15,360 characters come to 983,040 characters in one change. Such a
            // change is refused as a whole, not cut down to the part that fits, which is why no
            // change event at all is expected below.
            Do(master, new RoomCommand { Kind = RoomCommandKind.SetRoomProperties, Properties = Keys(n * 64, 64, 15 * 1024) });
            Do(master, new RoomCommand { Kind = RoomCommandKind.SetPlayerProperties, Actor = master.Actor, Properties = Keys(n * 64, 64, 15 * 1024) });
        }
        Assert.Equal(0, master.Events.Skip(before).Count(e => e.Kind is RoomEventKind.RoomPropertiesChanged or RoomEventKind.PlayerPropertiesChanged));
        // Changes that fit are taken, up to the bounds of entries and bytes.
        for (var n = 0; n < 100; n++)
        {
            _clock.Advance(TimeSpan.FromSeconds(1));
            // Four keys of 15 KB press on the byte bound of the room's table, while the 40 short
            // keys on the next line press on the entry bound of the player's. Over 100 rounds 400
            // and 4,000 keys are offered.
            Do(master, new RoomCommand { Kind = RoomCommandKind.SetRoomProperties, Properties = Keys(n * 4, 4, 15 * 1024) });
            Do(master, new RoomCommand { Kind = RoomCommandKind.SetPlayerProperties, Actor = master.Actor, Properties = Keys(n * 40, 40, 10) });
        }
        var joiner = InLobby("200");
        Do(joiner, new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = "r" });
        // The joiner's snapshot carries both tables, so it shows what was really kept and what a
        // newcomer has to receive.
        var room = joiner.Last(RoomEventKind.JoinedRoom).Room!;
        Assert.True(RoomSizes.Of(room.Properties) <= RoomLimits.Default.MaxTableBytes);
        Assert.True(room.Properties.Count > 0);
        var table = room.Members.Single(m => m.UserId == "100").Properties;
        // At least 40 entries means that the first change of short keys was taken in full.
        Assert.InRange(table.Count, 40, RoomLimits.Default.MaxTableEntries);
        // Removing makes room again.
        Do(master, new RoomCommand { Kind = RoomCommandKind.SetRoomProperties, Properties = room.Properties.Keys.ToDictionary(k => k, _ => new WireValue()) });
        Do(master, new RoomCommand { Kind = RoomCommandKind.SetRoomProperties, Properties = Keys(9000, 4, 15 * 1024) });
        // The joiner is told of all four new keys, so the removal gave back the bytes they need.
        Assert.Equal(4, joiner.Last(RoomEventKind.RoomPropertiesChanged).Properties!.Count);
        // A room cannot be made, nor joined, with tables over the bounds.
        var other = InLobby("300");
        Do(other, new RoomCommand { Kind = RoomCommandKind.CreateRoom, Properties = Keys(0, 64, 15 * 1024) });
        Assert.Equal(RoomReturnCode.OperationNotAllowed, other.Last(RoomEventKind.CreateRoomFailed).Code);
        _clock.Advance(TimeSpan.FromSeconds(10));
        Do(other, new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = "r", PlayerProperties = Keys(0, 64, 15 * 1024) });
        Assert.Equal(RoomReturnCode.OperationNotAllowed, other.Last(RoomEventKind.JoinRoomFailed).Code);
    }

    [Fact]
    public void FailedPasswordLookUpsAndJoinsAreLimitedPerUserAndTheCreateAnswerTellsNoMore()
    {
        var owner = InLobby("100", "P");
        Do(owner, new RoomCommand { Kind = RoomCommandKind.CreateRoom, Password = "4321" });
        Assert.Contains(owner.Events, e => e.Kind == RoomEventKind.JoinedRoom);

        var thief = InLobby("666", "P");
        var burst = RoomLimits.Default.FailedLookupBurst;
        // Uses up the account's whole burst on wrong codes from 0000 up. Each miss is still
        // answered, with an empty list.
        for (var guess = 0; guess < burst; guess++)
        {
            Do(thief, new RoomCommand { Kind = RoomCommandKind.FindRoom, Name = guess.ToString("D4") });
            Assert.Empty(thief.Last(RoomEventKind.RoomFound).Rooms!);
        }
        // The right password now is refused too, with the reason and when to try again.
        Do(thief, new RoomCommand { Kind = RoomCommandKind.FindRoom, Name = "4321" });
        var refused = thief.Last(RoomEventKind.FindRoomFailed);
        Assert.Equal(RoomReturnCode.TooManyAttempts, refused.Code);
        // The clock has not moved since the guesses, so the full wait for the next try is
        // reported.
        Assert.Contains("try again in 10 s", refused.Text);
        // Joining and creating draw on the same budget as looking up, so a guesser cannot switch
        // to another command once look-ups are refused.
        Do(thief, new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = "4321" });
        Assert.Equal(RoomReturnCode.TooManyAttempts, thief.Last(RoomEventKind.JoinRoomFailed).Code);
        Do(thief, new RoomCommand { Kind = RoomCommandKind.CreateRoom, Password = "4321" });
        Assert.Equal(RoomReturnCode.TooManyAttempts, thief.Last(RoomEventKind.CreateRoomFailed).Code);

        // A second connection of the same account shares the account's limit.
        var second = InLobby("666", "P");
        Do(second, new RoomCommand { Kind = RoomCommandKind.FindRoom, Name = "4321" });
        Assert.Equal(RoomReturnCode.TooManyAttempts, second.Last(RoomEventKind.FindRoomFailed).Code);

        // Another account is not held back; a create over a password in use reads like any refused create, and counts.
        var other = InLobby("200", "P");
        Do(other, new RoomCommand { Kind = RoomCommandKind.CreateRoom, Password = "4321" });
        var failed = other.Last(RoomEventKind.CreateRoomFailed);
        Assert.Equal((RoomReturnCode.OperationNotAllowed, "the room could not be created"), (failed.Code, failed.Text));

        // One more try per interval after that.
        _clock.Advance(RoomLimits.Default.FailedLookupInterval);
        Do(thief, new RoomCommand { Kind = RoomCommandKind.FindRoom, Name = "0000" });
        Assert.Empty(thief.Last(RoomEventKind.RoomFound).Rooms!);
        Do(thief, new RoomCommand { Kind = RoomCommandKind.FindRoom, Name = "4321" });
        Assert.Equal(RoomReturnCode.TooManyAttempts, thief.Last(RoomEventKind.FindRoomFailed).Code);
        _clock.Advance(RoomLimits.Default.FailedLookupInterval);
        Do(thief, new RoomCommand { Kind = RoomCommandKind.FindRoom, Name = "4321" });
        Assert.Single(thief.Last(RoomEventKind.RoomFound).Rooms!);
    }

    [Fact]
    public void OneAddresssGuessesHoldOverItsAccountsAndCreationsWhileAnotherAddressIsNotHeldBack()
    {
        var limits = RoomLimits.Default;
        // Like InLobby, but with an address given, so that several accounts can share one address
        // budget.
        Member From(string userId, string address)
        {
            var m = new Member { Session = "s" + ++_next };
            Assert.True(_core.Connect(m.Session, userId, e => m.Events.Add(e), address: address));
            Do(m, new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "P" });
            return m;
        }

        // Creations that name a password count whether they are made or not, like look-ups that find nothing.
        var answered = 0;
        for (var account = 0; account < 5; account++)
        {
            var thief = From("70" + account, "203.0.113.7");
            // No account makes more tries than its own burst, so a refusal in this loop comes from
            // the address. The five bursts together have to exceed the address's burst for the
            // count below to be reached.
            for (var i = 0; i < limits.FailedLookupBurst; i++)
            {
                // Even rounds create a room with the password, odd rounds look it up by name.
                // Every password is new, such as "p01" for account 0 in round 1, so the creations
                // succeed and the look-ups find nothing.
                Do(thief, new RoomCommand { Kind = i % 2 == 0 ? RoomCommandKind.CreateRoom : RoomCommandKind.FindRoom, Password = "p" + account + i, Name = i % 2 == 0 ? null : "p" + account + i });
                if (thief.Events.Any(e => e.Code == RoomReturnCode.TooManyAttempts)) break;
                // A created room is left before the next round. JoinedRoom stays in the list of
                // events, so once a room has been made the command also goes out after look-ups.
                if (thief.Events.LastOrDefault(e => e.Kind == RoomEventKind.JoinedRoom) != null) Do(thief, new RoomCommand { Kind = RoomCommandKind.LeaveRoom });
                Do(thief, new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "P" });
                answered++;
            }
        }
        // Exact, without the allowance for earned tries, because the clock stands still during the
        // loop.
        Assert.Equal(limits.FailedLookupAddressBurst, answered);

        // Another address, and the same one after its interval, may guess again.
        var neighbour = From("800", "203.0.113.8");
        Do(neighbour, new RoomCommand { Kind = RoomCommandKind.FindRoom, Name = "x" });
        Assert.Empty(neighbour.Last(RoomEventKind.RoomFound).Rooms!);
        // A fresh account with its own budget untouched, so its refusal can only come from the
        // address.
        var late = From("801", "203.0.113.7");
        Do(late, new RoomCommand { Kind = RoomCommandKind.FindRoom, Name = "x" });
        Assert.Equal(RoomReturnCode.TooManyAttempts, late.Last(RoomEventKind.FindRoomFailed).Code);
        // Earns the address one try: "x" takes it and "y" is refused again.
        _clock.Advance(limits.FailedLookupAddressInterval);
        Do(late, new RoomCommand { Kind = RoomCommandKind.FindRoom, Name = "x" });
        Assert.Empty(late.Last(RoomEventKind.RoomFound).Rooms!);
        Do(late, new RoomCommand { Kind = RoomCommandKind.FindRoom, Name = "y" });
        Assert.Equal(RoomReturnCode.TooManyAttempts, late.Last(RoomEventKind.FindRoomFailed).Code);
    }

    [Fact]
    public void AnAccountHasASmallCapOfConnectionsAndRooms()
    {
        var limits = RoomLimits.Default;
        // Fills the account's connections to the cap, so the next Connect for "100" must be
        // refused.
        var own = Enumerable.Range(0, limits.MaxSessionsPerUser).Select(_ => InLobby("100")).ToList();
        var refused = Connect("100", expectIn: false);
        var bye = refused.Last(RoomEventKind.Disconnected);
        Assert.Equal(DisconnectCause.DisconnectByServerLogic, bye.Cause);
        Assert.Contains("connections", bye.Text);
        Assert.True(_core.Connect("other", "200", _ => { }));

        // Every room is held by a different connection. One more connection is needed for the
        // extra attempt, so this relies on MaxRoomsPerUser being smaller than MaxSessionsPerUser.
        for (var i = 0; i < limits.MaxRoomsPerUser; i++)
        {
            Do(own[i], new RoomCommand { Kind = RoomCommandKind.CreateRoom });
            Assert.Contains(own[i].Events, e => e.Kind == RoomEventKind.JoinedRoom);
        }
        var extra = own[limits.MaxRoomsPerUser];
        Do(extra, new RoomCommand { Kind = RoomCommandKind.CreateRoom });
        Assert.Contains("rooms", extra.Last(RoomEventKind.CreateRoomFailed).Text);
        // Joining a random room falls under the same cap as creating one, and the failure text
        // names rooms as the reason.
        Do(extra, new RoomCommand { Kind = RoomCommandKind.JoinRandomRoom });
        Assert.Contains("rooms", extra.Last(RoomEventKind.JoinRandomFailed).Text);
        Assert.Equal(limits.MaxRoomsPerUser, _core.RoomNames.Count);

        // Leaving a room, or a connection, frees its place.
        Do(own[0], new RoomCommand { Kind = RoomCommandKind.LeaveRoom });
        _core.Disconnect(own[1].Session, notify: false);
        Do(own[0], new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "L" });
        Do(extra, new RoomCommand { Kind = RoomCommandKind.CreateRoom });
        Assert.Contains(extra.Events, e => e.Kind == RoomEventKind.JoinedRoom);
        // The assertion is inside Connect: it succeeds only because the disconnect above freed a
        // connection.
        Connect("100");
    }

    [Fact]
    public void AMembersUserIdPropertyIsAlwaysTheIdItWasAdmittedWith()
    {
        var master = InLobby("100");
        Do(master, new RoomCommand { Kind = RoomCommandKind.CreateRoom, Name = "r", PlayerProperties = new() { ["0"] = Text("100") } });
        var guest = InLobby("200");
        Do(guest, new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = "r", PlayerProperties = new() { ["0"] = Text("200") } });
        // The impostor joins claiming the guest's id, then writes it, then removes it.
        var impostor = InLobby("666");
        Do(impostor, new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = "r", PlayerProperties = new() { ["0"] = Text("200"), ["2"] = new WireValue { K = WireValue.KindInt, I = 2 } } });
        Assert.Equal("666", master.Last(RoomEventKind.PlayerEntered).Member!.Properties["0"].S);
        var actor = impostor.Actor;
        // The guest's id as a string, a number in its place, and a removal. Each still produces a
        // change event that carries the admitted id as a string, so the other members never see
        // the claim.
        foreach (var claim in new[] { Text("200"), new WireValue { K = WireValue.KindInt, I = 200 }, new WireValue() })
        {
            Do(impostor, new RoomCommand { Kind = RoomCommandKind.SetPlayerProperties, Actor = actor, Properties = new() { ["0"] = claim } });
            var changed = master.Last(RoomEventKind.PlayerPropertiesChanged);
            Assert.Equal((actor, WireValue.KindString, "666"), (changed.Actor, changed.Properties!["0"].K, changed.Properties["0"].S));
        }
        // The master writing another member's table cannot rename it either.
        Do(master, new RoomCommand { Kind = RoomCommandKind.SetPlayerProperties, Actor = guest.Actor, Properties = new() { ["0"] = Text("100"), ["2"] = Text("x") } });
        Assert.Equal("200", guest.Last(RoomEventKind.PlayerPropertiesChanged).Properties!["0"].S);

        var late = InLobby("300");
        Do(late, new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = "r" });
        var members = late.Last(RoomEventKind.JoinedRoom).Room!.Members;
        // The late player joined without property "0" and has none, so it is filtered out. All
        // passes on an empty set, so the next line confirms that the three others do carry the
        // property.
        Assert.All(members.Where(m => m.Properties.ContainsKey("0")), m => Assert.Equal(m.UserId, m.Properties["0"].S));
        Assert.Equal(new[] { "100", "200", "666" }, members.Where(m => m.Properties.ContainsKey("0")).Select(m => m.UserId).Order());
    }
}
