/*
 * Adds to TeamRequestData the id of the team to change, which CreateTeamRequest lacks.
 */
using System.Globalization;

namespace Quintrel.Common;

public class EditTeamRequest : TeamRequestData
{
    public long TeamId { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "EditTeamRequest{{TeamId={0}}}", TeamId);
}
