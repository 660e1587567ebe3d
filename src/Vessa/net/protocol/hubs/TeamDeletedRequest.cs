/*
 * Names a deleted team by id, printed like "TeamDeletedRequest{TeamId=7}".
 */
using System.Globalization;

namespace Quintrel.Common;

public class TeamDeletedRequest
{
    public long TeamId { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "TeamDeletedRequest{{TeamId={0}}}", TeamId);
}
