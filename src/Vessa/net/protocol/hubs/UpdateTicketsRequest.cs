/*
 * Carries a ticket count alone, without a user id, and prints it culture-independently.
 */
using System.Globalization;

namespace Quintrel.Common;

public class UpdateTicketsRequest
{
    public long Tickets { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "UpdateTicketsRequest{{Tickets={0}}}", Tickets);
}
