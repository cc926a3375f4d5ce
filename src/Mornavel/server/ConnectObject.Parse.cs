using System.Globalization;
using System.Text;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Net;
using Mornavel.Shop;

namespace Mornavel.Server;

/// <summary>
/// The answer parser: a 16-bit code, then, for a successful answer, up to 25 optional sections in a fixed
/// order, each framed by a size and read by the record that keeps it.
/// </summary>
public partial class ConnectObject
{
    static ConnectObject() => RunState.Track(typeof(ConnectObject));

    /// <summary>
    /// Reads the body of one section: the answer's bytes, the declared size and the position just after the
    /// size field. Returns nothing; leaves the position where the next section begins.
    /// </summary>
    internal delegate void SectionBodyReader(ConnectObject self, IReadOnlyList<byte> data, int size, ref int readIndex);

    /// <summary>One row of the section table.</summary>
    internal sealed class SectionSpec
    {
        public SectionSpec(int number, string name, bool readWhenEmpty, SectionBodyReader read)
        {
            Number = number;
            Name = name;
            Frame = AnswerSections.FrameOf(number);
            ReadWhenEmpty = readWhenEmpty;
            Read = read;
        }

        public int Number { get; }
        public string Name { get; }
        public SectionFrame Frame { get; }

        /// <summary>The reader is called also when the declared size is 0 or less.</summary>
        public bool ReadWhenEmpty { get; }

        public SectionBodyReader Read { get; }
    }

    /// <summary>
    /// The sections of a successful answer, in their fixed order, with their frames and readers. The readers of
    /// sections 2, 3, 4, 6, 8, 12, 13, 18, 19 (entries), 21 and 25 are looked up in <see cref="SectionReaders"/>;
    /// when a test has taken one away, its section is skipped by its declared size and the error log says so.
    /// </summary>
    internal static readonly IReadOnlyList<SectionSpec> SECTIONS = new[]
    {
        new SectionSpec(1, "ConstantsData", false, ReadConstantsSection),
        new SectionSpec(2, "UserData", false, Registered("UserData", () => SectionReaders.UserData)),
        new SectionSpec(3, "RecordData", false, ReadRecordSection),
        new SectionSpec(4, "TicketData", false, Registered("TicketData", () => SectionReaders.TicketData)),
        new SectionSpec(5, "InRoomData", false, Ended((IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            GlobalData.instance.inRoomData.ReadResponceData(d, s, ref r, ref i))),
        new SectionSpec(6, "OtherUserData", false, Registered("OtherUserData", () => SectionReaders.OtherUserData)),
        new SectionSpec(7, "PreparePurcgaseData", false, ReadPreparePurchaseSection),
        new SectionSpec(8, "InheritData", false, ReadInheritSection),
        new SectionSpec(9, "GiftData", false, Ended((IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            GiftDataManager.instance.ReadResponce(d, s, ref r, ref i))),
        new SectionSpec(10, "MessageData", false, Ended((IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            ServerInfomationManager.instance.ReadResponce(d, s, ref r, ref i))),
        new SectionSpec(11, "RankingData", true, ReadRankingSection),
        new SectionSpec(12, "FriendData", true, Registered("FriendData", () => SectionReaders.FriendData)),
        new SectionSpec(13, "IconData", false, ReadIconSection),
        new SectionSpec(14, "FlagData", false, Ended((IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            FlagData.instance.ReadResponce(d, s, ref r, ref i))),
        new SectionSpec(15, "AdMovie", false, Ended((IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            ServerAdMovieData.instance.ReadResponce(d, s, ref r, ref i))),
        new SectionSpec(16, "ResourceBundleData", false, SkipSection),
        new SectionSpec(17, "EventData", false, Ended((IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            ServerEventData.instance.ReadResponce(d, s, ref r, ref i))),
        new SectionSpec(18, "GameData", false, Registered("GameData", () => SectionReaders.GameData)),
        new SectionSpec(19, "Multhi OtherUserData", false, ReadMultiOtherUserSection),
        new SectionSpec(20, "Multhi BlockUserId", false, ReadBlockUserSection),
        new SectionSpec(21, "LeaveRoomData", false, Registered("LeaveRoomData", () => SectionReaders.LeaveRoomData)),
        new SectionSpec(22, "RankingEventConstantsData", false, Ended((IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            ServerEventConstantsData.instance.ReadResponce(d, s, ref r, ref i))),
        new SectionSpec(23, "RankingEventUserData", false, Ended((IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            RankingEventUserData.instance.ReadResponce(d, s, ref r, ref i))),
        new SectionSpec(24, "RankingEventData", false, Ended((IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            RankingEventDataManager.instance.ReadResponce(d, s, ref r, ref i))),
        new SectionSpec(25, "RestoreData", true, ReadRestoreSection),
    };

    private StringBuilder? _parseLog;

    /// <summary>
    /// The section-end rule: moves the read position by the declared size minus the bytes consumed, so reading
    /// goes on at the record's declared end (forward over bytes not understood, back after an over-read). A
    /// negative declared size counts as 0, so the position never moves before the record's start.
    /// </summary>
    public static void ReadExtraSize(int size, int readSize, ref int readIndex)
    {
        if (size < 0) size = 0;
        var over = (long)readSize - size;
        if (over > 0 && EngineBuild.IsDebugBuild) EngineLog.Log("ReadExtraSize error read over overSize:" + over.ToString(CultureInfo.InvariantCulture));
        var target = (long)readIndex + size - readSize;
        readIndex = (int)Math.Clamp(target, 0, int.MaxValue);
    }

    /// <summary>A record's reader: the bytes, the record's declared size, the bytes it has read, the position.</summary>
    public delegate void RecordReader(IReadOnlyList<byte> data, int size, ref int readSize, ref int readIndex);

    /// <summary>Reads one nested record of the declared size with its reader and goes on at the record's declared end.</summary>
    public static void ReadSized(RecordReader read, IReadOnlyList<byte> data, int size, ref int readIndex)
    {
        var readSize = 0;
        read(data, size, ref readSize, ref readIndex);
        ReadExtraSize(size, readSize, ref readIndex);
    }

    /// <summary>Parses the body of a finished transfer into the records and sets <see cref="responseCode"/> and <see cref="errorFlg"/>.</summary>
    public void ParseResponse(HttpTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        ParseResponse(transfer.Body);
    }

    /// <summary>
    /// Parses an answer body. A body that ends inside a field, or whose sizes promise more bytes than it holds,
    /// raises <see cref="InvalidDataException"/> (or a range error); sections read before keep their effect.
    /// </summary>
    internal void ParseResponse(IReadOnlyList<byte> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        _parseLog = EngineBuild.IsDebugBuild ? new StringBuilder() : null;
        var readIndex = 0;
        try
        {
            var code = Util.ReadByteToShort(body, ref readIndex);
            responseCode = Enum.IsDefined((ResponseCode)code) ? (ResponseCode)code : ResponseCode.ERROR_NONE_DEFINED;
            Log("ResponseCode:" + code);

            switch (responseCode)
            {
                case ResponseCode.ERROR_MAINTENANCE:
                    if (!ReadMaintenanceBlock(body, ref readIndex)) return;
                    ReadSections(body, ref readIndex);
                    break;
                case ResponseCode.SUCCESS:
                    var present = ReadSections(body, ref readIndex);
                    if (REQUIRED_SECTIONS.TryGetValue(connectType, out var required) && !present.Contains((int)required))
                    {
                        EngineLog.LogError("ConnectObject: the success answer to " + connectType + " carries no " + required + " section: taken as a failed request");
                        responseCode = ResponseCode.ERROR_NONE_DEFINED;
                        errorFlg = true;
                    }
                    break;
                case ResponseCode.ERROR_FORCE_UPDATE:
                    ReadVersionBlock(body, ref readIndex);
                    errorFlg = true;
                    return;
                default:
                    errorFlg = true;
                    return;
            }
        }
        finally
        {
            if (errorFlg && EngineBuild.IsDebugBuild)
            {
                DebugProgressInfo.instance.AppendLine("[ParseResponse] error responseCode:" + (int)responseCode + " ConnectType:" + connectType, false);
            }
            if (_parseLog != null)
            {
                _parseLog.Append("ParseResponse Finish readIndex:").Append(readIndex);
                EngineLog.Log(_parseLog.ToString());
                _parseLog = null;
            }
        }
    }

    /// <summary>An answer that could not be decoded: the error goes to the engine's log, the request fails with code -1.</summary>
    private void FailParse(Exception e)
    {
        EngineLog.LogException(e);
        responseCode = ResponseCode.ERROR_NONE_DEFINED;
        errorFlg = true;
        if (EngineBuild.IsDebugBuild)
        {
            DebugProgressInfo.instance.AppendLine("[ParseResponse] error responseCode:-1 ConnectType:" + connectType + " " + e.Message, false);
        }
    }

    /// <summary>The maintenance block of a 900 answer. Returns whether the sections follow.</summary>
    private bool ReadMaintenanceBlock(IReadOnlyList<byte> body, ref int readIndex)
    {
        int size = Util.ReadByteToByte(body, ref readIndex);
        if (size <= 0) return true;
        var maintenance = MaintenanceData.instance;
        var readSize = 0;
        maintenance.ReadResponceData(body, size, ref readSize, ref readIndex);
        EndRecord(body, size, readSize, ref readIndex);
        Log("Maintenance type:" + maintenance.type);
        errorFlg = maintenance.type != MaintenanceData.Type.NONE;
        return !errorFlg;
    }

    /// <summary>The version block of a 901 answer: the app version the server requires.</summary>
    private static void ReadVersionBlock(IReadOnlyList<byte> body, ref int readIndex)
    {
        int size = Util.ReadByteToByte(body, ref readIndex);
        if (size <= 0) return;
        var start = readIndex;
        GlobalData.instance.forceVerUpVersion = Util.ReadByteToString(body, ref readIndex);
        EndRecord(body, size, readIndex - start, ref readIndex);
    }

    /// <summary>Reads the sections of a successful answer; returns the numbers of those it carried (with a body).</summary>
    private HashSet<int> ReadSections(IReadOnlyList<byte> body, ref int readIndex)
    {
        var present = new HashSet<int>();
        foreach (var section in SECTIONS)
        {
            if (readIndex >= body.Count)
            {
                Log("Parse None " + section.Name);
                continue;
            }
            int size;
            switch (section.Frame)
            {
                case SectionFrame.F1:
                    size = Util.ReadByteToByte(body, ref readIndex);
                    if (size == 0)
                    {
                        Log("Parse None " + section.Name);
                        continue;
                    }
                    break;
                default:
                    var presence = Util.ReadByteToByte(body, ref readIndex);
                    if (presence == 0)
                    {
                        Log("Parse None " + section.Name);
                        continue;
                    }
                    size = section.Frame switch
                    {
                        SectionFrame.F2 => Util.ReadByteToInt(body, ref readIndex),
                        SectionFrame.F3 => Util.ReadByteToShort(body, ref readIndex),
                        _ => Util.ReadByteToByte(body, ref readIndex),
                    };
                    break;
            }
            Log("Parse " + section.Name + " size:" + size.ToString(CultureInfo.InvariantCulture));
            if (size > 0) present.Add(section.Number);
            if (size <= 0 && !section.ReadWhenEmpty) continue;
            section.Read(this, body, size, ref readIndex);
            if (readIndex > body.Count)
            {
                throw new InvalidDataException("the answer ends inside section " + section.Number + " (" + section.Name + ")");
            }
        }
        return present;
    }

    /// <summary>The section end after a reader, checking that the declared end lies within the answer.</summary>
    private static void EndRecord(IReadOnlyList<byte> body, int size, int readSize, ref int readIndex)
    {
        ReadExtraSize(size, readSize, ref readIndex);
        if (readIndex > body.Count) throw new InvalidDataException("a record's declared size goes past the end of the answer");
    }

    private void Log(string line)
    {
        _parseLog?.Append(line).Append('\n');
    }

    // ------------------------------------------------------------------ section readers

    /// <summary>A section read by a record's reader, then ended at its declared size.</summary>
    private static SectionBodyReader Ended(ResponseRecordReader reader) =>
        (ConnectObject self, IReadOnlyList<byte> data, int size, ref int readIndex) =>
        {
            var readSize = 0;
            reader(data, size, ref readSize, ref readIndex);
            ReadExtraSize(size, readSize, ref readIndex);
        };

    /// <summary>A section whose reader is registered from outside; skipped by its size while none is.</summary>
    private static SectionBodyReader Registered(string section, Func<ResponseRecordReader?> lookup) =>
        (ConnectObject self, IReadOnlyList<byte> data, int size, ref int readIndex) =>
        {
            var reader = lookup();
            var readSize = 0;
            if (reader != null) reader(data, size, ref readSize, ref readIndex);
            else ReportNoReader(section, size);
            ReadExtraSize(size, readSize, ref readIndex);
        };

    /// <summary>A section with a body and no reader loses what it carries: said in the error log, never silently.</summary>
    private static void ReportNoReader(string section, int size)
    {
        if (size > 0) EngineLog.LogError($"answer section {section} ({size} bytes) has no reader: skipped");
    }

    private static void SkipSection(ConnectObject self, IReadOnlyList<byte> data, int size, ref int readIndex) =>
        ReadExtraSize(size, 0, ref readIndex);

    /// <summary>Section 1: the server constants block, then the shop article list.</summary>
    private static void ReadConstantsSection(ConnectObject self, IReadOnlyList<byte> data, int size, ref int readIndex)
    {
        var sectionStart = readIndex;
        var constantsSize = Util.ReadByteToInt(data, ref readIndex);
        if (constantsSize > 0)
        {
            var readSize = 0;
            GlobalData.instance.serverConstantsData.ReadResponce(data, constantsSize, ref readSize, ref readIndex);
            EndRecord(data, constantsSize, readSize, ref readIndex);
        }

        var shopSize = Util.ReadByteToInt(data, ref readIndex);
        var shopStart = readIndex;
        if (shopSize > 0)
        {
            int count = Util.ReadByteToByte(data, ref readIndex);
            var shop = GlobalData.instance.dicServerShopData;
            shop.Clear();
            for (var i = 0; i < count; i++)
            {
                int articleSize = Util.ReadByteToShort(data, ref readIndex);
                if (articleSize <= 0) continue;
                var article = new ServerShopData();
                var readSize = 0;
                article.ReadResponce(data, articleSize, ref readSize, ref readIndex);
                shop[article.productCode] = article;
                EndRecord(data, articleSize, readSize, ref readIndex);
            }
            EndRecord(data, shopSize, readIndex - shopStart, ref readIndex);
        }
        EndRecord(data, size, readIndex - sectionStart, ref readIndex);
    }

    /// <summary>Section 3: one user's play records and streak records.</summary>
    private static void ReadRecordSection(ConnectObject self, IReadOnlyList<byte> data, int size, ref int readIndex)
    {
        var lookup = SectionReaders.RecordData;
        if (lookup == null)
        {
            ReportNoReader("RecordData", size);
            SkipSection(self, data, size, ref readIndex);
            return;
        }
        var c = 0;
        var userId = Util.ReadByteToInt(data, ref readIndex).ToString(CultureInfo.InvariantCulture);
        c += 4;
        var count = 0;
        if (c < size)
        {
            count = Util.ReadByteToByte(data, ref readIndex);
            c += 1;
        }
        var profile = lookup(userId);
        if (profile == null)
        {
            if (EngineBuild.IsDebugBuild) self.Log("Parse RecordData none userInfo userId:" + userId);
        }
        else
        {
            if (c < size) ReadRecordEntries(data, size, count, profile.RecordData, ref c, ref readIndex);
            if (c < size)
            {
                int chainCount = Util.ReadByteToByte(data, ref readIndex);
                c += 1;
                if (c < size) ReadRecordEntries(data, size, chainCount, profile.ChainWinRecordData, ref c, ref readIndex);
            }
        }
        EndRecord(data, size, c, ref readIndex);
    }

    private static void ReadRecordEntries(IReadOnlyList<byte> data, int size, int count, ResponseRecordReader reader, ref int c, ref int readIndex)
    {
        for (var i = 0; i < count; i++)
        {
            var entrySize = 0;
            if (c < size)
            {
                entrySize = Util.ReadByteToByte(data, ref readIndex);
                c += 1;
            }
            if (c < size)
            {
                var readSize = 0;
                reader(data, entrySize, ref readSize, ref readIndex);
                EndRecord(data, entrySize, readSize, ref readIndex);
                c += entrySize;
            }
        }
    }

    /// <summary>Section 7: the prepared purchase, only for a request that names its article.</summary>
    private static void ReadPreparePurchaseSection(ConnectObject self, IReadOnlyList<byte> data, int size, ref int readIndex)
    {
        var readSize = 0;
        if (self.TryGetFormInt(CSK_PURCHASE_ID, out var articleId))
        {
            PurchaseRecordManager.instance.ReadResponce(articleId, data, size, ref readSize, ref readIndex);
        }
        EndRecord(data, size, readSize, ref readIndex);
    }

    /// <summary>Section 8: the account-transfer code (kept out of every log).</summary>
    private static void ReadInheritSection(ConnectObject self, IReadOnlyList<byte> data, int size, ref int readIndex)
    {
        var store = SectionReaders.InheritCode;
        if (store == null)
        {
            ReportNoReader("InheritData", size);
            SkipSection(self, data, size, ref readIndex);
            return;
        }
        var start = readIndex;
        var code = Util.ReadByteToString(data, ref readIndex);
        store(code);
        EndRecord(data, size, readIndex - start, ref readIndex);
    }

    /// <summary>Section 11: a ranking, for the selection the request named.</summary>
    private static void ReadRankingSection(ConnectObject self, IReadOnlyList<byte> data, int size, ref int readIndex)
    {
        if (!self.TryGetFormInt(CSK_RANKING_CATEGORY, out var category)
            || !self.TryGetFormInt(CSK_RANKING_TYPE, out var type)
            || !self.TryGetFormInt(CSK_RANKING_VIEW_TYPE, out var viewType))
        {
            if (EngineBuild.IsDebugBuild) self.Log("Parse error RankingData sendParam");
            ReadExtraSize(size, 0, ref readIndex);
            return;
        }
        var manager = RankingDataManager.instance;
        var c = (RankingDataManager.RankingCategory)category;
        var t = (RankingDataManager.RankingType)type;
        var v = (RankingDataManager.RankingViewType)viewType;
        if (size < 1)
        {
            manager.ClearMyRankingData(c, t, v);
            manager.ClearRankingData(c, t, v);
            return;
        }
        var readSize = 0;
        manager.ReadResponce(c, t, v, data, size, ref readSize, ref readIndex);
        EndRecord(data, size, readSize, ref readIndex);
    }

    /// <summary>Section 13: one user's icon, stored for the request's "targetid" when it passed review.</summary>
    private static void ReadIconSection(ConnectObject self, IReadOnlyList<byte> data, int size, ref int readIndex)
    {
        var store = SectionReaders.IconData;
        if (store == null)
        {
            ReportNoReader("IconData", size);
            SkipSection(self, data, size, ref readIndex);
            return;
        }
        var c = 0;
        var state = 0;
        if (size >= 1)
        {
            state = Util.ReadByteToByte(data, ref readIndex);
            c = 1;
        }
        int? version = null;
        if (c < size)
        {
            version = Util.ReadByteToByte(data, ref readIndex);
            c += 1;
        }
        var byteCount = 0;
        if (c < size)
        {
            byteCount = Util.ReadByteToInt(data, ref readIndex);
            c += 4;
        }
        byte[]? image = null;
        if (c < size && byteCount > 0)
        {
            image = Util.ReadByteToBytes(data, byteCount, ref readIndex);
            c += byteCount;
        }
        if (image != null && version != null && state == AppConstants.USER_ICON_STATE_OK
            && self.dicTypeFormData.TryGetValue(CSK_TARGET_USER_ID, out var target) && target != null)
        {
            var targetId = target switch
            {
                string text => text,
                int number => number.ToString(CultureInfo.InvariantCulture),
                _ => null,
            };
            if (targetId != null) store(targetId, version.Value, image);
        }
        EndRecord(data, size, c, ref readIndex);
    }

    /// <summary>Section 19: several users' profiles.</summary>
    private static void ReadMultiOtherUserSection(ConnectObject self, IReadOnlyList<byte> data, int size, ref int readIndex)
    {
        var reader = SectionReaders.OtherUserData;
        if (reader == null)
        {
            ReportNoReader("Multhi OtherUserData", size);
            SkipSection(self, data, size, ref readIndex);
            return;
        }
        int count = Util.ReadByteToByte(data, ref readIndex);
        long c = 1;
        for (var i = 0; i < count; i++)
        {
            var entrySize = Util.ReadByteToInt(data, ref readIndex);
            var readSize = 0;
            reader(data, entrySize, ref readSize, ref readIndex);
            EndRecord(data, entrySize, readSize, ref readIndex);
            c += 4 + Math.Max(entrySize, 0);
        }
        EndRecord(data, size, (int)Math.Min(c, int.MaxValue), ref readIndex);
    }

    /// <summary>Section 20: ids that the users named in the request have blocked, added to the room-block list.</summary>
    private static void ReadBlockUserSection(ConnectObject self, IReadOnlyList<byte> data, int size, ref int readIndex)
    {
        int count = Util.ReadByteToShort(data, ref readIndex);
        long c = 2;
        var list = GlobalData.instance.roomBlockList;
        for (var i = 0; i < count; i++)
        {
            var entrySize = Util.ReadByteToInt(data, ref readIndex);
            var userId = Util.ReadByteToInt(data, ref readIndex).ToString(CultureInfo.InvariantCulture);
            if (!list.Contains(userId)) list.Add(userId);
            EndRecord(data, entrySize, 4, ref readIndex);
            c += 4 + Math.Max(entrySize, 0);
        }
        EndRecord(data, size, (int)Math.Min(c, int.MaxValue), ref readIndex);
    }

    /// <summary>Section 25: the restored user's id; its reader is called whatever the size and no section end follows.</summary>
    private static void ReadRestoreSection(ConnectObject self, IReadOnlyList<byte> data, int size, ref int readIndex)
    {
        var reader = SectionReaders.RestoreData;
        var readSize = 0;
        if (reader != null) reader(data, size, ref readSize, ref readIndex);
        else
        {
            ReportNoReader("RestoreData", size);
            ReadExtraSize(size, 0, ref readIndex);
        }
    }

    /// <summary>A form field holding a 32-bit integer (or its decimal text).</summary>
    private bool TryGetFormInt(string key, out int value)
    {
        value = 0;
        if (!dicTypeFormData.TryGetValue(key, out var raw)) return false;
        switch (raw)
        {
            case int number:
                value = number;
                return true;
            case string text:
                return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
            default:
                return false;
        }
    }
}
