/*
 * Relation of an uploaded friend, which FriendsInfo.Serializer writes as its number.
 */
namespace Vessa.Data;

public enum FriendType
{
    None = 0,
    Friend = 1,
    FriendOfFriend = 2,
    Random = 3,
}
