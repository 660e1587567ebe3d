/*
 * Reports a ticket count together with the user it belongs to, unlike UpdateTicketsRequest, which
 * names no user.
 */
using System.Globalization;

namespace Quintrel.Common;

public class TicketsUpdatedRequest
{
    public string? UserId { get; set; }
    public long Tickets { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "TicketsUpdatedRequest{{UserId={0}, Tickets={1}}}", UserId, Tickets);
}
