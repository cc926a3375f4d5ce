namespace Mornavel;

/// <summary>The rankings received from the game server during the run (the selection enumerations).</summary>
public partial class RankingDataManager
{
    /// <summary>What a ranking is ranked by.</summary>
    public enum RankingCategory
    {
        NONE = 0,
        MON = 1,
        POINT = 2,
    }

    /// <summary>The period of a ranking.</summary>
    public enum RankingType
    {
        TOTAL = 1,
        NOW_MONTH = 11,
        PREV_MONTH = 12,
        PREV_PREV_MONTH = 13,
    }

    /// <summary>Whose rows a ranking shows.</summary>
    public enum RankingViewType
    {
        ALL = 1,
        FRIEND_ONLY = 2,
    }
}
