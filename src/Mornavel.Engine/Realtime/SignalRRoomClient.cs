using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;

namespace Mornavel.Engine.Realtime;

/// <summary>
/// A client of the room service over ASP.NET Core SignalR. It connects to the hub at <c>{serviceUrl}</c> and
/// presents its user id as the query parameter <c>userId</c>. Commands go out in order through one sender task
/// (hub method "Command"); the hub's events (client method "Event") are handed to the frame thread.
/// </summary>
public sealed class SignalRRoomClient : RoomClientBase
{
    /// <summary>The hub's path on the room service.</summary>
    public const string HubPath = "/rooms";

    /// <summary>The request header that carries the restore code to a service that checks it.</summary>
    public const string RestoreCodeHeader = "X-Mornavel-Rc";

    private readonly Uri _hubUri;
    private readonly string? _restoreCode;
    private HubConnection? _connection;
    private Channel<RoomCommand>? _outbox;
    private int _closedReported;

    /// <param name="serviceUrl">The service's base address, e.g. http://127.0.0.1:5080 (the hub path is added).</param>
    /// <param name="userId">The user id presented.</param>
    /// <param name="restoreCode">
    /// The user's restore code, sent in the <see cref="RestoreCodeHeader"/> header (never in the address) for a
    /// service that admits only a user id with its matching code; null sends none.
    /// </param>
    public SignalRRoomClient(string serviceUrl, string userId, string? restoreCode = null) : base(userId)
    {
        _restoreCode = restoreCode;
        ArgumentException.ThrowIfNullOrEmpty(serviceUrl);
        var builder = new UriBuilder(new Uri(new Uri(serviceUrl.TrimEnd('/') + "/"), HubPath.TrimStart('/')))
        {
            Query = "userId=" + Uri.EscapeDataString(UserId),
        };
        _hubUri = builder.Uri;
    }

    protected override void OpenConnection()
    {
        Interlocked.Exchange(ref _closedReported, 0);
        var code = _restoreCode;
        var connection = new HubConnectionBuilder()
            .WithUrl(_hubUri, o =>
            {
                if (!string.IsNullOrEmpty(code)) o.Headers[RestoreCodeHeader] = code;
            })
            .AddJsonProtocol(o => RoomWireJson.Configure(o.PayloadSerializerOptions))
            .Build();
        var outbox = Channel.CreateUnbounded<RoomCommand>(new UnboundedChannelOptions { SingleReader = true });
        _connection = connection;
        _outbox = outbox;
        connection.On<RoomEvent>("Event", e => EngineLoop.Post(() => Receive(e)));
        connection.Closed += ex =>
        {
            ReportClosed(ex == null ? DisconnectCause.None : DisconnectCause.Exception);
            return Task.CompletedTask;
        };
        _ = StartAsync(connection, outbox);
    }

    private async Task StartAsync(HubConnection connection, Channel<RoomCommand> outbox)
    {
        try
        {
            await connection.StartAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            EngineLoop.Post(() => EngineLog.LogWarning("room service unreachable: " + e.Message));
            ReportClosed(DisconnectCause.ExceptionOnConnect);
            return;
        }
        try
        {
            await foreach (var command in outbox.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                await connection.SendAsync("Command", command).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            EngineLoop.Post(() => EngineLog.LogWarning("room service send failed: " + e.Message));
            _ = connection.StopAsync();
        }
    }

    protected override void CloseConnection()
    {
        var connection = _connection;
        _outbox?.Writer.TryComplete();
        if (connection == null)
        {
            ReportClosed(DisconnectCause.DisconnectByClientLogic);
            return;
        }
        _ = Task.Run(async () =>
        {
            try { await connection.StopAsync().ConfigureAwait(false); }
            catch { /* closing anyway */ }
            await connection.DisposeAsync().ConfigureAwait(false);
            ReportClosed(DisconnectCause.DisconnectByClientLogic);
        });
    }

    protected override void Transmit(RoomCommand command)
    {
        if (_outbox == null || !_outbox.Writer.TryWrite(command)) EngineLog.LogWarning("room client: not connected, " + command.Kind + " dropped");
    }

    private void ReportClosed(DisconnectCause cause)
    {
        if (Interlocked.Exchange(ref _closedReported, 1) == 1) return;
        _outbox?.Writer.TryComplete();
        EngineLoop.Post(() => Receive(new RoomEvent { Kind = RoomEventKind.Disconnected, Cause = cause }));
    }
}
