/*
 * Names the user for ITeamHubServer.BanFromTeam; logs show it as BanUserRequest.
 */
namespace Quintrel.Common;

public class BanFromTeamRequest
{
    public string? UserId { get; set; }

    public override string ToString() => "BanUserRequest{UserId=" + UserId + "}";
}
