/*
 * Held by UserData.Relationship; a new user starts as Stranger, the zero value.
 */
namespace Vessa.Data;

public enum UserRelationshipStatus
{
    Stranger = 0,
    Friend = 1,
    RequestSent = 2,
    RequestReceived = 3,
    Me = 4,
}
