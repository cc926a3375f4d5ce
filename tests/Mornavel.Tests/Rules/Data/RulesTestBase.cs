using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Storage;
using Mornavel.Rules;

namespace Mornavel.Tests.Rules;

/// <summary>
/// Starts every test from launch state: an empty in-memory store, fresh run-wide state, no server
/// constants read yet, no drawn cards registered, release build.
/// </summary>
public abstract class RulesTestBase : IDisposable
{
    protected readonly MemoryKeyValueStore Store;

    protected RulesTestBase()
    {
        Store = ResetGlobals();
    }

    public void Dispose()
    {
        ResetGlobals();
        GC.SuppressFinalize(this);
    }

    private static MemoryKeyValueStore ResetGlobals()
    {
        RunState.ResetAll();
        var store = new MemoryKeyValueStore();
        Prefs.Store = store;
        AppConstants.DeviceModelProvider = null;
        return store;
    }

    /// <summary>Sets the two server switches and rebuilds the rule texts as a constants answer would.</summary>
    protected static void ReadServerSwitches(int ruleParentRoominSelect, int ruleParentGamestartSelect)
    {
        var constants = GlobalData.instance.serverConstantsData;
        constants.ruleParentRoominSelect = ruleParentRoominSelect;
        constants.ruleParentGamestartSelect = ruleParentGamestartSelect;
        Constants.CreateRuleText(ruleParentRoominSelect, ruleParentGamestartSelect);
    }
}
