namespace Mornavel;

/// <summary>The tab row of the public lobby's room list.</summary>
public class LobbyTabViewer
{
    /// <summary>The lobby tabs; the numbers are stored in the options record.</summary>
    public enum TabType
    {
        ALL = 0,
        ROUND3 = 1,
        ROUND6 = 2,
        ROUND12 = 3,
    }
}
