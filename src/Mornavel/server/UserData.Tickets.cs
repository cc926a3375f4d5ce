using Mornavel.Server;

namespace Mornavel.Core;

public partial class UserData
{
    /// <summary>The user's lives, filled from answer section 4.</summary>
    public UserTicketData userTicketData = new();

    partial void OnCreateTicketData() => userTicketData = new UserTicketData();
}
