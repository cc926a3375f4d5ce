/*
 * Drives a running server over HTTP and its SignalR hub to check how many accounts one address may
 * create and how many room-code guesses those accounts get. The sign-up tests post the form
 * directly, use up the default burst, then compare the refusal with the account count read from
 * the store. The lookup test instead opens one hub connection per account, where sent commands are
 * answered by events that land in a queue and are awaited by polling. The last test checks the
 * address grouping alone, without any request.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.SignalR.Client;
using Mornavel.Engine.Realtime;
using Mornavel.Server.Game;

namespace Mornavel.Server.Tests;

/// <summary>New accounts from one source address, over real HTTP on 127.0.0.1, with the server's default settings.</summary>
public class SignUpLimitTests : ClientTestBase
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Posts one sign-up in which only rc varies. Code is the little-endian 16-bit number in the
    /// first two body bytes, or -1 when the status is not OK or the body is shorter; a refusal is
    /// therefore read from Status and Text. RetryAfter is null unless the header holds a delay in
    /// seconds.
    /// </summary>
    private async Task<(HttpStatusCode Status, int Code, string Text, string? RetryAfter)> SignUpAsync(string rc)
    {
        var form = "appid=a&appver=100&os=1&osver=o&device=d&name=guest&rc=" + Uri.EscapeDataString(rc);
        using var content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
        using var reply = await Http.PostAsync(Server.BaseUrl + "index.php/create/top", content);
        var bytes = await reply.Content.ReadAsByteArrayAsync();
        var code = reply.StatusCode == HttpStatusCode.OK && bytes.Length >= 2 ? BinaryPrimitives.ReadInt16LittleEndian(bytes) : -1;
        return (reply.StatusCode, code, Encoding.UTF8.GetString(bytes), reply.Headers.RetryAfter?.Delta?.TotalSeconds.ToString());
    }

    private int Accounts()
    {
        using var db = Server.Store.NewContext();
        return db.Accounts.Count();
    }

    [Fact]
    public async Task OneAddressMakesItsBurstOfAccountsThenIsRefusedPlainlyUntilItsRateAllowsOneMore()
    {
        var burst = new ServerSettings().SignUpBurst;
        // As fast as one client goes, at most 400 tries or 30 s.
        var made = 0;
        (HttpStatusCode Status, int Code, string Text, string? RetryAfter) refused = default;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 400 && watch.Elapsed < TimeSpan.FromSeconds(30); i++)
        {
            // The fresh GUID makes each code a new device, since a code that already has an
            // account is answered without making another.
            var answer = await SignUpAsync("sweep-" + i + "-" + Guid.NewGuid().ToString("N"));
            // If no refusal ever comes, refused keeps its default status of 0 and the
            // TooManyRequests assertion below fails.
            if (answer.Status != HttpStatusCode.OK)
            {
                refused = answer;
                break;
            }
            Assert.Equal(200, answer.Code);
            made++;
        }
        Assert.Equal(burst, made);
        Assert.Equal(burst, Accounts());
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal("120", refused.RetryAfter);
        Assert.Equal("too many new accounts from this address; try again in 120 s", refused.Text);

        // Two minutes later one more, and no second.
        Time.Advance(TimeSpan.FromMinutes(2));
        // The 120 s wait named in the refusal earns exactly one sign-up: this one takes it, and
        // the next is refused with no time passed.
        Assert.Equal(200, (await SignUpAsync("later-" + Guid.NewGuid().ToString("N"))).Code);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignUpAsync("later-" + Guid.NewGuid().ToString("N"))).Status);
        Assert.Equal(burst + 1, Accounts());
    }

    [Fact]
    public async Task ARepeatedSignUpOfADeviceWithAnAccountIsAnsweredAfterTheBurstIsUsed()
    {
        var device = SignUp("owner");
        var burst = new ServerSettings().SignUpBurst;
        // Starts at 1 because the owner's sign-up already used one place of the burst.
        for (var i = 1; i < burst; i++) Assert.Equal(200, (await SignUpAsync("fill-" + i + "-" + Guid.NewGuid().ToString("N"))).Code);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignUpAsync("one-more-" + Guid.NewGuid().ToString("N"))).Status);
        // Same restore code as the owner, so it succeeds where a new code was just refused, and
        // the count below shows that no account was added.
        Assert.Equal(200, (await SignUpAsync(device.RestoreCode)).Code);
        Assert.Equal(burst, Accounts());
    }

    /// <summary>A connection to the server's room hub as the account, keeping every event.</summary>
    private async Task<(HubConnection Hub, ConcurrentQueue<RoomEvent> Events)> InLobbyAsync(Device device)
    {
        var events = new ConcurrentQueue<RoomEvent>();
        var hub = new HubConnectionBuilder()
            .WithUrl(Server.RoomUrl + SignalRRoomClient.HubPath + "?userId=" + device.UserId, o => o.Headers[SignalRRoomClient.RestoreCodeHeader] = device.RestoreCode)
            .Build();
        // Registered before the connection starts, so no early event is missed.
        hub.On<RoomEvent>("Event", e => events.Enqueue(e));
        await hub.StartAsync();
        await hub.InvokeAsync("Command", new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "P" });
        await Until(events, e => e.Kind == RoomEventKind.JoinedLobby);
        return (hub, events);
    }

    /// <summary>
    /// Takes events off the queue until one matches. Those passed over are dropped, so a later wait
    /// cannot find them; wait for events in the order they arrive.
    /// </summary>
    private static async Task<RoomEvent> Until(ConcurrentQueue<RoomEvent> events, Func<RoomEvent, bool> match)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            while (events.TryDequeue(out var e))
            {
                if (match(e)) return e;
            }
            await Task.Delay(5);
        }
        throw new TimeoutException("no such event");
    }

    [Fact]
    public async Task FreshAccountsOfOneAddressLookingUpGuessesOnTheServersHubNeverFindTheOwnersRoom()
    {
        var owner = InLobbyAsync(SignUp("owner"));
        var (ownerHub, ownerEvents) = await owner;
        await using var _ = ownerHub;
        // The guesses below run from 0000 upwards, ten per account, so 0150 is the first guess of
        // the account with a = 15.
        await ownerHub.InvokeAsync("Command", new RoomCommand { Kind = RoomCommandKind.CreateRoom, Password = "0150", MaxPlayers = 2 });
        await Until(ownerEvents, e => e.Kind == RoomEventKind.CreatedRoom);

        // Up to 30 fresh accounts (within the sign-up burst), ten guesses each, the owner's code among them.
        var found = 0;
        var empty = 0;
        var watch = Stopwatch.StartNew();
        for (var a = 0; a < 30 && watch.Elapsed < TimeSpan.FromSeconds(60); a++)
        {
            var (hub, events) = await InLobbyAsync(SignUp("g" + a));
            await using var thief = hub;
            for (var i = 0; i < 10; i++)
            {
                var guess = (a * 10 + i).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
                await hub.InvokeAsync("Command", new RoomCommand { Kind = RoomCommandKind.FindRoom, Name = guess });
                var answer = await Until(events, e => e.Kind is RoomEventKind.RoomFound or RoomEventKind.FindRoomFailed);
                // A refused lookup counts as neither found nor empty, and the account's remaining
                // guesses are skipped.
                if (answer.Kind == RoomEventKind.FindRoomFailed) break;
                if (answer.Rooms!.Count > 0) found++;
                else empty++;
            }
        }
        Assert.Equal(0, found);
        // Lookups regained while the loop ran, with the started interval counted as a whole one.
        // After 2.5 intervals this is 3, so the upper bound below is the burst plus 2; within the
        // first interval it is the burst itself.
        var earned = (int)(watch.Elapsed / RoomLimits.Default.FailedLookupAddressInterval) + 1;
        // The lower bound of 1 shows that some lookups were really answered, so finding nothing is
        // not merely the result of refusing them all.
        Assert.InRange(empty, 1, RoomLimits.Default.FailedLookupAddressBurst - 1 + earned);
    }

    /// <summary>
    /// An IPv4-mapped address gets its plain IPv4 key and loopback ::1 stays whole, while the two
    /// 2001:db8 hosts share one /64 key and so one count.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("127.0.0.2", "127.0.0.2")]
    [InlineData("::ffff:192.168.1.5", "192.168.1.5")]
    [InlineData("::1", "::1")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::9", "2001:db8:1:2::/64")]
    public void EachAddressCountsOnItsOwnAndAnIPv6OneWithItsNetwork(string address, string key) =>
        Assert.Equal(key, SignUpLimit.KeyOf(IPAddress.Parse(address)));
}
