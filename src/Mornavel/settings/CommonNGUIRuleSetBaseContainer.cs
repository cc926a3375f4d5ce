namespace Mornavel;

/// <summary>A row of a rule-set dialog (the row kinds and the base's parameter keys).</summary>
public class CommonNGUIRuleSetBaseContainer
{
    /// <summary>Which kind of row.</summary>
    public enum Type
    {
        ON_OFF = 0,
        LIST_SELECT = 1,
    }

    /// <summary>Row parameter keys of every row.</summary>
    public enum ParamType
    {
        /// <summary>List of rows refreshed after this one.</summary>
        WITH_UPDATE_VIEW_LIST = 0,
    }
}
