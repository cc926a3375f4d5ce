using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;

namespace Mornavel.Engine.Net;

/// <summary>One scripted outcome of a <see cref="FakeHttpTransport"/> attempt.</summary>
public sealed class FakeHttpAnswer
{
    private FakeHttpAnswer() { }

    /// <summary>The answer's HTTP status (an answer, not a failure).</summary>
    public int StatusCode { get; private init; }

    /// <summary>The answer's body.</summary>
    public byte[] Body { get; private init; } = Array.Empty<byte>();

    /// <summary>The transport error of a failure; null for an answer.</summary>
    public string? Error { get; private init; }

    /// <summary>True for an attempt that never ends by itself (its time-out ends it).</summary>
    public bool Hangs { get; private init; }

    /// <summary>Seconds of engine real time before the outcome arrives (0: at the next frame's callback phase).</summary>
    public double DelaySeconds { get; private init; }

    public static FakeHttpAnswer Respond(int statusCode, byte[] body, double delaySeconds = 0) =>
        new() { StatusCode = statusCode, Body = body ?? Array.Empty<byte>(), DelaySeconds = delaySeconds };

    public static FakeHttpAnswer Ok(byte[] body, double delaySeconds = 0) => Respond(200, body, delaySeconds);

    public static FakeHttpAnswer Fail(string error = "connection refused", double delaySeconds = 0) =>
        new() { Error = error ?? "connection refused", DelaySeconds = delaySeconds };

    public static FakeHttpAnswer Hang() => new() { Hangs = true };
}

/// <summary>
/// A scripted transport for tests: each attempt takes the next scripted outcome (a failure once the script
/// is used up), records the request and the engine time it was sent, and counts the attempts. Outcomes
/// arrive on the frame thread like real ones.
/// </summary>
public sealed class FakeHttpTransport : IHttpTransport
{
    private readonly Queue<FakeHttpAnswer> _script = new();
    private readonly object _gate = new();

    /// <summary>Number of attempts made.</summary>
    public int Attempts { get; private set; }

    /// <summary>Every request sent, in order.</summary>
    public List<HttpFormRequest> Requests { get; } = new();

    /// <summary>The engine real time of each attempt.</summary>
    public List<double> SentAt { get; } = new();

    /// <summary>Adds outcomes to the end of the script.</summary>
    public FakeHttpTransport Enqueue(params FakeHttpAnswer[] answers)
    {
        lock (_gate)
        {
            foreach (var a in answers) _script.Enqueue(a ?? throw new ArgumentNullException(nameof(answers)));
        }
        return this;
    }

    /// <summary>Outcomes left in the script.</summary>
    public int Remaining
    {
        get { lock (_gate) return _script.Count; }
    }

    public HttpTransfer Send(HttpFormRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        FakeHttpAnswer answer;
        lock (_gate)
        {
            Attempts++;
            Requests.Add(request);
            SentAt.Add(EngineTime.RealtimeSinceStartupDouble);
            answer = _script.Count > 0 ? _script.Dequeue() : FakeHttpAnswer.Fail("no scripted answer");
        }
        var transfer = new HttpTransfer(request);
        if (answer.Hangs) return transfer;
        void Finish()
        {
            if (answer.Error != null) transfer.Fail(answer.Error);
            else transfer.Complete(answer.StatusCode, answer.Body);
        }
        if (answer.DelaySeconds > 0) transfer.CompleteAt(transfer.StartedAt + answer.DelaySeconds, Finish);
        else EngineLoop.Post(Finish);
        return transfer;
    }
}
