using Mornavel.Core;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Settings;

/// <summary>The rows the rule-set editor and the rule viewer share, in their order.</summary>
internal static class RuleRowOrder
{
    /// <summary>
    /// Builds the rule texts (when the server constants have not built them yet) and both dialogs' row tables,
    /// for a dialog made before the server constants arrived.
    /// </summary>
    public static void BuildTables()
    {
        if (Constants.RULE_SELECT_LIST == null)
        {
            var constants = GlobalData.instance.serverConstantsData;
            Constants.CreateRuleText(constants.ruleParentRoominSelect, constants.ruleParentGamestartSelect);
        }
        NGUIRuleSelectDialog.InitContainerData();
        NGUIRuleShowDialog.InitContainerData();
    }

    /// <summary>A button of a rule dialog at 0.75 scale, registered under the key.</summary>
    public static CommonNGUIButton AddButton(CommonNGUIDialog dialog, string key, CommonNGUIButton.ImageIndex image, SoundManager.SeType se,
        System.Numerics.Vector3 pos, Action? action)
    {
        return dialog.AddButton(key, image, se, pos, 0.75f, action);
    }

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
