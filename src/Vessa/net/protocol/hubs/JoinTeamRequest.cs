/*
 * Names the team to join by id and prints it as, for example, "JoinTeamRequest{TeamId=7}".
 */
using System.Globalization;

namespace Quintrel.Common;

public class JoinTeamRequest
{
    public long TeamId { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "JoinTeamRequest{{TeamId={0}}}", TeamId);
}
