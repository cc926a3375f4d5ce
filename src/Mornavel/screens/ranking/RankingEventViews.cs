/*
 * Builds the views of a ranking event: a dialog with the event's text and the user's team, a
 * dialog to pick a team, a scrolling list of ranked teams, and the total/average tabs. The event's
 * teams come from the event constants, and the user's choice is read from RankingEventUserData;
 * nothing here writes it. Tapping the plate of the info dialog calls onSet, and tapping a team
 * button passes its id to onActionSelect, so the caller stores the choice and switches dialogs.
 * The info dialog reads the team again when shown, which is how a new choice becomes visible.
 * Views come from CreateObject and need Init before other calls, because Init fills the fields
 * declared as null!.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Screens.Ranking;

/// <summary>The teams of an open ranking event and the user's own team in it.</summary>
internal static class RankingEventTeams
{
    public static readonly DrawColor Yellow = new(1f, 1f, 0f, 1f);

    /// <summary>
    /// The event's param1 selects which set of teams applies. The list rows look up their names
    /// with the same parameter, so both sides have to agree on it.
    /// </summary>
    public static Dictionary<int, ServerEventConstantsData.EventData> Teams(ServerEventData.EventData eventData) =>
        ServerEventConstantsData.instance.GetEventConstData(ServerEventData.EventType.EVENT_RANKING, eventData.param1);

    /// <summary>The user's team id in this event, or null when the user has chosen none in it.</summary>
    public static int? OwnTeamId(ServerEventData.EventData eventData)
    {
        var user = RankingEventUserData.instance;
        // Both tests are needed: the stored team belongs to nowEventId, so a choice made in
        // another event must not be reported for this one.
        return user.nowEventId == eventData.eventId && user.nowEventConstId != RankingEventUserData.NONE_SET_ID ? user.nowEventConstId : null;
    }

    /// <summary>
    /// The user's team in the event of that id, whichever term it was (now, previous, before last), or null when
    /// the user chose none in it.
    /// </summary>
    public static int? TeamInEvent(int eventId)
    {
        var user = RankingEventUserData.instance;
        // Without this exit, an id of NONE_SET_ID would match a term field holding that same value
        // and return that term's team.
        if (eventId == RankingEventUserData.NONE_SET_ID) return null;
        // The first term whose event id matches decides. If that term has no team the result is
        // null, with no fall through to an older term.
        var team = eventId == user.nowEventId ? user.nowEventConstId
            : eventId == user.prevEventId ? user.prevEventConstId
            : eventId == user.beforeLastEventId ? user.beforeLastEventConstId
            : RankingEventUserData.NONE_SET_ID;
        return team != RankingEventUserData.NONE_SET_ID ? team : null;
    }

    /// <summary>The user's team in this event, or null when the user has none (or one no constant names).</summary>
    public static ServerEventConstantsData.EventData? OwnTeam(ServerEventData.EventData eventData)
    {
        var user = RankingEventUserData.instance;
        if (user.nowEventId != eventData.eventId || user.nowEventConstId == RankingEventUserData.NONE_SET_ID) return null;
        // The result depends on the constants as well as on the user's choice, so it can be null
        // where OwnTeamId gives a value.
        return ServerEventConstantsData.instance.GetEventConstData(ServerEventData.EventType.EVENT_RANKING, eventData.param1, user.nowEventConstId);
    }

    /// <summary>
    /// Makes the back button, registers it with the dialog and also returns it, because the callers
    /// switch its clicks on and off through their own reference. The y value is relative to the
    /// dialog's centre.
    /// </summary>
    public static CommonNGUIButton BackButton(CommonNGUIDialog dialog, float y, Action? onActionBack)
    {
        var b = CommonNGUIButton.CreateObject(dialog.SceneObject, true);
        b.SetLabel(CommonNGUIButton.ImageIndex.MODORU);
        b.SetBgImage(CommonNGUIButton.BgIndex.BG_1);
        b.SetSeType(SoundManager.SeType.CANCEL);
        b.SetClickAction(onActionBack);
        b.Transform.LocalPosition = new Vector3(0, y, 0);
        // Neither dialog class sets a depth on this button itself; they go through the dialog's
        // own depth methods, so the button has to be registered here.
        dialog.AddButton("back", b);
        return b;
    }

    /// <summary>
    /// Makes a label centred on x = 0, so y is the middle of the text box and not its top. The key
    /// identifies the label within the dialog; give labels of one dialog different keys.
    /// </summary>
    public static CommonNGUILabel DialogLabel(CommonNGUIDialog dialog, string key, float y, DrawColor color, int size, int width, int height, string text)
    {
        var l = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        l.SetParam(new Dictionary<CommonNGUILabel.ParamType, object>
        {
            [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
            [CommonNGUILabel.ParamType.POS] = new Vector3(0, y, 0),
            [CommonNGUILabel.ParamType.SIZE] = size,
            [CommonNGUILabel.ParamType.WIDTH] = width,
            [CommonNGUILabel.ParamType.HEIGHT] = height,
            [CommonNGUILabel.ParamType.COLOR] = color,
            [CommonNGUILabel.ParamType.TEXT] = text,
        });
        dialog.AddLabel(key, l);
        return l;
    }
}

/// <summary>The event's title and description, and the user's team on a plate that opens the team choice.</summary>
public class RankingEventInfoDialog : Component
{
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 600;
    public const string LABEL_TITLE_STR_FORMAT = "「{0}」対抗戦";
    public const string SET_MSG = "設定・変更を行う場合は項目をタップしてください。";
    public const string NONE_SET = "未設定";

    public CommonNGUIDialog dialog = null!;
    public CommonNGUISprite spBg = null!;
    public CommonNGUIExclamation exclamation = null!;
    public CommonNGUILabel labelTitle = null!, labelMsg = null!, labelSet = null!, labelSetMsg = null!;
    public CommonNGUIButton buttonBack = null!;
    public ServerEventData.EventData eventData = null!;
    public Action? onSet;
    /// <summary>
    /// Tap area of the plate. The plate is a sprite with its own collider rather than a button, so
    /// SetHitEnable has to switch it separately.
    /// </summary>
    private BoxCollider _plateBox = null!;

    /// <summary>
    /// Returns a component whose dialog, labels and button are still null. Call Init before Show,
    /// Hide, SetDepth or UpdateSetLabel, which use them without a check.
    /// </summary>
    public static RankingEventInfoDialog CreateObject(SceneObject parent, bool activeFlg)
    {
        var go = new SceneObject(nameof(RankingEventInfoDialog), parent) { Layer = parent.Layer };
        go.SetActive(activeFlg);
        return go.AddComponent<RankingEventInfoDialog>();
    }

    /// <summary>
    /// Builds the parts first, then fills in the team name and gives out depths, since those last
    /// two steps touch the finished parts.
    /// </summary>
    public void Init(ServerEventData.EventData eventData, Action? onSet, Action? onActionBack)
    {
        this.eventData = eventData;
        this.onSet = onSet;
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 1f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, true);
        buttonBack = RankingEventTeams.BackButton(dialog, -240, onActionBack);

        spBg = CommonNGUISprite.CreateObject(dialog.SceneObject, true);
        spBg.Init(UiArt.AtlasName, "name_frame");
        spBg.SetSpriteType(UISprite.Type.Sliced);
        spBg.SetImageSize(300, 56);
        spBg.Transform.LocalPosition = new Vector3(0, -110, 0);
        _plateBox = spBg.SceneObject.AddComponent<BoxCollider>();
        // Same width and height as the plate's image, so the tappable area matches what is drawn.
        // Change both together.
        _plateBox.size = new Vector3(300, 56, 1);
        UIEventListener.Get(spBg.SceneObject).onClick = _ => OnClickSetSp();
        dialog.AddSprite("bg", spBg);

        exclamation = CommonNGUIExclamation.CreateObject(dialog.SceneObject, false);
        exclamation.Init();
        // Sits near the plate's top right corner: the plate is centred on y = -110 with half sizes
        // 150 and 28, which puts that corner at (150, -82).
        exclamation.Transform.LocalPosition = new Vector3(165, -86, 0);

        labelTitle = RankingEventTeams.DialogLabel(dialog, "title", 250, RankingEventTeams.Yellow, 40, 540, 45,
            string.Format(CultureInfo.InvariantCulture, LABEL_TITLE_STR_FORMAT, eventData.title));
        labelMsg = RankingEventTeams.DialogLabel(dialog, "msg", 80, DrawColor.White, 32, 540, 280, eventData.info);
        // Shares the plate's centre, y = -110, so the name lies on the plate. The text stays empty
        // until UpdateSetLabel runs below.
        labelSet = RankingEventTeams.DialogLabel(dialog, "set", -110, DrawColor.White, 32, 540, 35, string.Empty);
        labelSetMsg = RankingEventTeams.DialogLabel(dialog, "set_msg", -155, RankingEventTeams.Yellow, 20, 540, 25, SET_MSG);
        // Text alone for now: the exclamation mark was created inactive and stays so until Show
        // asks for it.
        UpdateSetLabel(false);
        SetDepth(0);
    }

    /// <summary>
    /// Coroutine that blocks taps while the dialog fades in and allows them after the wait. The
    /// team is read again here, so a choice made while the dialog was hidden appears in the label.
    /// </summary>
    public IEnumerator Show(float time)
    {
        SceneObject.SetActive(true);
        SetHitEnable(false);
        UpdateSetLabel(true);
        dialog.Show(time);
        yield return new WaitSeconds(time);
        SetHitEnable(true);
    }

    public IEnumerator Hide(float time)
    {
        SetHitEnable(false);
        // Goes at once instead of fading. The mark was not added to the dialog as a sprite, so it
        // is handled on its own.
        exclamation.Hide(0f);
        dialog.Hide(time);
        // Taps stay disabled after this and the object is not deactivated; the next Show turns
        // them on again.
        yield return new WaitSeconds(time);
    }

    public void SetHitEnable(bool enabled)
    {
        _plateBox.Enabled = enabled;
        dialog.SetClickActionEnable(enabled);
        buttonBack.SetClickActionEnable(enabled);
    }

    /// <summary>
    /// Passes a running depth from part to part, where each call returns the next depth to use, and
    /// a higher depth draws in front. The plate comes before the labels, so the team name stays
    /// readable on top of it. The return value lets a caller continue the chain.
    /// </summary>
    public int SetDepth(int depth)
    {
        var d = dialog.SetDepthDialog(depth);
        d = dialog.SetDepthAddSp(d);
        d = exclamation.SetDepth(d);
        d = dialog.SetDepthAddButtonBg(d);
        d = dialog.SetDepthAddButtonText(d);
        return dialog.SetDepthAddLabel(d);
    }

    public void OnClickSetSp()
    {
        // Leaves before the sound, so a plate without a handler gives no feedback for a tap that
        // does nothing.
        if (onSet == null) return;
        SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        onSet();
    }

    /// <summary>
    /// Refreshes the team name, and with withView also the exclamation mark, which appears when no
    /// team is found. That includes a stored team id missing from the constants, in which case the
    /// label reads NONE_SET too.
    /// </summary>
    public void UpdateSetLabel(bool withView)
    {
        var team = RankingEventTeams.OwnTeam(eventData);
        labelSet.SetParam(CommonNGUILabel.ParamType.TEXT, team?.name ?? NONE_SET);
        if (!withView) return;
        if (team != null)
        {
            exclamation.SceneObject.SetActive(false);
        }
        else
        {
            exclamation.SceneObject.SetActive(true);
            exclamation.Show(0f);
        }
    }
}

/// <summary>All teams of the event, 12 to a page, to choose the user's team.</summary>
public class RankingEventSelectDialog : Component
{
    /// <summary>
    /// Both the page size and the number of buttons created, laid out as 2 columns of 6 rows. A
    /// larger value needs more room in the dialog.
    /// </summary>
    public const int PAGE_MAX_NUM = 12;
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 820;
    public const string LABEL_TITLE_TEXT_FORMAT = "イチオシの「{0}」を\n選択してください。";
    public const float CONTAINER_X_POS = 135;
    public const float CONTAINER_Y_OFFSET = 90;

    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel labelTitle = null!;
    public CommonNGUIButton buttonBack = null!;
    public readonly Dictionary<CommonNGUIArrowObject.ArrowType, CommonNGUIArrowObject> dicArrow = new();
    public readonly List<NGUIPointerObject> pointers = new();
    public readonly List<RankingEventSelectContainer> containers = new();
    /// <summary>
    /// Zero-based and kept within 0 to pageMax - 1, because it indexes pointers directly.
    /// </summary>
    public int page;
    public int pageMax = 1;
    public List<ServerEventConstantsData.EventData> selectDataList = new();
    public Action? onActionBack;

    public static RankingEventSelectDialog CreateObject(SceneObject parent, bool activeFlg)
    {
        var go = new SceneObject(nameof(RankingEventSelectDialog), parent) { Layer = parent.Layer };
        go.SetActive(activeFlg);
        return go.AddComponent<RankingEventSelectDialog>();
    }

    /// <summary>
    /// Creates the page dots, arrows and 12 reusable buttons, then opens on the page holding the
    /// user's team. SetPage has to come after the dots and buttons exist, since it writes to both.
    /// </summary>
    public void Init(ServerEventData.EventData eventData, Action<int>? onActionSelect, Action? onActionBack)
    {
        this.onActionBack = onActionBack;
        var ownTeamId = RankingEventUserData.instance.nowEventConstId;
        selectDataList = RankingEventTeams.Teams(eventData).Values.ToList();

        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 1f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, true);
        buttonBack = RankingEventTeams.BackButton(dialog, -350, onActionBack);
        labelTitle = RankingEventTeams.DialogLabel(dialog, "title", 350, DrawColor.White, 32, 540, 70,
            string.Format(CultureInfo.InvariantCulture, LABEL_TITLE_TEXT_FORMAT, eventData.title));

        page = 0;
        // Rounds up: 24 teams give 35 / 12 = 2 pages and 25 give 36 / 12 = 3. With no teams the
        // division gives 0, raised to 1 so that a dot exists for page 0.
        pageMax = Math.Max(1, (selectDataList.Count + PAGE_MAX_NUM - 1) / PAGE_MAX_NUM);
        for (var i = 0; i < pageMax; i++)
        {
            var p = NGUIPointerObject.CreateObject(SceneObject, true);
            p.Init(i, null);
            // Spaces the dots 40 apart around the centre: three pages give x = -40, 0 and 40.
            p.Transform.LocalPosition = new Vector3(-(pageMax - 1) * 40 / 2f + 40 * i, 280, 0);
            p.SetActive(false, false);
            pointers.Add(p);
        }
        // A single page gets no arrows. dicArrow then stays empty and the loops over it do
        // nothing.
        if (pageMax > 1)
        {
            // Puts the arrows 60 beyond the outermost dots: with three pages, 40 + 60 = 100 to
            // either side.
            var half = (pageMax - 1) * 40 / 2f + 60;
            foreach (var (type, x) in new[] { (CommonNGUIArrowObject.ArrowType.LEFT, -half), (CommonNGUIArrowObject.ArrowType.RIGHT, half) })
            {
                var arrow = CommonNGUIArrowObject.CreateObject(SceneObject, true);
                arrow.Init(type, OnActionArrow, true);
                arrow.SetSeType(SoundManager.SeType.SELECT);
                arrow.Transform.LocalPosition = new Vector3(x, 280, 0);
                arrow.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
                dicArrow[type] = arrow;
            }
        }
        for (var i = 0; i < PAGE_MAX_NUM; i++)
        {
            var c = RankingEventSelectContainer.CreateObject(SceneObject, true);
            c.Init(i, onActionSelect);
            // Even indexes go left and odd ones right, and the integer division moves down a row
            // after two buttons. Index 0 is at (-135, 200) and index 11 at (135, 200 - 5 * 90 =
            // -250), above the back button at -350.
            c.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -CONTAINER_X_POS : CONTAINER_X_POS, 200 - (i / 2) * CONTAINER_Y_OFFSET, 0);
            containers.Add(c);
        }
        var ownIndex = selectDataList.FindIndex(t => t.id == ownTeamId);
        // FindIndex gives -1 when the team is not in the list, which opens the first page. Index
        // 27 opens page 27 / 12 = 2, the third.
        page = ownIndex >= 0 ? ownIndex / PAGE_MAX_NUM : 0;
        SetPage();
        SetDepth(0);
    }

    /// <summary>
    /// Fades in the dialog, arrows and buttons side by side with taps blocked. The page is not
    /// reset, so it stays where Init or the last arrow tap left it.
    /// </summary>
    public IEnumerator Show(float time)
    {
        SetHitEnable(false);
        SceneObject.SetActive(true);
        dialog.Show(time);
        foreach (var a in dicArrow.Values) StartRoutine(a.ShowCoroutine(time));
        foreach (var c in containers) c.Show(time);
        // Waits a little longer than the fades, since the arrow routines are started without being
        // waited for.
        yield return new WaitSeconds(time + 0.1f);
        SetHitEnable(true);
    }

    public IEnumerator Hide(float time)
    {
        SetHitEnable(false);
        dialog.Hide(time);
        foreach (var a in dicArrow.Values) StartRoutine(a.HideCoroutine(time));
        foreach (var c in containers) c.Hide(time);
        yield return new WaitSeconds(time + 0.1f);
    }

    public void SetHitEnable(bool enabled)
    {
        dialog.SetClickActionEnable(enabled);
        buttonBack.SetClickActionEnable(enabled);
        foreach (var a in dicArrow.Values) a.SetClickHitEnable(enabled);
        foreach (var c in containers) c.button.SetClickActionEnable(enabled);
    }

    /// <summary>
    /// Dialog first, then dots, arrows and team buttons, so these draw over the dialog's
    /// background. In the nested call the plain dot takes the lower depth and its active image the
    /// next one, which keeps the active image in front.
    /// </summary>
    public int SetDepth(int depth)
    {
        var d = dialog.SetDepth(depth);
        foreach (var p in pointers) d = p.pointActiveSp.SetDepth(p.pointSp.SetDepth(d));
        foreach (var a in dicArrow.Values) d = a.SetDepth(d);
        foreach (var c in containers) d = c.button.SetDepth(d);
        return d;
    }

    public void OnActionArrow(CommonNGUIArrowObject.ArrowType arrowType)
    {
        // Has to run before page changes: SetPage lights the new dot but does not switch off the
        // old one.
        pointers[page].SetActive(false, true);
        // Wraps at both ends. With three pages, right from 2 gives 3 % 3 = 0 and left from 0 gives
        // (0 - 1 + 3) % 3 = 2. Adding pageMax matters because -1 % 3 is -1 in C#, an invalid
        // index.
        page = arrowType == CommonNGUIArrowObject.ArrowType.RIGHT ? (page + 1) % pageMax : (page - 1 + pageMax) % pageMax;
        SetPage();
    }

    /// <summary>
    /// Refills the existing buttons for the current page and lights its dot. Whoever changes page
    /// must first switch off the previous dot.
    /// </summary>
    public void SetPage()
    {
        for (var i = 0; i < containers.Count; i++)
        {
            var at = page * PAGE_MAX_NUM + i;
            // Slots past the end get null, which hides their button. With 26 teams, page 2 starts
            // at 24, so its first two slots are filled and the other ten are hidden.
            containers[i].SetEventData(at < selectDataList.Count ? selectDataList[at] : null);
        }
        pointers[page].SetActive(true, true);
    }
}

/// <summary>One team button of the team choice.</summary>
public class RankingEventSelectContainer : Component
{
    public CommonNGUIButton button = null!;
    /// <summary>
    /// Team now shown in this slot, or null while the slot is empty. It changes with the page.
    /// </summary>
    public ServerEventConstantsData.EventData? eventData;
    public Action<int>? onActionSelect;

    public static RankingEventSelectContainer CreateObject(SceneObject parent, bool activeFlg)
    {
        var go = new SceneObject(nameof(RankingEventSelectContainer), parent) { Layer = parent.Layer };
        go.SetActive(activeFlg);
        return go.AddComponent<RankingEventSelectContainer>();
    }

    public void Init(int index, Action<int>? onActionSelect)
    {
        this.onActionSelect = onActionSelect;
        SceneObject.Name = nameof(RankingEventSelectContainer) + index.ToString(CultureInfo.InvariantCulture);
        button = CommonNGUIButton.CreateObject(SceneObject, true);
        button.SetBgImage(CommonNGUIButton.BgIndex.BG_3_BIG_P);
        button.SetSeType(SoundManager.SeType.SELECT);
        button.SetLabel(string.Empty);
        button.SetTextPos(new Vector3(0, -4, 0));
        // Bound once. OnClickButton reads eventData at the moment of the tap, so turning a page
        // needs no new handler.
        button.SetClickAction(OnClickButton);
        SetEventData(null);
        button.SetDepth(0);
    }

    public void SetEventData(ServerEventConstantsData.EventData? eventData)
    {
        this.eventData = eventData;
        button.SetLabel(eventData?.name ?? string.Empty);
        // Hides the button object and not this container, so a later page can fill the slot again.
        button.SceneObject.SetActive(eventData != null);
    }

    public void OnClickButton()
    {
        // Reports the team's id rather than its position on the page; an empty slot or a missing
        // handler makes the tap do nothing.
        if (onActionSelect != null && eventData != null) onActionSelect(eventData.id);
    }

    public void Show(float time) => button.Fade(1f, time);

    public void Hide(float time) => button.Fade(0f, time);
}

/// <summary>The list of the event's teams, by rank.</summary>
public class RankingEventScrollViewer : Component
{
    public const string PREFAB_NAME = "Prefabs/Ranking/RankingEventScrollViewer";

    public UIScrollView? uiScrollView;
    public UIGrid grid = null!;
    /// <summary>
    /// Rows by team id (constId), at most one per team. Clearing the list and switching clicks both
    /// work through this dictionary.
    /// </summary>
    public readonly Dictionary<int, RankingEventScrollContainer> dicContainers = new();

    /// <summary>
    /// Sets up a one-column grid whose order comes from the numbers in the rows' object names, not
    /// from the order in which rows are added.
    /// </summary>
    public static RankingEventScrollViewer CreateObject(SceneObject parent)
    {
        var go = UiKitObjects.Child(nameof(RankingEventScrollViewer), parent);
        var grid = go.AddComponent<UIGrid>();
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.cellWidth = 630;
        grid.cellHeight = RankingScrollViewer.CELL_HEIGHT;
        grid.hideInactive = true;
        grid.sorting = UIGrid.Sorting.Custom;
        grid.onCustomSort = (a, b) => Util.SortByNumericNameAsc(a.SceneObject.Name, b.SceneObject.Name);
        var viewer = go.AddComponent<RankingEventScrollViewer>();
        viewer.grid = grid;
        return viewer;
    }

    /// <summary>
    /// Call before SetRankingList: rows receive the scroll view when they are created, so a later
    /// change does not reach existing rows.
    /// </summary>
    public void Init(UIScrollView? uiScrollView) => this.uiScrollView = uiScrollView;

    /// <summary>
    /// Replaces the old rows with those of the given list. A null list leaves the view cleared and
    /// skips the layout step, while an empty list still resets the scroll position.
    /// </summary>
    public void SetRankingList(int eventId, List<RankingEventDataManager.RankingData>? rankingList)
    {
        CrearRankingList();
        if (rankingList == null) return;
        var eventParam = ServerEventData.instance.GetEventParam1(eventId);
        // The frame marks the user's team in the event shown (a past term's list, its team then).
        var ownTeam = RankingEventTeams.TeamInEvent(eventId);
        foreach (var row in rankingList)
        {
            // The first row of a team wins. A second one would overwrite its dictionary entry, and
            // CrearRankingList could no longer reach the first row.
            if (dicContainers.ContainsKey(row.constId))
            {
                if (EngineBuild.IsDebugBuild) EngineLog.Log("RankingEventScrollViewer: repeated team " + row.constId + " left out");
                continue;
            }
            var c = RankingEventScrollContainer.CreateObject(SceneObject);
            c.Init(uiScrollView, eventParam, row, ownTeam);
            dicContainers[row.constId] = c;
        }
        SetReposition();
    }

    public void CrearRankingList()
    {
        // The dictionary has to be empty afterwards, or the next list would treat teams already in
        // it as repeated and skip them.
        RankingRowBase.ClearRows(dicContainers);
    }

    /// <summary>
    /// Reads from the grid rather than from dicContainers, so the names come in displayed order.
    /// </summary>
    public List<string> GetRowNames() => grid.GetChildList().Select(t => t.SceneObject.Name).ToList();

    public void SetReposition()
    {
        // W of the clip region is its height, so this is the distance from its centre to the top
        // edge. Without a scroll view or panel it falls back to 0.
        var top = uiScrollView?.panel is { } p ? p.baseClipRegion.W / 2f : 0f;
        // Grid cells are placed by their centre, so the origin sits half a cell below the top edge
        // and the first row starts flush with it.
        Transform.LocalPosition = new Vector3(0, top - RankingScrollViewer.CELL_HEIGHT / 2f, 0);
        // Lay out the rows before resetting the scroll view, whose position and bars depend on the
        // bounds of its content.
        grid.Reposition();
        uiScrollView?.ResetPosition();
        uiScrollView?.UpdateScrollbars();
    }

    /// <summary>
    /// Affects the rows present now; rows created by a later SetRankingList do not inherit the
    /// setting.
    /// </summary>
    public void SetClickActionEnable(bool enabled)
    {
        foreach (var c in dicContainers.Values) c.SetClickActionEnable(enabled);
    }
}

/// <summary>One team's row: rank, team icon, name, score and players; framed when it is the user's team.</summary>
public class RankingEventScrollContainer : RankingRowBase
{
    public static readonly string[] SP_ICON_NAME =
    {
        "ranking_event_icon_00", "ranking_event_icon_01", "ranking_event_icon_02", "ranking_event_icon_03", "ranking_event_icon_04",
    };

    public const string OTHER_TEAM_NAME = "その他";

    public CommonNGUISprite iconSp = null!;
    public CommonNGUINumberLabel rankNumLabel = null!, scoreNumLabel = null!, playerNumLabel = null!;
    public CommonNGUISprite rankUnitSp = null!, scoreUnitSp = null!, playerUnitSp = null!;
    public CommonNGUISprite forcusSp = null!;
    public CommonNGUILabel nameLabel = null!;
    public RankingEventDataManager.RankingData rankData = null!;

    public static RankingEventScrollContainer CreateObject(SceneObject parent) => CreateRow<RankingEventScrollContainer>(parent);

    /// <summary>The user's team in the event of the list, framed; null when the user had none there.</summary>
    public int? ownTeamId;

    /// <summary>
    /// Creates the row's parts from one ranking entry. The frame must exist before UpdateBg, and
    /// SetDepth needs all the parts, so those two calls come last.
    /// </summary>
    public void Init(UIScrollView? uiScrollView, int eventParam, RankingEventDataManager.RankingData rankData, int? ownTeamId)
    {
        this.rankData = rankData;
        this.ownTeamId = ownTeamId;
        // The grid sorts by this number: rank 9 becomes 91 and rank 10 becomes 101. Multiplying as
        // long keeps a very large rank from overflowing int. Teams with equal rank get the same
        // name, so the name does not settle their order.
        SceneObject.Name = ((long)rankData.rank * 10 + 1).ToString(CultureInfo.InvariantCulture);
        _drag.scrollView = uiScrollView;
        // Maps any id to an index from 0 to 4, negative ones included: 7 gives 2, and -3 gives (-3
        // + 5) % 5 = 2. The 5 must match the length of SP_ICON_NAME.
        var icon = SP_ICON_NAME[((rankData.constId % 5) + 5) % 5];
        iconSp = RankingRowParts.Sprite(SceneObject, UiArt.AtlasName, icon, UIWidget.Pivot.Center, new Vector3(-60, 2, 0), 1f);
        (rankNumLabel, rankUnitSp) = RankingRowParts.Rank(SceneObject, rankData.rank);
        // The number is anchored on its right edge and its unit image on its left edge, both at x
        // = 258. More digits therefore grow to the left and the unit stays in place. The cap
        // limits the width; the player count below works the same way.
        scoreNumLabel = RankingRowParts.Number(SceneObject, UIWidget.Pivot.Right, new Vector3(258, -20, 0), 0.55f, Util.CapValue(rankData.score, 999999999));
        scoreUnitSp = RankingRowParts.Sprite(SceneObject, UiArt.AtlasName, "num_ten", UIWidget.Pivot.Left, new Vector3(258, -22, 0), 0.45f);
        playerNumLabel = RankingRowParts.Number(SceneObject, UIWidget.Pivot.Right, new Vector3(258, 20, 0), 0.55f, Util.CapValue(rankData.playerNum, 9999));
        playerUnitSp = RankingRowParts.Sprite(SceneObject, UiArt.AtlasName, "num_nin", UIWidget.Pivot.Left, new Vector3(258, 18, 0), 0.45f);
        forcusSp = RankingRowParts.Sprite(SceneObject, UiArt.AtlasName, "faceframe", UIWidget.Pivot.Center, new Vector3(0, 2, 0), 1f);
        forcusSp.SetSpriteType(UISprite.Type.Sliced);
        forcusSp.SetImageSize(620, 97);
        var team = ServerEventConstantsData.instance.GetEventConstData(ServerEventData.EventType.EVENT_RANKING, eventParam, rankData.constId);
        // A team id missing from the constants still gets a row, under the collective name.
        nameLabel = RankingRowParts.Label(SceneObject, UIWidget.Pivot.Left, new Vector3(-15, 20, 0), 28, 210, 35, team?.name ?? OTHER_TEAM_NAME);
        UpdateBg();
        SetDepth(0);
    }

    /// <summary>
    /// Comparing with a null ownTeamId gives false, so no row is framed when the user had no team
    /// in that event.
    /// </summary>
    public void UpdateBg() => forcusSp.SceneObject.SetActive(rankData.constId == ownTeamId);

    /// <summary>
    /// Background lowest, the frame just above it, then units, numbers, name and icon from depth +
    /// 2 upwards. Returns the value from the icon's call so a caller can continue from there.
    /// </summary>
    public int SetDepth(int depth)
    {
        bgSp.depth = depth;
        forcusSp.SetDepth(depth + 1);
        var d = depth + 2;
        d = rankUnitSp.SetDepth(d);
        d = scoreUnitSp.SetDepth(d);
        d = playerUnitSp.SetDepth(d);
        d = rankNumLabel.SetDepth(d);
        d = scoreNumLabel.SetDepth(d);
        d = playerNumLabel.SetDepth(d);
        // The depth is set directly on the inner label, which returns nothing, so d is advanced by
        // hand to keep the icon's depth separate.
        nameLabel.textLabel.depth = d++;
        return iconSp.SetDepth(d);
    }
}

/// <summary>The event's tabs: total (left) and average (right).</summary>
public class RankingEventTabViewer : TwoTabViewer<RankingEventDataManager.CalcType>
{
    public const string PREFAB_NAME = "Prefabs/Ranking/RankingEventTabViewer";

    public RankingEventDataManager.CalcType calcType = RankingEventDataManager.CalcType.TOTAL;

    protected override RankingEventDataManager.CalcType LeftType => RankingEventDataManager.CalcType.TOTAL;
    protected override RankingEventDataManager.CalcType RightType => RankingEventDataManager.CalcType.AVERAGE;
    /// <summary>
    /// Must keep the same left and right order as LeftType and RightType, or a tab's caption would
    /// not match the ranking it selects.
    /// </summary>
    protected override (string Left, string Right) TextSpNames => ("tab_text_total", "tab_text_average");
    /// <summary>
    /// Gives the base class access to calcType, so the selected tab is held in that one field,
    /// starting at TOTAL.
    /// </summary>
    protected override RankingEventDataManager.CalcType Current { get => calcType; set => calcType = value; }

    public static RankingEventTabViewer CreateObject(SceneObject parent) => Create<RankingEventTabViewer>(parent);
}
