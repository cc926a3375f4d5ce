/*
 * Checks the two layers of a user's statistics: dicCommonData, the copy received from the server,
 * and dicTmpCommonData, the deltas counted since. GetViewData merges both, GetSendData encodes the
 * merged block for upload, and SendSuccess moves the uploaded part into the server copy. The tests
 * feed server blocks through ReadSection, change deltas through Own, and reset the manager to see
 * what was really stored. For the own user the deltas are also kept in Prefs, in a layout of their
 * own.
 */
using Mornavel.Core;
using Mornavel.Engine.Storage;
using Mornavel.Server;
using Mornavel.Tests.Server;
using ST = Mornavel.MatchDialogs.StampData.StampType;
using T = Mornavel.Core.GameCommonData.Type;

namespace Mornavel.Tests.Records;

public class GameCommonDataTests : RecordsTestBase
{
    /// <summary>
    /// Own id 100 is what links the tests: a section read for user 100 lands in the object that Own
    /// returns.
    /// </summary>
    public GameCommonDataTests()
    {
        GameCommonDataManager.ResetInstance();
        SetOwnUserId("100");
    }

    public override void Dispose()
    {
        // The manager is static, so it is dropped here to keep one test's statistics out of the
        // next.
        GameCommonDataManager.ResetInstance();
        base.Dispose();
    }

    /// <summary>
    /// Looked up on each use rather than cached, so after ResetInstance it gives the newly loaded
    /// object.
    /// </summary>
    private static GameCommonData Own => GameCommonDataManager.instance.GetMyGameCommonData();

    private static GameCommonData.StampRecordData Stamps(params (ST stamp, int count)[] counts)
    {
        var r = new GameCommonData.StampRecordData();
        foreach (var (s, c) in counts) r.dicStampNum[s] = c;
        return r;
    }

    /// <summary>
    /// Builds the Base64 text that a server section carries. The ordered map keeps the entries in
    /// the order given, which matters for comparisons of bytes.
    /// </summary>
    private static string Block(params (T type, object? value)[] entries)
    {
        var map = new OrderedDictionary<T, object?>();
        foreach (var (t, v) in entries) map[t] = v;
        return Util.Serialize(w => GameCommonData.WriteBlock(w, map));
    }

    private static OrderedDictionary<T, object?> Decode(string text)
    {
        OrderedDictionary<T, object?>? map = null;
        Util.Desirialize(text, r => map = GameCommonData.ReadBlock(r));
        return map!;
    }

    /// <summary>
    /// Feeds one section body, the int32 user id followed by the block text, to the manager with a
    /// size that matches exactly.
    /// </summary>
    private static void ReadSection(int userId, string data)
    {
        var bytes = Bytes.New().I32(userId).Str(data).ToList();
        var readSize = 0;
        var readIndex = 0;
        GameCommonDataManager.instance.ReadResponce(bytes, bytes.Count, ref readSize, ref readIndex);
    }

    [Fact]
    public void TheUploadCarriesServerCopyPlusDeltasAndSuccessFoldsThemIn()
    {
        ReadSection(100, Block((T.ONLINE_ROUND_WIN_NUM, 10), (T.ONLINE_ROUND_KOIKOI_MAX, 3)));
        Own.SetData(T.ONLINE_ROUND_WIN_NUM, 2, false);
        Own.SetData(T.ONLINE_ROUND_KOIKOI_MAX, 2, true);

        var sent = Decode(Own.GetSendData());
        // Counters add up and maxima compare: 10 + 2 = 12 wins, while the larger of 3 and 2 stays
        // 3.
        Assert.Equal(new object?[] { 12, 3 }, new[] { sent[T.ONLINE_ROUND_WIN_NUM], sent[T.ONLINE_ROUND_KOIKOI_MAX] });

        Own.SendSuccess();
        Assert.Equal(12, Own.dicCommonData[T.ONLINE_ROUND_WIN_NUM]);
        Assert.Equal(3, Own.dicCommonData[T.ONLINE_ROUND_KOIKOI_MAX]);
        Assert.Empty(Own.dicTmpCommonData);
        // One delta was saved earlier, so an empty map after the reset proves that the success
        // cleared the stored deltas too.
        GameCommonDataManager.ResetInstance();
        Assert.Empty(Own.dicTmpCommonData);
    }

    [Fact]
    public void CountsMadeWhileTheUploadIsUnderWayAreKept()
    {
        Own.SetData(T.LAUNCH_APP_NUM, 2, false);
        Own.SetData(T.ONLINE_ROUND_KOIKOI_MAX, 4, false);
        Own.AddOnlineSendStamp(ST.HI, false);
        // Remembers what goes out: 2 launches, a maximum of 4 and one HI stamp. The changes that
        // follow count as made during the upload.
        _ = Own.GetSendData();
        Own.SetData(T.LAUNCH_APP_NUM, 3, false);
        Own.SetData(T.ONLINE_ROUND_KOIKOI_MAX, 6, false);
        Own.AddOnlineSendStamp(ST.HI, false);
        Own.AddOnlineSendStamp(ST.GOOD, false);

        Own.SendSuccess();

        // Only the uploaded 2 moves to the server copy. SetData had replaced the delta with 3, so
        // 3 - 2 = 1 remains and the view is 2 + 1 = 3.
        Assert.Equal(2, Own.dicCommonData[T.LAUNCH_APP_NUM]);
        Assert.Equal(1, Own.GetTmpData(T.LAUNCH_APP_NUM));
        // A maximum is not reduced by subtraction: 6 exceeds the uploaded 4 and remains whole.
        Assert.Equal(6, Own.GetTmpData(T.ONLINE_ROUND_KOIKOI_MAX));
        var stamps = (GameCommonData.StampRecordData)Own.GetTmpData(T.ONLINE_PUSH_STAMP_NUM)!;
        // Stamps are subtracted per kind: HI 2 - 1 = 1, and GOOD, absent from the upload, keeps
        // its 1.
        Assert.Equal((1, 1), (stamps.GetPushNum(ST.HI), stamps.GetPushNum(ST.GOOD)));
        Assert.Equal(3, Own.GetViewData(T.LAUNCH_APP_NUM));

        // A failed upload folds nothing: without a new success the deltas stay.
        _ = Own.GetSendData();
        Assert.Equal(1, Own.GetTmpData(T.LAUNCH_APP_NUM));
    }

    /// <summary>
    /// KOIKOI_MAX kinds take the larger value, with a missing one counted as 0, so -4 and null give
    /// 0. The other kinds here add up, with null as 0, and stop at int.MaxValue instead of wrapping
    /// round.
    /// </summary>
    [Theory]
    [InlineData(T.ONLINE_ROUND_KOIKOI_MAX, 5, 3, 5)]
    [InlineData(T.FRIEND_ROUND_KOIKOI_MAX, -4, null, 0)]
    [InlineData(T.ONLINE_ROUND_WIN_NUM, null, null, 0)]
    [InlineData(T.ONLINE_ROUND_WIN_NUM, int.MaxValue, 5, int.MaxValue)]
    [InlineData(T.ONLINE_THINK_TIME, 7, 8, 15)]
    public void MergesByKind(T type, int? first, int? second, int merged) =>
        Assert.Equal(merged, GameCommonData.AddData(type, first, second));

    [Fact]
    public void StampRecordsMergePerKindAndUnlistedKindsHaveNoValue()
    {
        var merged = (GameCommonData.StampRecordData)GameCommonData.AddData(T.ONLINE_PUSH_STAMP_NUM, Stamps((ST.HI, 2)), Stamps((ST.HI, 1), (ST.GOOD, 4)))!;
        Assert.Equal((3, 4), (merged.GetPushNum(ST.HI), merged.GetPushNum(ST.GOOD)));
        // 4 bytes for the count plus 8 for each kind and number pair: 4 + 2 * 8 = 20.
        Assert.Equal(20, merged.GetWriteSize());
        Assert.Null(GameCommonData.AddData((T)5, 1, 2));
        // No stamps were recorded, yet the view gives an empty record and not null, so callers can
        // cast it directly.
        Assert.IsType<GameCommonData.StampRecordData>(Own.GetViewData(T.FRIEND_PUSH_STAMP_NUM));
    }

    [Fact]
    public void IncrementsStopAtTheCap()
    {
        var r = Stamps((ST.HI, int.MaxValue));
        r.AddPushNum(ST.HI);
        Assert.Equal(int.MaxValue, r.GetPushNum(ST.HI));
        Assert.Equal(int.MaxValue, Util.AddValueWithCap(int.MaxValue, 1, int.MaxValue));
    }

    [Fact]
    public void TheBlockCarriesSizesAndUnlistedEntriesGoBackWithSizeZero()
    {
        // Each entry is type, byte size and value. Type 0 holds 9 in 4 bytes, type 50 holds one
        // stamp pair in 12, and 777 is unlisted with 3 bytes that the reader has to step over by
        // its size.
        var raw = Bytes.New().I32(3)
            .I32(0).I32(4).I32(9)
            .I32(50).I32(12).I32(1).I32(100).I32(2)
            .I32(777).I32(3).Raw(1, 2, 3);
        ReadSection(200, Convert.ToBase64String(raw.ToArray()));
        var other = GameCommonDataManager.instance.GetGameCommonData("200");
        Assert.Equal(9, other.dicCommonData[T.ONLINE_ROUND_WIN_NUM]);
        Assert.Null(other.dicCommonData[(T)777]);

        var back = Convert.FromBase64String(other.GetSendData());
        var expected = Bytes.New().I32(3)
            .I32(0).I32(4).I32(9)
            .I32(50).I32(12).I32(1).I32(100).I32(2)
            .I32(777).I32(0).ToArray();
        // The unlisted type is remembered with a null value, so it is sent back in its place with
        // size 0 and its three bytes are gone.
        Assert.Equal(expected, back);
    }

    [Fact]
    public void ASecondAnswerReplacesTheServerCopyButKeepsDeltas()
    {
        Own.SetData(T.ONLINE_ROUND_LOSE_NUM, 4, true);
        ReadSection(100, Block((T.ONLINE_ROUND_LOSE_NUM, 1), (T.LAUNCH_APP_NUM, 9)));
        ReadSection(100, Block((T.ONLINE_ROUND_LOSE_NUM, 2)));
        // The delta 4 outlives both answers and merges with the newer server value: 2 + 4 = 6. The
        // launch count is gone because the second block replaces the copy as a whole.
        Assert.Equal(4, Own.GetTmpData(T.ONLINE_ROUND_LOSE_NUM));
        Assert.Equal(6, Own.GetViewData(T.ONLINE_ROUND_LOSE_NUM));
        Assert.False(Own.dicCommonData.ContainsKey(T.LAUNCH_APP_NUM));
    }

    [Fact]
    public void TheFirstAnswerForTheOwnUserLoadsTheStoredDeltas()
    {
        Own.SetData(T.FRIEND_OK_NUM, 3, true);
        GameCommonDataManager.ResetInstance();
        // After the reset the section is read before Own is touched, so this read itself has to
        // load the saved 3; 1 + 3 gives 4.
        ReadSection(100, Block((T.FRIEND_OK_NUM, 1)));
        Assert.Equal(4, Own.GetViewData(T.FRIEND_OK_NUM));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(null)]
    public void AnAnswerWithoutAUserChangesNothing(int? userId)
    {
        // Two forms of no user: an empty body, and id -1 followed by a block that is valid in
        // itself.
        var bytes = userId == null ? new List<byte>() : Bytes.New().I32(userId.Value).Str(Block((T.LAUNCH_APP_NUM, 1))).ToList();
        var readSize = 0;
        var readIndex = 0;
        GameCommonDataManager.instance.ReadResponce(bytes, bytes.Count, ref readSize, ref readIndex);
        Assert.Empty(GameCommonDataManager.instance.dicUserCommonData);
    }

    [Fact]
    public void ABrokenStatisticsTextFailsTheRequest()
    {
        ConnectObject.SectionReaders.GameData = GameCommonDataManager.instance.ReadResponce;
        // Two entries are announced, but the data ends after the first one's type and size. The
        // failure must also leave user 300 out of the table.
        var truncated = Convert.ToBase64String(Bytes.New().I32(2).I32(0).I32(4).ToArray());
        var connect = Parse(Answer.Success().Section(18, Bytes.New().I32(300).Str(truncated)).ToArray());
        Assert.True(connect.errorFlg);
        Assert.Equal(ResponseCode.ERROR_NONE_DEFINED, connect.responseCode);
        Assert.False(GameCommonDataManager.instance.dicUserCommonData.ContainsKey("300"));
    }

    [Fact]
    public void TheSavedDeltasRoundTripAndReadingStopsAtAnUnknownKind()
    {
        Own.SetData(T.ONLINE_ROUND_WIN_NUM, 5, false);
        // This call saves, and the win count set before it without saving is written along with
        // it.
        Own.AddFriendSendStamp(ST.CAT, true);
        GameCommonDataManager.ResetInstance();
        Assert.Equal(5, Own.GetTmpData(T.ONLINE_ROUND_WIN_NUM));
        Assert.Equal(1, ((GameCommonData.StampRecordData)Own.GetTmpData(T.FRIEND_PUSH_STAMP_NUM)!).GetPushNum(ST.CAT));

        // Stored: win 5, an unknown kind, then lose 7: the lose count after it is not read.
        var body = Bytes.New().I32(3).I32(0).I32(5).I32(6).I32(1).I32(7).ToArray();
        // Stored entries have no size field, unlike the server block. The reader cannot tell where
        // an unknown kind ends, so it stops there and keeps what it has.
        WriteRecord(body, "1");
        GameCommonDataManager.ResetInstance();
        Assert.Equal(new[] { T.ONLINE_ROUND_WIN_NUM }, Own.dicTmpCommonData.Keys);

        // The same bytes under another version are ignored altogether.
        WriteRecord(body, "0");
        GameCommonDataManager.ResetInstance();
        Assert.Empty(Own.dicTmpCommonData);
    }

    [Fact]
    public void AStoredStampOfNoKnownKindIsDropped()
    {
        // One entry of kind 50 with two stamps: 100 is HI and kept, while 99 matches no stamp kind
        // and is left out without spoiling the rest.
        var body = Bytes.New().I32(1).I32(50).I32(2).I32(100).I32(3).I32(99).I32(4).ToArray();
        WriteRecord(body, "1");
        var stamps = (GameCommonData.StampRecordData)Own.GetTmpData(T.ONLINE_PUSH_STAMP_NUM)!;
        Assert.Equal(new[] { ST.HI }, stamps.dicStampNum.Keys);
    }

    [Fact]
    public void OtherUsersStatisticsNeverTouchTheStoreAndSetDataChecksTheValue()
    {
        // Loads the own record before the baseline, so that any later difference would come from
        // the other user's object.
        _ = Own;
        var before = Prefs.Store.GetString(GameCommonData.SAVE_DATA_LABEL + SaveBaseData.SAVE_KEY_BODY);
        var other = GameCommonDataManager.instance.GetGameCommonData("555");
        other.SetData(T.LAUNCH_APP_NUM, 9, true);
        other.ClearAllData();
        Assert.Equal(before, Prefs.Store.GetString(GameCommonData.SAVE_DATA_LABEL + SaveBaseData.SAVE_KEY_BODY));
        // The value must fit the kind: an int for a stamp kind is refused, and so is a kind that
        // is not listed.
        Assert.Throws<ArgumentException>(() => Own.SetData(T.ONLINE_PUSH_STAMP_NUM, 3, false));
        Assert.Throws<ArgumentException>(() => Own.SetData((T)5, 3, false));
    }

    [Fact]
    public void ClearAllDataEmptiesBothLayersAndForgetsAPendingUpload()
    {
        ReadSection(100, Block((T.LAUNCH_APP_NUM, 8)));
        Own.SetData(T.LAUNCH_APP_NUM, 2, false);
        _ = Own.GetSendData();
        Own.ClearAllData();
        // With the pending upload forgotten, this late success has nothing to fold in; otherwise
        // the uploaded count would return to the emptied server copy.
        Own.SendSuccess();
        Assert.Empty(Own.dicCommonData);
        Assert.Empty(Own.dicTmpCommonData);
    }

    /// <summary>
    /// Writes a stored record by hand. The checksum is taken over the raw bytes, not their Base64
    /// text, and kept as a culture-independent decimal, so that the body passes the load check. It
    /// has to run before the own record is loaded, or be followed by ResetInstance.
    /// </summary>
    private static void WriteRecord(byte[] body, string version)
    {
        var store = Prefs.Store;
        store.SetString(GameCommonData.SAVE_DATA_LABEL + SaveBaseData.SAVE_KEY_VERSION, version);
        store.SetString(GameCommonData.SAVE_DATA_LABEL + SaveBaseData.SAVE_KEY_BODY, Convert.ToBase64String(body));
        store.SetString(GameCommonData.SAVE_DATA_LABEL + SaveBaseData.SAVE_KEY_CRC, CRC32.getCRC(body).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
