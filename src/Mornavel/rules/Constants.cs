namespace Mornavel.Rules;

/// <summary>The rules' constants and enumerations: match lengths, rule options, results and the rule texts. Never instantiated.</summary>
public static partial class Constants
{
    /// <summary>The length of a match.</summary>
    public enum RoundType
    {
        ROUND_3 = 0,
        ROUND_6 = 1,
        ROUND_12 = 2,
    }

    /// <summary>The rule options of a rule set, by their fixed codes.</summary>
    public enum Rule
    {
        HANAMI = 0,
        TUKIMI = 1,
        AME_NAGARE = 2,
        KIRI_NAGARE = 3,
        KUTTUKI = 20,
        TE_SHI = 21,
        PARENT_SELECT_GAMESTART = 30,
        LIMIT_TIME = 31,
        PARENT_SELECT_ROOMIN = 32,
        MON_SHIABRI = 90,
        SHUFFLE_PATTERN = 91,
    }

    /// <summary>The result of a match as the game server records it.</summary>
    public enum GameResultType
    {
        NONE = 0,
        WIN = 1,
        LOSE = 2,
        DRAW = 3,
        BOOT_LOSE = 4,
        BOOT_IN_ROOM = 5,
        BOOT_LEAD_LOSE = 6,
    }

    /// <summary>Rule sets the user can keep.</summary>
    public const int RULE_SET_PAGE_MAX = 5;

    public static readonly IReadOnlyDictionary<RoundType, int> ROUND_MAX = new Dictionary<RoundType, int>
    {
        [RoundType.ROUND_3] = 3,
        [RoundType.ROUND_6] = 6,
        [RoundType.ROUND_12] = 12,
    };

    public static readonly IReadOnlyDictionary<RoundType, string> ROUND_NAME = new Dictionary<RoundType, string>
    {
        [RoundType.ROUND_3] = "3ヶ月戦",
        [RoundType.ROUND_6] = "6ヶ月戦",
        [RoundType.ROUND_12] = "12ヶ月戦",
    };
}
