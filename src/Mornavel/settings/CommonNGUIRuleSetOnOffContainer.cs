namespace Mornavel;

/// <summary>An on/off row of a rule-set dialog (its parameter keys).</summary>
public class CommonNGUIRuleSetOnOffContainer
{
    /// <summary>Row parameter keys of an on/off row.</summary>
    public enum ParamType
    {
        /// <summary>The on/off handler.</summary>
        ON_OFF_ACTION = 0,
    }
}
