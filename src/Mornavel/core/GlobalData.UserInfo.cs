using Mornavel.Engine.Core;

namespace Mornavel.Core;

public sealed partial class GlobalData
{
    static GlobalData() => RunState.Track(typeof(GlobalData));

    /// <summary>Profiles of other users received during the run, by user id.</summary>
    public Dictionary<string, UserInfoData> dicUserInfo = new();

    /// <summary>The own profile for the own user id (even when a profile of that id was cached); otherwise the cached profile, or null.</summary>
    public UserInfoData? GetUserInfo(string userId)
    {
        var own = UserData.instance.userInfo;
        if (userId == own.userId) return own;
        return userId != null && dicUserInfo.TryGetValue(userId, out var info) ? info : null;
    }

    /// <summary>A new list of every cached profile, in the cache's order (the own profile is not among them).</summary>
    public List<UserInfoData> GetUserInfoList() => new(dicUserInfo.Values);

    /// <summary>Caches the profile under its user id, replacing an older one with its play records.</summary>
    public void SetUserInfo(UserInfoData userInfo)
    {
        ArgumentNullException.ThrowIfNull(userInfo);
        ArgumentNullException.ThrowIfNull(userInfo.userId, nameof(userInfo) + "." + nameof(userInfo.userId));
        dicUserInfo[userInfo.userId] = userInfo;
    }
}
