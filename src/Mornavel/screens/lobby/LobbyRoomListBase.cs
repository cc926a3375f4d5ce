using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Realtime;
using Mornavel.Rules;

namespace Mornavel.Screens.Lobby;

/// <summary>
/// The grid of room rows both lobbies share: one row per listed room kept under the room's name across rebuilds
/// (updated in place, made only for new rooms, destroyed only for rooms that left), laid out by the rows' names as
/// decimal sort keys, highest first, and filtered by a length tab with the server's cap on shown rows.
/// </summary>
public abstract class LobbyRoomListBase<TRow> : Component where TRow : LobbyRoomRowBase, new()
{
    public const int CELL_HEIGHT = 140;

    /// <summary>Where a new row is put until the layout moves it.</summary>
    public static readonly Vector3 NEW_ROW_POS = new(0, 200, 0);

    public UIScrollView? uiScrollView;
    public UIGrid grid = null!;

    /// <summary>The rows of the last rebuild, by room name, in the order the rebuild met their rooms.</summary>
    public readonly OrderedDictionary<string, TRow> dicContainers = new(StringComparer.Ordinal);

    /// <summary>Rows shown by the last tab filter; 0 exactly when none is shown.</summary>
    public int viewNum { get; protected set; }

    public bool firstTimeSetRoom = true;

    /// <summary>The room layer whose room list the rebuild reads (the run's one by default).</summary>
    public Func<PhotonConnectManager?> connectManager = static () => RPCManager.instance.pcm;

    /// <summary>The rows now shown, in their laid-out order (best first).</summary>
    public List<TRow> ShownRows() => SortedRows().Where(r => r.SceneObject.ActiveSelf).ToList();

    protected void InitGrid(UIScrollView? scrollView)
    {
        uiScrollView = scrollView;
        viewNum = 0;
        grid = GetComponent<UIGrid>() ?? SceneObject.AddComponent<UIGrid>();
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.maxPerLine = 0;
        grid.cellWidth = LobbyRoomRowBase.ROW_WIDTH;
        grid.cellHeight = CELL_HEIGHT;
        grid.hideInactive = true;
        grid.sorting = UIGrid.Sorting.Custom;
        grid.onCustomSort = (a, b) => Util.SortByNumericNameDesc(a.SceneObject.Name, b.SceneObject.Name);
    }

    /// <summary>Makes a row for the room under the grid and sets it up.</summary>
    protected TRow MakeRow(RoomInfo room)
    {
        var go = new SceneObject("0", SceneObject) { Layer = SceneObject.Layer };
        go.Transform.LocalPosition = NEW_ROW_POS;
        var row = go.AddComponent<TRow>();
        row.Init(uiScrollView, room);
        return row;
    }

    /// <summary>
    /// Keeps, updates or makes the rows of the kept rooms and destroys the rows of every other room. Returns the
    /// rows in the order of <paramref name="kept"/>.
    /// </summary>
    protected void ReplaceRows(IEnumerable<RoomInfo> kept)
    {
        var next = new OrderedDictionary<string, TRow>(StringComparer.Ordinal);
        foreach (var room in kept)
        {
            if (next.ContainsKey(room.Name)) continue;
            if (dicContainers.TryGetValue(room.Name, out var row) && row != null && !row.IsBeingDestroyed)
            {
                row.SetRoomInfo(room);
            }
            else
            {
                row = MakeRow(room);
            }
            next.Add(room.Name, row);
        }
        foreach (var (name, row) in dicContainers)
        {
            if (next.ContainsKey(name) || row == null || row.IsBeingDestroyed) continue;
            row.SceneObject.SetActive(false);
            SceneObject.Destroy(row.SceneObject);
        }
        dicContainers.Clear();
        foreach (var (name, row) in next) dicContainers.Add(name, row);
    }

    /// <summary>
    /// Shows the best rows of the tab, at most <c>lobbyViewNum</c> of them (no cap when it is 0 or below), each with
    /// its owner's icon; hides the rest. The first time the list scrolls back to its start.
    /// </summary>
    protected void ApplyTab(Func<TRow, bool> inTab)
    {
        viewNum = 0;
        var cap = GlobalData.instance.serverConstantsData.lobbyViewNum;
        foreach (var row in SortedRows())
        {
            var show = !(cap > 0 && viewNum >= cap) && inTab(row);
            row.SceneObject.SetActive(show);
            if (!show) continue;
            row.SetUserIcon();
            viewNum++;
        }
        if (firstTimeSetRoom)
        {
            firstTimeSetRoom = false;
            SetResetPositionWithScroll();
        }
        else
        {
            SetReposition();
        }
    }

    /// <summary>Every row, best first.</summary>
    protected List<TRow> SortedRows()
    {
        var rows = dicContainers.Values.Where(r => r != null && !r.IsBeingDestroyed).ToList();
        // The rows' names are their keys in decimal; comparing the keys themselves gives the same order.
        rows.Sort((a, b) => b.sortKey.CompareTo(a.sortKey));
        return rows;
    }

    /// <summary>True when the row belongs to the length tab (0 all, 1 three months, 2 six, 3 twelve).</summary>
    protected static bool InLengthTab(LobbyRoomRowBase row, int tab) => tab switch
    {
        1 => row.roundType == Constants.RoundType.ROUND_3,
        2 => row.roundType == Constants.RoundType.ROUND_6,
        3 => row.roundType == Constants.RoundType.ROUND_12,
        _ => true,
    };

    public void SetReposition() => grid.Reposition();

    /// <summary>Lays the rows out and returns the scroll view to its start (the layout first, so the start is the first row's).</summary>
    public void SetResetPositionWithScroll()
    {
        grid.Reposition();
        uiScrollView?.ResetPosition();
        uiScrollView?.UpdateScrollbars();
    }

    /// <summary>Every row's own taps and its join button.</summary>
    public void SetClickActionEnable(bool enabled)
    {
        foreach (var row in dicContainers.Values)
        {
            if (row != null && !row.IsBeingDestroyed) row.SetClickActionEnable(enabled);
        }
    }

    /// <summary>The room layer's room list now, or null before it has one.</summary>
    protected Dictionary<string, RoomInfo>? RoomList() => connectManager()?.roomList;
}
