namespace Mornavel.Rules;

/// <summary>One rule option's setting in a rule set.</summary>
public class RuleData
{
    public Constants.Rule rule;
    public int state;

    public RuleData() { }

    public RuleData(Constants.Rule rule, int state)
    {
        this.rule = rule;
        this.state = state;
    }

    public RuleData Copy() => new(rule, state);

    /// <summary>Binary form: int32 rule, int32 state.</summary>
    public void OnWrite(BinaryWriter writer)
    {
        writer.Write((int)rule);
        writer.Write(state);
    }

    public void OnRead(BinaryReader reader)
    {
        rule = (Constants.Rule)reader.ReadInt32();
        state = reader.ReadInt32();
    }
}
