/*
 * Names the user whose joining ITeamHubServer.ConfirmJoin confirms, without a team id.
 */
namespace Quintrel.Common;

public class ConfirmJoinRequest
{
    public string? UserId { get; set; }

    public override string ToString() => "ConfirmJoinRequest{UserId=" + UserId + "}";
}
