/*
 * Ranks log levels from 1, so an unset zero matches no member.
 */
namespace Platform;

public enum AttributionLogLevel
{
    Verbose = 1,
    Debug = 2,
    Info = 3,
    Warn = 4,
    Error = 5,
    Assert = 6,
    Suppress = 7,
}
