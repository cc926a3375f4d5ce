namespace Mornavel.Screens.Lobby;

/// <summary>The length tabs above the friend lobby's room list.</summary>
public sealed class FriendLobbyTabViewer : LengthTabStrip<FriendLobbyTabViewer, FriendLobbyTabViewer.TabType>
{
    /// <summary>The tabs; the numbers are stored in the options record.</summary>
    public enum TabType
    {
        ALL = 0,
        ROUND3 = 1,
        ROUND6 = 2,
        ROUND12 = 3,
    }
}
