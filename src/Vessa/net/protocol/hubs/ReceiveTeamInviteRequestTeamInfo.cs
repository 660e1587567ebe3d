/*
 * Describes the inviting team inside TeamInviteReceivedRequest, whose ToString embeds this text; a
 * null name or badge prints as nothing.
 */
using System.Globalization;

namespace Quintrel.Common;

public class ReceiveTeamInviteRequestTeamInfo
{
    public long TeamId { get; set; }
    public string? Name { get; set; }
    public string? Badge { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "ReceiveTeamInviteRequestTeamInfo{{TeamId={0}, Name={1}, Badge={2}}}", TeamId, Name, Badge);
}
