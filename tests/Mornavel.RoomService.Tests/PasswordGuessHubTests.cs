/*
 * Runs the room service on a loopback port and checks how many password guesses the hub answers
 * before it refuses with TooManyAttempts. Each test gets its own host, started before it and
 * disposed after it, so no budget carries over from one test to the next. The tests drive raw
 * clients: InLobbyAsync connects one and puts it in lobby "P", then commands are sent and events
 * read back in order. Two tests guess from many accounts of one address, and the last checks that
 * an honest player's typos fit within the limits. Real time passes here, so the upper bounds allow
 * for tries earned back during the run.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Mornavel.RoomService.Tests;

/// <summary>
/// Guessing a password room's password against the real hub over WebSockets on 127.0.0.1, with the service's own
/// bounds: by creating rooms with the guesses, and by looking them up from many accounts of one address.
/// </summary>
public class PasswordGuessHubTests : IAsyncLifetime
{
    private WebApplication _app = null!;
    private string _url = "";

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the real address can be read from the
        // server's features only after StartAsync.
        _app = RoomServiceHost.Create([], "http://127.0.0.1:0");
        await _app.StartAsync();
        _url = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public async Task DisposeAsync() => await _app.DisposeAsync();

    /// <summary>
    /// Reads events until one of the given kinds arrives. Events of other kinds read on the way are
    /// dropped, so a later wait on this client cannot see them. A closed connection throws with the
    /// kinds it waited for, and 30 seconds without a match cancels the wait, so a silent hub fails
    /// the test instead of hanging it.
    /// </summary>
    private static async Task<RoomEvent> FirstOfAsync(RawHubClient c, params RoomEventKind[] kinds)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var read = Task.Run(async () =>
        {
            while (await c.ReadEventAsync() is { } e)
            {
                if (kinds.Contains(e.Kind)) return e;
            }
            throw new InvalidOperationException("closed before " + string.Join(", ", kinds));
        });
        return await read.WaitAsync(timeout.Token);
    }

    private async Task<RawHubClient> InLobbyAsync(string userId)
    {
        var c = await RawHubClient.ConnectAsync(_url, userId);
        await c.SendAsync(new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "P" });
        await c.WaitAsync(RoomEventKind.JoinedLobby);
        return c;
    }

    /// <summary>
    /// Pads to four digits, so 40 becomes "0040"; the owner's password and the guesses must both go
    /// through here to be comparable.
    /// </summary>
    private static string Code(int i) => i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Creates a password room with the guess; a room made is left at once. Returns the answer: CreatedRoom (the
    /// password was free), CreateRoomFailed with OperationNotAllowed (taken) or with TooManyAttempts.
    /// </summary>
    private static async Task<RoomEvent> CreateWithAsync(RawHubClient c, string password)
    {
        await c.SendAsync(new RoomCommand { Kind = RoomCommandKind.CreateRoom, Password = password, MaxPlayers = 2 });
        var answer = await FirstOfAsync(c, RoomEventKind.CreatedRoom, RoomEventKind.CreateRoomFailed);
        if (answer.Kind != RoomEventKind.CreatedRoom) return answer;
        await c.SendAsync(new RoomCommand { Kind = RoomCommandKind.LeaveRoom });
        await c.WaitAsync(RoomEventKind.LeftRoom);
        // Back to the lobby InLobbyAsync used, so the next guess starts from the same state as the
        // first one.
        await c.SendAsync(new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "P" });
        await c.WaitAsync(RoomEventKind.JoinedLobby);
        return answer;
    }

    [Fact]
    public async Task CreatingRoomsWithGuessedPasswordsFromManyAccountsOfOneAddressNeverReachesTheOwnersPassword()
    {
        // Guesses count up from 0000, so the 41st would hit this code. It lies inside the 60
        // guesses allowed below, so only the service's limit can keep the loop from reaching it.
        const int ownersCode = 40;
        await using var owner = await InLobbyAsync("100");
        await owner.SendAsync(new RoomCommand { Kind = RoomCommandKind.CreateRoom, Password = Code(ownersCode), MaxPlayers = 2 });
        Assert.Equal(RoomEventKind.CreatedRoom, (await FirstOfAsync(owner, RoomEventKind.CreatedRoom, RoomEventKind.CreateRoomFailed)).Kind);

        // Each account guesses in turn until it is told to wait; at most 10 accounts and 60 guesses in all.
        var answered = 0;
        var reached = false;
        var watch = Stopwatch.StartNew();
        var guess = 0;
        for (var account = 0; account < 10 && guess < 60 && watch.Elapsed < TimeSpan.FromSeconds(30); account++)
        {
            await using var thief = await InLobbyAsync((666 + account).ToString(System.Globalization.CultureInfo.InvariantCulture));
            while (guess < 60)
            {
                var answer = await CreateWithAsync(thief, Code(guess));
                // A refused guess is neither counted nor skipped: guess stays put, and the next
                // account tries the same code again.
                if (answer.Code == RoomReturnCode.TooManyAttempts) break;
                answered++;
                // TooManyAttempts has already left the loop, so a failure here is the "password
                // taken" answer, which would tell the guesser that the code is in use.
                if (answer.Kind == RoomEventKind.CreateRoomFailed) reached = true;
                guess++;
            }
        }
        Assert.False(reached, "a creation over the owner's password was answered, after " + answered + " answered guesses");
        // The address's budget (less the owner's own creation), and what it earns back while the test runs.
        var earned = (int)(watch.Elapsed / RoomLimits.Default.FailedLookupAddressInterval) + 1;
        // The lower bound shows that guesses were really answered, at least one account's burst.
        // In the upper bound, the 1 taken off is the owner's creation, which named a password from
        // the same address; earned rounds the elapsed intervals up, so 2.4 intervals allow 3 more.
        Assert.InRange(answered, RoomLimits.Default.FailedLookupBurst, RoomLimits.Default.FailedLookupAddressBurst - 1 + earned);
    }

    [Fact]
    public async Task LookingUpGuessesFromManyAccountsOfOneAddressIsHeldToTheAddresssBudget()
    {
        await using var owner = await InLobbyAsync("100");
        await owner.SendAsync(new RoomCommand { Kind = RoomCommandKind.CreateRoom, Password = Code(150), MaxPlayers = 2 });
        await owner.WaitAsync(RoomEventKind.CreatedRoom);

        // 30 fresh accounts with 10 look-ups each would cover the owner's code; the address runs out long before.
        var found = 0;
        var empty = 0;
        var watch = Stopwatch.StartNew();
        for (var account = 0; account < 30 && watch.Elapsed < TimeSpan.FromSeconds(30); account++)
        {
            // Each account takes its own block of ten codes: account 15 with i = 0 asks for 0150,
            // the owner's code. The sixteenth account would find the room if nothing held the
            // address back.
            await using var thief = await InLobbyAsync((1000 + account).ToString(System.Globalization.CultureInfo.InvariantCulture));
            for (var i = 0; i < 10; i++)
            {
                await thief.SendAsync(new RoomCommand { Kind = RoomCommandKind.FindRoom, Name = Code(account * 10 + i) });
                var answer = await FirstOfAsync(thief, RoomEventKind.RoomFound, RoomEventKind.FindRoomFailed);
                // Ends this account's turn only; the next account still tries its own block.
                if (answer.Kind == RoomEventKind.FindRoomFailed) break;
                if (answer.Rooms!.Count > 0) found++;
                else empty++;
            }
        }
        Assert.Equal(0, found);
        var earned = (int)(watch.Elapsed / RoomLimits.Default.FailedLookupAddressInterval) + 1;
        // At least one empty answer is required, otherwise finding nothing would also hold when
        // every look-up was refused.
        Assert.InRange(empty, 1, RoomLimits.Default.FailedLookupAddressBurst - 1 + earned);
    }

    [Fact]
    public async Task APlayerWhoMistypesThePasswordThreeTimesGetsInOnTheFourth()
    {
        await using var owner = await InLobbyAsync("100");
        await owner.SendAsync(new RoomCommand { Kind = RoomCommandKind.CreateRoom, Password = "花札2026", MaxPlayers = 2 });
        await owner.WaitAsync(RoomEventKind.CreatedRoom);
        await using var friend = await InLobbyAsync("200");
        // One wrong digit, one missing digit and one similar-looking first character. All three
        // count as failed look-ups, and the account's burst has to leave room for the right
        // password after them.
        foreach (var typo in new[] { "花札2025", "花札202", "化札2026" })
        {
            await friend.SendAsync(new RoomCommand { Kind = RoomCommandKind.FindRoom, Name = typo });
            // A miss is answered with RoomFound and an empty list; FindRoomFailed is kept for
            // refusals.
            Assert.Empty((await friend.WaitAsync(RoomEventKind.RoomFound)).Rooms!);
        }
        await friend.SendAsync(new RoomCommand { Kind = RoomCommandKind.FindRoom, Name = "花札2026" });
        Assert.Single((await friend.WaitAsync(RoomEventKind.RoomFound)).Rooms!);
        await friend.SendAsync(new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = "花札2026" });
        await friend.WaitAsync(RoomEventKind.JoinedRoom);
        await owner.WaitAsync(RoomEventKind.PlayerEntered);
    }
}
