namespace Mornavel.Rooms;

/// <summary>Where the room service's hub is reached, and how a client presents its restore code to it.</summary>
public static class RoomHubAddress
{
    /// <summary>The hub's path on the room service.</summary>
    public const string HubPath = "/rooms";

    /// <summary>The request header that carries the restore code to a service that checks it.</summary>
    public const string RestoreCodeHeader = "X-Mornavel-Rc";
}
