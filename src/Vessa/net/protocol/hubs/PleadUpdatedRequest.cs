/*
 * Reports a plead's progress against its target, keeping the user who asked apart from the user
 * whose action changed it; either id may be null and then prints as nothing.
 */
using System.Globalization;

namespace Quintrel.Common;

public class PleadUpdatedRequest
{
    public long Id { get; set; }
    public long Time { get; set; }
    public string? RequesterUserId { get; set; }
    public string? UpdaterUserId { get; set; }
    public long Progress { get; set; }
    public long Target { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "PleadUpdatedRequest{{Id={0}, Time={1}, RequesterUserId={2}, UpdaterUserId={3}, Progress={4}, Target={5}}}", Id, Time, RequesterUserId, UpdaterUserId, Progress, Target);
}
