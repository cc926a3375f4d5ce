using System.Globalization;
using System.Text;

namespace Mornavel.Rules;

/// <summary>
/// A named rule set: each rule option's state, in the order the options were added. An absent option
/// reads as state 0. Rule sets travel between clients as the room rule text ("code:state" pairs joined by ",").
/// </summary>
public class RuleSetData
{
    /// <summary>Every rule option in ascending code order: the order of the room rule text.</summary>
    public static readonly IReadOnlyList<Constants.Rule> RULE_LIST = new List<Constants.Rule>
    {
        Constants.Rule.HANAMI,
        Constants.Rule.TUKIMI,
        Constants.Rule.AME_NAGARE,
        Constants.Rule.KIRI_NAGARE,
        Constants.Rule.KUTTUKI,
        Constants.Rule.TE_SHI,
        Constants.Rule.PARENT_SELECT_GAMESTART,
        Constants.Rule.LIMIT_TIME,
        Constants.Rule.PARENT_SELECT_ROOMIN,
        Constants.Rule.MON_SHIABRI,
        Constants.Rule.SHUFFLE_PATTERN,
    };

    /// <summary>
    /// Number of states of each choice option at the most the system offers; the offered choices
    /// (<see cref="Constants.RULE_SELECT_LIST"/>) may be fewer.
    /// </summary>
    private static readonly IReadOnlyDictionary<Constants.Rule, int> FULL_CHOICE_COUNT = new Dictionary<Constants.Rule, int>
    {
        [Constants.Rule.PARENT_SELECT_GAMESTART] = 3,
        [Constants.Rule.LIMIT_TIME] = 3,
        [Constants.Rule.PARENT_SELECT_ROOMIN] = 2,
        [Constants.Rule.MON_SHIABRI] = 6,
        [Constants.Rule.SHUFFLE_PATTERN] = 3,
    };

    /// <summary>The default rule set; null until the server constants have been read.</summary>
    public static IReadOnlyDictionary<Constants.Rule, RuleData>? DEFAULT_RULE { get; internal set; }

    public string ruleName = string.Empty;

    /// <summary>Option code → setting, in the order the options were added.</summary>
    public Dictionary<Constants.Rule, RuleData> dicRuleState = new();

    /// <summary>
    /// The default rule set for the server switch of the dealer at room entry: 31:0, 30:1, 32 (0 for
    /// switch 1, 1 for switch 2, else absent), 0:1, 1:1, 2:0, 3:0, 20:0, 21:0, 90:0, 91:1.
    /// </summary>
    internal static Dictionary<Constants.Rule, RuleData> CreateDefaultRule(int ruleParentRoominSelect)
    {
        var rules = new Dictionary<Constants.Rule, RuleData>();
        void Add(Constants.Rule rule, int state) => rules[rule] = new RuleData(rule, state);
        Add(Constants.Rule.LIMIT_TIME, 0);
        Add(Constants.Rule.PARENT_SELECT_GAMESTART, 1);
        if (ruleParentRoominSelect == 1) Add(Constants.Rule.PARENT_SELECT_ROOMIN, 0);
        else if (ruleParentRoominSelect == 2) Add(Constants.Rule.PARENT_SELECT_ROOMIN, 1);
        Add(Constants.Rule.HANAMI, 1);
        Add(Constants.Rule.TUKIMI, 1);
        Add(Constants.Rule.AME_NAGARE, 0);
        Add(Constants.Rule.KIRI_NAGARE, 0);
        Add(Constants.Rule.KUTTUKI, 0);
        Add(Constants.Rule.TE_SHI, 0);
        Add(Constants.Rule.MON_SHIABRI, 0);
        Add(Constants.Rule.SHUFFLE_PATTERN, 1);
        return rules;
    }

    /// <summary>
    /// Sets the name and fills the set with copies of the default rule set, in its order. Before the
    /// server constants have built the default set, the defaults are those of a server that offers no
    /// dealer choice at room entry (both switches off).
    /// </summary>
    public void Init(string ruleName)
    {
        this.ruleName = ruleName ?? string.Empty;
        var defaults = DEFAULT_RULE ?? CreateDefaultRule(0);
        dicRuleState = new Dictionary<Constants.Rule, RuleData>();
        foreach (var (rule, data) in defaults) dicRuleState[rule] = data.Copy();
    }

    public void SetRuleName(string ruleName) => this.ruleName = ruleName ?? string.Empty;

    /// <summary>Sets the state to 1 (on) or 0 (off); an absent option is added at the end.</summary>
    public void SetRuleOnOff(Constants.Rule rule, bool onFlg) => SetRuleState(rule, onFlg ? 1 : 0);

    /// <summary>True only when the option is present with state exactly 1.</summary>
    public bool GetRuleOnOff(Constants.Rule rule) => dicRuleState.TryGetValue(rule, out var data) && data.state == 1;

    /// <summary>Sets the state; an absent option is added at the end.</summary>
    public void SetRuleState(Constants.Rule rule, int state)
    {
        if (dicRuleState.TryGetValue(rule, out var data)) data.state = state;
        else dicRuleState[rule] = new RuleData(rule, state);
    }

    /// <summary>The stored state, 0 when absent.</summary>
    public int GetRuleState(Constants.Rule rule) => dicRuleState.TryGetValue(rule, out var data) ? data.state : 0;

    /// <summary>The stored state as a choice index, 0 when absent.</summary>
    public int GetRuleIndexRule(Constants.Rule rule) => GetRuleState(rule);

    /// <summary>
    /// Whether the option can take effect given the options it depends on: the rain and fog
    /// nullifications need HANAMI or TUKIMI on; every other option is always true.
    /// </summary>
    public bool GetRuleOtherRule(Constants.Rule rule)
    {
        if (rule is Constants.Rule.AME_NAGARE or Constants.Rule.KIRI_NAGARE)
        {
            return GetRuleOnOff(Constants.Rule.HANAMI) || GetRuleOnOff(Constants.Rule.TUKIMI);
        }
        return true;
    }

    /// <summary>The effective on/off state, as the yaku evaluation reads it.</summary>
    public bool GetRuleOnOffWithOtherRule(Constants.Rule rule) => GetRuleOnOff(rule) && GetRuleOtherRule(rule);

    /// <summary>
    /// The room rule text: "code:state" for every option held, in ascending code order, joined by ",";
    /// an option that cannot take effect is written with state 0. Empty when no option is held. The text is
    /// handed to <paramref name="log"/> when one is given.
    /// </summary>
    public string GetRoomRuleData(Action<string>? log = null)
    {
        var sb = new StringBuilder();
        foreach (var rule in RULE_LIST)
        {
            if (!dicRuleState.TryGetValue(rule, out var data)) continue;
            var state = GetRuleOtherRule(rule) ? data.state : 0;
            if (sb.Length > 0) sb.Append(',');
            sb.Append(((int)rule).ToString(CultureInfo.InvariantCulture));
            sb.Append(':');
            sb.Append(state.ToString(CultureInfo.InvariantCulture));
        }
        var text = sb.ToString();
        log?.Invoke("GetRoomRuleData:" + text);
        return text;
    }

    /// <summary>
    /// Applies a room rule text to this set; options missing from the text keep their states. The text
    /// comes from other clients: a piece that is not "code:state" with two 32-bit decimal numbers, or
    /// whose code is no rule option, is skipped; a state outside its option's choices is clamped to
    /// them. Returns false when any piece was skipped. Null or empty text changes nothing. Each skipped
    /// piece is handed to <paramref name="warning"/> when one is given.
    /// </summary>
    public bool SetRoomRuleData(string? data, Action<string>? warning = null)
    {
        if (string.IsNullOrEmpty(data)) return true;
        var allApplied = true;
        foreach (var piece in data.Split(','))
        {
            if (!TryParsePiece(piece, out var rule, out var state))
            {
                allApplied = false;
                warning?.Invoke("SetRoomRuleData skipped:" + piece);
                continue;
            }
            SetRuleState(rule, ClampState(rule, state));
        }
        return allApplied;
    }

    private static bool TryParsePiece(string piece, out Constants.Rule rule, out int state)
    {
        rule = default;
        state = 0;
        var parts = piece.Split(':');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var code)) return false;
        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out state)) return false;
        rule = (Constants.Rule)code;
        return Enum.IsDefined(rule);
    }

    /// <summary>
    /// The number of states an option takes: its offered choices when it has a choice list, the most
    /// the system offers for a choice option before the lists exist, and 2 (off, on) otherwise.
    /// </summary>
    public static int GetRuleStateCount(Constants.Rule rule)
    {
        var lists = Constants.RULE_SELECT_LIST;
        if (lists != null && lists.TryGetValue(rule, out var choices) && choices.Count > 0) return choices.Count;
        if (lists == null && FULL_CHOICE_COUNT.TryGetValue(rule, out var full)) return full;
        return 2;
    }

    /// <summary>The state limited to the option's states (0 to count - 1).</summary>
    public static int ClampState(Constants.Rule rule, int state) => Math.Clamp(state, 0, GetRuleStateCount(rule) - 1);

    /// <summary>
    /// Percentage of the eleven options on which both sets agree (choice options by index, the others
    /// by effective on/off), in integer division: 100, 90, 81, ... 0.
    /// </summary>
    public int GetMatchingRate(RuleSetData other)
    {
        var lists = Constants.RULE_SELECT_LIST;
        var agree = 0;
        foreach (var rule in RULE_LIST)
        {
            bool same;
            if (lists != null && lists.ContainsKey(rule)) same = GetRuleIndexRule(rule) == other.GetRuleIndexRule(rule);
            else same = GetRuleOnOffWithOtherRule(rule) == other.GetRuleOnOffWithOtherRule(rule);
            if (same) agree++;
        }
        return agree * 100 / RULE_LIST.Count;
    }

    /// <summary>
    /// The time-limit score of a room whose LIMIT_TIME state is <paramref name="index"/>: n + 1 for this
    /// set's own limit, else n - index, with n the number of LIMIT_TIME choices (3).
    /// </summary>
    public int GetMatchingLimitTime(int index)
    {
        var n = GetRuleStateCount(Constants.Rule.LIMIT_TIME);
        return index == GetRuleIndexRule(Constants.Rule.LIMIT_TIME) ? n + 1 : n - index;
    }

    /// <summary>The set's part of the saved record: name, count, then (rule, state) pairs in entry order.</summary>
    public void OnWrite(BinaryWriter writer)
    {
        writer.Write(ruleName);
        writer.Write(dicRuleState.Count);
        foreach (var data in dicRuleState.Values) data.OnWrite(writer);
    }

    /// <summary>Replaces the name and the options with those read.</summary>
    public void OnRead(BinaryReader reader)
    {
        ruleName = reader.ReadString();
        dicRuleState.Clear();
        var count = reader.ReadInt32();
        for (var i = 0; i < count; i++)
        {
            var data = new RuleData();
            data.OnRead(reader);
            dicRuleState[data.rule] = data;
        }
    }
}
