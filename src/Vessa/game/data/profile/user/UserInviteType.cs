/*
 * Kept in UserData.InviteType, which starts at NotInvitedByMe, the zero value.
 */
namespace Vessa.Data;

public enum UserInviteType
{
    NotInvitedByMe = 0,
    SimpleInvite = 1,
    BigInvite = 2,
    Bot = 3,
}
