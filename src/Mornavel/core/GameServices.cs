using Mornavel.Engine;

namespace Mornavel;

/// <summary>
/// All start-up wiring, in one place: the request's common fields and the saved match to the user's own record,
/// the ranking event's own-profile sinks, the profile icon cache and the adverts of scene changes. The answer
/// sections reach their records by default (<see cref="ConnectObject.SectionReaders"/>). A test that exercises one
/// record alone leaves this out and sets only what it needs; a test checks that nothing is left unwired after it.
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

        UserInfoData.IconCacheStore = static (id, ver, image) => UserIconCache.instance?.SetCache(id, ver, image);
        GameBattleSaveData.OwnUserIdSource = static () => UserData.instance.userInfo.userId;

        TransitonController.getBannerReloadFlg = static () => AdManagerMornavel.instance.reloadFlg;
        TransitonController.setBannerReloadFlg = static flag => AdManagerMornavel.instance.reloadFlg = flag;
        TransitonController.showInterstitialRoutine = static finish => AdManagerMornavel.instance.ShowInterstitial(finish);
    }

    /// <summary>
    /// The store this run keeps its records in. When it was started afresh in place of a damaged one, the boot
    /// tells the player once (the account comes back through the device id).
    /// </summary>
    public static void UseStore(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        Prefs.Store = store;
        GlobalData.instance.damagedStoreCopy = store is SqliteKeyValueStore { DamagedCopyPath: { } kept } ? kept : null;
    }
}
