/*
 * Returns one team id, which reads 0 when nothing set it.
 */
namespace Quintrel.Common;

public class TeamExistsResponse
{
    public long TeamId { get; set; }
}
