using Mornavel.Engine;
namespace Mornavel;

/// <summary>The rule-set editor: five named rule sets, one per page (its row table).</summary>
public class NGUIRuleSelectDialog
{
    static NGUIRuleSelectDialog() => RunState.Track(typeof(NGUIRuleSelectDialog), after: static () => CONTAINER_DATA = new());

    /// <summary>One row of the editor: its kind, its parameters (keyed by the rows' ParamType values) and its rule.</summary>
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

    /// <summary>The rows that dialogs built from now on show, in order.</summary>
    public static List<ContainerData> CONTAINER_DATA = new();

    /// <summary>
    /// Rebuilds the row table from the server switches and the current choice lists: time limit, dealer
    /// at room entry and dealer of each month (each only while its switch is on), the six on/off rules,
    /// then the stop threshold and the shuffle.
    /// </summary>
    public static void InitContainerData()
    {
        CONTAINER_DATA = RuleRowOrder.Rows()
            .Select(r => r.listRow ? ListRow(r.rule, r.repeat) : OnOffRow(r.rule))
            .ToList();
    }

    private static ContainerData ListRow(Constants.Rule rule, bool repeat)
    {
        var row = new ContainerData(CommonNGUIRuleSetBaseContainer.Type.LIST_SELECT, rule);
        row.dicParam[CommonNGUIRuleSetListSelectContainer.ParamType.SELECT_LIST] = SelectListOf(rule);
        row.dicParam[CommonNGUIRuleSetListSelectContainer.ParamType.LIST_REPEAT_FLG] = repeat;
        return row;
    }

    private static ContainerData OnOffRow(Constants.Rule rule) =>
        new(CommonNGUIRuleSetBaseContainer.Type.ON_OFF, rule);

    /// <summary>A copy of the rule's current choice texts; empty when it has none.</summary>
    internal static List<string> SelectListOf(Constants.Rule rule)
    {
        var lists = Constants.RULE_SELECT_LIST;
        return lists != null && lists.TryGetValue(rule, out var choices) ? new List<string>(choices) : new List<string>();
    }
}
