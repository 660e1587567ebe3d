/*
 * Returns one team id, which stays 0 until it is set.
 */
namespace Quintrel.Common;

public class IsOwnerResponse
{
    public long TeamId { get; set; }
}
