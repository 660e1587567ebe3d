/*
 * Holds a team's descriptive fields, and serves as the base of TeamUpdatedRequest, which adds the
 * team id.
 */
using System.Globalization;

namespace Quintrel.Common;

public class TeamRequestData
{
    public string? Name { get; set; }
    public string? Description { get; set; }
    public string? Badge { get; set; }
    public TeamJoinType JoinType { get; set; }
    public long Tier { get; set; }
    public string? Region { get; set; }

    /// <summary>
    /// TeamUpdatedRequest.ToString embeds this text, so changing its format changes that output
    /// too; JoinType prints by name.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "RequestWithTeamData{{Name={0}, Description={1}, Badge={2}, JoinType={3}, Tier={4}}}", Name, Description, Badge, JoinType, Tier);
}
