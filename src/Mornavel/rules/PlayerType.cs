namespace Mornavel.Rules;

/// <summary>A side of the table, always relative to the local view: a seated player is MY; a spectator sees player 2 as MY.</summary>
public enum PlayerType
{
    MY = 0,
    ENEMY = 1,
}
