namespace Mornavel.Server.Hosting;

/// <summary>
/// For a server that a desktop program started for itself (<c>--exit-when-unheld</c>): every program that uses it
/// keeps a request to "/local/hold" open, and the server stops once none has been open for
/// <see cref="GraceAfterLast"/>, or when none came within <see cref="GraceAtStart"/> of the start. A program that
/// ends in any way (a crash included) closes its request with its connection, so the server never outlives the
/// programs using it, and a second program keeps the server of the first one running after the first ends.
/// </summary>
public sealed class HolderWatch
{
    public const string Path = LocalServer.HoldPath;

    public static readonly TimeSpan GraceAtStart = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan GraceAfterLast = TimeSpan.FromSeconds(2);

    private readonly object _gate = new();
    private readonly IHostApplicationLifetime _lifetime;
    private int _holders;
    private int _round;

    public HolderWatch(IHostApplicationLifetime lifetime)
    {
        _lifetime = lifetime;
        StopUnlessHeldAfter(GraceAtStart);
    }

    /// <summary>Programs holding the server now.</summary>
    public int Holders
    {
        get
        {
            lock (_gate) return _holders;
        }
    }

    /// <summary>Maps the hold request: it answers at once and stays open until the program closes it.</summary>
    public static void Map(WebApplication app)
    {
        var watch = new HolderWatch(app.Lifetime);
        app.MapGet(Path, async (HttpContext context) =>
        {
            watch.Enter();
            try
            {
                context.Response.ContentType = "text/plain";
                await context.Response.WriteAsync("held\n", context.RequestAborted).ConfigureAwait(false);
                await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
                using var stopping = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, app.Lifetime.ApplicationStopping);
                await Task.Delay(Timeout.Infinite, stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            finally
            {
                watch.Leave();
            }
        });
    }

    private void Enter()
    {
        lock (_gate)
        {
            _holders++;
            _round++;
        }
    }

    private void Leave()
    {
        lock (_gate)
        {
            _holders--;
            if (_holders > 0) return;
        }
        StopUnlessHeldAfter(GraceAfterLast);
    }

    private void StopUnlessHeldAfter(TimeSpan grace)
    {
        int round;
        lock (_gate) round = _round;
        _ = Task.Delay(grace).ContinueWith(_ =>
        {
            lock (_gate)
            {
                // A program came (or is still here) since: it decides.
                if (_holders > 0 || _round != round) return;
            }
            Console.WriteLine("Mornavel server: no program holds it any more, stopping");
            _lifetime.StopApplication();
        }, TaskScheduler.Default);
    }
}
