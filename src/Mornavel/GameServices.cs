using Mornavel.Ads;
using Mornavel.Core;
using Mornavel.Engine.Storage;
using Mornavel.Server;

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
        GameHooks.OwnUserId.Set(static () => UserData.instance.userInfo.userId);
        GameHooks.RestoreCode.Set(static () => UserInfoData.m_restoreCode);
        GameHooks.ConstantsVersion.Set(static () => GlobalData.instance.serverConstantsData.constVer);
        GameHooks.OwnNowEventId.Set(static id => UserData.instance.userInfo.nowEventId = id);
        GameHooks.OwnNowEventConstId.Set(static id => UserData.instance.userInfo.nowEventConstId = id);

        GameHooks.IconCacheStore.Set(static (id, ver, image) => UserIconCache.instance?.SetCache(id, ver, image));
        GameHooks.SavedMatchOwnUserId.Set(static () => UserData.instance.userInfo.userId);

        GameHooks.GetBannerReloadFlag.Set(static () => AdManagerMornavel.instance.reloadFlg);
        GameHooks.SetBannerReloadFlag.Set(static flag => AdManagerMornavel.instance.reloadFlg = flag);
        GameHooks.ShowInterstitial.Set(static finish => AdManagerMornavel.instance.ShowInterstitial(finish));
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
