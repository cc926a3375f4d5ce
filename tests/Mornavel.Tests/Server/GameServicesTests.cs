namespace Mornavel.Tests.Server;

/// <summary>With the start-up wiring, one answer's sections reach the user's own record, the lives and the profile cache.</summary>
public class GameServicesTests : ServerTestBase
{
    public GameServicesTests()
    {
        UserData.ResetInstance();
        GameServices.Wire();
    }

    public override void Dispose()
    {
        UserData.ResetInstance();
        base.Dispose();
    }

    [Fact]
    public void AnAnswersSectionsReachTheirRecords()
    {
        var ownBase = Bytes.New().I32(777).Str("わたし").Str("F-CODE").I32(12);
        var body = Answer.Success()
            .Section(2, Bytes.New().SizedI32(ownBase))
            .Section(4, Bytes.New().I16(5))
            .Section(6, Bytes.New().I32(888).Str("あいて"))
            .Section(8, Bytes.New().Str("TRANSFER1"))
            .ToArray();

        var connect = Parse(body);

        Assert.False(connect.errorFlg);
        Assert.Equal(("777", "わたし", 12), (UserData.instance.userInfo.userId, UserData.instance.userInfo.userName, UserData.instance.hasMonNum));
        Assert.Equal(5, UserData.instance.userTicketData.hasTicketNum);
        Assert.Equal("あいて", GlobalData.instance.GetUserInfo("888")?.userName);
        Assert.Equal("TRANSFER1", UserData.instance.inheritCode);

        // The next request carries the user id the answer gave.
        Assert.Equal("777", ConnectObject.OwnUserIdSource());
    }
}
