/*
 * Drives each row of ConnectRequests through a ConnectObject and compares what reached the
 * scripted transport with that row. The constructor fixes the values the common fields are filled
 * from, so PrefixFields can spell out the expected text literally. Both theories take their cases
 * from Rows, so a new row is tested without a change here, provided its prefix is a key of
 * PrefixFields. The remaining test holds the path tables to the same rows.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Net;
using Mornavel.Server;
using static Mornavel.Server.ConnectObject;

namespace Mornavel.Tests.Server;

/// <summary>The request object read from the request rows: each row's bare request, its path, its first fields and its answer.</summary>
public class RequestRowTests : ServerTestBase
{
    /// <summary>
    /// Code 200 as a little-endian int16 (0xC8 = 200), with no section after it.
    /// </summary>
    private static readonly byte[] SuccessBody = { 0xC8, 0x00 };

    public RequestRowTests()
    {
        // These three values reappear in PrefixFields as userid, rc and cver; change both places
        // together.
        GameHooks.OwnUserId.Set(() => "12345");
        GameHooks.RestoreCode.Set(() => "RC9");
        GlobalData.instance.serverConstantsData.constVer = 7;
    }

    public static TheoryData<ConnectType> Rows() => new(ConnectRequests.All.Select(row => row.Type));

    private static readonly IReadOnlyDictionary<RequestPrefix, string> PrefixFields = new Dictionary<RequestPrefix, string>
    {
        [RequestPrefix.Common] = "userid=12345&appver=100&cver=7&os=1&rc=RC9",
        [RequestPrefix.RestoreCodeOnly] = "rc=RC9",
        [RequestPrefix.None] = "",
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachRowsBareRequestGoesToItsPathWithOnlyItsPrefixAndNeedsItsSection(ConnectType type)
    {
        var row = ConnectRequests.Of(type);
        EngineBuild.IsDebugBuild = true; // the debug rows are sent only by development builds
        Transport.Enqueue(FakeHttpAnswer.Ok(SuccessBody));

        var connect = ConnectObject.CreateObject();
        connect.Init(type);
        connect.Connect(0);
        RunUntilDone(connect);

        var request = Assert.Single(Transport.Requests);
        Assert.Equal(BaseUrl + row.Path, request.Url);
        Assert.Equal(PrefixFields[row.Prefix], string.Join("&", request.Fields.Select(f => f.Name + "=" + f.Text)));
        // A bare success answers every row but one that exists for a section.
        Assert.Equal(row.RequiredSection != null, connect.errorFlg);
    }

    [Fact]
    public void ThePathTableHoldsExactlyTheRows()
    {
        // Sequences are compared in order, so a reordered table fails as well as a missing or
        // extra row.
        Assert.Equal(ConnectRequests.All.Select(row => (row.Type, row.Path)), CONNECT_TYPE_DATA.Select(pair => (pair.Key, pair.Value.typeAction)));
        Assert.Equal(ConnectRequests.All.Select(row => row.Path), ConnectPaths.ByType.Values);
        // No two rows may share a path.
        Assert.Equal(ConnectRequests.All.Count, ConnectRequests.All.Select(row => row.Path).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void ADebugRowIsNotSentByAReleaseBuild(ConnectType type)
    {
        EngineBuild.IsDebugBuild = false;
        Transport.Enqueue(FakeHttpAnswer.Ok(SuccessBody));
        var connect = ConnectObject.CreateObject();
        connect.Init(type);
        connect.Connect(0);
        RunUntilDone(connect);
        // A debug row must still finish, since RunUntilDone has passed by now, but without
        // touching the transport.
        Assert.Equal(ConnectRequests.Of(type).DebugOnly ? 0 : 1, Transport.Attempts);
    }
}
