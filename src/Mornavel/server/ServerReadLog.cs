using System.Globalization;
using System.Text;
using Mornavel.Core;
using Mornavel.Engine.Core;

namespace Mornavel.Server;

/// <summary>
/// Debug builds: the lines a section reader collects (a header, then one line per field) and writes to the
/// engine's log when it ends. Release builds collect nothing.
/// </summary>
internal sealed class ServerReadLog
{
    private readonly StringBuilder? _lines;

    private ServerReadLog(string header)
    {
        if (!EngineBuild.IsDebugBuild) return;
        _lines = new StringBuilder();
        _lines.Append(header).Append('\n');
    }

    /// <summary>Starts a log under the header (nothing in release builds).</summary>
    public static ServerReadLog Begin(string header) => new(header);

    public bool Active => _lines != null;

    /// <summary>One line: the field's name, ":", its value and the bytes it took.</summary>
    public void Field(string name, object? value, int bytes)
    {
        if (_lines == null) return;
        _lines.Append(name).Append(':').Append(Format(value)).Append(" readSize:").Append(bytes.ToString(CultureInfo.InvariantCulture)).Append('\n');
    }

    public void Line(string text)
    {
        _lines?.Append(text).Append('\n');
    }

    /// <summary>Writes the collected lines to the engine's log.</summary>
    public void End()
    {
        if (_lines == null) return;
        EngineLog.Log(_lines.ToString());
    }

    private static string Format(object? value) => value switch
    {
        null => "(none)",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}

/// <summary>
/// A cursor over one record of an answer, after the section-reader contract: each read is made only while fewer
/// bytes than the record's size have been consumed, and adds its width to the consumed count.
/// </summary>
internal ref struct RecordCursor
{
    private readonly IReadOnlyList<byte> _data;
    private readonly int _size;
    private ref int _readSize;
    private ref int _readIndex;

    public RecordCursor(IReadOnlyList<byte> data, int size, ref int readSize, ref int readIndex)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
        _size = size;
        _readSize = ref readSize;
        _readIndex = ref readIndex;
    }

    /// <summary>True while fewer bytes than the size have been consumed.</summary>
    public readonly bool More => _readSize < _size;

    public readonly int Consumed => _readSize;

    public bool TryByte(out byte value)
    {
        value = 0;
        if (!More) return false;
        value = Util.ReadByteToByte(_data, ref _readIndex);
        _readSize += 1;
        return true;
    }

    public bool TryShort(out short value)
    {
        value = 0;
        if (!More) return false;
        value = Util.ReadByteToShort(_data, ref _readIndex);
        _readSize += 2;
        return true;
    }

    public bool TryInt(out int value)
    {
        value = 0;
        if (!More) return false;
        value = Util.ReadByteToInt(_data, ref _readIndex);
        _readSize += 4;
        return true;
    }

    public bool TryString(out string value)
    {
        value = string.Empty;
        if (!More) return false;
        var start = _readIndex;
        value = Util.ReadByteToString(_data, ref _readIndex);
        _readSize += _readIndex - start;
        return true;
    }
}
