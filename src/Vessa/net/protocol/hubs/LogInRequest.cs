/*
 * Carries the identity, name and ticket count a user logs in with.
 */
using System.Globalization;

namespace Quintrel.Common;

public class LogInRequest
{
    public string? UserId { get; set; }
    public string? MpId2 { get; set; }
    public string? FbId { get; set; }
    public string? Name { get; set; }
    public long Tickets { get; set; }

    /// <summary>
    /// Doubled braces print as single ones, and the invariant culture keeps the number's format the
    /// same on every device.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "LogInRequest{{UserId={0}, MpId2={1}, FbId={2}, Name={3}, Tickets={4}}}", UserId, MpId2, FbId, Name, Tickets);
}
