/*
 * Lists the join modes for TeamRequestData.JoinType, where an unset value reads None.
 */
namespace Quintrel.Common;

public enum TeamJoinType
{
    None = 0,
    Closed = 1,
    Open = 2,
}
