using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Rules;

namespace Mornavel.Server;

/// <summary>
/// A reader of one record of a game-server answer: the answer's bytes, the record's declared size, the bytes
/// consumed so far (by reference) and the read position (by reference). It reads its fields in order, each only
/// while fewer bytes than the size have been consumed, and adds each field's width to the counter.
/// </summary>
public delegate void ResponseRecordReader(IReadOnlyList<byte> responseData, int size, ref int readSize, ref int readIndex);

public partial class ConnectObject
{
    // ------------------------------------------------------------------ device facts of the "User-Agent" header

    /// <summary>The operating system's description.</summary>
    internal static Func<string> OsDescriptionSource { get; set; } = () => EngineDevice.OperatingSystem;

    /// <summary>The device model.</summary>
    internal static Func<string> DeviceModelSource { get; set; } = () => AppConstants.DeviceModelProvider?.Invoke() ?? EngineDevice.ModelName;

    /// <summary>The app's version text. The native plugin bridge points this at its version name.</summary>
    internal static Func<string> AppVersionTextSource { get; set; } = () => BuildConst.APP_VERSION_SETTING;

    /// <summary>Puts every source of the common fields and the header back to its default (tests).</summary>
    internal static void ResetSources()
    {
        OsDescriptionSource = () => EngineDevice.OperatingSystem;
        DeviceModelSource = () => AppConstants.DeviceModelProvider?.Invoke() ?? EngineDevice.ModelName;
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
    /// profiles, friends, statistics, icons, the room result). Each reaches its record by default; a test may put
    /// its own reader in place (or none, with <see cref="Clear"/>). A section that has a body and no reader is
    /// skipped by its declared size and reported to the error log; the frame of each section and the
    /// section-end rule stay with the parser.
    /// </summary>
    public static class SectionReaders
    {
        static SectionReaders() => RunState.Track(typeof(SectionReaders));

        /// <summary>Section 2, the user's own record (UserData.ReadResponceUserData). The parser applies the section end.</summary>
        internal static ResponseRecordReader? UserData { get; set; } =
            static (IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            Mornavel.Core.UserData.instance.ReadResponceUserData(d, s, ref r, ref i);

        /// <summary>
        /// Section 3, play records: the readers of the profile of a user id (UserInfoData.GetUserInfo and its
        /// ReadResponceRecordData and ReadResponceChainWinRecordData), or null when no profile is known.
        /// </summary>
        internal static Func<string, PlayRecordReaders?>? RecordData { get; set; } =
            static id => UserInfoData.GetUserInfo(id) is { } user
            ? new PlayRecordReaders(user.ReadResponceRecordData, user.ReadResponceChainWinRecordData)
            : null;

        /// <summary>Section 4, lives (UserTicketData.ReadResponceData on the user's own record's lives).</summary>
        internal static ResponseRecordReader? TicketData { get; set; } =
            static (IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            Mornavel.Core.UserData.instance.userTicketData.ReadResponceData(d, s, ref r, ref i);

        /// <summary>
        /// Sections 6 and 19, another user's profile: reads one profile into a new UserInfoData and stores it with
        /// GlobalData.SetUserInfo, keeping the play records of the profile it replaces. Section 19 calls it once per entry.
        /// </summary>
        internal static ResponseRecordReader? OtherUserData { get; set; } =
            static (IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
        {
            var user = new UserInfoData();
            user.ReadResponce(d, s, ref r, ref i);
            // A profile carries no play records (section 3 brings them, and is read before it): the cached
            // profile's records stay with the new one.
            if (user.dicUserRecordData.Count == 0 && GlobalData.instance.GetUserInfo(user.userId) is { } older)
                user.dicUserRecordData = older.dicUserRecordData;
            GlobalData.instance.SetUserInfo(user);
        };

        /// <summary>Section 8, the account-transfer code (into UserData.inheritCode). The parser reads the text.</summary>
        internal static Action<string>? InheritCode { get; set; } =
            static code => Mornavel.Core.UserData.instance.inheritCode = code;

        /// <summary>Section 12, friends (FriendDataManager.ReadResponce); called whatever the size.</summary>
        internal static ResponseRecordReader? FriendData { get; set; } =
            static (IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            FriendDataManager.instance.ReadResponce(d, s, ref r, ref i);

        /// <summary>Section 13, one user's icon: user id, icon version, image bytes (UserIconCache.SetCache). The parser reads the section.</summary>
        internal static Action<string, int, byte[]>? IconData { get; set; } =
            static (id, ver, image) => UserIconCache.instance?.SetCache(id, ver, image);

        /// <summary>Section 18, statistics counters (GameCommonDataManager.ReadResponce).</summary>
        internal static ResponseRecordReader? GameData { get; set; } =
            static (IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            GameCommonDataManager.instance.ReadResponce(d, s, ref r, ref i);

        /// <summary>Section 21, the room result (ResultRoomData.ReadResponce).</summary>
        internal static ResponseRecordReader? LeaveRoomData { get; set; } =
            static (IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            ResultRoomData.instance.ReadResponce(d, s, ref r, ref i);

        /// <summary>Section 25, the restored user id (UserData.ReadResponceRestore); called whatever the size, no section end.</summary>
        internal static ResponseRecordReader? RestoreData { get; set; } =
            static (IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            Mornavel.Core.UserData.instance.ReadResponceRestore(d, s, ref r, ref i);

        /// <summary>Takes every reader away, so the answer's sections are skipped (tests of the parser alone).</summary>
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
