/*
 * Describes the inviting user inside TeamInviteReceivedRequest, whose ToString embeds the text
 * built here; null strings add nothing.
 */
namespace Quintrel.Common;

public class ReceiveTeamInviteRequestInviterInfo
{
    public string? UserId { get; set; }
    public string? FbId { get; set; }
    public string? Name { get; set; }

    public override string ToString() => "ReceiveTeamInviteRequestInviterInfo{UserId=" + UserId + ", FbId=" + FbId + ", Name=" + Name + "}";
}
