/*
 * Has no parameters: the type alone stands for the request.
 */
namespace Quintrel.Common;

public class GetLeaderboardRequest
{
}
