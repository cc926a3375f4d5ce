using Mornavel.Engine.Core;
using Mornavel.Rules;

namespace Mornavel.Core;

/// <summary>
/// The saved record of the user's rule sets ("RULE_SET_DATA"): the rules' <see cref="RuleSetDataManager"/> says what
/// the record holds and how it is written and read; this record keeps it in the store.
/// </summary>
public sealed class RuleSetSaveData(RuleSetDataManager manager) : SaveBaseData
{
    /// <summary>The rule sets the record holds (set before the record's defaults are put in).</summary>
    public readonly RuleSetDataManager manager = manager;

    protected override void OnInit() => InitAs(RuleSetDataManager.SAVE_LABEL, RuleSetDataManager.SAVE_VERSION);

    protected override void OnSetDefault() => manager.OnSetDefault();

    protected override void OnWrite(BinaryWriter writer) => manager.OnWrite(writer);

    protected override void OnRead(BinaryReader reader, string readVersion) => manager.OnRead(reader, readVersion);
}

/// <summary>The game's one set of the user's rule sets, reached as <c>RuleSetDataManager.instance</c>.</summary>
public static class RuleSetStore
{
    static RuleSetStore() => RunState.Track(typeof(RuleSetStore));

    private static RuleSetDataManager? _instance;

    extension(RuleSetDataManager)
    {
        /// <summary>The user's rule sets, read from the store and limited to the server's rule choices on first use.</summary>
        public static RuleSetDataManager instance
        {
            get
            {
                if (_instance != null) return _instance;
                RuleSetSaveData? record = null;
                var manager = new RuleSetDataManager(() => record!.Save());
                record = new RuleSetSaveData(manager);
                _instance = manager;
                record.Load();
                manager.ApplyServerRuleLimits();
                return manager;
            }
        }

        /// <summary>Forgets the loaded rule sets (as at launch); the next use reads the store again.</summary>
        internal static void ResetInstance() => _instance = null;
    }
}
