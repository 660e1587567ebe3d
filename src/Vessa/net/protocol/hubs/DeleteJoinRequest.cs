/*
 * Names a join by team and user; logs show RejectJoinRequest with the user.
 */
namespace Quintrel.Common;

public class DeleteJoinRequest
{
    public long TeamId { get; set; }
    public string? UserId { get; set; }

    public override string ToString() => "RejectJoinRequest{UserId=" + UserId + "}";
}
