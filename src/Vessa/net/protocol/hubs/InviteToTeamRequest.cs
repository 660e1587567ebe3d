/*
 * Carries a user's ids, name and ticket count for a team invitation; the strings may be null and
 * then print as nothing.
 */
using System.Globalization;

namespace Quintrel.Common;

public class InviteToTeamRequest
{
    public string? UserId { get; set; }
    public string? FbId { get; set; }
    public string? Name { get; set; }
    public long Tickets { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "InviteToTeamRequest{{UserId={0}, FbId={1}, Name={2}, Tickets={3}}}", UserId, FbId, Name, Tickets);
}
