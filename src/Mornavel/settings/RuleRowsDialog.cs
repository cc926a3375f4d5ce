using System.Collections;
using System.Numerics;
using Mornavel.Engine.Scene;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using Mornavel.Ui.Widgets.Lists;

namespace Mornavel.Settings;

/// <summary>
/// What the rule-set editor and the rule viewer are built on: the box, its rule rows and the rule-help panel,
/// the buttons at its foot, and the show and hide that run every part with taps off until the box is in.
/// </summary>
public abstract class RuleRowsDialog : Component
{
    /// <summary>One row of a rule dialog: its kind, its parameters (keyed by the rows' ParamType values) and its rule.</summary>
    public sealed class ContainerData
    {
        public CommonNGUIRuleSetBaseContainer.Type type;
        public Dictionary<object, object> dicParam = new();
        public Constants.Rule rule;

        public ContainerData(CommonNGUIRuleSetBaseContainer.Type type, Constants.Rule rule)
        {
            this.type = type;
            this.rule = rule;
        }
    }

    public CommonNGUIDialog dialog = null!;

    internal RuleRowList rowList = null!;
    internal RuleHelpPanel help = null!;

    /// <summary>The row list's scroll bar.</summary>
    public CommonNGUIScrollBar commonNGUIScrollBar => rowList.scrollBar;

    /// <summary>The help text's scroll bar.</summary>
    public CommonNGUIScrollBar commonNGUIScrollBar_2 => help.scrollBar;

    /// <summary>Rows by rule, in row-table order.</summary>
    public OrderedDictionary<Constants.Rule, CommonNGUIRuleSetBaseContainer> dicRuleContainer => rowList.rows;

    /// <summary>The rows of the table, built on first need when the server constants have not built it yet.</summary>
    protected static List<ContainerData> TableForBuild(Func<List<ContainerData>> table)
    {
        if (table().Count == 0) RuleRowOrder.BuildTables();
        return table();
    }

    /// <summary>Makes the box: 1.0 alpha, the given size.</summary>
    protected void BuildBox(int width, int height)
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 1f);
        dialog.SetSize(width, height, false);
    }

    /// <summary>Makes the box's row list from the table; a row's help button opens the help panel.</summary>
    protected void BuildRows(List<ContainerData> table, Vector2 clipCenter, float firstY, float barY)
    {
        rowList = RuleRowList.Build(dialog.SceneObject, clipCenter, firstY, barY,
            table.Select(d => (d.type, d.dicParam, d.rule)).ToList(), r => StartRoutine(ShowHelpDialog(r, 0.3f)));
    }

    protected CommonNGUIButton AddButton(string key, CommonNGUIButton.ImageIndex image, SoundManager.SeType se, Vector3 pos, Action? action) =>
        RuleRowOrder.AddButton(dialog, key, image, se, pos, action);

    /// <summary>The end of every build: the box in its place, the depths from 0, the dialog hidden.</summary>
    protected void FinishBuild(Vector3 dialogPos)
    {
        dialog.Transform.LocalPosition = dialogPos;
        SetDepth(0);
        SceneObject.SetActive(false);
    }

    public abstract int SetDepth(int depth);

    public IEnumerator Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        SetHitEnable(false);
        ShowParts(time);
        yield return new WaitSeconds(time + 0.1f);
        SetHitEnable(true);
    }

    public IEnumerator Hide(float time)
    {
        SetHitEnable(false);
        HideParts(time);
        yield return new WaitSeconds(time + 0.1f);
    }

    /// <summary>Starts showing every part; the box and the row list's scroll bar (when it is on) first.</summary>
    protected virtual void ShowParts(float time)
    {
        dialog.Show(time);
        if (rowList.scrollBar.SceneObject.ActiveSelf) rowList.scrollBar.Show(time);
    }

    /// <summary>Starts hiding every part; the box and the row list's scroll bar (when it is on) first.</summary>
    protected virtual void HideParts(float time)
    {
        dialog.Hide(time);
        if (rowList.scrollBar.SceneObject.ActiveSelf) rowList.scrollBar.Hide(time);
    }

    /// <summary>Taps of the box, its buttons and the rows on or off.</summary>
    public virtual void SetHitEnable(bool enabled)
    {
        dialog.SetClickActionEnable(enabled);
        foreach (var b in dialog.dicButton.Values) b.SetClickActionEnable(enabled);
        rowList.SetHitEnable(enabled);
    }

    public IEnumerator ShowHelpDialog(Constants.Rule rule, float time) => help.ShowOver(dialog, SetHitEnable, rule, time);

    public IEnumerator HideHelpDialog(float time) => help.HideOver(dialog, SetHitEnable, time);
}
