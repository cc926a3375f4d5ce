/*
 * Shows one rule's choice as text between two arrows and reports arrow taps; it does not change
 * the rule itself. A tap goes through OnClickArrow to the handler in onSelect, which is expected
 * to store the new choice and then call UpdateView. UpdateView reads the state back from the shown
 * rule set and hands it to SetSelectIndex, which clamps it and sets the arrows and the label.
 * _Init has to run first, since nearly everything else uses the arrows and the label it makes.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Settings;

/// <summary>A choice row of a rule-set dialog: the choice's label between a left and a right arrow.</summary>
public class CommonNGUIRuleSetListSelectContainer : CommonNGUIRuleSetBaseContainer
{
    /// <summary>Row parameter keys of a choice row.</summary>
    public new enum ParamType
    {
        /// <summary>List of choice labels (List&lt;string&gt;), in choice-index order.</summary>
        SELECT_LIST = 0,
        /// <summary>bool: the choices wrap around at both ends.</summary>
        LIST_REPEAT_FLG = 1,
        /// <summary>The choice handler.</summary>
        DELEGATE_CHANGE_SELECT = 2,
        /// <summary>bool: the arrows are shown at all.</summary>
        ARROW_VIEW_FLG = 3,
    }

    /// <summary>The handler of an arrow tap: the row, its rule and the arrow.</summary>
    public delegate void DelegateOnChangeSelect(CommonNGUIRuleSetBaseContainer row, Constants.Rule rule, CommonNGUIArrowObject.ArrowType arrowType);

    public static readonly IReadOnlyDictionary<CommonNGUIArrowObject.ArrowType, Vector3> ARROW_POS = new Dictionary<CommonNGUIArrowObject.ArrowType, Vector3>
    {
        [CommonNGUIArrowObject.ArrowType.LEFT] = new(20, 0, 0),
        [CommonNGUIArrowObject.ArrowType.RIGHT] = new(240, 0, 0),
    };

    public const float ARROW_SCALE = 0.6f;

    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> SELECT_LABEL_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
        [CommonNGUILabel.ParamType.POS] = new Vector3(130, 0, 0),
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = 30,
        [CommonNGUILabel.ParamType.WIDTH] = 160,
        [CommonNGUILabel.ParamType.HEIGHT] = 35,
    };

    /// <summary>
    /// Empty until SELECT_LIST arrives, which leaves the label blank and the index at 0.
    /// </summary>
    public List<string> selectList = new();
    public DelegateOnChangeSelect? onSelect;
    /// <summary>
    /// Written by SetSelectIndex, which keeps it within 0 to lastIndex; _SetHitEnable and Show rely
    /// on that range to tell which ends are reached.
    /// </summary>
    public int selectIndex;
    public bool repeatFlg;
    /// <summary>
    /// Starts as true, so a row whose parameters leave out ARROW_VIEW_FLG still shows its arrows.
    /// </summary>
    public bool arrowViewFlg = true;
    public CommonNGUILabel selectLabel = null!;
    /// <summary>
    /// Filled by CreatePair in _Init. SetArrow and others index it without a check, so both LEFT
    /// and RIGHT must be present.
    /// </summary>
    public readonly Dictionary<CommonNGUIArrowObject.ArrowType, CommonNGUIArrowObject> dicArrow = new();

    public static CommonNGUIRuleSetListSelectContainer CreateObject(SceneObject parent) =>
        Make<CommonNGUIRuleSetListSelectContainer>(parent, nameof(CommonNGUIRuleSetListSelectContainer));

    /// <summary>
    /// Floored at 0 so that an empty list gives 0 and not -1; four choices give 3.
    /// </summary>
    private int lastIndex => Math.Max(0, selectList.Count - 1);

    /// <summary>
    /// The arrows and the label are made before SetDepth is called, because the depth overrides
    /// below reach for both.
    /// </summary>
    protected override void _Init()
    {
        CommonNGUIArrowObject.CreatePair(SceneObject, OnClickArrow, ARROW_SCALE, ARROW_POS, dicArrow);
        selectLabel = CommonNGUILabel.CreateObject(SceneObject, true);
        selectLabel.SetParam(SELECT_LABEL_PARAM);
        SetDepth(0);
    }

    /// <summary>
    /// Only passes the tap on; the index and text stay as they are until the handler calls
    /// UpdateView. Without a handler a tap has no effect.
    /// </summary>
    public void OnClickArrow(CommonNGUIArrowObject.ArrowType arrowType) => onSelect?.Invoke(this, rule, arrowType);

    /// <summary>
    /// Keys are optional. A missing key leaves its field alone, and so does a list or bool value of
    /// the wrong type. Whatever was given, the closing UpdateView replaces the index with the one
    /// stored in the shown rule set.
    /// </summary>
    protected override void _SetParam(Dictionary<object, object> dicParam)
    {
        if (dicParam.TryGetValue(ParamType.SELECT_LIST, out var list) && list is IEnumerable<string> texts)
        {
            // ToList makes a copy, so later changes to the caller's list do not reach the row.
            selectList = texts.ToList();
            SetSelectIndex(selectIndex);
        }
        if (dicParam.TryGetValue(ParamType.LIST_REPEAT_FLG, out var repeat) && repeat is bool r)
        {
            repeatFlg = r;
            SetSelectIndex(selectIndex);
        }
        // Unlike the other keys, a value of another type is not ignored here: the cast yields null
        // and clears the handler.
        if (dicParam.TryGetValue(ParamType.DELEGATE_CHANGE_SELECT, out var handler)) onSelect = handler as DelegateOnChangeSelect;
        // Needs no SetSelectIndex of its own, because the UpdateView that follows applies the new
        // flag to the arrows.
        if (dicParam.TryGetValue(ParamType.ARROW_VIEW_FLG, out var view) && view is bool v) arrowViewFlg = v;
        UpdateView();
    }

    /// <summary>
    /// Forces the index into the list before anything is drawn. With four choices, 6 becomes 3 and
    /// hides the right arrow of a row that does not repeat, while -2 becomes 0 and hides the left
    /// one. With an empty list any index ends as 0.
    /// </summary>
    public void SetSelectIndex(int selectIndex)
    {
        var i = selectIndex < 0 ? 0 : selectIndex >= selectList.Count ? lastIndex : selectIndex;
        this.selectIndex = i;
        bool left, right;
        // The view flag is tested first, so it wins over repeating: a repeating row with the flag
        // off shows no arrows.
        if (!arrowViewFlg) left = right = false;
        else if (repeatFlg) left = right = true;
        else
        {
            left = i > 0;
            right = i < lastIndex;
        }
        SetArrow(CommonNGUIArrowObject.ArrowType.LEFT, left);
        SetArrow(CommonNGUIArrowObject.ArrowType.RIGHT, right);
        // The count is tested because an empty list still gives i = 0, which would be out of
        // range.
        selectLabel.SetParam(CommonNGUILabel.ParamType.TEXT, selectList.Count > 0 ? selectList[i] : string.Empty);
    }

    private void SetArrow(CommonNGUIArrowObject.ArrowType t, bool shown) => dicArrow[t].SetShown(shown);

    /// <summary>Whether the arrow is drawn (alpha 1) and takes taps.</summary>
    public bool IsArrowShown(CommonNGUIArrowObject.ArrowType t) => dicArrow[t].arrowSp.sp.alpha > 0.5f && IsArrowTappable(t);

    public bool IsArrowTappable(CommonNGUIArrowObject.ArrowType t) => dicArrow[t].IsTappable();

    /// <summary>
    /// Takes the index from the shown rule set, so a handler must store the new choice before
    /// calling this, as NGUIRuleSelectDialog.OnRuleListSelect does; otherwise the old text is drawn
    /// again.
    /// </summary>
    public override void UpdateView()
    {
        SetSelectIndex(shownSet.GetRuleState(rule));
        CheckOff();
        UpdateLinkedRows();
    }

    protected override void _SetHitEnable(bool enabled)
    {
        var left = dicArrow[CommonNGUIArrowObject.ArrowType.LEFT];
        var right = dicArrow[CommonNGUIArrowObject.ArrowType.RIGHT];
        // A row that is switched off stays untappable even when the dialog turns taps back on.
        var on = enabled && !offFlg;
        if (!arrowViewFlg)
        {
            left.SetClickHitEnable(false);
            right.SetClickHitEnable(false);
        }
        else if (repeatFlg)
        {
            left.SetClickHitEnable(on);
            right.SetClickHitEnable(on);
        }
        else
        {
            // Only an arrow that has somewhere to go is touched. At index 0 of three choices just
            // the right arrow is set, at index 1 both are.
            if (selectIndex > 0) left.SetClickHitEnable(on);
            if (selectIndex < lastIndex) right.SetClickHitEnable(on);
        }
    }

    protected override void _SetDark(bool darkFlg)
    {
        var c = darkFlg ? UiKitObjects.ToColor(AppConstants.COLOR_HI_GRAY) : DrawColor.White;
        foreach (var arrow in dicArrow.Values) arrow.SetColor(c);
        selectLabel.textLabel.color = c;
    }

    protected override void _SetLayer(string layer)
    {
        // Layers are set on the arrow or label object and again on what it holds, so that the
        // parts end up on the same layer.
        foreach (var arrow in dicArrow.Values)
        {
            arrow.SceneObject.Layer = layer;
            arrow.SetLayer(layer);
        }
        selectLabel.SceneObject.Layer = layer;
        selectLabel.textLabel.SceneObject.Layer = layer;
    }

    /// <summary>
    /// Each call returns the depth at which the next part starts, which stacks background, help
    /// sprite, left arrow and right arrow in that order.
    /// </summary>
    public override int SetDepthSp(int depth)
    {
        depth = helpSp.SetDepth(bgSp.SetDepth(depth));
        depth = dicArrow[CommonNGUIArrowObject.ArrowType.LEFT].SetDepth(depth);
        return dicArrow[CommonNGUIArrowObject.ArrowType.RIGHT].SetDepth(depth);
    }

    public override int SetDepthLabel(int depth)
    {
        titleLabel.SetParam(CommonNGUILabel.ParamType.DEPTH, depth);
        selectLabel.SetParam(CommonNGUILabel.ParamType.DEPTH, depth + 1);
        // Two labels were numbered: from 10 the title gets 10, the choice 11, and the caller goes
        // on at 12.
        return depth + 2;
    }

    /// <summary>
    /// Taps are off during the fade and for 0.1 seconds after it, so a time of 0.3 gives them back
    /// after 0.4. The fades run side by side, and only the wait holds this coroutine.
    /// </summary>
    public override IEnumerator Show(float time)
    {
        SetHitEnable(false);
        FadeCommon(0f, 1f, time);
        // Both objects are activated, but only an arrow that can step somewhere gets a fade-in
        // below.
        foreach (var arrow in dicArrow.Values) arrow.SceneObject.SetActive(true);
        if (arrowViewFlg)
        {
            var left = dicArrow[CommonNGUIArrowObject.ArrowType.LEFT];
            var right = dicArrow[CommonNGUIArrowObject.ArrowType.RIGHT];
            if (repeatFlg || selectIndex > 0) left.StartRoutine(left.ShowCoroutine(time));
            if (repeatFlg || selectIndex < lastIndex) right.StartRoutine(right.ShowCoroutine(time));
        }
        FadeLabel(selectLabel, 1f, time);
        yield return new WaitSeconds(time + 0.1f);
        SetHitEnable(true);
    }

    /// <summary>
    /// Leaves taps off at the end; the next Show turns them on again.
    /// </summary>
    public override IEnumerator Hide(float time)
    {
        SetHitEnable(false);
        FadeCommonOut(time);
        foreach (var arrow in dicArrow.Values)
            if (arrow.SceneObject.ActiveSelf) arrow.StartRoutine(arrow.HideCoroutine(time));
        FadeLabel(selectLabel, 0f, time);
        yield return new WaitSeconds(time + 0.1f);
    }
}
