using Mornavel.Engine;

namespace Mornavel;

/// <summary>
/// A reader of one record of a game-server answer: the answer's bytes, the record's declared size, the bytes
/// consumed so far (by reference) and the read position (by reference). It reads its fields in order, each only
/// while fewer bytes than the size have been consumed, and adds each field's width to the counter.
/// </summary>
public delegate void ResponseRecordReader(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex);

public partial class ConnectObject
{
    // ------------------------------------------------------------------ values of the user's own record

    /// <summary>
    /// The user's own id for the "userid" field of the common fields ("-1" before the user exists). The user's own
    /// record points this at its profile's id.
    /// </summary>
    internal static Func<string> OwnUserIdSource { get; set; } = () => Constants.NONE_SET_USER_ID;

    /// <summary>The restore code for the "rc" field of the common fields. The user's own profile points this at its code.</summary>
    internal static Func<string> RestoreCodeSource { get; set; } = () => string.Empty;

    // ------------------------------------------------------------------ device facts of the "User-Agent" header

    /// <summary>The operating system's description.</summary>
    internal static Func<string> OsDescriptionSource { get; set; } = () => EngineDevice.OperatingSystem;

    /// <summary>The device model.</summary>
    internal static Func<string> DeviceModelSource { get; set; } = () => Constants.DeviceModelProvider?.Invoke() ?? EngineDevice.ModelName;

    /// <summary>The app's version text. The native plugin bridge points this at its version name.</summary>
    internal static Func<string> AppVersionTextSource { get; set; } = () => BuildConst.APP_VERSION_SETTING;

    /// <summary>Puts every source of the common fields and the header back to its default (tests).</summary>
    internal static void ResetSources()
    {
        OwnUserIdSource = () => Constants.NONE_SET_USER_ID;
        RestoreCodeSource = () => string.Empty;
        OsDescriptionSource = () => EngineDevice.OperatingSystem;
        DeviceModelSource = () => Constants.DeviceModelProvider?.Invoke() ?? EngineDevice.ModelName;
        AppVersionTextSource = () => BuildConst.APP_VERSION_SETTING;
    }

    /// <summary>
    /// The two readers of one user's play records (answer section 3): one play record, and one streak record.
    /// </summary>
    public sealed class PlayRecordReaders
    {
        public PlayRecordReaders(ResponseRecordReader recordData, ResponseRecordReader chainWinRecordData)
        {
            RecordData = recordData ?? throw new ArgumentNullException(nameof(recordData));
            ChainWinRecordData = chainWinRecordData ?? throw new ArgumentNullException(nameof(chainWinRecordData));
        }

        public ResponseRecordReader RecordData { get; }
        public ResponseRecordReader ChainWinRecordData { get; }
    }

    /// <summary>
    /// The readers of answer sections whose records live outside the server client (the user's own record,
    /// profiles, friends, statistics, icons, the room result). The answer parser calls the reader registered for a
    /// section and, while none is, skips that section by its declared size; the frame of each section and the
    /// section-end rule stay with the parser. Each record registers itself once, when it is first created.
    /// </summary>
    public static class SectionReaders
    {
        static SectionReaders() => RunState.Track(typeof(SectionReaders));

        /// <summary>Section 2, the user's own record (UserData.ReadResponceUserData). The parser applies the section end.</summary>
        internal static ResponseRecordReader? UserData { get; set; }

        /// <summary>
        /// Section 3, play records: the readers of the profile of a user id (UserInfoData.GetUserInfo and its
        /// ReadResponceRecordData and ReadResponceChainWinRecordData), or null when no profile is known.
        /// </summary>
        internal static Func<string, PlayRecordReaders?>? RecordData { get; set; }

        /// <summary>Section 4, lives (UserTicketData.ReadResponceData on the user's own record's lives).</summary>
        internal static ResponseRecordReader? TicketData { get; set; }

        /// <summary>
        /// Sections 6 and 19, another user's profile: reads one profile into a new UserInfoData and stores it with
        /// GlobalData.SetUserInfo. Section 19 calls it once per entry.
        /// </summary>
        internal static ResponseRecordReader? OtherUserData { get; set; }

        /// <summary>Section 8, the account-transfer code (into UserData.inheritCode). The parser reads the text.</summary>
        internal static Action<string>? InheritCode { get; set; }

        /// <summary>Section 12, friends (FriendDataManager.ReadResponce); called whatever the size.</summary>
        internal static ResponseRecordReader? FriendData { get; set; }

        /// <summary>Section 13, one user's icon: user id, icon version, image bytes (UserIconCache.SetCache). The parser reads the section.</summary>
        internal static Action<string, int, byte[]>? IconData { get; set; }

        /// <summary>Section 18, statistics counters (GameCommonDataManager.ReadResponce).</summary>
        internal static ResponseRecordReader? GameData { get; set; }

        /// <summary>Section 21, the room result (ResultRoomData.ReadResponce).</summary>
        internal static ResponseRecordReader? LeaveRoomData { get; set; }

        /// <summary>Section 25, the restored user id (UserData.ReadResponceRestore); called whatever the size, no section end.</summary>
        internal static ResponseRecordReader? RestoreData { get; set; }

        /// <summary>Forgets every registered reader (tests).</summary>
        internal static void Clear()
        {
            UserData = null;
            RecordData = null;
            TicketData = null;
            OtherUserData = null;
            InheritCode = null;
            FriendData = null;
            IconData = null;
            GameData = null;
            LeaveRoomData = null;
            RestoreData = null;
        }
    }
}
