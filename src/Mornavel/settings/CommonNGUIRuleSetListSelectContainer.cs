namespace Mornavel;

/// <summary>A choice row of a rule-set dialog (its parameter keys).</summary>
public class CommonNGUIRuleSetListSelectContainer
{
    /// <summary>Row parameter keys of a choice row.</summary>
    public enum ParamType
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
}
