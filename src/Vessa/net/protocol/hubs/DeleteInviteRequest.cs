/*
 * Names an invite by its invited user and team, for ITeamHubServer.DeleteInvite; logs show it as
 * RemoveInviteRequest.
 */
using System.Globalization;

namespace Quintrel.Common;

public class DeleteInviteRequest
{
    public string? TargetUserId { get; set; }
    public long TeamId { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "RemoveInviteRequest{{TargetUserId={0}, TeamId={1}}}", TargetUserId, TeamId);
}
