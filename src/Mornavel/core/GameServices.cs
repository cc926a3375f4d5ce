namespace Mornavel;

/// <summary>
/// Connects the run-wide records to each other at start-up: the game-server answer's sections to the records
/// that read them, and the request's common fields to the user's own record. Tests that exercise one record
/// alone leave this out and set only what they need.
/// </summary>
public static class GameServices
{
    public static void Wire()
    {
        ConnectObject.OwnUserIdSource = static () => UserData.instance.userInfo.userId;
        ConnectObject.RestoreCodeSource = static () => UserInfoData.m_restoreCode;
        Constants.ConstVerSource = static () => GlobalData.instance.serverConstantsData.constVer;
        RankingEventUserData.OwnProfileNowEventIdSink = static id => UserData.instance.userInfo.nowEventId = id;
        RankingEventUserData.OwnProfileNowEventConstIdSink = static id => UserData.instance.userInfo.nowEventConstId = id;

        ConnectObject.SectionReaders.UserData = static (IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            UserData.instance.ReadResponceUserData(d, s, ref r, ref i);
        ConnectObject.SectionReaders.RecordData = static id => UserInfoData.GetUserInfo(id) is { } user
            ? new ConnectObject.PlayRecordReaders(user.ReadResponceRecordData, user.ReadResponceChainWinRecordData)
            : null;
        ConnectObject.SectionReaders.TicketData = static (IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            UserData.instance.userTicketData.ReadResponceData(d, s, ref r, ref i);
        ConnectObject.SectionReaders.OtherUserData = static (IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
        {
            var user = new UserInfoData();
            user.ReadResponce(d, s, ref r, ref i);
            GlobalData.instance.SetUserInfo(user);
        };
        ConnectObject.SectionReaders.InheritCode = static code => UserData.instance.inheritCode = code;
        ConnectObject.SectionReaders.LeaveRoomData = static (IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            ResultRoomData.instance.ReadResponce(d, s, ref r, ref i);
        ConnectObject.SectionReaders.FriendData = static (IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            FriendDataManager.instance.ReadResponce(d, s, ref r, ref i);
        ConnectObject.SectionReaders.GameData = static (IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            GameCommonDataManager.instance.ReadResponce(d, s, ref r, ref i);
        ConnectObject.SectionReaders.IconData = static (id, ver, image) => UserIconCache.instance?.SetCache(id, ver, image);
        UserInfoData.IconCacheStore = static (id, ver, image) => UserIconCache.instance?.SetCache(id, ver, image);
        ConnectObject.SectionReaders.RestoreData = static (IReadOnlyList<byte> d, int s, ref int r, ref int i) =>
            UserData.instance.ReadResponceRestore(d, s, ref r, ref i);

        TransitonController.getBannerReloadFlg = static () => AdManagerMornavel.instance.reloadFlg;
        TransitonController.setBannerReloadFlg = static flag => AdManagerMornavel.instance.reloadFlg = flag;
        TransitonController.showInterstitialRoutine = static finish => AdManagerMornavel.instance.ShowInterstitial(finish);
    }
}
