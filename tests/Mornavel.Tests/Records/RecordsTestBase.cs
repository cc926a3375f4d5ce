using Mornavel.Core;
using Mornavel.Server;
using Mornavel.Tests.Server;

namespace Mornavel.Tests.Records;

/// <summary>The server tests' launch state, plus fresh friend, statistics, icon and profile records and the user's own record.</summary>
public abstract class RecordsTestBase : ServerTestBase
{
    /// <summary>Makes the user's own id <paramref name="userId"/>.</summary>
    protected static void SetOwnUserId(string userId) => UserData.instance.userInfo.userId = userId;

    /// <summary>One friend entry of section 12 (its int16 size and block).</summary>
    protected static Bytes FriendEntry(int userId, AppConstants.FriendState state, AppConstants.BlockState block = AppConstants.BlockState.NONE,
        string name = "なまえ", string code = "ABCDEFGHI", params (int gameType, int win, int lose, int draw)[] records)
    {
        var body = Bytes.New().I32(userId).Str(name).U8((int)state).U8((int)block).Str(code).U8(records.Length);
        foreach (var (gameType, win, lose, draw) in records)
        {
            body.SizedU8(Bytes.New().U8(gameType).I16(win).I16(lose).I16(draw));
        }
        return Bytes.New().SizedI16(body);
    }

    /// <summary>A friends section: the count, then the entries.</summary>
    protected static Bytes FriendSection(params Bytes[] entries)
    {
        var b = Bytes.New().U8(entries.Length);
        foreach (var e in entries) b.Raw(e.ToArray());
        return b;
    }

    /// <summary>Reads a friends section straight into the manager; returns the read position after the section.</summary>
    protected static int ReadFriends(Bytes section, int? size = null)
    {
        var data = section.ToList();
        var readSize = 0;
        var readIndex = 0;
        var declared = size ?? data.Count;
        FriendDataManager.instance.ReadResponce(data, declared, ref readSize, ref readIndex);
        ConnectObject.ReadExtraSize(declared, readSize, ref readIndex);
        return readIndex;
    }
}
