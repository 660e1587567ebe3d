/*
 * Gives an amount towards one plead; Amount starts at 1, so setting PleadId is enough for a single
 * donation.
 */
using System.Globalization;

namespace Quintrel.Common;

public class DonateRequest
{
    public long PleadId { get; set; }
    public long Amount { get; set; } = 1;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "DonateRequest{{PleadId={0}, Amount={1}}}", PleadId, Amount);
}
