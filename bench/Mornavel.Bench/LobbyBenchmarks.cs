using BenchmarkDotNet.Attributes;
using Mornavel.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Scene;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Screens.Lobby;
using Mornavel.Ui;

namespace Mornavel.Bench;

/// <summary>
/// The public lobby with 1,000 open rooms: the room service's own listing of the lobby (what a client entering it
/// is sent), beside the lobby screen's rebuild of its room list from those listings (rows updated in place, sorted,
/// filtered and capped).
/// </summary>
[MemoryDiagnoser]
public class LobbyBenchmarks
{
    public const int ROOM_COUNT = 1000;
    private const string Lobby = "DefaultLobby_";

    private HeadlessHost _host = null!;
    private RoomServiceCore _core = null!;
    private LobbyRoomListViewer _list = null!;
    private int _events;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        UiSetup.Install();
        _core = new RoomServiceCore();
        var rules = new RuleSetData();
        rules.Init(string.Empty);
        var roomList = new Dictionary<string, RoomInfo>(StringComparer.Ordinal);
        for (var i = 0; i < ROOM_COUNT; i++)
        {
            var id = (10000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            _core.Connect("s" + id, id, _ => { });
            _core.Handle("s" + id, new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = Lobby });
            rules.SetRuleState(Constants.Rule.LIMIT_TIME, i % 3);
            var props = PhotonGameManager.CreateCustomRoomProperties((Constants.RoundType)(i % 3));
            PhotonGameManager.SetUserIdPropertie(props, id);
            PhotonGameManager.SetUserNamePropertie(props, "プレイヤー" + id);
            PhotonGameManager.SetUserNameStatePropertie(props, AppConstants.USER_NAME_STATE_OK);
            PhotonGameManager.SetUserDeviceNamePropertie(props, "PC");
            PhotonGameManager.SetRule(props, rules.GetRoomRuleData());
            PhotonGameManager.SetChainWinNum(props, (i % 40).ToString(System.Globalization.CultureInfo.InvariantCulture));
            _core.Handle("s" + id, new RoomCommand
            {
                Kind = RoomCommandKind.CreateRoom,
                MaxPlayers = 2,
                Properties = WireValue.FromTable(props),
                ListedKeys = props.Keys.ToList(),
            });
            var name = "room" + id;
            roomList[name] = new RoomInfo { Name = name, PlayerCount = 1, MaxPlayers = 2, CustomProperties = props };
        }
        _core.Connect("viewer", "1", _ => _events++);

        var host = RPCManager.CreateAdditional("RPC-bench", new InProcessRoomService().CreateClient("1"), "1", "bench");
        host.pcm.roomList = roomList;
        _list = LobbyRoomListViewer.CreateObject(new SceneObject("list"));
        _list.connectManager = () => host.pcm;
        _list.Init(null, LobbyTabViewer.TabType.ALL);
        _list.SetRoomList();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The service lists the lobby's 1,000 rooms to a client entering it.</summary>
    [Benchmark(Baseline = true)]
    public int ServiceListing()
    {
        _core.Handle("viewer", new RoomCommand { Kind = RoomCommandKind.JoinLobby, Name = Lobby });
        return _events;
    }

    /// <summary>The lobby screen rebuilds its list of the 1,000 rooms (the 60 best shown).</summary>
    [Benchmark]
    public int ListRebuild() => _list.SetRoomList() + _list.viewNum;
}
