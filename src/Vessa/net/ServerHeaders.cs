/*
 * Server stamps the request names on each exchange and looks up the reply names on completion,
 * ignoring case.
 */
namespace Vessa.Net;

/// <summary>Names of the headers exchanged with the back-end.</summary>
public static class ServerHeaders
{
    public const string MpId = "X-Sorvel-MpId";
    public const string MpId2 = "X-Sorvel-MpId-2";
    public const string Version = "X-Sorvel-Version";
    public const string ContentType = "Content-Type";
    public const string JsonContentType = "application/json";
    public const string PlayerId = "X-Sorvel-PlayerId";
    /// <summary>
    /// Gets the same id as PlayerId; both are left out when the profile has no user id.
    /// </summary>
    public const string QmxUserId = "X-Qmx-UserId";
    public const string UserId = "X-Sorvel-UserId";
    public const string FbId = "X-Sorvel-FbId";
    public const string QmxFbId = "X-Qmx-FbId";
    public const string RequestType = "X-Sorvel-RequestType";
    public const string Authorization = "Authorization";
    /// <summary>
    /// The trailing space matters: the token is appended directly.
    /// </summary>
    public const string BearerPrefix = "Bearer ";

    public const string ServerTime = "X-Sorvel-ServerTime";
    public const string MinVersion = "X-Sorvel-MinVersion";
    /// <summary>
    /// Unix seconds, read during maintenance only if ServerTime parsed too.
    /// </summary>
    public const string RestoringServiceAt = "X-Sorvel-RestoringServiceAt";
}
