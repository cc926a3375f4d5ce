using System.Globalization;
using Mornavel.Core;
using Mornavel.Engine.Core;

namespace Mornavel.Server;

/// <summary>The events the game server announced, by kind, in the order sent. One table for the run, in memory only.</summary>
public class ServerEventData
{
    static ServerEventData() => RunState.Track(typeof(ServerEventData));

    /// <summary>The kinds of event.</summary>
    public enum EventType
    {
        NONE = 0,
        FREE_LIFE = 1,
        EVENT_RANKING = 2,
    }

    /// <summary>The exact form of the date texts.</summary>
    public const string DATE_FORMAT = "yyyy-MM-dd HH:mm:ss";

    /// <summary>One event.</summary>
    public partial class EventData
    {
        public int eventId;
        public EventType eventType;
        public DateTime openDateTime;

        /// <summary>The first moment at which the event is no longer open.</summary>
        public DateTime closeDataTime;

        public int param1;
        public int param2;
        public int param3;
        public int param4;
        public int param5;
        public string title = string.Empty;
        public string info = string.Empty;

        /// <summary>A date text was not in the exact form: the event is never open.</summary>
        public bool invalidDateFlg;

        /// <summary>Open at that moment: open time ≤ moment &lt; close time, and both times were sent in the exact form.</summary>
        public bool IsOpen(DateTime now) => !invalidDateFlg && openDateTime <= now && now < closeDataTime;

        /// <summary>
        /// Reads one event (the section-reader contract): int32 id, int32 kind, open and close texts, five int32
        /// parameters, text title, text description.
        /// </summary>
        public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
        {
            var log = ServerReadLog.Begin("=== ServerEventData EventData ReadResponce ===");
            var r = new RecordCursor(responseData, size, ref readSize, ref readIndex);
            int v;
            string text;
            if (r.TryInt(out v)) { eventId = v; log.Field(nameof(eventId), v, 4); }
            if (r.TryInt(out v)) { eventType = (EventType)v; log.Field(nameof(eventType), v, 4); }
            if (r.TryString(out text)) { openDateTime = ParseDate(text); log.Field(nameof(openDateTime), text, 0); }
            if (r.TryString(out text)) { closeDataTime = ParseDate(text); log.Field(nameof(closeDataTime), text, 0); }
            if (r.TryInt(out v)) { param1 = v; log.Field(nameof(param1), v, 4); }
            if (r.TryInt(out v)) { param2 = v; log.Field(nameof(param2), v, 4); }
            if (r.TryInt(out v)) { param3 = v; log.Field(nameof(param3), v, 4); }
            if (r.TryInt(out v)) { param4 = v; log.Field(nameof(param4), v, 4); }
            if (r.TryInt(out v)) { param5 = v; log.Field(nameof(param5), v, 4); }
            if (r.TryString(out text)) { title = text; log.Field(nameof(title), text, 0); }
            if (r.TryString(out text)) { info = text; log.Field(nameof(info), text, 0); }
            log.End();
        }

        /// <summary>A date text of the exact form; any other text marks the event as never open.</summary>
        private DateTime ParseDate(string text)
        {
            if (TryParseDate(text, out var date)) return date;
            invalidDateFlg = true;
            if (EngineBuild.IsDebugBuild) EngineLog.LogWarning("event " + eventId + ": date text not in the form " + DATE_FORMAT + ": " + text);
            return default;
        }
    }

    /// <summary>Parses "yyyy-MM-dd HH:mm:ss" exactly (ASCII digits, hour 00 to 23).</summary>
    public static bool TryParseDate(string text, out DateTime date)
    {
        date = default;
        if (text == null || text.Length != DATE_FORMAT.Length) return false;
        for (var i = 0; i < text.Length; i++)
        {
            var expected = DATE_FORMAT[i];
            var ch = text[i];
            if (char.IsAsciiLetter(expected))
            {
                if (!char.IsAsciiDigit(ch)) return false;
            }
            else if (ch != expected)
            {
                return false;
            }
        }
        return DateTime.TryParseExact(text, DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
    }

    private static ServerEventData? _instance;

    /// <summary>The one table, created on first use.</summary>
    public static ServerEventData instance => _instance ??= new ServerEventData();

    /// <summary>Forgets the table of this run (tests).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>The events by kind, each list in the order sent; kinds in the order the last section first met them.</summary>
    public Dictionary<EventType, List<EventData>> dicEventDataList = new();

    /// <summary>
    /// Reads the events section (the section-reader contract): the table emptied, the entry count, then entries of
    /// an int32 size and an event of that many bytes; an entry of size 0 or less is not stored.
    /// </summary>
    public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        var log = ServerReadLog.Begin("=== ServerEventData ReadResponce ===");
        dicEventDataList.Clear();
        if (readSize >= size) { log.End(); return; }
        int count = Util.ReadByteToByte(responseData, ref readIndex);
        readSize += 1;
        log.Field("num", count, 1);
        for (var i = 0; i < count; i++)
        {
            var entrySize = 0;
            if (readSize < size)
            {
                entrySize = Util.ReadByteToInt(responseData, ref readIndex);
                readSize += 4;
            }
            if (entrySize > 0)
            {
                var entry = new EventData();
                ConnectObject.ReadSized(entry.ReadResponce, responseData, entrySize, ref readIndex);
                if (!dicEventDataList.TryGetValue(entry.eventType, out var list))
                {
                    list = new List<EventData>();
                    dicEventDataList.Add(entry.eventType, list);
                }
                list.Add(entry);
            }
            readSize = (int)Math.Min((long)readSize + Math.Max(entrySize, 0), int.MaxValue);
        }
        log.End();
    }

    /// <summary>The first event of that kind, in list order, open on the device clock now; null when none.</summary>
    public EventData? GetOpenEventData(EventType eventType)
    {
        if (!dicEventDataList.TryGetValue(eventType, out var list)) return null;
        var now = EngineTime.Now;
        foreach (var entry in list)
        {
            if (entry.IsOpen(now)) return entry;
        }
        return null;
    }

    /// <summary>param1 of the first event with that id; 0 when none has it.</summary>
    public int GetEventParam1(int eventId)
    {
        foreach (var list in dicEventDataList.Values)
        {
            foreach (var entry in list)
            {
                if (entry.eventId == eventId) return entry.param1;
            }
        }
        return 0;
    }
}

/// <summary>
/// The constants of events (for ranking events, the teams with their names), by event kind, set and id.
/// One table for the run, in memory only.
/// </summary>
public class ServerEventConstantsData
{
    static ServerEventConstantsData() => RunState.Track(typeof(ServerEventConstantsData));

    /// <summary>One constant.</summary>
    public partial class EventData
    {
        public ServerEventData.EventType eventType;

        /// <summary>The set it belongs to (an event's param1).</summary>
        public int param;

        /// <summary>The constant's id; a team's id for ranking events.</summary>
        public int id;

        /// <summary>For ranking events, a team's name.</summary>
        public string name = string.Empty;

        /// <summary>Reads one constant (the section-reader contract): uint8 kind, int32 set, int16 id, text name.</summary>
        public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
        {
            var log = ServerReadLog.Begin("=== ServerEventConstantsData EventData ReadResponce ===");
            var r = new RecordCursor(responseData, size, ref readSize, ref readIndex);
            if (r.TryByte(out var type)) { eventType = (ServerEventData.EventType)type; log.Field(nameof(eventType), type, 1); }
            if (r.TryInt(out var p)) { param = p; log.Field(nameof(param), p, 4); }
            if (r.TryShort(out var i)) { id = i; log.Field(nameof(id), i, 2); }
            if (r.TryString(out var n)) { name = n; log.Field(nameof(name), n, 0); }
            log.End();
        }
    }

    private static ServerEventConstantsData? _instance;

    /// <summary>The one table, created on first use.</summary>
    public static ServerEventConstantsData instance => _instance ??= new ServerEventConstantsData();

    /// <summary>Forgets the table of this run (tests).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>Event kind → set → id → constant; within a kind and set the ids keep the order first listed.</summary>
    public Dictionary<ServerEventData.EventType, Dictionary<int, Dictionary<int, EventData>>> dicTypeParamEventData = new();

    /// <summary>
    /// Reads the event-constants section (the section-reader contract): the table emptied, the int16 count, then
    /// while bytes of the section remain, entries of an int16 size and a constant of that many bytes.
    /// </summary>
    public void ReadResponce(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex)
    {
        var log = ServerReadLog.Begin("=== ServerEventConstantsData ReadResponce ===");
        dicTypeParamEventData.Clear();
        if (readSize >= size) { log.End(); return; }
        int count = Util.ReadByteToShort(responseData, ref readIndex);
        readSize += 2;
        log.Field("num", count, 2);
        for (var i = 0; i < count && readSize < size; i++)
        {
            int entrySize = Util.ReadByteToShort(responseData, ref readIndex);
            readSize += 2;
            var entry = new EventData();
            ConnectObject.ReadSized(entry.ReadResponce, responseData, entrySize, ref readIndex);
            readSize += Math.Max(entrySize, 0);
            if (entrySize < 0) continue;
            if (!dicTypeParamEventData.TryGetValue(entry.eventType, out var byParam))
            {
                byParam = new Dictionary<int, Dictionary<int, EventData>>();
                dicTypeParamEventData.Add(entry.eventType, byParam);
            }
            if (!byParam.TryGetValue(entry.param, out var byId))
            {
                byId = new Dictionary<int, EventData>();
                byParam.Add(entry.param, byId);
            }
            byId[entry.id] = entry;
        }
        log.End();
    }

    /// <summary>A copy of the constants of that kind and set, in their order; empty when there are none.</summary>
    public Dictionary<int, EventData> GetEventConstData(ServerEventData.EventType eventType, int param)
    {
        var copy = new Dictionary<int, EventData>();
        if (dicTypeParamEventData.TryGetValue(eventType, out var byParam) && byParam.TryGetValue(param, out var byId))
        {
            foreach (var (id, data) in byId) copy.Add(id, data);
        }
        return copy;
    }

    /// <summary>One constant, or null.</summary>
    public EventData? GetEventConstData(ServerEventData.EventType eventType, int param, int constId)
    {
        if (dicTypeParamEventData.TryGetValue(eventType, out var byParam)
            && byParam.TryGetValue(param, out var byId)
            && byId.TryGetValue(constId, out var data))
        {
            return data;
        }
        return null;
    }
}
