using Kiln.Json;


namespace Vessa.Data;

/// <summary>
/// Play statistics. The date-times are not part of the field-name form; each is kept beside it as
/// whole unix seconds (the "…Unix" fields) so that the first play day survives a reload. A text
/// without those fields leaves the date-times at their constructed values.
/// </summary>
[Serializable]
public class GameStats : IJsonHooks
{
    /// <summary>Marks a unix-seconds field that the text did not carry.</summary>
    internal const long NotInText = long.MinValue;

    public int TotalRegularPurchases;
    public DateTime FirstPlayTime;
    public long FirstPlayTimeUnix = NotInText;
    public DateTime LastPlayTime;
    public long LastPlayTimeUnix = NotInText;
    public long Sessions;
    public long TotalPlaySeconds;
    public int TotalAttacks;
    public bool PrivacyPolicyAccepted;
    public List<string> TestGroups;
    /// <summary>Identifier of the server configuration last applied.</summary>
    public string ConfigDataIdentifier = null!;
    public DateTime LastTimeRemoteDataVerified;
    public long LastTimeRemoteDataVerifiedUnix = NotInText;

    private bool _sessionUpdated;

    public GameStats()
    {
        var now = ProfileClock.Now;
        FirstPlayTime = now;
        LastPlayTime = now;
        TestGroups = new List<string>();
        LastTimeRemoteDataVerified = DateTime.MinValue;
    }

    /// <summary>Counts this session once per record instance.</summary>
    public void UpdateSessionCount()
    {
        if (_sessionUpdated) return;
        _sessionUpdated = true;
        Sessions++;
    }

    /// <summary>1 on the first day of play, then one more for every whole day since <see cref="FirstPlayTime"/>.</summary>
    public int DayOfPlay()
    {
        if (FirstPlayTime == DateTime.MinValue) return 1;
        var days = (ProfileClock.Now - FirstPlayTime).TotalDays;
        return (int)Math.Clamp(Math.Floor(days), int.MinValue + 1, int.MaxValue - 1) + 1;
    }

    public void BeforeJsonWrite()
    {
        FirstPlayTimeUnix = ProfileClock.ToUnixSeconds(FirstPlayTime);
        LastPlayTimeUnix = ProfileClock.ToUnixSeconds(LastPlayTime);
        LastTimeRemoteDataVerifiedUnix = ProfileClock.ToUnixSeconds(LastTimeRemoteDataVerified);
    }

    public void AfterJsonRead()
    {
        if (FirstPlayTimeUnix != NotInText) FirstPlayTime = ProfileClock.FromUnixSeconds(FirstPlayTimeUnix);
        if (LastPlayTimeUnix != NotInText) LastPlayTime = ProfileClock.FromUnixSeconds(LastPlayTimeUnix);
        if (LastTimeRemoteDataVerifiedUnix != NotInText) LastTimeRemoteDataVerified = ProfileClock.FromUnixSeconds(LastTimeRemoteDataVerifiedUnix);
    }
}
