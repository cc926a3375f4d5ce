namespace Mornavel;

/// <summary>The game server's tunable constants for this run (the switches the rule texts and rule rows read).</summary>
public partial class ServerConstantsData
{
    /// <summary>Non-zero: the dealer of each month may also be the loser (three choices); 0: two choices.</summary>
    public int ruleParentGamestartSelect = 0;

    /// <summary>0: the dealer at room entry is not offered; 1: offered, challenger deals; 2: offered, challenger does not deal.</summary>
    public int ruleParentRoominSelect = 0;
}
