using Mornavel.Engine.Scene;
using Mornavel.Match;
using Mornavel.Realtime;

namespace Mornavel.MatchDialogs;

/// <summary>
/// What the result boards need to know of the match around them: the local member's seat, the seat holders'
/// user ids, the number of rounds and the camera shaken on a win. The match controller implements it (or uses
/// <see cref="RoomMatchViewSource"/>); tests hand in their own.
/// </summary>
public interface IMatchViewSource
{
    /// <summary>The local member sits in seat 1 or 2.</summary>
    bool isLocalPlayer { get; }

    /// <summary>The local member watches.</summary>
    bool isLocalSpectator { get; }

    string localUserId { get; }

    string player1UserId { get; }

    string player2UserId { get; }

    /// <summary>The rounds of the match: 1 against the computer, else 3, 6 or 12; 0 when no match runs.</summary>
    int roundMax { get; }

    /// <summary>The match screen's widget camera, shaken when the local player wins the match.</summary>
    SceneObject? shakeTarget { get; }
}

/// <summary>The match as the room layer knows it; the round count and the camera come from the match screen.</summary>
public sealed class RoomMatchViewSource : IMatchViewSource
{
    private readonly Func<int> _roundMax;
    private readonly Func<SceneObject?> _shakeTarget;

    public RoomMatchViewSource(Func<int> roundMax, Func<SceneObject?> shakeTarget)
    {
        _roundMax = roundMax ?? throw new ArgumentNullException(nameof(roundMax));
        _shakeTarget = shakeTarget ?? throw new ArgumentNullException(nameof(shakeTarget));
    }

    private static PhotonGameManager pgm => RPCManager.instance.pgm;

    public bool isLocalPlayer => pgm.myPlayerData?.isPlayer() ?? false;

    public bool isLocalSpectator => pgm.myPlayerData?.state == GamePlayerData.State.SPECTATOR;

    public string localUserId => pgm.myPlayerData?.userId ?? string.Empty;

    public string player1UserId => pgm.player1UserId;

    public string player2UserId => pgm.player2UserId;

    public int roundMax => _roundMax();

    public SceneObject? shakeTarget => _shakeTarget();
}
