using Mornavel.Engine;
namespace Mornavel;

/// <summary>The read-only rule-set viewer (its row table).</summary>
public class NGUIRuleShowDialog
{
    static NGUIRuleShowDialog() => RunState.Track(typeof(NGUIRuleShowDialog), after: static () => CONTAINER_DATA = new());

    /// <summary>One row of the viewer: its kind, its parameters (keyed by the rows' ParamType values) and its rule.</summary>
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

    /// <summary>The rows that viewers built from now on show, in order.</summary>
    public static List<ContainerData> CONTAINER_DATA = new();

    /// <summary>
    /// Rebuilds the row table with the editor's rows and conditions; choice rows show their choices
    /// without arrows, on/off rows take no parameters.
    /// </summary>
    public static void InitContainerData()
    {
        CONTAINER_DATA = RuleRowOrder.Rows()
            .Select(r => r.listRow ? ListRow(r.rule) : OnOffRow(r.rule))
            .ToList();
    }

    private static ContainerData ListRow(Constants.Rule rule)
    {
        var row = new ContainerData(CommonNGUIRuleSetBaseContainer.Type.LIST_SELECT, rule);
        row.dicParam[CommonNGUIRuleSetListSelectContainer.ParamType.SELECT_LIST] = NGUIRuleSelectDialog.SelectListOf(rule);
        row.dicParam[CommonNGUIRuleSetListSelectContainer.ParamType.ARROW_VIEW_FLG] = false;
        return row;
    }

    private static ContainerData OnOffRow(Constants.Rule rule) =>
        new(CommonNGUIRuleSetBaseContainer.Type.ON_OFF, rule);
}
