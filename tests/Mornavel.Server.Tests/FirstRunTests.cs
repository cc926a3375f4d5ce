/*
 * Runs each scenario against a fresh local server and checks both ends of it. Requests go out with
 * Send, SignUp or Boot from the base class, and their parsed answers land in process-wide records
 * such as UserData.instance. Those records hold whatever the latest answers wrote, whichever
 * device asked, so a test reads them right after the request it means to check. Where a refusal
 * must leave no trace, or a repeat must add nothing, the test opens a new context on the server's
 * store and looks at the account rows themselves.
 */
using Mornavel.Core;

namespace Mornavel.Server.Tests;

/// <summary>A new user's start-up, names and the account transfer, through the client's requests.</summary>
public class FirstRunTests : ClientTestBase
{
    public FirstRunTests()
    {
    }

    /// <summary>
    /// Lets a derived class run the same tests on another database: the connection string goes
    /// through the base class to the server's start. The public constructor leaves it null.
    /// </summary>
    protected FirstRunTests(string postgresConnectionString) : base(postgresConnectionString)
    {
    }

    [Fact]
    public void ANewDeviceSignsUpAndBootsWithItsConstantsLivesAndWelcomeGift()
    {
        // SignUp has already asserted the codes of RESTORE, CREATE_USER and BOOT, so the lines
        // below only read what those answers left in the client's records.
        var device = SignUp("はなこ");

        var user = UserData.instance.userInfo;
        Assert.Equal(device.UserId, user.userId);
        Assert.Equal("はなこ", user.userName);
        Assert.Equal(9, user.friendCode.Length);
        var constants = GlobalData.instance.serverConstantsData;
        // Settings is the very object the server was started with, so the expected values follow
        // the configured ones and need no edit when a default changes.
        Assert.Equal((Settings.Constants.ConstVer, Settings.Constants.TicketRecoveryMax, Settings.Constants.FriendMax),
            (constants.constVer, constants.ticketRecoveryMax, constants.friendMax));
        Assert.Equal(Settings.Shop.Count, GlobalData.instance.dicServerShopData.Count);
        Assert.Equal(Settings.NewAccountLives, UserData.instance.userTicketData.hasTicketNum);
        var gift = GiftDataManager.instance.GetHeadGiftData();
        Assert.NotNull(gift);
        Assert.Equal(Settings.WelcomeGiftMessage, gift!.message);
    }

    [Fact]
    public void RestoreFindsTheDevicesAccountAndARepeatedSignUpMakesNoSecondOne()
    {
        var device = SignUp("taro");
        // Without this reset the id from the sign-up would still be in the record, and the check
        // after RESTORE would pass even if the answer carried nothing.
        UserData.ResetInstance();
        // The reinstalled device keeps its restore code but holds the user id "-1", so the account
        // can only be found by the code.
        var restore = Send(device.Reinstalled(), ConnectType.RESTORE);
        AssertCode(ResponseCode.SUCCESS, restore);
        Assert.Equal(device.UserId, UserData.instance.userInfo.userId);

        // Same restore code with a different name: the answer is SUCCESS with the existing
        // account's id, not an error, so a client may repeat a sign-up whose answer it lost.
        var create = Send(device, ConnectType.CREATE_USER, ("appid", "a"), ("appver", 100), ("os", 1), ("osver", "o"), ("device", "d"),
            ("name", "other"), ("rc", device.RestoreCode));
        AssertCode(ResponseCode.SUCCESS, create);
        Assert.Equal(device.UserId, UserData.instance.userInfo.userId);
        using var db = Server.Store.NewContext();
        Assert.Equal(1, db.Accounts.Count());
    }

    /// <summary>
    /// The length rows pin the limit between 8 and 9 characters, with kanji and digits counting
    /// alike: "十二345678" is 2 + 6 = 8 and passes, "123456789" is 9 and fails, and "はなこ花子12345" is 5
    /// + 5 = 10 and fails.
    /// </summary>
    [Theory]
    [InlineData("", ResponseCode.ERROR_NAME_EMPTY)]
    [InlineData("   ", ResponseCode.ERROR_NAME_EMPTY)]
    [InlineData("123456789", ResponseCode.ERROR_NAME_OVER)]
    [InlineData("運営です", ResponseCode.ERROR_NAME_NG)]
    [InlineData("Admin1", ResponseCode.ERROR_NAME_NG)]
    [InlineData("はなこ花子12345", ResponseCode.ERROR_NAME_OVER)]
    [InlineData("十二345678", ResponseCode.SUCCESS)]
    public void ChangeNameAnswersTheNameCodes(string name, ResponseCode expected)
    {
        var device = SignUp("first");
        var answer = Send(device, ConnectType.CHANGE_NAME, ("username", name));
        AssertCode(expected, answer);
        using var db = Server.Store.NewContext();
        var stored = db.Accounts.Single().Name;
        // A refused name must leave the one given at sign-up in place, so the stored value is
        // compared in both outcomes.
        Assert.Equal(expected == ResponseCode.SUCCESS ? name : "first", stored);
    }

    [Theory]
    [InlineData("\u200B\u200B", ResponseCode.ERROR_NAME_EMPTY)] // zero-width spaces
    [InlineData("\u3164", ResponseCode.ERROR_NAME_EMPTY)] // Hangul filler
    [InlineData("\u115F\u1160", ResponseCode.ERROR_NAME_EMPTY)] // Hangul choseong and jungseong fillers
    [InlineData("\uFFA0\uFFA0", ResponseCode.ERROR_NAME_EMPTY)] // halfwidth Hangul filler
    [InlineData("\u2800\u2800", ResponseCode.ERROR_NAME_EMPTY)] // braille blanks
    [InlineData("\u3000\u3000", ResponseCode.ERROR_NAME_EMPTY)] // ideographic spaces
    [InlineData("\u0301\u0308", ResponseCode.ERROR_NAME_EMPTY)] // marks over nothing
    [InlineData("ab\u202Ecd", ResponseCode.ERROR_NAME_EMPTY)] // right-to-left override
    [InlineData("a\u2067b\u2069", ResponseCode.ERROR_NAME_EMPTY)] // right-to-left isolate
    [InlineData("\u200Fhana", ResponseCode.ERROR_NAME_EMPTY)] // right-to-left mark
    [InlineData("ha\u200Dna", ResponseCode.ERROR_NAME_EMPTY)] // zero-width joiner
    [InlineData("ha\u2028na", ResponseCode.ERROR_NAME_EMPTY)] // line separator
    [InlineData("\u3164hana", ResponseCode.ERROR_NAME_EMPTY)] // a filler beside letters
    [InlineData("はな こ", ResponseCode.SUCCESS)]
    [InlineData("Émile", ResponseCode.SUCCESS)]
    [InlineData("한글이름", ResponseCode.SUCCESS)]
    public void NamesThatShowNothingOrTurnTextAroundAreRefusedLikeABlankOneAtSignUpAndChange(string name, ResponseCode expected)
    {
        var device = SignUp("first");
        AssertCode(expected, Send(device, ConnectType.CHANGE_NAME, ("username", name)));
        // CREATE_USER is sent directly because SignUp asserts success, while most rows here expect
        // a refusal.
        var fresh = new Device("fresh");
        AssertCode(expected, Send(fresh, ConnectType.CREATE_USER, ("appid", "a"), ("appver", 100), ("os", 1), ("osver", "o"), ("device", "d"),
            ("name", name), ("rc", fresh.RestoreCode)));
        using var db = Server.Store.NewContext();
        // Refused, the second device gets no row and the first keeps its name: ["first"].
        // Accepted, both rows hold the same name, so names need not be unique.
        Assert.Equal(expected == ResponseCode.SUCCESS ? [name, name] : new[] { "first" }, db.Accounts.OrderBy(a => a.Id).Select(a => a.Name).ToArray());
    }

    [Fact]
    public void TheTransferCodeMovesTheAccountToASecondDeviceOnce()
    {
        var first = SignUp("move");
        var code1 = Send(first, ConnectType.CREATE_INHERIT_CODE);
        AssertCode(ResponseCode.SUCCESS, code1);
        // Kept in a local because later answers write to the same record.
        var code = UserData.instance.inheritCode;
        Assert.Equal(12, code.Length);
        // Asked again, the same code.
        Send(first, ConnectType.CREATE_INHERIT_CODE);
        Assert.Equal(code, UserData.instance.inheritCode);

        // The receiving device already has an account of its own, with its own id, before it takes
        // over the first one.
        var second = SignUp("newdev");
        // The typed name must be the account's: another name (even a valid one) moves nothing and renames nothing.
        AssertCode(ResponseCode.ERROR_NONE_INHERIT_USER, Send(second, ConnectType.EXEC_INHERIT, ("appid", "x"), ("appver", 100),
            ("code", code), ("username", "renamed"), ("os", 1), ("osver", "o"), ("device", "d")));
        // Booting the first device reloads the record, which last held "newdev", so the name
        // checked next is the one the server has stored.
        AssertCode(ResponseCode.SUCCESS, Boot(first));
        Assert.Equal("move", UserData.instance.userInfo.userName);
        // The code is accepted in lower case, and the failed attempt with the wrong name has not
        // used it up.
        var exec = Send(second, ConnectType.EXEC_INHERIT, ("appid", "x"), ("appver", 100), ("code", code.ToLowerInvariant()),
            ("username", "move"), ("os", 1), ("osver", "o"), ("device", "d"));
        AssertCode(ResponseCode.SUCCESS, exec);
        Assert.Equal(first.UserId, UserData.instance.userInfo.userId);

        // The second device now signs in as the moved account; the first device's code no longer works.
        second.UserId = first.UserId;
        // The second device sends the moved account's id with its own restore code. That this
        // works, while the first device with the same id is refused below, shows that the account
        // is now tied to the new code.
        AssertCode(ResponseCode.SUCCESS, Boot(second));
        Assert.Equal("move", UserData.instance.userInfo.userName);
        AssertCode(ResponseCode.ERROR_NONE_MY_USER, Boot(first));

        var third = SignUp("third");
        // The name "x" does not match the account either, yet the answer is that the code was
        // used: that state is reported ahead of a name mismatch.
        AssertCode(ResponseCode.ERROR_USED_INHERIT_CODE, Send(third, ConnectType.EXEC_INHERIT, ("appid", "x"), ("appver", 100),
            ("code", code), ("username", "x"), ("os", 1), ("osver", "o"), ("device", "d")));
        // This code has the 12 characters of a real one but belongs to no account, which gets an
        // answer of its own, distinct from a used code.
        AssertCode(ResponseCode.ERROR_NONE_INHERIT_DATA, Send(third, ConnectType.EXEC_INHERIT, ("appid", "x"), ("appver", 100),
            ("code", "NOSUCHCODE12"), ("username", "x"), ("os", 1), ("osver", "o"), ("device", "d")));
    }

    [Fact]
    public void AWrongRestoreCodeIsRefusedAndWritesNothing()
    {
        var device = SignUp("victim");
        // This device knows the account's user id but sends its own restore code, so the id alone
        // must not open the account.
        var thief = new Device("thief") { UserId = device.UserId };
        AssertCode(ResponseCode.ERROR_NONE_MY_USER, Send(thief, ConnectType.CHANGE_NAME, ("username", "pwned")));
        AssertCode(ResponseCode.ERROR_NONE_MY_USER, Boot(thief));
        using var db = Server.Store.NewContext();
        Assert.Equal("victim", db.Accounts.Single().Name);
    }
}

