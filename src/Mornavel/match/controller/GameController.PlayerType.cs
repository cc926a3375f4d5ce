namespace Mornavel;

/// <summary>The match controller. This file holds only the side enumeration that the rules code needs.</summary>
public partial class GameController
{
    /// <summary>A side of the table, always relative to the local view: a seated player is MY; a spectator sees player 2 as MY.</summary>
    public enum PlayerType
    {
        MY = 0,
        ENEMY = 1,
    }
}
