/*
 * Numbers the events in UserStatusChangedRequest from 1, leaving 0 for unset.
 */
namespace Quintrel.Common;

public enum StatusChange
{
    LoggedOn = 1,
    LoggedOff = 2,
    JoinedTeam = 3,
    LeftTeam = 4,
    WantsToJoinTeam = 5,
    InvitedToTeam = 6,
    DeletedJoinRequest = 7,
    DeletedInvite = 8,
}
