/*
 * Brings back the created team's id as the typed result of ITeamHubServer.CreateTeam.
 */
using System.Globalization;

namespace Quintrel.Common;

public class CreateTeamResponse
{
    public long TeamId { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "CreateTeamResponse{{TeamId={0}}}", TeamId);
}
