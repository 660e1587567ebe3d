/*
 * Names the team that ITeamHubServer.DeleteTeam removes, by its id alone.
 */
using System.Globalization;

namespace Quintrel.Common;

public class DeleteTeamRequest
{
    public long TeamId { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "DeleteTeamRequest{{TeamId={0}}}", TeamId);
}
