/*
 * Checks the saved friend marks: dicReserve for incoming requests and dicRequest for outgoing
 * ones, with a bool per user id. Marks are changed through FriendSaveData's methods or by reading
 * a friends section, then often checked after Reloaded has thrown away the instance and loaded it
 * again from Prefs. The bool argument of the changing methods decides whether the change is
 * written, so a change made with false reaches the store only with a later save.
 */
using Mornavel.Core;
using Mornavel.Engine.Storage;
using BS = Mornavel.Core.AppConstants.BlockState;
using FS = Mornavel.Core.AppConstants.FriendState;

namespace Mornavel.Tests.Records;

public class FriendSaveDataTests : RecordsTestBase
{
    private static FriendSaveData D => FriendSaveData.instance;

    /// <summary>
    /// Reads the stored text past the instance, so a test can tell whether a save took place.
    /// </summary>
    private static string Body() => Prefs.Store.GetString(FriendSaveData.SAVE_DATA_LABEL + SaveBaseData.SAVE_KEY_BODY);

    private static FriendSaveData Reloaded()
    {
        // Dropping the instance loses whatever was not saved; the next access loads from the
        // store.
        FriendSaveData.ResetInstance();
        return FriendSaveData.instance;
    }

    [Fact]
    public void MarksSurviveARestartInTheirOrder()
    {
        D.AddReserve("3", false);
        D.AddReserve("1", false);
        D.TargetUserReserve("3", false);
        D.AddRequest("7", false);
        // Only this last call saves, yet it writes both maps whole, so the four changes before it
        // survive as well.
        D.TargetUserFriend("7", true);

        var again = Reloaded();
        Assert.Equal(new[] { ("3", true), ("1", false) }, again.dicReserve.Select(p => (p.Key, p.Value)));
        Assert.Equal(new[] { ("7", true) }, again.dicRequest.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void AnotherStoredVersionStartsEmpty()
    {
        D.AddReserve("3", true);
        Prefs.Store.SetString(FriendSaveData.SAVE_DATA_LABEL + SaveBaseData.SAVE_KEY_VERSION, "0");
        Assert.Empty(Reloaded().dicReserve);
    }

    [Fact]
    public void AddingAMarkedRequestKeepsItsHoldAndSelectGivesTheEarliestNotOnHold()
    {
        Assert.Equal("", D.GetSelectReserveUser());
        D.AddReserve("a", false);
        D.AddReserve("b", false);
        D.AddReserve("c", false);
        D.TargetUserReserve("a", false);
        // Adding "a" again must not reset its hold to false, otherwise it would be selected before
        // "b".
        D.AddReserve("a", false);
        Assert.True(D.dicReserve["a"]);
        Assert.Equal("b", D.GetSelectReserveUser());
        D.TargetUserReserve("b", false);
        D.TargetUserReserve("c", false);
        Assert.Equal("", D.GetSelectReserveUser());
        Assert.True(D.isReserveUser("c"));
        Assert.False(D.isReserveUser("z"));
    }

    [Fact]
    public void OnlyAChangeWithTheSaveFlagSaves()
    {
        // The instance is created before the baseline is taken, so that loading it cannot count as
        // a change.
        _ = D;
        var initial = Body();
        D.AddReserve("a", false);
        // These three calls pass true but name an unknown user. Nothing changes, so nothing may be
        // written.
        D.DeleteRequest("none", true);
        D.TargetUserReserve("none", true);
        D.TargetUserFriend("none", true);
        Assert.Equal(initial, Body());
        D.AddReserve("b", true);
        Assert.NotEqual(initial, Body());
    }

    [Fact]
    public void DeletrTrueRequestCountsAndAlwaysSaves()
    {
        D.AddRequest("x", false);
        // Blanking the stored body makes a save visible even when the call removes nothing and
        // returns 0.
        Prefs.Store.SetString(FriendSaveData.SAVE_DATA_LABEL + SaveBaseData.SAVE_KEY_BODY, "");
        Assert.Equal(0, D.DeletrTrueRequest());
        Assert.NotEqual("", Body());

        D.AddRequest("y", false);
        D.TargetUserFriend("x", false);
        D.TargetUserFriend("y", false);
        D.AddRequest("z", false);
        // "x" and "y" were marked accepted and are removed; "z" was not and stays.
        Assert.Equal(2, D.DeletrTrueRequest());
        Assert.Equal(new[] { "z" }, Reloaded().dicRequest.Keys);
    }

    [Fact]
    public void TheFriendsSectionMovesTheMarksAndDropsUnknownUsers()
    {
        D.AddReserve("1", false);       // becomes friends
        D.AddRequest("2", false);       // accepted
        D.AddReserve("9", false);       // not in the section
        D.AddRequest("8", false);       // not in the section
        ReadFriends(FriendSection(
            FriendEntry(1, FS.OK),
            FriendEntry(2, FS.OK),
            FriendEntry(3, FS.REQUESTED),
            FriendEntry(4, FS.REQUEST),
            FriendEntry(5, FS.CANCELLED, BS.OWN)));

        // The marks above were added without saving, so what is reloaded was written by the
        // section read. User 1 leaves dicReserve, 2 turns true, 3 and 4 are added from their
        // states, and 8 and 9 vanish because the section lacks them.
        var saved = Reloaded();
        Assert.Equal(new[] { "3" }, saved.dicReserve.Keys);
        Assert.Equal(new[] { ("2", true), ("4", false) }, saved.dicRequest.Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void ASectionWithNoEntriesRemovesEveryMarkAndSaves()
    {
        D.AddReserve("1", false);
        D.AddRequest("2", false);
        ReadFriends(Bytes0());
        var saved = Reloaded();
        Assert.Empty(saved.dicReserve);
        Assert.Empty(saved.dicRequest);
    }

    /// <summary>
    /// A section with a count byte of 0: present but without entries.
    /// </summary>
    private static Mornavel.Tests.Server.Bytes Bytes0() => Mornavel.Tests.Server.Bytes.New().U8(0);

    [Fact]
    public void TheBadgeLeavesOutBlockedUsersInBothMaps()
    {
        ReadFriends(FriendSection(
            FriendEntry(1, FS.REQUESTED),
            FriendEntry(2, FS.REQUESTED, BS.OWN),
            FriendEntry(3, FS.OK),
            FriendEntry(4, FS.OK, BS.EACH_OTHER),
            FriendEntry(5, FS.REQUESTED, BS.OTHER)));
        // The requests are added after the section read and then marked accepted by hand. Reading
        // REQUESTED entries has already put the incoming ones into dicReserve.
        D.AddRequest("3", false);
        D.AddRequest("4", false);
        D.TargetUserFriend("3", false);
        D.TargetUserFriend("4", false);
        // User 5 is not blocked by the own user, so the hold set here is what keeps it out of the
        // count.
        D.TargetUserReserve("5", false);

        Assert.Equal(2, D.GetTitleNotificationNum()); // incoming 1, accepted 3
    }
}
