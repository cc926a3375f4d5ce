using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;

namespace Mornavel.Server;

/// <summary>
/// Fetches other users' play records in the background, one user at a time, for views that ask again and again
/// until the records are there. The answer's play-record section fills the user's profile; this only sends.
/// </summary>
public class UserRecordDataGetConnector : Component
{
    static UserRecordDataGetConnector() => RunState.Track(typeof(UserRecordDataGetConnector));

    public const string OBJECT_NAME = "UserRecordDataGetConnector";

    private static UserRecordDataGetConnector? _instance;

    /// <summary>Set when the app is quitting: no new fetcher is made during shutdown.</summary>
    public static bool isQuitting;

    /// <summary>The request object; made when first needed, in the scene active then.</summary>
    public ConnectObject? connector;

    /// <summary>The id of the user whose records were asked for last; cleared when that fetch brought no records.</summary>
    public string getUserId = string.Empty;

    /// <summary>Ids waiting to be fetched, first in first out, no duplicates.</summary>
    public List<string> getList = new();

    /// <summary>The id of the fetch in flight, until its end has been looked at.</summary>
    private string? _fetchingId;

    /// <summary>The one fetcher, made on first use (and again if it has gone); none once the app is quitting.</summary>
    public static UserRecordDataGetConnector? instance
    {
        get
        {
            if (_instance != null && !_instance.IsBeingDestroyed) return _instance;
            if (isQuitting) return null;
            var obj = new SceneObject(OBJECT_NAME);
            SceneObject.DontDestroyOnLoad(obj);
            _instance = obj.AddComponent<UserRecordDataGetConnector>();
            return _instance;
        }
    }

    /// <summary>Forgets the fetcher and the quitting flag (tests).</summary>
    internal static void ResetInstance()
    {
        _instance = null;
        isQuitting = false;
    }

    protected override void Awake() => getList.Clear();

    protected override void OnApplicationQuit() => isQuitting = true;

    /// <summary>The play records of a user by game type once fetched; otherwise the user is queued and the result is null.</summary>
    public Dictionary<int, UserRecordBaseData>? GetRecordData(string userId) =>
        GetRecordData(userId == null ? null : UserInfoData.GetUserInfo(userId));

    /// <summary>The profile's play records by game type once fetched; otherwise the user is queued and the result is null.</summary>
    public Dictionary<int, UserRecordBaseData>? GetRecordData(UserInfoData? userInfo)
    {
        if (userInfo == null) return null;
        if (userInfo.getRecordDataFlg) return userInfo.dicUserRecordData;
        var id = userInfo.userId;
        if (id != getUserId && !getList.Contains(id)) getList.Add(id);
        return null;
    }

    private bool ConnectorAlive => connector != null && !connector.IsBeingDestroyed;

    protected override void Update()
    {
        if (ConnectorAlive && !connector!.isDone) return;
        if (_fetchingId != null) EndFetch(_fetchingId);
        if (getList.Count == 0) return;

        if (!ConnectorAlive) connector = ConnectObject.CreateObject();
        var id = getList[0];
        getUserId = id;
        if (EngineBuild.IsDebugBuild) EngineLog.Log("UserRecordDataGetConnector connect userId:" + id);
        connector!.Init(ConnectType.GET_USER_RECORD);
        connector.SetTypeFormData(ConnectObject.CSK_APP_VER, AppConstants.APP_VERSION);
        connector.SetTypeFormData(ConnectObject.CSK_TARGET_USER_ID, id);
        connector.Connect(3);
        getList.RemoveAt(0);
        _fetchingId = id;
    }

    /// <summary>
    /// Looks at the end of a fetch: when it failed, was dropped with its scene, or brought no records, the user is
    /// no longer the last one fetched, so a later request for them is sent again.
    /// </summary>
    private void EndFetch(string id)
    {
        _fetchingId = null;
        var fetched = ConnectorAlive && !connector!.errorFlg && UserInfoData.GetUserInfo(id) is { getRecordDataFlg: true };
        if (!fetched && getUserId == id) getUserId = string.Empty;
    }
}
