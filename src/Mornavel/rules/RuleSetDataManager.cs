using System.Globalization;

namespace Mornavel.Rules;

/// <summary>
/// The user's five saved rule sets and the page selected in the editor, and how they are written to and read from
/// their saved record "RULE_SET_DATA". The set on the selected page is the user's current rule set. The program
/// keeps the record: it gives the manager what to do to save it (see the constructor) and reads it in.
/// </summary>
public class RuleSetDataManager
{

    public const string SAVE_LABEL = "RULE_SET_DATA";
    public const string SAVE_VERSION = "1";

    /// <summary>The default name of set i (0-based) is this format filled with i + 1.</summary>
    public static readonly string DEFAULT_RULE_NAME_FORMAT = "ルールセット{0}";
    private readonly Action _save;

    /// <summary>A manager with no sets yet; <paramref name="save"/> saves its record (the page changes call it).</summary>
    public RuleSetDataManager(Action save)
    {
        ArgumentNullException.ThrowIfNull(save);
        _save = save;
    }

    /// <summary>Saves the record through what the program gave.</summary>
    public void Save() => _save();

    /// <summary>The page (set) selected in the editor.</summary>
    public int viewIndex;

    /// <summary>The saved sets; five entries once loaded.</summary>
    public List<RuleSetData> ruleSetList = new();

    /// <summary>The default name of the set on page <paramref name="index"/> (0-based).</summary>
    public static string GetDefaultRuleName(int index) =>
        string.Format(CultureInfo.InvariantCulture, DEFAULT_RULE_NAME_FORMAT, index + 1);

    /// <summary>The record's defaults: page 0 and five default sets.</summary>
    public void OnSetDefault()
    {
        viewIndex = 0;
        ruleSetList.Clear();
        for (var i = 0; i < Constants.RULE_SET_PAGE_MAX; i++) AddDefaultRuleSetData(i);
    }

    /// <summary>Inserts a default set with its default name at <paramref name="index"/>.</summary>
    public void AddDefaultRuleSetData(int index)
    {
        var set = new RuleSetData();
        set.Init(GetDefaultRuleName(index));
        ruleSetList.Insert(Math.Clamp(index, 0, ruleSetList.Count), set);
    }

    public void OnWrite(BinaryWriter writer)
    {
        writer.Write(viewIndex);
        writer.Write(ruleSetList.Count);
        foreach (var set in ruleSetList) set.OnWrite(writer);
    }

    /// <summary>
    /// Reads every stored version with the one layout: page, count, then the sets. Slots the record
    /// lacks get default sets; sets beyond the fifth are not read.
    /// </summary>
    public void OnRead(BinaryReader reader, string readVersion)
    {
        try
        {
            viewIndex = reader.ReadInt32();
            ruleSetList.Clear();
            var count = reader.ReadInt32();
            for (var i = 0; i < Constants.RULE_SET_PAGE_MAX; i++)
            {
                if (i < count)
                {
                    var set = new RuleSetData();
                    set.OnRead(reader);
                    ruleSetList.Add(set);
                }
                else
                {
                    AddDefaultRuleSetData(i);
                }
            }
        }
        catch (Exception e) when (e is IOException or FormatException && e is not EndOfStreamException)
        {
            // A malformed text length in the body: treated like a body that ends early, so the record
            // falls back to its defaults instead of failing the load.
            throw new EndOfStreamException("malformed rule set record", e);
        }
    }

    /// <summary>
    /// While the rule choices offer only two for the dealer of each month (before the server constants
    /// have built them, or while the server switch is off), a stored third choice is read as the second.
    /// Not saved by itself.
    /// </summary>
    internal void ApplyServerRuleLimits()
    {
        if (Constants.RULE_SELECT_LIST is { } lists
            && lists.TryGetValue(Constants.Rule.PARENT_SELECT_GAMESTART, out var choices) && choices.Count > 2) return;
        foreach (var set in ruleSetList)
        {
            if (set.GetRuleState(Constants.Rule.PARENT_SELECT_GAMESTART) == 2)
            {
                set.SetRuleState(Constants.Rule.PARENT_SELECT_GAMESTART, 1);
            }
        }
    }

    /// <summary>The set at <paramref name="index"/>, clamped to the first and the last set.</summary>
    public RuleSetData GetRuleSetData(int index)
    {
        if (ruleSetList.Count == 0) OnSetDefault();
        return ruleSetList[Math.Clamp(index, 0, ruleSetList.Count - 1)];
    }

    /// <summary>The user's current rule set: the set on page <see cref="viewIndex"/>.</summary>
    public RuleSetData GetRuleSetData() => GetRuleSetData(viewIndex);

    /// <summary>Resets the current page's set to the defaults and its default name. Does not save.</summary>
    public void SetRuleInit()
    {
        var page = Math.Clamp(viewIndex, 0, Math.Max(0, ruleSetList.Count - 1));
        GetRuleSetData(page).Init(GetDefaultRuleName(page));
    }

    /// <summary>Selects the next page (the last wraps to the first) and saves.</summary>
    public void NextPage()
    {
        viewIndex = Wrap(viewIndex + 1);
        Save();
    }

    /// <summary>Selects the previous page (the first wraps to the last) and saves.</summary>
    public void PrevPage()
    {
        viewIndex = Wrap(viewIndex + ruleSetList.Count - 1);
        Save();
    }

    private int Wrap(int page)
    {
        var count = ruleSetList.Count;
        if (count == 0) return 0;
        return ((page % count) + count) % count;
    }
}
