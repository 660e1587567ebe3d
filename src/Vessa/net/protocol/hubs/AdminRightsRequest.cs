/*
 * Names one team member by user id, null until set.
 */
namespace Quintrel.Common;

public class AdminRightsRequest
{
    public string? TeamMemberUserId { get; set; }
}
