/*
 * Builds and drives two pieces of the rule dialogs: a clipped, scrolling column of rule rows, and
 * a dialog that explains one rule. Each class is made through its static Build, which creates the
 * scene objects under an owner and ties scroll view, drag area and scroll bar together. The row
 * list then passes taps, refresh, depth and show or hide on to its rows. One help dialog serves
 * many rules, because Show refills it; ShowOver and HideOver wrap Show and Hide to swap it with
 * the owner's dialog. Those four are iterators, so nothing happens until a routine runs them.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using Mornavel.Ui.Widgets.Lists;

namespace Mornavel.Settings;

/// <summary>
/// What the rule-set editor and the rule viewer share: the clipped, scrolling list of rule rows with its drag
/// area and scroll bar, and the rule-help dialog with its own scrolling text.
/// </summary>
internal sealed class RuleRowList
{
    public const int CLIP_WIDTH = 583;
    public const int CLIP_HEIGHT = 650;
    /// <summary>
    /// 650 / 65 = 10, so the clip height spans exactly ten row steps; changing either number
    /// changes how many rows are in view.
    /// </summary>
    public const int ROW_STEP = 65;

    public UIPanel panel = null!;
    public UIScrollView scrollView = null!;
    public SceneObject root = null!;
    public CommonNGUIScrollBar scrollBar = null!;
    /// <summary>
    /// Keeps the order in which Build met the entries. A rule should come only once: a second row
    /// for it would take over the entry here, while the first stayed in the scene out of reach of
    /// the methods below.
    /// </summary>
    public readonly OrderedDictionary<Constants.Rule, CommonNGUIRuleSetBaseContainer> rows = new();

    /// <summary>
    /// Builds the list under <paramref name="owner"/>: a clipping panel above the owner's panel, its content,
    /// a drag area behind the rows and the scroll bar; then one row per entry, the k-th at (0, firstY − 65k).
    /// </summary>
    public static RuleRowList Build(SceneObject owner, Vector2 clipCenter, float firstY, float barY,
        IEnumerable<(CommonNGUIRuleSetBaseContainer.Type type, Dictionary<object, object> param, Constants.Rule rule)> entries,
        Action<Constants.Rule> onHelp)
    {
        var list = new RuleRowList();
        var ownerPanel = UIPanel.Find(owner);
        var panelObj = UiKitObjects.Child("uiPanel", owner);
        list.panel = panelObj.AddComponent<UIPanel>();
        // An owner without a panel counts as depth 0. RuleHelpPanel uses +21, so under the same
        // owner panel at depth 5 the rows get 25 and the help text 26, one above them.
        list.panel.depth = (ownerPanel?.depth ?? 0) + 20;
        list.panel.clipping = UIPanel.Clipping.SoftClip;
        list.panel.clipSoftness = new Vector2(0, 4);
        list.panel.baseClipRegion = new Vector4(clipCenter.X, clipCenter.Y, CLIP_WIDTH, CLIP_HEIGHT);
        list.scrollView = panelObj.AddComponent<UIScrollView>();
        list.scrollView.movement = UIScrollView.Movement.Vertical;
        // A list short enough to fit the clip area stays still when dragged.
        list.scrollView.disableDragIfFits = true;
        list.scrollView.momentumAmount = 15;
        list.root = UiKitObjects.Child("root", panelObj);

        // Behind the rows (in the owner's panel), so a drag between the buttons scrolls the list.
        var drag = UiKitObjects.Child("ScrollCollider", owner);
        // The drag area hangs on the owner and not on the scrolled panel, so it stays put while
        // the rows move; its centre and size must match the clip region above.
        drag.Transform.LocalPosition = new Vector3(clipCenter.X, clipCenter.Y, -10);
        var dragWidget = drag.AddComponent<UIWidget>();
        dragWidget.SetDimensions(CLIP_WIDTH, CLIP_HEIGHT);
        dragWidget.depth = 200;
        drag.AddComponent<BoxCollider>().size = new Vector3(CLIP_WIDTH, CLIP_HEIGHT, 1);
        drag.AddComponent<UIDragScrollView>().scrollView = list.scrollView;

        list.scrollBar = CommonNGUIScrollBar.CreateObject(owner, true);
        list.scrollBar.Init();
        list.scrollBar.SetLayer(owner.Layer);
        list.scrollBar.Transform.LocalPosition = new Vector3(290, barY, 0);
        list.scrollBar.SetHeight(CLIP_HEIGHT);
        list.scrollView.verticalScrollBar = list.scrollBar.scrollbar;
        // The bar is linked to the scroll view but starts inactive, and no method of this class
        // turns it on; a dialog that wants it shown does that through the scrollBar field.
        list.scrollBar.SceneObject.SetActive(false);

        var k = 0;
        foreach (var (type, param, rule) in entries)
        {
            var row = CommonNGUIRuleSetBaseContainer.CreateObject(list.root, type);
            // Skipping before k++ keeps the column free of gaps: with firstY 300 and a null second
            // row, the first row sits at 300 and the third entry moves up to 235.
            if (row == null) continue;
            row.Init(rule, onHelp, null);
            row.SetParam(param);
            row.Transform.LocalPosition = new Vector3(0, firstY - ROW_STEP * k, 0);
            list.rows[rule] = row;
            k++;
        }
        return list;
    }

    public void SetHitEnable(bool enabled)
    {
        foreach (var row in rows.Values) row.SetHitEnable(enabled);
    }

    public void UpdateView()
    {
        foreach (var row in rows.Values) row.UpdateView();
    }

    /// <summary>Every row's background and help mark, then every row's button backgrounds, button texts and labels.</summary>
    public int SetDepth(int depth)
    {
        // Each row returns the depth to hand to the next one. Finishing one kind of widget for the
        // whole list before starting the next keeps the kinds in separate depth bands; one loop
        // over the rows would interleave them.
        foreach (var row in rows.Values) depth = row.SetDepthSp(depth);
        foreach (var row in rows.Values) depth = row.SetDepthButtonBg(depth);
        foreach (var row in rows.Values) depth = row.SetDepthButtonText(depth);
        foreach (var row in rows.Values) depth = row.SetDepthLabel(depth);
        return depth;
    }

    public void StartShow(float time)
    {
        // Each row runs its own routine side by side with the others and this returns at once, so
        // a caller that needs the rows fully shown must wait for the time itself.
        foreach (var row in rows.Values) row.StartRoutine(row.Show(time));
    }

    public void StartHide(float time)
    {
        foreach (var row in rows.Values) row.StartRoutine(row.Hide(time));
    }
}

/// <summary>The help dialog of a rule-set dialog: the rule's name, its help text in a scrolling area, a confirm button.</summary>
internal sealed class RuleHelpPanel
{
    public const int HELP_DIALOG_WIDTH = 620;
    public const int HELP_DIALOG_HEIGHT = 780;
    public const int TEXT_CLIP_WIDTH = 583;
    public const int TEXT_CLIP_HEIGHT = 580;

    /// <summary>
    /// Holds the layout and style only; Show sets the title's text for each rule.
    /// </summary>
    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> HELP_LABEL_TITLE_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
        [CommonNGUILabel.ParamType.POS] = new Vector3(0, 340, 0),
        [CommonNGUILabel.ParamType.COLOR] = new DrawColor(1f, 1f, 0f, 1f),
        [CommonNGUILabel.ParamType.SIZE] = 42,
        [CommonNGUILabel.ParamType.WIDTH] = 540,
        [CommonNGUILabel.ParamType.HEIGHT] = 50,
    };

    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel titleLabel = null!;
    public CommonNGUILabel textLabel = null!;
    public CommonNGUIButton confirmButton = null!;
    public UIScrollView scrollView = null!;
    public CommonNGUIScrollBar scrollBar = null!;

    /// <summary>Whether the text of the shown rule scrolls.</summary>
    public bool scrollFlg;

    public static RuleHelpPanel Build(SceneObject owner, float textX, int textWidth, Action onConfirm)
    {
        var help = new RuleHelpPanel();
        help.dialog = CommonNGUIDialog.CreateObject(owner, true);
        help.dialog.Init(false, 1f);
        help.dialog.SetSize(HELP_DIALOG_WIDTH, HELP_DIALOG_HEIGHT, false);
        help.dialog.Transform.LocalPosition = new Vector3(0, -50, 0);
        help.titleLabel = CommonNGUILabel.CreateObject(help.dialog.SceneObject, true);
        help.titleLabel.SetParam(HELP_LABEL_TITLE_PARAM);
        help.dialog.AddLabel("title", help.titleLabel);
        help.confirmButton = help.dialog.AddButton("confirm", CommonNGUIButton.ImageIndex.KAKUNIN, SoundManager.SeType.SELECT, new Vector3(0, -318, 0), 1f,
            onConfirm);

        var ownerPanel = UIPanel.Find(owner);
        var panelObj = UiKitObjects.Child("uiPanel_2", help.dialog.SceneObject);
        var panel = panelObj.AddComponent<UIPanel>();
        panel.depth = (ownerPanel?.depth ?? 0) + 21;
        panel.clipping = UIPanel.Clipping.SoftClip;
        panel.clipSoftness = new Vector2(0, 4);
        // The clip area reaches from 25 + 290 = 315 down to 25 - 290 = -265. That leaves the title
        // (340, height 50, so its lower edge is at 315) above it and the confirm button at -318
        // below it.
        panel.baseClipRegion = new Vector4(-6, 25, TEXT_CLIP_WIDTH, TEXT_CLIP_HEIGHT);
        help.scrollView = panelObj.AddComponent<UIScrollView>();
        help.scrollView.movement = UIScrollView.Movement.Vertical;
        help.scrollView.momentumAmount = 15;
        help.textLabel = CommonNGUILabel.CreateObject(panelObj, true);
        help.textLabel.SetParam(new Dictionary<CommonNGUILabel.ParamType, object>
        {
            [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.TopLeft,
            [CommonNGUILabel.ParamType.POS] = new Vector3(textX, 290, 0),
            [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
            [CommonNGUILabel.ParamType.SIZE] = 32,
            [CommonNGUILabel.ParamType.WIDTH] = textWidth,
            [CommonNGUILabel.ParamType.HEIGHT] = 550,
        });
        // Replaces the 550 set just before. With ResizeHeight the label keeps its width and takes
        // its height from the text, which gives the scroll view the real length to scroll.
        help.textLabel.SetParam(CommonNGUILabel.ParamType.HEIGHT, 1000);
        help.textLabel.textLabel.overflowMethod = UILabel.Overflow.ResizeHeight;
        help.dialog.AddLabel("text", help.textLabel);

        var drag = UiKitObjects.Child("ScrollCollider", help.dialog.SceneObject);
        drag.Transform.LocalPosition = new Vector3(-6, 25, -10);
        var w = drag.AddComponent<UIWidget>();
        w.SetDimensions(TEXT_CLIP_WIDTH, TEXT_CLIP_HEIGHT);
        w.depth = 200;
        drag.AddComponent<BoxCollider>().size = new Vector3(TEXT_CLIP_WIDTH, TEXT_CLIP_HEIGHT, 1);
        drag.AddComponent<UIDragScrollView>().scrollView = help.scrollView;

        help.scrollBar = CommonNGUIScrollBar.CreateObject(help.dialog.SceneObject, true);
        help.scrollBar.Init();
        help.scrollBar.SetLayer(owner.Layer);
        help.scrollBar.Transform.LocalPosition = new Vector3(290, -20, 0);
        help.scrollBar.SetHeight(TEXT_CLIP_HEIGHT);
        // Unlike the row list, the bar is not linked to the scroll view here, because Show links
        // or unlinks it depending on the rule.
        help.scrollBar.SceneObject.SetActive(false);
        help.dialog.SceneObject.SetActive(false);
        return help;
    }

    /// <summary>Only the two dealer rules have texts long enough to scroll.</summary>
    public static bool Scrolls(Constants.Rule rule) => rule is Constants.Rule.PARENT_SELECT_ROOMIN or Constants.Rule.PARENT_SELECT_GAMESTART;

    /// <summary>Fills in the rule's name and help and shows the dialog; its button comes on after time + 0.1 s.</summary>
    public IEnumerator Show(Constants.Rule rule, float time)
    {
        // Off until the opening is over, so an early tap can't run the confirm action on a
        // half-open dialog.
        confirmButton.SetClickActionEnable(false);
        titleLabel.SetParam(CommonNGUILabel.ParamType.TEXT, Constants.RULE_NAME.TryGetValue(rule, out var n) ? n : string.Empty);
        var texts = Constants.RULE_HELP_TEXT;
        // A missing table or a rule without an entry gives empty text, so the previous rule's help
        // never stays on screen.
        textLabel.SetParam(CommonNGUILabel.ParamType.TEXT, texts != null && texts.TryGetValue(rule, out var t) ? t : string.Empty);
        scrollFlg = Scrolls(rule);
        scrollView.Enabled = scrollFlg;
        // Comes after the new text is set, so the view starts at the top of this text and not
        // where the last one was left.
        scrollView.ResetPosition();
        if (scrollFlg)
        {
            scrollBar.SceneObject.SetActive(true);
            scrollView.verticalScrollBar = scrollBar.scrollbar;
            scrollBar.Show(time);
        }
        else
        {
            // Unlinked as well as hidden, since an earlier scrolling rule may have left the bar
            // attached.
            scrollView.verticalScrollBar = null;
            scrollBar.SceneObject.SetActive(false);
        }
        dialog.Show(time);
        // dialog.Show is not waited for, so this pause covers it: with time 0.2 the button comes
        // on after 0.3 s.
        yield return new WaitSeconds(time + 0.1f);
        confirmButton.SetClickActionEnable(true);
    }

    /// <summary>The owner's taps go off and its panel vanishes while the help shows.</summary>
    public IEnumerator ShowOver(CommonNGUIDialog ownerPanel, Action<bool> setOwnerHit, Constants.Rule rule, float time)
    {
        setOwnerHit(false);
        ownerPanel.SceneObject.SetActive(false);
        // Yielded as a nested routine, so this one ends only when the confirm button works.
        yield return Show(rule, time);
    }

    /// <summary>The help hides; then the owner's panel is back and takes taps again.</summary>
    public IEnumerator HideOver(CommonNGUIDialog ownerPanel, Action<bool> setOwnerHit, float time)
    {
        // The owner must come back after this wait; earlier, both dialogs would show together and
        // the owner would take taps during the closing.
        yield return Hide(time);
        ownerPanel.SceneObject.SetActive(true);
        setOwnerHit(true);
    }

    public IEnumerator Hide(float time)
    {
        scrollView.ResetPosition();
        confirmButton.SetClickActionEnable(false);
        // The bar is active only if the shown rule scrolls, so for other rules there is nothing to
        // hide.
        if (scrollBar.SceneObject.ActiveSelf) scrollBar.Hide(time);
        dialog.Hide(time);
        yield return new WaitSeconds(time + 0.1f);
    }

    public int SetDepth(int depth)
    {
        // The dialog takes its depths first and the bar continues from the value it returns; the
        // result is the next depth for the caller to pass on.
        depth = dialog.SetDepth(depth);
        return scrollBar.SetDepth(depth);
    }
}
