/*
 * Adds nothing to TeamRequestData; the team's id comes back in CreateTeamResponse.
 */
namespace Quintrel.Common;

public class CreateTeamRequest : TeamRequestData
{
}
