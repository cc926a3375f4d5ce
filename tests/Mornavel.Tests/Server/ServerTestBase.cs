using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Net;
using Mornavel.Server;

namespace Mornavel.Tests.Server;

/// <summary>
/// Starts every test from launch state: a headless engine on a driven clock, an in-memory store, a scripted HTTP
/// transport, fresh run-wide state and server records, no device model, release build.
/// </summary>
public abstract class ServerTestBase : IDisposable
{
    /// <summary>The base address requests go to in tests that use the scripted transport.</summary>
    protected const string BaseUrl = "http://127.0.0.1:9/";

    protected readonly HeadlessHost Host;
    protected readonly FakeHttpTransport Transport;

    protected ServerTestBase()
    {
        Host = new HeadlessHost(framesPerSecond: 60, clock: new ManualClock(new DateTime(2019, 4, 1, 12, 0, 0)));
        GameServices.Wire();
        AppConstants.DeviceModelProvider = null;
        Transport = new FakeHttpTransport();
        EngineHttp.Transport = Transport;
        ServerAddressSettings.DevelopmentUrlOverride = BaseUrl;
    }

    protected ManualClock Clock => Host.Clock;

    public virtual void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs frames until the request is done (at most <paramref name="maxFrames"/>); fails the test otherwise.</summary>
    protected void RunUntilDone(ConnectObject connect, int maxFrames = 10_000)
    {
        Assert.True(Host.RunUntil(() => connect.isDone, maxFrames), "the request did not finish");
    }

    /// <summary>A request object whose answer is parsed straight from bytes, with the form fields given.</summary>
    protected static ConnectObject Parse(byte[] body, params (string key, object? value)[] form)
    {
        var connect = ConnectObject.CreateObject();
        connect.Init(ConnectType.GET_FLIEND_LIST);
        foreach (var (key, value) in form) connect.SetTypeFormData(key, value);
        connect.isDone = false;
        connect.FinishWithAnswer(body);
        Assert.True(connect.isDone);
        return connect;
    }
}

/// <summary>A little-endian byte writer for hand-made answers.</summary>
public sealed class Bytes
{
    private readonly List<byte> _data = new();

    public static Bytes New() => new();

    public int Count => _data.Count;

    public Bytes U8(int value)
    {
        _data.Add(checked((byte)value));
        return this;
    }

    public Bytes I16(int value)
    {
        Util.WriteByteFromShort(_data, checked((short)value));
        return this;
    }

    public Bytes I32(int value)
    {
        Util.WriteByteFromInt(_data, value);
        return this;
    }

    /// <summary>A text: int32 byte count, then UTF-8.</summary>
    public Bytes Str(string value)
    {
        Util.WriteByteFromString(_data, value);
        return this;
    }

    public Bytes Raw(params byte[] bytes)
    {
        _data.AddRange(bytes);
        return this;
    }

    public Bytes Hex(string hex) => Raw(Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal)));

    /// <summary>A nested block preceded by its size as uint8.</summary>
    public Bytes SizedU8(Bytes block) => U8(block.Count).Raw(block.ToArray());

    /// <summary>A nested block preceded by its size as int16.</summary>
    public Bytes SizedI16(Bytes block) => I16(block.Count).Raw(block.ToArray());

    /// <summary>A nested block preceded by its size as int32.</summary>
    public Bytes SizedI32(Bytes block) => I32(block.Count).Raw(block.ToArray());

    public byte[] ToArray() => _data.ToArray();

    public List<byte> ToList() => new(_data);
}

/// <summary>
/// Builds an answer: the code, then the 25 sections in order, each present one framed the way the protocol frames
/// it and each absent one (before the last present one) as its 0 byte.
/// </summary>
public sealed class Answer
{
    /// <summary>The frame of each section: 1 uint8 size; 2 presence + int32; 3 presence + int16; 4 presence + uint8.</summary>
    public static readonly IReadOnlyDictionary<int, int> Frames = new Dictionary<int, int>
    {
        [1] = 2, [2] = 2, [3] = 3, [4] = 1, [5] = 1, [6] = 2, [7] = 3, [8] = 1, [9] = 2, [10] = 2, [11] = 2, [12] = 2,
        [13] = 2, [14] = 1, [15] = 1, [16] = 2, [17] = 2, [18] = 2, [19] = 2, [20] = 2, [21] = 1, [22] = 2, [23] = 4,
        [24] = 2, [25] = 2,
    };

    private readonly int _code;
    private readonly SortedDictionary<int, (byte[] body, int? declared)> _sections = new();
    private byte[] _tail = Array.Empty<byte>();

    private Answer(int code) => _code = code;

    public static Answer Code(int code) => new(code);

    public static Answer Success() => new(200);

    /// <summary>Section <paramref name="number"/> with its record; <paramref name="declaredSize"/> overrides the size written.</summary>
    public Answer Section(int number, Bytes record, int? declaredSize = null)
    {
        _sections[number] = (record.ToArray(), declaredSize);
        return this;
    }

    /// <summary>Bytes written after the code (the maintenance or version block) before any section.</summary>
    public Answer Head(Bytes head)
    {
        _tail = head.ToArray();
        return this;
    }

    public byte[] ToArray()
    {
        var b = Bytes.New().I16(_code).Raw(_tail);
        if (_sections.Count == 0) return b.ToArray();
        var last = _sections.Keys.Max();
        for (var n = 1; n <= last; n++)
        {
            if (!_sections.TryGetValue(n, out var section))
            {
                b.U8(0);
                continue;
            }
            var size = section.declared ?? section.body.Length;
            switch (Frames[n])
            {
                case 1: b.U8(size); break;
                case 2: b.U8(1).I32(size); break;
                case 3: b.U8(1).I16(size); break;
                default: b.U8(1).U8(size); break;
            }
            b.Raw(section.body);
        }
        return b.ToArray();
    }
}
