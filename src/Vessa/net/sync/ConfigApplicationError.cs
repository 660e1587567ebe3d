/*
 * Splits outcomes by sign: ConfigApplication.IsSuccess accepts 0 and above, so a new failure needs
 * a negative value.
 */
namespace Vessa.Net;

public enum ConfigApplicationError
{
    FailedToGetConfig = -2,
    FailedToReadLoad = -1,
    None = 0,
    NoChanges = 1,
}
