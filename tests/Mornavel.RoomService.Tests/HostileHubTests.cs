using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Mornavel.Engine.Realtime;

namespace Mornavel.RoomService.Tests;

/// <summary>
/// A hub client written by hand over a WebSocket (SignalR's JSON protocol): it reads only when told to, so it can
/// be a member that never reads, or one that floods without waiting for anything.
/// </summary>
public sealed class RawHubClient : IAsyncDisposable
{
    private const char Separator = '\u001e';
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true };
    private readonly ClientWebSocket _socket = new();
    private readonly StringBuilder _pending = new();

    private RawHubClient()
    {
    }

    public static async Task<RawHubClient> ConnectAsync(string baseUrl, string userId)
    {
        var client = new RawHubClient();
        var uri = new Uri(baseUrl.Replace("http://", "ws://", StringComparison.Ordinal).TrimEnd('/') + SignalRRoomClient.HubPath + "?userId=" + userId);
        // A small receive window: a client that does not read is behind soon.
        client._socket.Options.SetBuffer(4096, 4096);
        await client._socket.ConnectAsync(uri, CancellationToken.None);
        await client.SendRawAsync("{\"protocol\":\"json\",\"version\":1}" + Separator);
        await client.ReadMessageAsync(); // the handshake's answer
        return client;
    }

    public bool IsOpen => _socket.State == WebSocketState.Open;

    private Task SendRawAsync(string text) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendAsync(RoomCommand command) =>
        SendRawAsync("{\"type\":1,\"target\":\"Command\",\"arguments\":[" + JsonSerializer.Serialize(command, Json) + "]}" + Separator);

    /// <summary>The keep-alive a client sends while it does nothing else.</summary>
    public Task PingAsync() => SendRawAsync("{\"type\":6}" + Separator);

    /// <summary>The next protocol message (the text before the separator); null when the connection closed.</summary>
    public async Task<string?> ReadMessageAsync()
    {
        var buffer = new byte[64 * 1024];
        while (true)
        {
            var text = _pending.ToString();
            var end = text.IndexOf(Separator);
            if (end >= 0)
            {
                _pending.Remove(0, end + 1);
                return text[..end];
            }
            var got = await _socket.ReceiveAsync(buffer, CancellationToken.None);
            if (got.MessageType == WebSocketMessageType.Close) return null;
            _pending.Append(Encoding.UTF8.GetString(buffer, 0, got.Count));
        }
    }

    /// <summary>The next room event of the hub (pings and other messages skipped); null when the connection closed.</summary>
    public async Task<RoomEvent?> ReadEventAsync()
    {
        while (await ReadMessageAsync() is { } message)
        {
            using var doc = JsonDocument.Parse(message);
            if (doc.RootElement.GetProperty("type").GetInt32() == 1 && doc.RootElement.GetProperty("target").GetString() == "Event")
                return doc.RootElement.GetProperty("arguments")[0].Deserialize<RoomEvent>(Json);
        }
        return null;
    }

    public async Task<RoomEvent> WaitAsync(RoomEventKind kind)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var read = Task.Run(async () =>
        {
            while (await ReadEventAsync() is { } e)
            {
                if (e.Kind == kind) return e;
            }
            throw new InvalidOperationException("closed before " + kind);
        });
        return await read.WaitAsync(timeout.Token);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            _socket.Abort();
        }
        finally
        {
            _socket.Dispose();
        }
        await Task.CompletedTask;
    }
}

/// <summary>The hub under hostile members on 127.0.0.1: one that never reads and one that floods.</summary>
public class HostileHubTests : IAsyncLifetime
{
    private WebApplication _app = null!;
    private string _url = "";

    private async Task StartAsync(RoomLimits limits)
    {
        _app = RoomServiceHost.Create([], "http://127.0.0.1:0", limits: limits);
        await _app.StartAsync();
        _url = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_app != null) await _app.DisposeAsync();
    }

    private RoomHubState State => _app.Services.GetRequiredService<RoomHubState>();

    private static WireValue Big(int chars) => new() { K = WireValue.KindString, S = new string('x', chars) };

    private static RoomCommand Call(int chars) => new() { Kind = RoomCommandKind.Call, Name = "Flood", Actor = (int)RoomCallTarget.Others, Args = [Big(chars)] };

    /// <summary>Both in one room of the lobby: <paramref name="a"/> makes it, <paramref name="b"/> joins.</summary>
    private static async Task MeetAsync(RawHubClient a, RawHubClient b, string room)
    {
        await a.SendAsync(new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "L" });
        await a.SendAsync(new RoomCommand { Kind = RoomCommandKind.CreateRoom, Name = room });
        await a.WaitAsync(RoomEventKind.JoinedRoom);
        await b.SendAsync(new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = "L" });
        await b.SendAsync(new RoomCommand { Kind = RoomCommandKind.JoinRoom, Name = room });
        await b.WaitAsync(RoomEventKind.JoinedRoom);
        await a.WaitAsync(RoomEventKind.PlayerEntered);
    }

    [Fact]
    public async Task AMemberThatNeverReadsIsDroppedOnceItsOutboxIsFull()
    {
        // A sender allowed to send as fast as it likes, so only the reader's outbox bounds what the hub holds.
        await StartAsync(new RoomLimits { ByteBurst = int.MaxValue, BytesPerSecond = int.MaxValue, CommandBurst = 100_000, CommandsPerSecond = 100_000 });
        await using var sender = await RawHubClient.ConnectAsync(_url, "100");
        await using var idle = await RawHubClient.ConnectAsync(_url, "200");
        await MeetAsync(sender, idle, "r");
        var drain = Task.Run(async () =>
        {
            while (await sender.ReadEventAsync() is { } e)
            {
                if (e.Kind == RoomEventKind.PlayerLeft) return e;
            }
            return null;
        });

        // 256 KB calls (as the hub counts them) until the idle member is dropped: far fewer than 400 (100 MB).
        var sent = 0;
        for (; sent < 400 && State.DroppedConnections == 0; sent++)
        {
            await sender.SendAsync(Call(128 * 1024));
            if (sent % 10 == 0) await idle.PingAsync();
        }
        Assert.Equal(1, State.DroppedConnections);
        Assert.InRange(sent, (int)(RoomHubState.MaxOutboxBytes / (256 * 1024)), 399);
        var left = await drain.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(RoomEventKind.PlayerLeft, left!.Kind);
        var watch = Stopwatch.StartNew();
        while (State.Core.SessionCount != 1 && watch.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(20);
        Assert.Equal(1, State.Core.SessionCount);
    }

    [Fact]
    public async Task AFloodingMemberIsCutOffAndTheOtherMemberKeepsItsConnection()
    {
        await StartAsync(RoomLimits.Default);
        await using var reader = await RawHubClient.ConnectAsync(_url, "100");
        await using var flooder = await RawHubClient.ConnectAsync(_url, "666");
        await MeetAsync(reader, flooder, "r");
        var calls = 0;
        var readerEvents = Task.Run(async () =>
        {
            while (await reader.ReadEventAsync() is { } e)
            {
                if (e.Kind == RoomEventKind.Call) calls++;
                if (e.Kind == RoomEventKind.PlayerLeft) return e;
            }
            return null;
        });

        // 200 KB calls as fast as the socket takes them, never reading: at most 2,000 (400 MB).
        var sent = 0;
        var watch = Stopwatch.StartNew();
        try
        {
            for (; sent < 2000 && State.Core.SessionCount == 2; sent++) await flooder.SendAsync(Call(100 * 1024));
        }
        catch (WebSocketException)
        {
            // The hub closed the connection.
        }
        var left = await readerEvents.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(RoomEventKind.PlayerLeft, left!.Kind);
        Assert.Equal(1, State.Core.SessionCount);
        // What reached the other member is what the sender's rate allows, not what it sent.
        var allowed = (RoomLimits.Default.ByteBurst + RoomLimits.Default.BytesPerSecond * (watch.Elapsed.TotalSeconds + 1)) / (200 * 1024.0);
        Assert.True(calls <= allowed + 1 && calls < sent, $"{calls} of {sent} calls delivered, {allowed:F0} allowed");
        Assert.True(reader.IsOpen);
        await reader.SendAsync(new RoomCommand { Kind = RoomCommandKind.SetRoomProperties, Properties = new() { ["1"] = Big(3) } });
    }
}
