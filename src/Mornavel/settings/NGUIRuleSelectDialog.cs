/*
 * Edits the player's rule sets page by page, working directly on RuleSetDataManager.instance,
 * which holds the sets and the current page. InitTypeInit or InitTypeConfim builds the dialog
 * through Init, with rows made from the static table CONTAINER_DATA, and adds the buttons of its
 * kind. Taps on rows reach static handlers that write to the current set, save it and then refresh
 * the row; the page arrows move the store's page and redraw name and rows. The reset hides the
 * editor behind a confirmation, and the coroutines ConfirmInit and CancelInit bring it back.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Settings;

/// <summary>
/// The rule-set editor: five named rule sets, one per page, with the set's name, page arrows and dots, and the
/// rule rows. Every change is saved at once; the page shown last is the player's selected rule set. Built as the
/// rule settings (reset and back) or for room creation (create and back).
/// <code>
/// var editor = NGUIRuleSelectDialog.CreateObject(panel.SceneObject);
/// editor.InitTypeInit(() => StartRoutine(editor.Hide(0.3f)));
/// editor.SetDepth(101);
/// StartRoutine(editor.Show(0.3f));
/// </code>
/// </summary>
public class NGUIRuleSelectDialog : RuleRowsDialog
{
    /// <summary>
    /// Runs once, before the class is first used, and registers the type, which holds the
    /// changeable static table CONTAINER_DATA.
    /// </summary>
    static NGUIRuleSelectDialog() => RunState.Track(typeof(NGUIRuleSelectDialog));

    /// <summary>
    /// Set by the builder that was called. Init has the reset button and its confirmation, Confirm
    /// has the create button, and the other kind's fields stay null.
    /// </summary>
    public enum Type
    {
        Init = 0,
        Confirm = 1,
    }

    public const int DIALOG_WIDTH = 620;
    public const int DIALOG_HEIGHT = 860;
    /// <summary>
    /// Sets only how many dots are drawn. Stepping between pages is done by the store, so this
    /// number has to agree with the store's pages.
    /// </summary>
    public const int PAGE_COUNT = 5;
    /// <summary>
    /// Joined directly to the set's name by ShowInitConfirmDialog, which is why it begins in the
    /// middle of a sentence.
    /// </summary>
    public const string INIT_CONFIRM_MSG_TAIL = "を\n初期化します。\nよろしいでしょうか？";
    public const string INIT_DONE_MSG = "初期化しました。";
    public static readonly Vector3 DIALOG_POS = new(0, -50, 0);

    public static Vector3 BUTTON_INIT_POS => OptionData.instance.positiveButtonPos ? new Vector3(-130, -388, 0) : new Vector3(130, -388, 0);
    /// <summary>
    /// Shares the reset button's place, which cannot clash because a dialog has just one of the
    /// two.
    /// </summary>
    public static Vector3 BUTTON_CONFIRM_POS => BUTTON_INIT_POS;
    public static Vector3 BUTTON_BACK_POS => OptionData.instance.positiveButtonPos ? new Vector3(130, -388, 0) : new Vector3(-130, -388, 0);

    /// <summary>The rows that dialogs built from now on show, in order.</summary>
    public static List<ContainerData> CONTAINER_DATA = new();

    public Type type;
    public CommonNGUIButton? initButton;
    public CommonNGUIButton backButton = null!;
    public CommonNGUIButton? confirmButton;
    public CommonNGUISprite ruleSetBgSp = null!;
    public CommonNGUISprite inputBgSp = null!;
    public CommonNGUISprite containerBgSp = null!;
    public CommonNGUIArrowObject leftArrow = null!;
    public CommonNGUIArrowObject rightArrow = null!;
    public CommonNGUIInput ruleNameInput = null!;
    /// <summary>
    /// The position in the list is the page number, so viewIndex picks the dot.
    /// </summary>
    public readonly List<NGUIPointerObject> pointers = new();
    public CommonNGUIDialog msgDialog = null!;
    public NGUIConfirmDialog? initConfirmDialog;

    public static NGUIRuleSelectDialog CreateObject(SceneObject parent)
    {
        var go = UiKitObjects.Child(nameof(NGUIRuleSelectDialog), parent);
        return go.AddComponent<NGUIRuleSelectDialog>()!;
    }

    /// <summary>
    /// Rebuilds the row table from the server switches and the current choice lists: time limit, dealer
    /// at room entry and dealer of each month (each only while its switch is on), the six on/off rules,
    /// then the stop threshold and the shuffle.
    /// </summary>
    public static void InitContainerData()
    {
        // Puts a new list in place of the old one and does not change it, so code still going
        // through the old list is not disturbed.
        CONTAINER_DATA = RuleRowOrder.Rows()
            .Select(r => r.listRow ? ListRow(r.rule, r.repeat) : OnOffRow(r.rule))
            .ToList();
    }

    /// <summary>
    /// Makes the table entry of a choice row. ARROW_VIEW_FLG is left out, so the row keeps its
    /// default and shows arrows.
    /// </summary>
    private static ContainerData ListRow(Constants.Rule rule, bool repeat)
    {
        var row = new ContainerData(CommonNGUIRuleSetBaseContainer.Type.LIST_SELECT, rule);
        row.dicParam[CommonNGUIRuleSetListSelectContainer.ParamType.SELECT_LIST] = SelectListOf(rule);
        row.dicParam[CommonNGUIRuleSetListSelectContainer.ParamType.LIST_REPEAT_FLG] = repeat;
        // The delegate is created explicitly because the dictionary stores plain objects, and the
        // row accepts only this exact delegate type; any other value would leave it without a
        // handler.
        row.dicParam[CommonNGUIRuleSetListSelectContainer.ParamType.DELEGATE_CHANGE_SELECT] =
            new CommonNGUIRuleSetListSelectContainer.DelegateOnChangeSelect(OnRuleListSelect);
        return row;
    }

    /// <summary>
    /// The on/off counterpart of ListRow: the tap handler is the one parameter such a row needs.
    /// </summary>
    private static ContainerData OnOffRow(Constants.Rule rule)
    {
        var row = new ContainerData(CommonNGUIRuleSetBaseContainer.Type.ON_OFF, rule);
        row.dicParam[CommonNGUIRuleSetOnOffContainer.ParamType.ON_OFF_ACTION] =
            new CommonNGUIRuleSetOnOffContainer.OnRuleOnOffButtonDelegate(OnRuleOnOffButton);
        return row;
    }

    /// <summary>A copy of the rule's current choice texts; empty when it has none.</summary>
    internal static List<string> SelectListOf(Constants.Rule rule)
    {
        // The lists may be null, for which the result is an empty list, so a row can be built
        // without choices and shows a blank label.
        var lists = Constants.RULE_SELECT_LIST;
        return lists != null && lists.TryGetValue(rule, out var choices) ? new List<string>(choices) : new List<string>();
    }

    /// <summary>The rows of the table, built on first need when the server constants have not built it yet.</summary>
    internal static List<ContainerData> TableForBuild() => TableForBuild(() => CONTAINER_DATA);

    // ---------------------------------------------------------------- building

    public void InitTypeInit(Action? onBack)
    {
        // The shared Init comes before the buttons, because they are added to the dialog it makes;
        // FinishBuild closes the build once every part exists.
        type = Type.Init;
        Init();
        initButton = AddButton("init", CommonNGUIButton.ImageIndex.SYOKIKA, SoundManager.SeType.SELECT, BUTTON_INIT_POS, ShowInitConfirmDialog);
        backButton = AddButton("back", CommonNGUIButton.ImageIndex.MODORU, SoundManager.SeType.CANCEL, BUTTON_BACK_POS, onBack);
        // Attached to this component's own object and not to the inner dialog, so it stays visible
        // while ShowInitConfirmDialog has the inner dialog switched off.
        initConfirmDialog = NGUIConfirmDialog.CreateObject(SceneObject, false);
        initConfirmDialog.Init(1f);
        initConfirmDialog.SetTypeConfirmBack(() => StartRoutine(ConfirmInit()), () => StartRoutine(CancelInit()),
            CommonNGUIButton.ImageIndex.KAKUNIN, CommonNGUIButton.ImageIndex.MODORU);
        FinishBuild(DIALOG_POS);
    }

    /// <summary>
    /// Builds the room creation form. No confirmation dialog is made, which is why other methods
    /// test initConfirmDialog for null.
    /// </summary>
    public void InitTypeConfim(Action? onConfirm, Action? onBack)
    {
        type = Type.Confirm;
        Init();
        confirmButton = AddButton("confirm", CommonNGUIButton.ImageIndex.SAKUSEI, SoundManager.SeType.SELECT, BUTTON_CONFIRM_POS, onConfirm);
        backButton = AddButton("back", CommonNGUIButton.ImageIndex.MODORU, SoundManager.SeType.CANCEL, BUTTON_BACK_POS, onBack);
        FinishBuild(DIALOG_POS);
    }

    /// <summary>
    /// Builds what both kinds share. The order matters: BuildBox gives the dialog the other parts
    /// hang on, BuildRows gives the rows that are linked next, and UpdateView comes last because it
    /// fills the name input, the dots and the rows.
    /// </summary>
    private void Init()
    {
        var store = RuleSetDataManager.instance;
        var set = store.GetRuleSetData();
        BuildBox(DIALOG_WIDTH, DIALOG_HEIGHT);
        BuildRows(TableForBuild(), new Vector2(-6, -20), 270, -20);
        // Either row may be missing from the table, so each is looked up and linked only if found.
        var ame = rowList.rows.TryGetValue(Constants.Rule.AME_NAGARE, out var a) ? a : null;
        var kiri = rowList.rows.TryGetValue(Constants.Rule.KIRI_NAGARE, out var k) ? k : null;
        var linked = new List<CommonNGUIRuleSetBaseContainer>();
        if (ame != null) linked.Add(ame);
        if (kiri != null) linked.Add(kiri);
        // The handlers refresh just the tapped row. This link makes the AME_NAGARE and KIRI_NAGARE
        // rows refresh as well whenever the HANAMI or TUKIMI row does.
        foreach (var rule in new[] { Constants.Rule.HANAMI, Constants.Rule.TUKIMI })
            if (rowList.rows.TryGetValue(rule, out var row))
                row.SetParam(new Dictionary<object, object> { [CommonNGUIRuleSetBaseContainer.ParamType.WITH_UPDATE_VIEW_LIST] = linked });

        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        ruleSetBgSp = Sprite(atlas, "ruleSetBg", "nameplate_0", 456, 120, new Vector3(0, 366, 0), false);
        ruleSetBgSp.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1);
        inputBgSp = Sprite(atlas, "inputBgSp", "name_frame", 286, 45, new Vector3(0, 385, 0), true);
        containerBgSp = Sprite(atlas, "containerBg", "tab_frame", 606, 666, new Vector3(0, -20, 0), true);

        leftArrow = Arrow(CommonNGUIArrowObject.ArrowType.LEFT, new Vector3(-240, 368, 0));
        rightArrow = Arrow(CommonNGUIArrowObject.ArrowType.RIGHT, new Vector3(240, 368, 0));

        ruleNameInput = CommonNGUIInput.CreateObject(dialog.SceneObject, true);
        // Starts with the current set's name and takes up to 8 characters; what is typed goes to
        // OnInputRuleName.
        ruleNameInput.Init(set.ruleName, 32, 8, UIWidget.Pivot.Center, DrawColor.White, OnInputRuleName);
        ruleNameInput.textLabel.SetDimensions(280, 35);
        // The same place as inputBgSp, the frame behind the text; the two have to move together.
        ruleNameInput.Transform.LocalPosition = new Vector3(0, 385, 0);

        for (var i = 0; i < PAGE_COUNT; i++)
        {
            var dot = NGUIPointerObject.CreateObject(dialog.SceneObject, true);
            dot.Init(i, null);
            // Dots stand 40 apart from -80: page 0 at -80, page 2 at 0 and page 4 at 80. The start
            // value centres exactly five of them.
            dot.Transform.LocalPosition = new Vector3(-80 + 40 * i, 342, 0);
            dot.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1);
            dot.SetActive(i == store.viewIndex, false);
            pointers.Add(dot);
        }

        help = RuleHelpPanel.Build(SceneObject, -275, 550, () => StartRoutine(HideHelpDialog(0.3f)));

        // Also outside the inner dialog, because ConfirmInit shows it while that one is still
        // switched off.
        msgDialog = CommonNGUIDialog.CreateObject(SceneObject, false);
        msgDialog.Init(true, 1f);
        UpdateView();
    }

    private CommonNGUISprite Sprite(SpriteAtlas? atlas, string key, string name, int w, int h, Vector3 pos, bool sliced)
    {
        var sp = CommonNGUISprite.CreateObject(dialog.SceneObject, true);
        sp.Init(atlas, name);
        // Sliced drawing is used for the frames that are stretched to size, so their borders keep
        // their shape; the name plate is drawn as a plain image.
        if (sliced) sp.SetSpriteType(UISprite.Type.Sliced);
        sp.SetImageSize(w, h);
        sp.Transform.LocalPosition = pos;
        dialog.AddSprite(key, sp);
        return sp;
    }

    private CommonNGUIArrowObject Arrow(CommonNGUIArrowObject.ArrowType t, Vector3 pos)
    {
        var arrow = CommonNGUIArrowObject.CreateObject(dialog.SceneObject, true);
        arrow.Init(t, OnArrowButton, true);
        arrow.Transform.LocalPosition = pos;
        arrow.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
        arrow.Show();
        return arrow;
    }

    /// <summary>
    /// Numbers the parts from back to front, each starting at the depth the last one returned. The
    /// confirmation, message and help panels come last so that they lie over the editor.
    /// </summary>
    public override int SetDepth(int depth)
    {
        depth = dialog.SetDepth(depth);
        depth = rowList.scrollBar.SetDepth(depth);
        depth = leftArrow.SetDepth(depth);
        depth = rightArrow.SetDepth(depth);
        depth = ruleNameInput.SetDepth(depth);
        foreach (var dot in pointers) depth = dot.SetDepth(depth);
        depth = rowList.SetDepth(depth);
        if (initConfirmDialog != null) depth = initConfirmDialog.SetDepth(depth);
        depth = msgDialog.SetDepth(depth);
        return help.SetDepth(depth);
    }

    // ---------------------------------------------------------------- showing

    protected override void ShowParts(float time)
    {
        // Done before the fade starts, so the buttons appear at the places the option asks for
        // now.
        UpdateButtonPos();
        base.ShowParts(time);
        leftArrow.StartRoutine(leftArrow.ShowCoroutine(time));
        rightArrow.StartRoutine(rightArrow.ShowCoroutine(time));
        ruleNameInput.StartRoutine(ruleNameInput.Show(time));
        foreach (var dot in pointers) dot.StartRoutine(dot.Show(time));
        // The rows take a fixed 0.3 seconds and do not follow the time argument. Nothing in this
        // method is waited for; all the fades run side by side.
        rowList.StartShow(0.3f);
    }

    protected override void HideParts(float time)
    {
        base.HideParts(time);
        // Parts that are already inactive are skipped, so no fade is started on them.
        if (leftArrow.SceneObject.ActiveSelf) leftArrow.StartRoutine(leftArrow.HideCoroutine(time));
        if (rightArrow.SceneObject.ActiveSelf) rightArrow.StartRoutine(rightArrow.HideCoroutine(time));
        ruleNameInput.StartRoutine(ruleNameInput.Hide(time));
        foreach (var dot in pointers)
            if (dot.SceneObject.ActiveSelf) dot.StartRoutine(dot.Hide(time));
        rowList.StartHide(0.3f);
    }

    public override void SetHitEnable(bool enabled)
    {
        base.SetHitEnable(enabled);
        leftArrow.SetClickHitEnable(enabled);
        rightArrow.SetClickHitEnable(enabled);
        ruleNameInput.SetHitEnable(enabled);
        // The dots are closed even when taps are turned on: they only show the page, and the
        // arrows change it.
        foreach (var dot in pointers) dot.SetClickActionEnable(false);
    }

    public void UpdateButtonPos()
    {
        // Just one of these two exists, depending on which builder ran, hence the null tests.
        if (initButton != null) initButton.Transform.LocalPosition = BUTTON_INIT_POS;
        if (confirmButton != null) confirmButton.Transform.LocalPosition = BUTTON_CONFIRM_POS;
        backButton.Transform.LocalPosition = BUTTON_BACK_POS;
    }

    /// <summary>Shows the store's current page again: its name and every row.</summary>
    public void UpdateView()
    {
        var store = RuleSetDataManager.instance;
        ruleNameInput.SetText(store.GetRuleSetData().ruleName);
        // Comparing every dot with the page clears the old mark and sets the new one in one pass.
        for (var i = 0; i < pointers.Count; i++) pointers[i].SetActive(i == store.viewIndex, false);
        rowList.UpdateView();
    }

    // ---------------------------------------------------------------- acting

    public void OnArrowButton(CommonNGUIArrowObject.ArrowType arrowType)
    {
        var store = RuleSetDataManager.instance;
        // The old dot is put out before the page changes, because viewIndex names another page
        // afterwards. Stepping right from page 1 clears dot 1, calls NextPage and lights the dot
        // of the new index. The range test skips the dots when the index has none.
        if (store.viewIndex >= 0 && store.viewIndex < pointers.Count) pointers[store.viewIndex].SetActive(false, true);
        if (arrowType == CommonNGUIArrowObject.ArrowType.RIGHT) store.NextPage();
        else store.PrevPage();
        // Read after the step, so that the name belongs to the new page.
        ruleNameInput.SetText(store.GetRuleSetData().ruleName);
        rowList.UpdateView();
        if (store.viewIndex >= 0 && store.viewIndex < pointers.Count) pointers[store.viewIndex].SetActive(true, true);
    }

    public void OnInputRuleName(string text)
    {
        var store = RuleSetDataManager.instance;
        var set = store.GetRuleSetData();
        // An unchanged name, compared character by character with case, ends here and saves
        // nothing.
        if (string.Equals(text, set.ruleName, StringComparison.Ordinal)) return;
        set.SetRuleName(text);
        store.Save();
    }

    /// <summary>Sets the rule on or off in the current page's set, saves, and refreshes the row.</summary>
    public static void OnRuleOnOffButton(CommonNGUIRuleSetBaseContainer row, Constants.Rule rule, bool onFlg)
    {
        // The handlers are static and use only the row passed in and the store, so one table can
        // serve several dialogs. Writing comes before the refresh, because the row reads the state
        // back from its rule set.
        var store = RuleSetDataManager.instance;
        store.GetRuleSetData().SetRuleOnOff(rule, onFlg);
        store.Save();
        row.UpdateView();
    }

    /// <summary>Steps the rule's choice in the current page's set (wrapping at the ends), saves, and refreshes the row.</summary>
    public static void OnRuleListSelect(CommonNGUIRuleSetBaseContainer row, Constants.Rule rule, CommonNGUIArrowObject.ArrowType arrowType)
    {
        var lists = Constants.RULE_SELECT_LIST;
        // Without lists or choices there is nothing to step through, and an empty list would give
        // an index of -1 below.
        if (lists == null || !lists.TryGetValue(rule, out var choices) || choices.Count == 0) return;
        var n = choices.Count;
        var store = RuleSetDataManager.instance;
        var set = store.GetRuleSetData();
        // Steps by one and wraps. With four choices, right from 3 gives 4 and becomes 0, left from
        // 0 gives -1 and becomes 3. A stored state past the end falls back to 0 if it is still too
        // large after the step. The row's repeat flag plays no part; a row that does not repeat
        // hides its end arrows instead.
        var next = set.GetRuleState(rule) + (arrowType == CommonNGUIArrowObject.ArrowType.RIGHT ? 1 : -1);
        if (next < 0) next = n - 1;
        if (next >= n) next = 0;
        set.SetRuleState(rule, next);
        store.Save();
        row.UpdateView();
    }

    // ---------------------------------------------------------------- reset

    public void ShowInitConfirmDialog()
    {
        // Null in the room creation form, which has no reset.
        if (initConfirmDialog == null) return;
        // Built at each call, so that the question names the set of the page now shown.
        initConfirmDialog.SetMessage(RuleSetDataManager.instance.GetRuleSetData().ruleName + INIT_CONFIRM_MSG_TAIL);
        SetHitEnable(false);
        // Switches off only the inner dialog. This component's own object stays active, so the
        // confirmation can be seen and the coroutine started next can run.
        dialog.SceneObject.SetActive(false);
        StartRoutine(initConfirmDialog.Show(0.3f));
    }

    /// <summary>
    /// Fades the confirmation only; the editor itself comes back through ConfirmInit or CancelInit.
    /// </summary>
    public void HideInitConfirmDialog()
    {
        if (initConfirmDialog != null) StartRoutine(initConfirmDialog.Hide(0.3f));
    }

    /// <summary>
    /// Resets through the store, saves, and only then redraws, since UpdateView shows whatever the
    /// store holds.
    /// </summary>
    public void SetRuleInit()
    {
        var store = RuleSetDataManager.instance;
        store.SetRuleInit();
        store.Save();
        UpdateView();
        initButton?.SetClickActionEnable(true);
    }

    private IEnumerator ConfirmInit()
    {
        // The reset happens at once, while the editor is still hidden; what follows only tells the
        // player about it.
        SetRuleInit();
        yield return initConfirmDialog!.Hide(0.3f);
        if (!msgDialog.SceneObject.ActiveSelf) msgDialog.SceneObject.SetActive(true);
        // Shared with the callback below: closing the message sets it, and the loop looks at it
        // once a frame until then.
        var closed = false;
        yield return msgDialog.ShowCoroutine(0.3f, INIT_DONE_MSG, () => closed = true);
        while (!closed) yield return null;
        msgDialog.Hide(0.3f);
        // The hide of 0.3 seconds is not waited for directly; this pause covers it with 0.1 to
        // spare before the editor returns.
        yield return new WaitSeconds(0.4f);
        dialog.SceneObject.SetActive(true);
        SetHitEnable(true);
    }

    /// <summary>
    /// Changes no rule. It undoes the two steps of ShowInitConfirmDialog, activating the editor and
    /// giving back its taps, once the confirmation has gone.
    /// </summary>
    private IEnumerator CancelInit()
    {
        yield return initConfirmDialog!.Hide(0.3f);
        dialog.SceneObject.SetActive(true);
        SetHitEnable(true);
    }

}
