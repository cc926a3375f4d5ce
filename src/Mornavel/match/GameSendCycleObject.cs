using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Server;

namespace Mornavel.Match;

/// <summary>
/// The in-room keep-alive: while a reported match runs in the scene "Game", one IN_ROOM_TIME_CHECK request every
/// 300 seconds (the first at the next frame). Its answers are not examined. Lives on its own object across scenes.
/// </summary>
public partial class GameSendCycleObject : Component
{
    static GameSendCycleObject() => RunState.Track(typeof(GameSendCycleObject));

    public const string OBJECT_NAME = "GameSendCycleObject";
    public const float SEND_TIME_RATE = 300.0f;
    public const string GAME_SCENE_NAME = "Game";

    private static GameSendCycleObject? _instance;

    public bool sendFlg;
    public ConnectObject connector = null!;
    public TimeChecker timeChecker = TimeChecker.CreateChecker(0f);

    /// <summary>The user id the requests carry; the user's own unless set.</summary>
    public Func<string>? ownUserId;

    /// <summary>The name of the active scene; the engine's unless set (tests).</summary>
    public Func<string> sceneName = static () => Scenes.CurrentName;

    /// <summary>Requests sent so far.</summary>
    public int sentCount;

    /// <summary>The run's keep-alive, made on first use and kept across scenes.</summary>
    public static GameSendCycleObject instance
    {
        get
        {
            if (_instance == null || _instance.IsBeingDestroyed) _instance = Create(OBJECT_NAME);
            return _instance;
        }
    }

    /// <summary>A keep-alive object of its own (several players in one process).</summary>
    public static GameSendCycleObject Create(string name)
    {
        var obj = new SceneObject(name);
        SceneObject.DontDestroyOnLoad(obj);
        var cycle = obj.AddComponent<GameSendCycleObject>();
        var c = ConnectObject.CreateObject();
        c.SceneObject.Transform.SetParent(obj.Transform, false);
        SceneObject.DontDestroyOnLoad(c.SceneObject);
        cycle.connector = c;
        return cycle;
    }

    /// <summary>On: the first request goes out at the next frame; off: no more requests.</summary>
    public void SetSendEnable(bool enable)
    {
        if (!enable)
        {
            sendFlg = false;
            return;
        }
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        sendFlg = true;
        timeChecker.SetZero();
    }

    protected override void Update()
    {
        if (sceneName() != GAME_SCENE_NAME)
        {
            sendFlg = false;
            timeChecker.Set(0f);
            SceneObject.SetActive(false);
            return;
        }
        if (!sendFlg || connector.InFlight || !timeChecker.isTimeOver(false)) return;
        connector.Init(ConnectType.IN_ROOM_TIME_CHECK);
        if (ownUserId != null) connector.SetTypeFormData(ConnectObject.CSK_USER_ID, ownUserId());
        connector.Connect(3);
        sentCount++;
        timeChecker.Set(SEND_TIME_RATE);
    }

    protected override void OnApplicationQuit()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
