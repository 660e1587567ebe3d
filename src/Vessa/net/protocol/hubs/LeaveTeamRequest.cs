/*
 * Carries no data, so the request's type is its whole message.
 */
namespace Quintrel.Common;

public class LeaveTeamRequest
{
}
