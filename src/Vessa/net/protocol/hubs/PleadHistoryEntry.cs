/*
 * Records one plead as its user, time and progress towards a target, without checking that
 * progress stays within the target.
 */
using System.Globalization;

namespace Quintrel.Common;

public class PleadHistoryEntry
{
    public long Id { get; set; }
    public long Time { get; set; }
    public string? UserId { get; set; }
    public long Progress { get; set; }
    public long Target { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "PleadHistoryEntry{{Id={0}, Time={1}, UserId={2}, Progress={3}, Target={4}}}", Id, Time, UserId, Progress, Target);
}
