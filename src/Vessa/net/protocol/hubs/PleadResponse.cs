/*
 * Returns the new plead's number, printed culture-independently for logs as
 * "PleadResponse{PleadId=7}".
 */
using System.Globalization;

namespace Quintrel.Common;

public class PleadResponse
{
    public long PleadId { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "PleadResponse{{PleadId={0}}}", PleadId);
}
