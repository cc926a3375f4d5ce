using System.Runtime.InteropServices;
using Microsoft.Extensions.Hosting;

namespace Mornavel.RoomService.Cluster;

/// <summary>
/// How a node of a cluster is stopped: asked to stop (SIGTERM, as a service manager does, or Ctrl+C), it first drains
/// (<see cref="ClusterRoomNode.DrainAsync"/>) while its server and its silo go on serving, and only then stops the
/// application (whose start of stopping closes the hub's connections). Asked a second time, it stops at once.
/// </summary>
public sealed class DrainingLifetime(IHostApplicationLifetime lifetime, ClusterRoomNode node) : IHostLifetime, IDisposable
{
    private readonly List<PosixSignalRegistration> _signals = new();
    private readonly CancellationTokenSource _again = new();
    private int _asked;

    public Task WaitForStartAsync(CancellationToken cancellationToken)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT }) _signals.Add(PosixSignalRegistration.Create(signal, Asked));
        return Task.CompletedTask;
    }

    private void Asked(PosixSignalContext context)
    {
        // The process is not ended by the signal: it ends once the application has stopped.
        context.Cancel = true;
        if (Interlocked.Increment(ref _asked) > 1)
        {
            _again.Cancel();
            lifetime.StopApplication();
            return;
        }
        _ = Task.Run(async () =>
        {
            await node.DrainAsync(_again.Token);
            lifetime.StopApplication();
        });
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Dispose()
    {
        foreach (var s in _signals) s.Dispose();
        _again.Dispose();
    }
}
