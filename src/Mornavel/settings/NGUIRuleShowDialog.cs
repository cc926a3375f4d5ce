namespace Mornavel;

/// <summary>The read-only rule-set viewer (its row table).</summary>
public partial class NGUIRuleShowDialog
{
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
        var constants = GlobalData.instance.serverConstantsData;
        var rows = new List<ContainerData>
        {
            ListRow(Constants.Rule.LIMIT_TIME),
        };
        if (constants.ruleParentRoominSelect != 0) rows.Add(ListRow(Constants.Rule.PARENT_SELECT_ROOMIN));
        if (constants.ruleParentGamestartSelect != 0) rows.Add(ListRow(Constants.Rule.PARENT_SELECT_GAMESTART));
        rows.Add(OnOffRow(Constants.Rule.HANAMI));
        rows.Add(OnOffRow(Constants.Rule.TUKIMI));
        rows.Add(OnOffRow(Constants.Rule.AME_NAGARE));
        rows.Add(OnOffRow(Constants.Rule.KIRI_NAGARE));
        rows.Add(OnOffRow(Constants.Rule.KUTTUKI));
        rows.Add(OnOffRow(Constants.Rule.TE_SHI));
        rows.Add(ListRow(Constants.Rule.MON_SHIABRI));
        rows.Add(ListRow(Constants.Rule.SHUFFLE_PATTERN));
        CONTAINER_DATA = rows;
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
