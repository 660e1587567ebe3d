namespace Vessa.DevServer;

/// <summary>Names of the headers the client and this back-end exchange.</summary>
public static class WireHeaders
{
    public const string ServerTime = "X-Sorvel-ServerTime";
    public const string MinVersion = "X-Sorvel-MinVersion";
    public const string RestoringServiceAt = "X-Sorvel-RestoringServiceAt";
    public const string PlayerId = "X-Sorvel-PlayerId";
    public const string FbId = "X-Sorvel-FbId";
    public const string MpId2 = "X-Sorvel-MpId-2";
    public const string Version = "X-Sorvel-Version";
}
