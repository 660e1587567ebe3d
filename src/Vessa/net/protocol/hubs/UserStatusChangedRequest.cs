/*
 * Pairs a StatusChange event with the identity, name and tickets of the user it concerns.
 */
using System.Globalization;

namespace Quintrel.Common;

public class UserStatusChangedRequest
{
    public StatusChange Event { get; set; }
    public string? UserId { get; set; }
    public string? FbId { get; set; }
    public string? Name { get; set; }
    public long Tickets { get; set; }

    /// <summary>
    /// Event prints by name, such as "JoinedTeam" for 3; an unset event has no name and prints "0".
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "UserStatusChangedRequest{{Event={0}, UserId={1}, FbId={2}, Name={3}, Tickets={4}}}", Event, UserId, FbId, Name, Tickets);
}
