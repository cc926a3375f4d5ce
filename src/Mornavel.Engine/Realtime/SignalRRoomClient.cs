using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;
using Mornavel.Rooms;

namespace Mornavel.Engine.Realtime;

/// <summary>
/// A client of the room service over ASP.NET Core SignalR. It connects to the hub at <c>{serviceUrl}</c> and
/// presents its user id as the query parameter <c>userId</c>. Commands go out in order (hub method "Command"):
/// the frame thread hands one straight to the connection when nothing is waiting before it, else it waits its turn
/// behind the ones still going out; the hub's events (client method "Event") are handed to the frame thread.
/// </summary>
public sealed class SignalRRoomClient : RoomClientBase
{
    /// <summary>The hub's path on the room service.</summary>
    public const string HubPath = RoomHubAddress.HubPath;

    /// <summary>The request header that carries the restore code to a service that checks it.</summary>
    public const string RestoreCodeHeader = RoomHubAddress.RestoreCodeHeader;

    private readonly Uri _hubUri;
    private readonly string? _restoreCode;
    private HubConnection? _connection;
    private Sender? _sender;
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

    /// <summary>Called on the connection's thread as each event arrives, before it is handed to the frame thread (timing runs).</summary>
    public Action<RoomEvent>? Arrived { get; init; }

    /// <summary>Called on the frame thread as each command is handed over to go out (timing runs).</summary>
    public Action<RoomCommand>? Transmitting { get; init; }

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
        var sender = new Sender(connection);
        _connection = connection;
        _sender = sender;
        var arrived = Arrived;
        connection.On<RoomEvent>("Event", e =>
        {
            arrived?.Invoke(e);
            EngineLoop.Post(() => Receive(e));
        });
        connection.Closed += ex =>
        {
            ReportClosed(ex == null ? DisconnectCause.None : DisconnectCause.Exception);
            return Task.CompletedTask;
        };
        _ = StartAsync(connection, sender);
    }

    private async Task StartAsync(HubConnection connection, Sender sender)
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
        sender.Start();
    }

    protected override void CloseConnection()
    {
        var connection = _connection;
        _sender?.Close();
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
        Transmitting?.Invoke(command);
        if (_sender == null || !_sender.TryQueue(command)) EngineLog.LogWarning("room client: not connected, " + command.Kind + " dropped");
    }

    private void ReportClosed(DisconnectCause cause)
    {
        if (Interlocked.Exchange(ref _closedReported, 1) == 1) return;
        _sender?.Close();
        EngineLoop.Post(() => Receive(new RoomEvent { Kind = RoomEventKind.Disconnected, Cause = cause }));
    }

    /// <summary>
    /// The commands of one connection, sent one after another in order: once the connection has started, whoever
    /// finds nobody sending (the frame thread as it hands a command over, or the start) sends what waits on its
    /// own thread, and goes on asynchronously only when a send has to wait.
    /// </summary>
    private sealed class Sender(HubConnection connection)
    {
        private readonly ConcurrentQueue<RoomCommand> _queue = new();
        private int _sending;
        private volatile bool _started;
        private volatile bool _closed;

        /// <summary>False once the connection is closed (the command is dropped).</summary>
        public bool TryQueue(RoomCommand command)
        {
            if (_closed) return false;
            _queue.Enqueue(command);
            if (_started) Send();
            return true;
        }

        public void Start()
        {
            _started = true;
            Send();
        }

        public void Close() => _closed = true;

        private void Send()
        {
            if (Interlocked.CompareExchange(ref _sending, 1, 0) == 0) _ = SendWaitingAsync();
        }

        private async Task SendWaitingAsync()
        {
            while (true)
            {
                while (!_closed && _queue.TryDequeue(out var command))
                {
                    try
                    {
                        var send = connection.SendAsync("Command", command);
                        if (!send.IsCompletedSuccessfully) await send.ConfigureAwait(false);
                    }
                    catch (Exception e)
                    {
                        _closed = true;
                        EngineLoop.Post(() => EngineLog.LogWarning("room service send failed: " + e.Message));
                        _ = connection.StopAsync();
                    }
                }
                Volatile.Write(ref _sending, 0);
                // A command queued after the last look but before the sending was given up is taken here.
                if (_closed || _queue.IsEmpty || Interlocked.CompareExchange(ref _sending, 1, 0) != 0) return;
            }
        }
    }
}
