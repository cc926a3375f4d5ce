namespace Mornavel;

/// <summary>The rows the rule-set editor and the rule viewer share, in their order.</summary>
internal static class RuleRowOrder
{
    /// <summary>
    /// Time limit, dealer at room entry and dealer of each month (each only while its server switch is on),
    /// the six on/off rules, then the stop threshold and the shuffle. <c>repeat</c>: the choice list wraps.
    /// </summary>
    public static IEnumerable<(Constants.Rule rule, bool listRow, bool repeat)> Rows()
    {
        var constants = GlobalData.instance.serverConstantsData;
        yield return (Constants.Rule.LIMIT_TIME, true, false);
        if (constants.ruleParentRoominSelect != 0) yield return (Constants.Rule.PARENT_SELECT_ROOMIN, true, true);
        if (constants.ruleParentGamestartSelect != 0) yield return (Constants.Rule.PARENT_SELECT_GAMESTART, true, true);
        foreach (var rule in new[]
                 {
                     Constants.Rule.HANAMI, Constants.Rule.TUKIMI, Constants.Rule.AME_NAGARE,
                     Constants.Rule.KIRI_NAGARE, Constants.Rule.KUTTUKI, Constants.Rule.TE_SHI,
                 })
        {
            yield return (rule, false, false);
        }
        yield return (Constants.Rule.MON_SHIABRI, true, false);
        yield return (Constants.Rule.SHUFFLE_PATTERN, true, true);
    }
}
