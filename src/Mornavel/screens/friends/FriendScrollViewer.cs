/*
 * Keeps the friend list and the block list as two sets of rows under one grid and shows the set of
 * the current tab. CreateObject adds the grid, and Init must run before a list is set, because new
 * rows take the scroll view and click callback from it. SetFriendList and SetBlockList rebuild
 * their rows without laying them out, so SetReposition has to follow; OnTabClick does that itself.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Screens.Friends;

/// <summary>The friend list or the block list as rows of five player icons with names.</summary>
public class FriendScrollViewer : Component
{
    public enum TabType { FREID = 0, BLOCK = 1 }

    public const int CONTAINER_ICON_NUM = 5;
    public const int CELL_WIDTH = 600;
    public const int CELL_HEIGHT = 140;

    public TabType tabType = TabType.FREID;
    public UIScrollView? uiScrollView;
    public Action<string>? onUserIconClick;
    public readonly List<FriendScrollContainer> friendContainer = new();
    public readonly List<FriendScrollContainer> blockContainer = new();
    public UIGrid grid = null!;

    public static FriendScrollViewer CreateObject(SceneObject parent)
    {
        var go = UiKitObjects.Child(nameof(FriendScrollViewer), parent);
        var grid = go.AddComponent<UIGrid>();
        var v = go.AddComponent<FriendScrollViewer>();
        v.grid = grid;
        return v;
    }

    public void Init(UIScrollView? uiScrollView, Action<string>? onUserIconClick)
    {
        this.uiScrollView = uiScrollView;
        this.onUserIconClick = onUserIconClick;
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.cellWidth = CELL_WIDTH;
        grid.cellHeight = CELL_HEIGHT;
        // Both tabs' rows are children of this grid; skipping inactive ones keeps the hidden tab
        // from taking up cells.
        grid.hideInactive = true;
        grid.sorting = UIGrid.Sorting.Custom;
        // Compares row names as numbers, so row 10 comes after row 9 and not after row 1.
        grid.onCustomSort = (a, b) => Util.SortByNumericNameAsc(a.SceneObject.Name, b.SceneObject.Name);
    }

    public void SetFriendList(List<FriendData> list) => SetList(friendContainer, list, TabType.FREID);

    public void SetBlockList(List<FriendData> list) => SetList(blockContainer, list, TabType.BLOCK);

    private void SetList(List<FriendScrollContainer> rows, List<FriendData> list, TabType type)
    {
        foreach (var r in rows) r.DestroyObject();
        rows.Clear();
        // Twelve players make rows of 5, 5 and 2; an empty list makes none.
        for (var i = 0; i * CONTAINER_ICON_NUM < list.Count; i++)
        {
            var row = FriendScrollContainer.CreateObject(SceneObject);
            row.Init(uiScrollView, list.Skip(i * CONTAINER_ICON_NUM).Take(CONTAINER_ICON_NUM).ToList(), i, onUserIconClick);
            row.SceneObject.SetActive(tabType == type);
            rows.Add(row);
        }
    }

    public void SetReposition()
    {
        var top = uiScrollView?.panel is { } p ? p.baseClipRegion.W / 2f : 0f;
        // A clip height of 600 gives y = 300 - 70 = 230, so the first row starts at the top edge.
        Transform.LocalPosition = new Vector3(0, top - CELL_HEIGHT / 2f, 0);
        grid.Reposition();
        uiScrollView?.ResetPosition();
        uiScrollView?.UpdateScrollbars();
    }

    public void OnTabClick(TabType type)
    {
        // A second click on the open tab keeps the scroll position.
        if (type == tabType) return;
        tabType = type;
        foreach (var r in friendContainer) r.SceneObject.SetActive(type == TabType.FREID);
        foreach (var r in blockContainer) r.SceneObject.SetActive(type == TabType.BLOCK);
        SetReposition();
    }

    public void SetHitEnable(bool enabled)
    {
        foreach (var r in friendContainer) r.SetHitEnable(enabled);
        foreach (var r in blockContainer) r.SetHitEnable(enabled);
    }
}
