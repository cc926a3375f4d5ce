using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Scene;

namespace Mornavel.Realtime;

/// <summary>
/// The one engine object that carries the realtime layer for the whole run: the connection manager
/// <see cref="pcm"/> and the room manager <see cref="pgm"/> on the same object, and the network view (id 1) through
/// which every match message travels. Sent to the background while connected, the app ends after 30 seconds
/// unless it comes back first.
/// </summary>
public class RPCManager : Component
{
    static RPCManager() => RunState.Track(typeof(RPCManager));

    public const string OBJECT_NAME = "RPCManager";

    /// <summary>The network view id every client uses, so a call reaches the room manager of every member.</summary>
    public const int VIEW_ID = 1;

    /// <summary>Seconds the connection is kept alive in the background.</summary>
    public const float KEEP_ALIVE_IN_BACKGROUND = 2f;

    private static RPCManager? _instance;

    public PhotonConnectManager pcm = null!;
    public PhotonGameManager pgm = null!;

    /// <summary>Makes the room clients of this host's connection; set when adding the component, null for the default clients.</summary>
    internal Func<string, IRoomClient>? clientFactory;

    /// <summary>The view id of the network view on this object (set at the first frame).</summary>
    public int viewID;

    /// <summary>The one realtime host object, made (and kept across scene loads) on first use.</summary>
    public static RPCManager instance
    {
        get
        {
            if (_instance == null || _instance.IsBeingDestroyed)
            {
                var obj = new SceneObject(OBJECT_NAME);
                SceneObject.DontDestroyOnLoad(obj);
                _instance = obj.AddComponent<RPCManager>();
            }
            return _instance;
        }
    }

    /// <summary>A further host object on its own client (several players in one process, as in tests); not the run's one.</summary>
    internal static RPCManager CreateAdditional(string objectName, IRoomClient client, string userId, string userName)
    {
        var obj = new SceneObject(objectName);
        SceneObject.DontDestroyOnLoad(obj);
        var host = obj.AddComponent<RPCManager>(m => m.clientFactory = _ => client);
        host.pcm.OwnUserId = () => userId;
        host.pgm.OwnUserId = () => userId;
        host.pgm.OwnUserName = () => userName;
        host.pgm.ResetLocalPlayerProperties();
        return host;
    }

    protected override void Awake()
    {
        pcm = SceneObject.AddComponent<PhotonConnectManager>(p =>
        {
            if (clientFactory != null) p.ClientFactory = clientFactory;
        });
        pgm = SceneObject.AddComponent<PhotonGameManager>();
    }

    protected override void Start()
    {
        viewID = VIEW_ID;
        pcm.client.KeepAliveInBackground = KEEP_ALIVE_IN_BACKGROUND;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            NativeUtilLib.CancelExitDelay();
            return;
        }
        if (pcm.state != PhotonConnectManager.State.DISCONNECT) NativeUtilLib.ExitDelay(AppConstants.PAUSE_DELAY_EXIT_TIME);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
