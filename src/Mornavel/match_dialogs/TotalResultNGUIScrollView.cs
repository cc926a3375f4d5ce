/*
 * Lays out the played rounds in a clipped column and runs the timing of their appearance. Init
 * builds panel, grid and scroll bar once; SetData stores only the list, and the rows are created
 * when ShowCoroutine runs. That coroutine brings in the older rounds together, then adds the
 * newest one alone, scrolls down to it if needed and waits for its content. Rows from an earlier
 * showing must be removed first, which TotalResultNGUIViewer.Show does by calling Hide.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Lists;
using RoundData = Mornavel.Rules.GameRoundDataManager.RoundData;

namespace Mornavel.MatchDialogs;

/// <summary>The round list of the total board: a clipped, scrolling column of one row per played round.</summary>
public sealed class TotalResultNGUIScrollView : Component
{
    public const int CONTAINER_SP_DEPTH = 50;
    public const int CONTAINER_NUMBER_DEPTH = 60;
    public const int VIEW_WIDTH = 560;
    public const int VIEW_HEIGHT = 330;
    public const int VIEW_TOP_MARGIN = 10;
    public const int CELL_HEIGHT = 68;

    public UIScrollView uiScrollView = null!;
    public UIPanel uiPanel = null!;
    public UIGrid uiGrid = null!;
    public readonly List<TotalResultNGUIScrollContainer> containers = new();
    public CommonNGUIVarticalScrollBar scrollbar = null!;
    public List<RoundData> roundDataList = new();
    private IMatchViewSource _view = null!;

    public static TotalResultNGUIScrollView CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(TotalResultNGUIScrollView), parentObj).AddComponent<TotalResultNGUIScrollView>();

    public void Init(IMatchViewSource view)
    {
        _view = view;
        var panelObj = new SceneObject("ScrollPanel", SceneObject) { Layer = AppConstants.LAYER_NAME_SCROLL };
        uiPanel = panelObj.AddComponent<UIPanel>();
        // One above the nearest enclosing panel, or 1 when there is none, so the list is drawn
        // over that panel.
        uiPanel.depth = (SceneObject.GetComponentInParent<UIPanel>()?.depth ?? 0) + 1;
        uiPanel.clipping = UIPanel.Clipping.SoftClip;
        // The region is given by its centre: y -175 with height 330 covers -10 to -340.
        uiPanel.baseClipRegion = new Vector4(0, -(VIEW_TOP_MARGIN + VIEW_HEIGHT / 2f), VIEW_WIDTH, VIEW_HEIGHT);
        uiScrollView = panelObj.AddComponent<UIScrollView>();
        uiScrollView.movement = UIScrollView.Movement.Vertical;
        uiScrollView.disableDragIfFits = true;
        uiScrollView.momentumAmount = 15;
        var gridObj = new SceneObject("Grid", panelObj) { Layer = AppConstants.LAYER_NAME_SCROLL };
        // The grid starts at the centre of the first row, y -44, so that row's top edge meets the
        // clip's top at -10.
        gridObj.Transform.LocalPosition = new Vector3(0, -(VIEW_TOP_MARGIN + CELL_HEIGHT / 2f), 0);
        uiGrid = gridObj.AddComponent<UIGrid>();
        uiGrid.arrangement = UIGrid.Arrangement.Vertical;
        uiGrid.cellWidth = VIEW_WIDTH;
        uiGrid.cellHeight = CELL_HEIGHT;

        // The bar hangs on the parent, outside the clipped panel. It therefore needs a parent to
        // exist, and hiding this list's rows does not hide it.
        scrollbar = CommonNGUIVarticalScrollBar.CreateObject(SceneObject.Parent!);
        scrollbar.SetVarticalSize(VIEW_HEIGHT - 20);
        // Reads this object's own position, so that must be set before Init. At y 350 the bar is
        // centred at 175, level with the middle of the view.
        scrollbar.Transform.LocalPosition = new Vector3(306, Transform.LocalPosition.Y - VIEW_TOP_MARGIN - VIEW_HEIGHT / 2f, 0);
        scrollbar.SetDepth(80);
        uiScrollView.verticalScrollBar = scrollbar.scrollBar;
        uiScrollView.showScrollBars = UIScrollView.ShowCondition.OnlyIfNeeded;
        scrollbar.SceneObject.SetActive(false);
    }

    public void SetData(List<RoundData> list) => roundDataList = list;

    /// <summary>
    /// Four rows take 272 units and fit in 330; the fifth makes 340 and overflows.
    /// </summary>
    private bool Overflows => containers.Count * CELL_HEIGHT > VIEW_HEIGHT;

    private TotalResultNGUIScrollContainer AddRow(RoundData data)
    {
        var row = TotalResultNGUIScrollContainer.CreateObject(uiGrid.SceneObject);
        row.Init(uiScrollView, data, CONTAINER_SP_DEPTH, _view.isLocalPlayer);
        containers.Add(row);
        return row;
    }

    public IEnumerator ShowCoroutine()
    {
        scrollbar.SceneObject.SetActive(true);
        uiGrid.Reposition();
        uiScrollView.ResetPosition();
        // Leaves out the last round, which gets its own entrance below; with one round or none, no
        // row is added here.
        for (var i = 0; i < roundDataList.Count - 1; i++) AddRow(roundDataList[i]);
        if (containers.Count > 0)
        {
            uiGrid.Reposition();
            yield return null;
            // Jumps to the bottom before the rows slide in, so the latest of them are the ones in
            // view.
            if (Overflows) uiScrollView.SetDragAmount(0, 1);
            foreach (var row in containers) row.Show(0.1f, true);
            SoundManager.instance.PlaySe(SoundManager.SeType.DEAL, 1f, 0f, true);
            // The first wait covers the 0.1 slide, the second is a pause before the newest round.
            yield return new WaitSeconds(0.1);
            yield return new WaitSeconds(0.1);
        }
        else
        {
            yield return new WaitSeconds(0.1);
        }
        // Guards the access to the last element when no round has been played.
        if (roundDataList.Count == 0) yield break;

        var last = AddRow(roundDataList[^1]);
        uiGrid.Reposition();
        yield return null;
        // Tested again because the new row may be the one that overflows: a fifth round scrolls
        // here although the first four did not.
        if (Overflows)
        {
            uiScrollView.SetDragAmount(0, 1);
            SoundManager.instance.PlaySe(SoundManager.SeType.SCROLL, 1f, 0f, true);
            yield return new WaitSeconds(0.1);
        }
        // Slides in without content; the 0.3 wait outlasts the 0.1 slide, so ShowContent begins on
        // a row at rest.
        last.Show(0.1f, false);
        SoundManager.instance.PlaySe(SoundManager.SeType.DEAL, 1f, 0f, true);
        yield return new WaitSeconds(0.3);
        yield return last.ShowContent();
    }

    /// <summary>At once: scroll bar off, rows hidden and destroyed.</summary>
    public void Hide()
    {
        scrollbar.SceneObject.SetActive(false);
        DestoryContainer();
    }

    public IEnumerator HideCoroutine()
    {
        scrollbar.SceneObject.SetActive(false);
        foreach (var row in containers) row.Hide(0.1f);
        // Longer than the 0.1 slide, so the rows are out before they are destroyed, and shorter
        // than the 0.3 that TotalResultNGUIViewer.Hide waits.
        yield return new WaitSeconds(0.2);
        DestoryContainer();
    }

    public void DestoryContainer()
    {
        foreach (var row in containers) SceneObject.Destroy(row.SceneObject);
        // Clearing keeps destroyed rows out of the next showing and resets the count that
        // Overflows uses.
        containers.Clear();
    }
}
