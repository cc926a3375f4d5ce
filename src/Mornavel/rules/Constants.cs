namespace Mornavel;

/// <summary>Constants and shared enumerations of the game.</summary>
public static partial class Constants
{
    /// <summary>The kind of a match.</summary>
    public enum GameMode
    {
        OFFLINE = 0,
        ONLINE = 1,
        PASSWORD = 2,
        FRIEND = 3,
    }

    /// <summary>The length of a match.</summary>
    public enum RoundType
    {
        ROUND_3 = 0,
        ROUND_6 = 1,
        ROUND_12 = 2,
    }
}
