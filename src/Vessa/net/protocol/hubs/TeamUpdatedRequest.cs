/*
 * Adds a team id to the inherited team fields, and prints the base class's text nested before that
 * id.
 */
using System.Globalization;

namespace Quintrel.Common;

public class TeamUpdatedRequest : TeamRequestData
{
    public long TeamId { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "TeamUpdatedRequest{{{0}, TeamId={1}}}", base.ToString(), TeamId);
}
