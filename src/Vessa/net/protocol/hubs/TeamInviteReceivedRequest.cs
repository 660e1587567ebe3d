/*
 * Joins the inviting team and the inviting user into one message; either part may be null.
 */
using System.Globalization;

namespace Quintrel.Common;

public class TeamInviteReceivedRequest
{
    public ReceiveTeamInviteRequestTeamInfo? Team { get; set; }
    public ReceiveTeamInviteRequestInviterInfo? Inviter { get; set; }

    /// <summary>
    /// Formatting calls the parts' own ToString, so their braces appear nested; a null part prints
    /// as nothing.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "TeamInviteReceivedRequest{{Team={0}, Inviter={1}}}", Team, Inviter);
}
