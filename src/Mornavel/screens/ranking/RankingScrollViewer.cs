/*
 * Builds the scrolling list of a monthly ranking, the row types it holds, and the two-tab switch
 * used beside such lists. RankingScrollViewer.Init must come before SetRankingList, since it
 * supplies the sort and the scroll view and callbacks that are copied into each row as it is made.
 * SetRankingList clears the old rows, creates the new ones, and lets the grid order them by object
 * name. Taps travel back through those callbacks, a row passing its user id. RankingRowParts makes
 * the sprites, numbers and labels, and the SetDepth methods hand on the next free drawing depth.
 */
using System.Globalization;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Text;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Screens.Ranking;

/// <summary>
/// The list of one monthly ranking: the received rows, the user's own row (with a spacer before it) when the
/// user is not among them, and a show-more row while only the first rows are shown. Rows are ordered by their
/// object names, which encode the rank (rank × 10 + 1; the spacer rank × 10; the show-more row last).
/// </summary>
public class RankingScrollViewer : Component
{
    public const string PREFAB_NAME = "Prefabs/Ranking/RankingScrollViewer";
    public const int CELL_HEIGHT = 100;
    /// <summary>
    /// Fewer received rows than this means there is nothing more to show, so the show-more row is
    /// left out.
    /// </summary>
    public const int FIRST_ROWS = 5;
    /// <summary>
    /// This is the largest int, so in numeric order it follows the name of any rank up to
    /// 214748364, whose row is named 2147483641.
    /// </summary>
    public const string ADD_VIEW_NAME = "2147483647";

    public UIScrollView? uiScrollView;
    public UIGrid grid = null!;
    /// <summary>
    /// Keyed by user id and holding the user's own row as well; the spacer and the show-more row
    /// are kept in their own fields because they belong to no player.
    /// </summary>
    public readonly Dictionary<string, RankingScrollContainer> dicContainers = new(StringComparer.Ordinal);
    public RankingScrollMarginContainer? marginContainer;
    public RankingScrollAddViewContainer? addViewContainer;
    public Action<string>? onRecord;
    public Action? onAddView;

    public static RankingScrollViewer CreateObject(SceneObject parent)
    {
        var go = UiKitObjects.Child(nameof(RankingScrollViewer), parent);
        var grid = go.AddComponent<UIGrid>();
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.cellWidth = 630;
        grid.cellHeight = CELL_HEIGHT;
        // Inactive children take no cell, which is why rows are switched off before they are
        // destroyed: a row still present at the next layout leaves no gap.
        grid.hideInactive = true;
        var viewer = go.AddComponent<RankingScrollViewer>();
        viewer.grid = grid;
        return viewer;
    }

    public void Init(UIScrollView? uiScrollView, Action<string>? onRecord, Action? onAddView)
    {
        this.uiScrollView = uiScrollView;
        this.onRecord = onRecord;
        this.onAddView = onAddView;
        grid.sorting = UIGrid.Sorting.Custom;
        // Names must be compared as numbers. As text, rank 10 (name 101) would come before rank 2
        // (name 21).
        grid.onCustomSort = (a, b) => Util.SortByNumericNameAsc(a.SceneObject.Name, b.SceneObject.Name);
    }

    /// <summary>Replaces the whole list.</summary>
    public void SetRankingList(RankingDataManager.RankingCategory category, List<RankingData>? rankingList,
        RankingDataManager.MyRankingData? myRankData, bool addViewFlg)
    {
        // Clearing comes before the null check, so a null list leaves an empty view. An empty but
        // non-null list goes on, and can still show the user's own row.
        CrearRankingList();
        if (rankingList == null) return;
        foreach (var row in rankingList)
        {
            // Rows that arrive without an id share one key, so the first of them is kept and later
            // ones count as repeats.
            var id = row.userId ?? string.Empty;
            if (dicContainers.ContainsKey(id))
            {
                // A list holds each player once; a repeat from the server is left out.
                if (EngineBuild.IsDebugBuild) EngineLog.Log("RankingScrollViewer: repeated user " + id + " left out");
                continue;
            }
            var container = RankingScrollContainer.CreateObject(SceneObject);
            container.Init(uiScrollView, category, row, onRecord);
            dicContainers[id] = container;
        }

        var own = UserData.instance.userInfo;
        // This check must follow the loop, as it asks whether the user already has a row. A
        // missing record or a rank below 1 means the user is unranked, and then neither own row
        // nor spacer is made.
        if (myRankData != null && myRankData.rank >= 1 && !dicContainers.ContainsKey(own.userId))
        {
            var container = RankingScrollContainer.CreateObject(SceneObject);
            container.Init(uiScrollView, category, own.userId, own.GetUserName(), myRankData.rank, myRankData.score, onRecord);
            dicContainers[own.userId] = container;
            marginContainer = RankingScrollMarginContainer.CreateObject(SceneObject);
            // The spacer takes the user's rank, which places it directly before the own row: for
            // rank 57 the names run 51 (rank 5), 570 (dots), 571 (the user).
            marginContainer.Init(uiScrollView, myRankData.rank);
        }

        // Counts the rows as received, so skipped repeats are included and the added own row is
        // not. With addViewFlg false, 4 rows give no show-more row and 5 do; with it true the row
        // is never added.
        if (!addViewFlg && rankingList.Count >= FIRST_ROWS)
        {
            addViewContainer = RankingScrollAddViewContainer.CreateObject(SceneObject);
            addViewContainer.Init(uiScrollView, onAddView);
        }
        SetReposition();
    }

    /// <summary>
    /// Setting the two fields to null after removal matters, because SetClickActionEnable and the
    /// next clear use them to tell whether such a row exists.
    /// </summary>
    public void CrearRankingList()
    {
        RankingRowBase.ClearRows(dicContainers);
        if (marginContainer != null)
        {
            marginContainer.SceneObject.SetActive(false);
            marginContainer.DestroyObj();
            marginContainer = null;
        }
        if (addViewContainer != null)
        {
            addViewContainer.SceneObject.SetActive(false);
            addViewContainer.DestroyObj();
            addViewContainer = null;
        }
    }

    /// <summary>The rows in their drawn order (top first), for the screen and its tests.</summary>
    public List<string> GetRowNames() => grid.GetChildList().Select(t => t.SceneObject.Name).ToList();

    public void SetReposition()
    {
        // The grid's first cell is centred on this object, so it sits half a cell below the
        // visible top. With a clip height of 600 the top is 300 and the position 250, and the
        // first row covers 300 down to 200.
        Transform.LocalPosition = new Vector3(0, RankingListTop() - CELL_HEIGHT / 2f, 0);
        // The rows must be in place before the scroll view is reset, since its content bounds come
        // from them; the scroll bars are refreshed last from the result.
        grid.Reposition();
        uiScrollView?.ResetPosition();
        uiScrollView?.UpdateScrollbars();
    }

    /// <summary>
    /// W is the height of the clip region, so half of it is the distance from its centre to its top
    /// edge. Without a scroll view or panel the list starts from 0.
    /// </summary>
    private float RankingListTop() => uiScrollView?.panel is { } p ? p.baseClipRegion.W / 2f : 0f;

    /// <summary>
    /// Acts on the rows that exist at the moment of the call; the value is not stored for rows
    /// created later.
    /// </summary>
    public void SetClickActionEnable(bool enabled)
    {
        foreach (var c in dicContainers.Values) c.SetClickActionEnable(enabled);
        marginContainer?.SetClickActionEnable(enabled);
        addViewContainer?.SetClickActionEnable(enabled);
    }
}

/// <summary>Shared parts of the rows of the ranking and records lists: background, drag handler and collider.</summary>
/// <summary>
/// What the two ranking lists' rows share: the sliced background, the touch area the screen switches, the drag
/// that scrolls their list, and their removal.
/// </summary>
public abstract class RankingRowBase : Component
{
    public UISprite bgSp = null!;
    private protected BoxCollider _box = null!;
    private protected UIDragScrollView _drag = null!;

    /// <summary>Makes a row of the kind, a full-width cell of the ranking list.</summary>
    private protected static TRow CreateRow<TRow>(SceneObject parent) where TRow : RankingRowBase, new()
    {
        // The type name is a first object name; RankingScrollContainer.Init replaces it with the
        // rank-based one that the sort needs. The fields are filled here, so a row has its
        // background, collider and drag handler before Init runs.
        var go = RankingRowParts.Row(typeof(TRow).Name, parent, 640, RankingScrollViewer.CELL_HEIGHT, RankingArt.RowBgSpName,
            out var bg, out var box, out var drag);
        var c = go.AddComponent<TRow>();
        c.bgSp = bg;
        c._box = box;
        c._drag = drag;
        return c;
    }

    public void SetClickActionEnable(bool enabled) => _box.Enabled = enabled;

    public void DestroyObj() => SceneObject.Destroy();

    /// <summary>Hides and removes every row of a list, and empties it.</summary>
    internal static void ClearRows<TKey, TRow>(Dictionary<TKey, TRow> rows) where TKey : notnull where TRow : RankingRowBase
    {
        // Each row is hidden first so that the grid skips it even if destruction takes effect
        // later. The dictionary is emptied at the end, so no destroyed row stays reachable through
        // it.
        foreach (var c in rows.Values)
        {
            c.SceneObject.SetActive(false);
            c.DestroyObj();
        }
        rows.Clear();
    }
}

internal static class RankingRowParts
{
    /// <summary>
    /// The background is drawn smaller than the cell, 630 by 94 for a 640 by 100 row, which leaves
    /// a visible gap between rows. The collider keeps the full cell size, so a drag that starts in
    /// the gap still scrolls. The drag handler has no scroll view yet; the row's Init sets it.
    /// </summary>
    public static SceneObject Row(string name, SceneObject parent, int width, int height, string bgSpName, out UISprite bg, out BoxCollider box, out UIDragScrollView drag)
    {
        var go = UiKitObjects.Child(name, parent);
        bg = UiKitObjects.Child("Bg", go).AddComponent<UISprite>();
        bg.atlas = HanafudaUtil.LoadResourceAtlas(RankingArt.AtlasName);
        bg.spriteName = bgSpName;
        bg.type = UISprite.Type.Sliced;
        bg.SetDimensions(width - 10, height - 6);
        box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(width, height, 1);
        drag = go.AddComponent<UIDragScrollView>();
        return go;
    }

    /// <summary>
    /// The position is written after the pivot, so if changing the pivot moves the object, that
    /// shift is overwritten and pos is where the pivot point ends up.
    /// </summary>
    public static CommonNGUISprite Sprite(SceneObject parent, string atlas, string name, UIWidget.Pivot pivot, Vector3 pos, float scale)
    {
        var sp = CommonNGUISprite.CreateObject(parent, true);
        sp.Init(atlas, name);
        sp.SetPivot(pivot);
        sp.Transform.LocalPosition = pos;
        sp.Transform.LocalScale = new Vector3(scale, scale, 1);
        return sp;
    }

    public static CommonNGUINumberLabel Number(SceneObject parent, UIWidget.Pivot pivot, Vector3 pos, float scale, int value)
    {
        var n = CommonNGUINumberLabel.CreateObject(parent, true);
        n.Init(pivot, value);
        n.Transform.LocalPosition = pos;
        n.Transform.LocalScale = new Vector3(scale, scale, 1);
        return n;
    }

    /// <summary>
    /// The parameters travel as boxed objects, so the types given here have to match what SetParam
    /// reads for each key. The text is passed on unchanged; a caller showing typed-in text has to
    /// escape markup itself, as the name label does.
    /// </summary>
    public static CommonNGUILabel Label(SceneObject parent, UIWidget.Pivot pivot, Vector3 pos, int size, int width, int height, string text)
    {
        var l = CommonNGUILabel.CreateObject(parent, true);
        l.SetParam(new Dictionary<CommonNGUILabel.ParamType, object>
        {
            [CommonNGUILabel.ParamType.PIVOT] = pivot,
            [CommonNGUILabel.ParamType.POS] = pos,
            [CommonNGUILabel.ParamType.SIZE] = size,
            [CommonNGUILabel.ParamType.WIDTH] = width,
            [CommonNGUILabel.ParamType.HEIGHT] = height,
            [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
            [CommonNGUILabel.ParamType.TEXT] = text,
        });
        return l;
    }

    /// <summary>The rank figure with its unit "num_i" right behind the digits (30 px a digit).</summary>
    public static (CommonNGUINumberLabel Num, CommonNGUISprite Unit) Rank(SceneObject parent, int rank)
    {
        // Digits are counted on the capped value, because that is what is drawn. Rank 57 has two
        // digits, so the unit goes to x = 2 × 30 − 298 = −238; at the five-digit limit it goes to
        // −148. The object name used for sorting keeps the uncapped rank.
        var shown = Util.CapValue(rank, 99999);
        var num = Number(parent, UIWidget.Pivot.Left, new Vector3(-300, 0, 0), 1f, shown);
        var digits = shown.ToString(CultureInfo.InvariantCulture).Length;
        var unit = Sprite(parent, UiArt.AtlasName, "num_i", UIWidget.Pivot.Left, new Vector3(digits * 30 - 298, -8, 0), 0.7f);
        return (num, unit);
    }
}

/// <summary>One row of a monthly ranking: rank, icon, name, score with its unit, and a details button.</summary>
public class RankingScrollContainer : RankingRowBase
{
    public const string PREFAB_NAME = "Prefabs/Ranking/RankingScrollContainer";

    public NGUIUserIcon icon = null!;
    public CommonNGUINumberLabel rankNumLabel = null!;
    public CommonNGUISprite rankUnitSp = null!;
    public CommonNGUINumberLabel scoreNumLabel = null!;
    public CommonNGUISprite? scoreUnitSp;
    public CommonNGUILabel nameLabel = null!;
    public CommonNGUIButton recordButton = null!;
    public Action<string>? onRecord;

    public static RankingScrollContainer CreateObject(SceneObject parent) => CreateRow<RankingScrollContainer>(parent);

    /// <summary>A received row; the shown name is the cached profile's when the player is known.</summary>
    public void Init(UIScrollView? uiScrollView, RankingDataManager.RankingCategory category, RankingData rankingData, Action<string>? onRecord)
    {
        var id = rankingData.userId ?? string.Empty;
        // The name sent with the ranking is the fallback when no profile is cached for the id.
        var name = GlobalData.instance.GetUserInfo(id) is { } info ? info.GetUserName() : rankingData.userName;
        Init(uiScrollView, category, id, name, rankingData.rank, rankingData.score, onRecord);
    }

    public void Init(UIScrollView? uiScrollView, RankingDataManager.RankingCategory category, string userId, string userName, int rank, int score,
        Action<string>? onRecord)
    {
        this.onRecord = onRecord;
        // The cast to long keeps the product from overflowing: rank 300000000 would give
        // 3000000001, beyond int. Rank 3 becomes 31, leaving 30 free for a spacer. Players tied on
        // a rank get the same name, so the name alone does not identify a row.
        SceneObject.Name = ((long)rank * 10 + 1).ToString(CultureInfo.InvariantCulture);
        _drag.scrollView = uiScrollView;

        icon = NGUIUserIcon.CreateObject(SceneObject);
        icon.Init(userId, NGUIUserIcon.FrameType.NORMAL);
        // The icon is display only here; the details button is the way to the player's record.
        icon.SetClickEnable(false);
        icon.Transform.LocalPosition = new Vector3(-60, 2, 0);
        icon.Transform.LocalScale = new Vector3(0.65f, 0.65f, 1);

        (rankNumLabel, rankUnitSp) = RankingRowParts.Rank(SceneObject, rank);
        // The score ends at x = 258 and its unit starts there, so the two stay joined however many
        // digits the score has.
        scoreNumLabel = RankingRowParts.Number(SceneObject, UIWidget.Pivot.Right, new Vector3(258, -20, 0), 0.55f, Util.CapValue(score, 999999999));
        // Other categories have no unit sprite, so scoreUnitSp stays null and SetDepth has to
        // check for it.
        var unit = category switch
        {
            RankingDataManager.RankingCategory.POINT => "num_ten",
            RankingDataManager.RankingCategory.MON => "num_mon",
            _ => null,
        };
        if (unit != null) scoreUnitSp = RankingRowParts.Sprite(SceneObject, UiArt.AtlasName, unit, UIWidget.Pivot.Left, new Vector3(258, -22, 0), 0.45f);
        // Escaping makes a name such as [ff0000] appear as typed instead of being read as a colour
        // code.
        nameLabel = RankingRowParts.Label(SceneObject, UIWidget.Pivot.Left, new Vector3(-15, 20, 0), 28, 210, 35, TextMarkup.Escape(userName));

        recordButton = CommonNGUIButton.CreateObject(SceneObject, true);
        recordButton.SetLabel(CommonNGUIButton.ImageIndex.SYOUSAI);
        recordButton.SetBgImage(CommonNGUIButton.BgIndex.BG_3_BIG_P);
        recordButton.SetBgSize(170, 76, true);
        recordButton.SetTextScale(0.8f);
        recordButton.SetTextPos(new Vector3(0, -2, 0));
        recordButton.Transform.LocalPosition = new Vector3(244, 20, 0);
        recordButton.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        recordButton.SetSeType(SoundManager.SeType.SELECT);
        recordButton.SetClickAction(OnClickAction);
        // Comes last because SetDepth touches every part created above.
        SetDepth(0);
    }

    /// <summary>
    /// The id is held by the icon, so before Init there is none to give and the result is empty.
    /// </summary>
    public string userId => icon != null ? icon.userId : string.Empty;

    public void OnClickAction()
    {
        if (onRecord != null && icon != null) onRecord(icon.userId);
    }

    /// <summary>
    /// Each part starts at the depth the previous one returned, so parts never share a layer, and
    /// the result is the first depth free above the row. The name label is set directly and has no
    /// return value, hence the d++ that uses one layer and moves on.
    /// </summary>
    public int SetDepth(int depth)
    {
        bgSp.depth = depth;
        var d = icon.SetDepth(depth + 1);
        d = rankUnitSp.SetDepth(d);
        d = rankNumLabel.SetDepth(d);
        if (scoreUnitSp != null) d = scoreUnitSp.SetDepth(d);
        d = scoreNumLabel.SetDepth(d);
        nameLabel.textLabel.depth = d++;
        return recordButton.SetDepth(d);
    }
}

/// <summary>The three dots before the user's own row.</summary>
public class RankingScrollMarginContainer : Component
{
    public const string PREFAB_NAME = "Prefabs/Ranking/RankingScrollMarginContainer";

    public CommonNGUISprite piriodSp1 = null!, piriodSp2 = null!, piriodSp3 = null!;
    private BoxCollider _box = null!;
    private UIDragScrollView _drag = null!;

    public static RankingScrollMarginContainer CreateObject(SceneObject parent)
    {
        var go = UiKitObjects.Child(nameof(RankingScrollMarginContainer), parent);
        var c = go.AddComponent<RankingScrollMarginContainer>();
        c._box = go.AddComponent<BoxCollider>();
        // The collider fills the whole cell so that the list can also be dragged by the spacer,
        // though it draws just three dots, at y = 24, 0 and −24.
        c._box.size = new Vector3(640, RankingScrollViewer.CELL_HEIGHT, 1);
        c._drag = go.AddComponent<UIDragScrollView>();
        var dots = new CommonNGUISprite[3];
        for (var i = 0; i < 3; i++)
            dots[i] = RankingRowParts.Sprite(go, RankingArt.AtlasName, RankingArt.DotSpName, UIWidget.Pivot.Center, new Vector3(0, 24 - i * 24, 0), 1f);
        (c.piriodSp1, c.piriodSp2, c.piriodSp3) = (dots[0], dots[1], dots[2]);
        return c;
    }

    public void Init(UIScrollView? uiScrollView, int targetRank)
    {
        SetTargetRank(targetRank);
        _drag.scrollView = uiScrollView;
        SetDepth(0);
    }

    /// <summary>
    /// One less than the name of the row with the same rank: 570 stands before 571 and after 561,
    /// the row of rank 56. The long cast avoids overflow, as it does for the rows.
    /// </summary>
    public void SetTargetRank(int targetRank) => SceneObject.Name = ((long)targetRank * 10).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Read from the inside out: the first dot gets the given depth, each later dot the depth
    /// returned by the one before, and the caller the next free one.
    /// </summary>
    public int SetDepth(int depth) => piriodSp3.SetDepth(piriodSp2.SetDepth(piriodSp1.SetDepth(depth)));

    public void SetClickActionEnable(bool enabled) => _box.Enabled = enabled;

    public void DestroyObj() => SceneObject.Destroy();
}

/// <summary>The show-more row at the end of a first-rows ranking.</summary>
public class RankingScrollAddViewContainer : Component
{
    public const string PREFAB_NAME = "Prefabs/Ranking/RankingScrollAddViewContainer";

    public CommonNGUISprite buttonSp = null!;
    public CommonNGUISprite textSp = null!;
    public Action? onAddView;
    private BoxCollider _buttonBox = null!;
    private UIDragScrollView _drag = null!;

    public static RankingScrollAddViewContainer CreateObject(SceneObject parent)
    {
        var go = UiKitObjects.Child(nameof(RankingScrollAddViewContainer), parent);
        var c = go.AddComponent<RankingScrollAddViewContainer>();
        c._drag = go.AddComponent<UIDragScrollView>();
        c.buttonSp = RankingRowParts.Sprite(go, RankingArt.AtlasName, RankingArt.MoreButtonSpName, UIWidget.Pivot.Center, Vector3.Zero, 1f);
        c._buttonBox = c.buttonSp.SceneObject.AddComponent<BoxCollider>();
        c._buttonBox.size = new Vector3(300, 60, 1);
        // The button carries the collider and so receives the touches; without its own drag
        // handler, a drag that begins on the button would not scroll the list.
        c.buttonSp.SceneObject.AddComponent<UIDragScrollView>();
        c.textSp = RankingRowParts.Sprite(go, RankingArt.AtlasName, RankingArt.MoreTextSpName, UIWidget.Pivot.Center, Vector3.Zero, 1f);
        return c;
    }

    public void Init(UIScrollView? uiScrollView, Action? onAddView)
    {
        // The fixed name is what puts this row last in the grid's numeric sort.
        SceneObject.Name = RankingScrollViewer.ADD_VIEW_NAME;
        _drag.scrollView = uiScrollView;
        // Both drag handlers, the row's and the button's, need the same scroll view.
        if (buttonSp.GetComponent<UIDragScrollView>() is { } d) d.scrollView = uiScrollView;
        this.onAddView = onAddView;
        // Assigned rather than added, so calling Init again replaces the handler and one tap still
        // gives one call.
        UIEventListener.Get(buttonSp.SceneObject).onClick = _ => OnAddView();
        SetDepth(0);
    }

    public void OnAddView()
    {
        SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        onAddView?.Invoke();
    }

    /// <summary>
    /// Uses exactly two layers, the caption above the button, and returns the next free depth.
    /// </summary>
    public int SetDepth(int depth)
    {
        buttonSp.SetDepth(depth);
        textSp.SetDepth(depth + 1);
        return depth + 2;
    }

    public void SetClickActionEnable(bool enabled) => _buttonBox.Enabled = enabled;

    public void DestroyObj() => SceneObject.Destroy();
}

/// <summary>
/// Two tabs over a list; only the tab that is not selected takes taps, so a tap always means a change.
/// The ranking's tabs switch all players / friends only; the event's tabs total / average.
/// </summary>
public abstract class TwoTabViewer<T> : Component where T : struct, Enum
{
    public CommonNGUISprite bgSp = null!;
    public CommonNGUISprite leftTabSp = null!, rightTabSp = null!;
    public CommonNGUISprite leftTabTextSp = null!, rightTabTextSp = null!;
    public int baseDepth;
    public Action? onLeftAction, onRightAction;
    /// <summary>
    /// After SelectTabType exactly one of these is enabled, that of the unselected tab;
    /// SetHitEnable(false) turns both off.
    /// </summary>
    private BoxCollider _leftBox = null!, _rightBox = null!;

    protected abstract T LeftType { get; }
    protected abstract T RightType { get; }
    /// <summary>
    /// Build reads these names while creating the sprites, so a subclass has to return them without
    /// depending on Init.
    /// </summary>
    protected abstract (string Left, string Right) TextSpNames { get; }
    /// <summary>
    /// The selected value is stored by the subclass; the base class reads and writes it through
    /// here.
    /// </summary>
    protected abstract T Current { get; set; }

    /// <summary>Makes the tab pair of the given kind under the parent and builds it.</summary>
    protected static TViewer Create<TViewer>(SceneObject parent) where TViewer : TwoTabViewer<T>, new()
    {
        // Build runs after AddComponent because it places sprites under the component's scene
        // object, which must exist by then. Taps do nothing until Init connects them.
        var v = UiKitObjects.Child(typeof(TViewer).Name, parent).AddComponent<TViewer>();
        v.Build();
        return v;
    }

    protected void Build()
    {
        Transform.LocalPosition = new Vector3(0, -64, 0);
        // Both tabs start with the unselected image; Init picks one through SelectTabType.
        bgSp = RankingRowParts.Sprite(SceneObject, RankingArt.AtlasName, RankingArt.TabBgSpName, UIWidget.Pivot.Center, new Vector3(0, -30, 0), 1f);
        leftTabSp = RankingRowParts.Sprite(SceneObject, RankingArt.AtlasName, RankingArt.TabOffSpName, UIWidget.Pivot.Center, new Vector3(-150, 0, 0), 1f);
        rightTabSp = RankingRowParts.Sprite(SceneObject, RankingArt.AtlasName, RankingArt.TabOffSpName, UIWidget.Pivot.Center, new Vector3(150, 0, 0), 1f);
        leftTabTextSp = RankingRowParts.Sprite(SceneObject, RankingArt.AtlasName, TextSpNames.Left, UIWidget.Pivot.Center, new Vector3(-150, 0, 0), 1f);
        rightTabTextSp = RankingRowParts.Sprite(SceneObject, RankingArt.AtlasName, TextSpNames.Right, UIWidget.Pivot.Center, new Vector3(150, 0, 0), 1f);
        _leftBox = leftTabSp.SceneObject.AddComponent<BoxCollider>();
        _leftBox.size = new Vector3(290, 56, 1);
        _rightBox = rightTabSp.SceneObject.AddComponent<BoxCollider>();
        _rightBox.size = new Vector3(290, 56, 1);
    }

    /// <summary>
    /// The starting tab is selected without calling either action, so the caller has to load the
    /// first list itself.
    /// </summary>
    public void Init(T type, Action? onLeftAction, Action? onRightAction)
    {
        this.onLeftAction = onLeftAction;
        this.onRightAction = onRightAction;
        UIEventListener.Get(leftTabSp.SceneObject).onClick = _ => OnLeftTabClick();
        UIEventListener.Get(rightTabSp.SceneObject).onClick = _ => OnRightTabClick();
        SelectTabType(type);
    }

    public void OnLeftTabClick()
    {
        // The collider of the selected tab is off, but this method is public; the check keeps a
        // direct call from reporting a change that did not happen.
        if (EqualityComparer<T>.Default.Equals(Current, LeftType)) return;
        // The selection changes before the action runs, so the action already sees the new tab as
        // Current.
        SelectTabType(LeftType);
        onLeftAction?.Invoke();
    }

    public void OnRightTabClick()
    {
        if (EqualityComparer<T>.Default.Equals(Current, RightType)) return;
        SelectTabType(RightType);
        onRightAction?.Invoke();
    }

    public void SelectTabType(T type)
    {
        // Current must be written first, since SetDepth at the end reads it to decide which tab
        // lies in front. A value other than LeftType is treated as the right tab.
        Current = type;
        var left = EqualityComparer<T>.Default.Equals(type, LeftType);
        _leftBox.Enabled = !left;
        _rightBox.Enabled = left;
        leftTabSp.SetImage(left ? RankingArt.TabOnSpName : RankingArt.TabOffSpName);
        rightTabSp.SetImage(left ? RankingArt.TabOffSpName : RankingArt.TabOnSpName);
        SetDepth(baseDepth);
    }

    /// <summary>
    /// The background lies between the two tabs, so the selected one appears in front of it and the
    /// other behind. From depth 10 with the left tab selected: right tab 10, background 11, left
    /// tab 12, captions 13 and 14, and 15 is returned. The depth is remembered so that a later tab
    /// change can restack from the same base.
    /// </summary>
    public int SetDepth(int depth)
    {
        baseDepth = depth;
        var left = EqualityComparer<T>.Default.Equals(Current, LeftType);
        (left ? leftTabSp : rightTabSp).SetDepth(depth + 2);
        (left ? rightTabSp : leftTabSp).SetDepth(depth);
        bgSp.SetDepth(depth + 1);
        leftTabTextSp.SetDepth(depth + 3);
        rightTabTextSp.SetDepth(depth + 4);
        return depth + 5;
    }

    public void SetHitEnable(bool enabled)
    {
        if (!enabled)
        {
            _leftBox.Enabled = false;
            _rightBox.Enabled = false;
            return;
        }
        // Going through SelectTabType turns on the unselected tab's collider alone, which simply
        // enabling both would not do. No action is called.
        SelectTabType(Current);
    }

    /// <summary>Whether a tab takes taps now (tests and the screen's state checks).</summary>
    public bool IsTabHitEnabled(bool left) => left ? _leftBox.Enabled : _rightBox.Enabled;
}

/// <summary>The ranking's tabs: all players (left) and friends only (right).</summary>
public class RankingTabViewer : TwoTabViewer<RankingDataManager.RankingViewType>
{
    public const string PREFAB_NAME = "Prefabs/Ranking/RankingTabViewer";

    /// <summary>
    /// The stored selection behind Current; it shows all players until Init or a tap sets another
    /// value.
    /// </summary>
    public RankingDataManager.RankingViewType tabType = RankingDataManager.RankingViewType.ALL;

    protected override RankingDataManager.RankingViewType LeftType => RankingDataManager.RankingViewType.ALL;
    protected override RankingDataManager.RankingViewType RightType => RankingDataManager.RankingViewType.FRIEND_ONLY;
    protected override (string Left, string Right) TextSpNames => ("tab_text_all", "tab_text_friend");
    protected override RankingDataManager.RankingViewType Current { get => tabType; set => tabType = value; }

    public static RankingTabViewer CreateObject(SceneObject parent) => Create<RankingTabViewer>(parent);
}
