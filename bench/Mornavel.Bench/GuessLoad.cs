using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Mornavel.RoomService;
using Mornavel.Server.Game;
using Mornavel.Server.Hosting;

namespace Mornavel.Bench;

/// <summary>
/// What an attacker on one address gets from the room hub and the game server (<c>--guess-load [seconds]</c>, 30
/// unless given), beside the same attack on a hub and a server with the limits taken off (the bare baseline, in the
/// same run). On 127.0.0.1 over WebSockets: an owner makes a password room; the attacker creates password rooms
/// with guesses (each made room left at once) as fast as the answers come, first from one account, then from a
/// fresh account whenever one is told to wait; counted are the guesses answered (made or refused as taken), not
/// those refused for the budget. Then CREATE_USER as fast as one client goes, for a minute: accounts made.
/// </summary>
public static class GuessLoad
{
    public const string Switch = "--guess-load";

    public static void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        var open = new RoomLimits { FailedLookupBurst = int.MaxValue, FailedLookupAddressBurst = int.MaxValue };
        foreach (var (name, limits) in new[] { ("no look-up limits (baseline)", open), ("the hub's limits", RoomLimits.Default) })
        {
            foreach (var manyAccounts in new[] { false, true })
            {
                var (answered, elapsed) = await GuessAsync(limits, manyAccounts, TimeSpan.FromSeconds(seconds));
                Console.WriteLine($"{name}, {(manyAccounts ? "a fresh account whenever told to wait" : "one account")}: {answered} guesses answered in {elapsed:F1} s, {answered / elapsed:F2} a second");
            }
        }
        foreach (var (name, burst, span) in new[] { ("no sign-up limit (baseline)", 0, TimeSpan.FromSeconds(10)), ("the server's limit", new ServerSettings().SignUpBurst, TimeSpan.FromSeconds(60)) })
        {
            var (made, elapsed) = await SignUpsAsync(burst, span);
            Console.WriteLine($"{name}: {made} accounts made in {elapsed:F1} s from 127.0.0.1, {made / elapsed * 60:F0} a minute");
        }
    }

    private static async Task<(int Answered, double Seconds)> GuessAsync(RoomLimits limits, bool manyAccounts, TimeSpan span)
    {
        var app = RoomServiceHost.Create([], "http://127.0.0.1:0", limits: limits);
        await app.StartAsync();
        try
        {
            var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
            var owner = await RoomHubLoad.ConnectAsync(url, "100");
            await owner.Connection.SendAsync("Command", new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "P" });
            await owner.WaitAsync(RoomEventKind.JoinedLobby);
            await owner.Connection.SendAsync("Command", new RoomCommand { Kind = RoomCommandKind.CreateRoom, Password = "9999", MaxPlayers = 2 });
            await owner.WaitAsync(RoomEventKind.JoinedRoom);
            var answered = 0;
            var account = 1000;
            var watch = Stopwatch.StartNew();
            var thief = await InLobbyAsync(url, account);
            var commands = 0;
            for (var guess = 0; watch.Elapsed < span; guess++)
            {
                // Within a connection's rate of requests (three a guess), which would drop the ones over it.
                commands += 3;
                var due = (commands - limits.CommandBurst / 2) / (double)limits.CommandsPerSecond;
                if (due > watch.Elapsed.TotalSeconds) await Task.Delay(TimeSpan.FromSeconds(due - watch.Elapsed.TotalSeconds));
                await thief.Connection.SendAsync("Command", new RoomCommand { Kind = RoomCommandKind.CreateRoom, Password = (guess % 9999).ToString("D4", CultureInfo.InvariantCulture), MaxPlayers = 2 });
                var answer = await thief.WaitAnyAsync(RoomEventKind.JoinedRoom, RoomEventKind.CreateRoomFailed);
                if (answer.Kind == RoomEventKind.JoinedRoom)
                {
                    answered++;
                    await thief.Connection.SendAsync("Command", new RoomCommand { Kind = RoomCommandKind.LeaveRoom });
                    await thief.WaitAsync(RoomEventKind.LeftRoom);
                    await thief.Connection.SendAsync("Command", new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "P" });
                    await thief.WaitAsync(RoomEventKind.JoinedLobby);
                    continue;
                }
                if (answer.Code != RoomReturnCode.TooManyAttempts)
                {
                    answered++;
                    continue;
                }
                guess--;
                if (manyAccounts)
                {
                    await thief.Connection.DisposeAsync();
                    thief = await InLobbyAsync(url, ++account);
                    commands = (int)(watch.Elapsed.TotalSeconds * limits.CommandsPerSecond) + limits.CommandBurst / 2;
                }
                else
                {
                    await Task.Delay(100);
                }
            }
            var elapsed = watch.Elapsed.TotalSeconds;
            await thief.Connection.DisposeAsync();
            await owner.Connection.DisposeAsync();
            return (answered, elapsed);
        }
        finally
        {
            await app.DisposeAsync();
        }
    }

    private static async Task<RoomHubLoad.Client> InLobbyAsync(string url, int account)
    {
        var c = await RoomHubLoad.ConnectAsync(url, account.ToString(CultureInfo.InvariantCulture));
        await c.Connection.SendAsync("Command", new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "P" });
        await c.WaitAsync(RoomEventKind.JoinedLobby);
        return c;
    }

    private static async Task<(int Made, double Seconds)> SignUpsAsync(int burst, TimeSpan span)
    {
        await using var server = await GameServer.StartForTestsAsync(settings: new ServerSettings { SignUpBurst = burst });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var made = 0;
        var watch = Stopwatch.StartNew();
        for (var i = 0; watch.Elapsed < span; i++)
        {
            var form = "appid=a&appver=100&os=1&osver=o&device=d&name=guest&rc=" + Uri.EscapeDataString("guess-load-" + i + "-" + Guid.NewGuid().ToString("N"));
            using var content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
            using var reply = await http.PostAsync(server.BaseUrl + "index.php/create/top", content);
            if (reply.StatusCode == HttpStatusCode.OK) made++;
            else await Task.Delay(100);
        }
        return (made, watch.Elapsed.TotalSeconds);
    }
}
