/*
 * Numbers a member's standing in a team; Banned is above Owner, so a test such as "at least
 * Member" would also accept banned users.
 */
namespace Quintrel.Common;

public enum TeamMemberRole
{
    None = 0,
    WantsToJoin = 1,
    Member = 2,
    Admin = 3,
    Owner = 4,
    Banned = 5,
}
