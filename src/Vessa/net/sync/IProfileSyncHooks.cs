using Vessa.Data;
using Vessa.Net.Transport;

namespace Vessa.Net;

/// <summary>
/// The places outside the load cycle that learn from a profile download: the deep-link holder, the
/// crash reporter and advert platform (their user id), the arena-level check and the run-time flags.
/// </summary>
public interface IProfileSyncHooks
{
    /// <summary>Whether the crash reporter is ready to take a user id.</summary>
    bool CrashReporterReady { get; }

    void SetDeepLink(string link);

    void SetCrashReporterUserId(string userId);

    void SetAdvertUserId(string userId);

    /// <summary>May raise the profile's level from the reply's star count; never lowers it.</summary>
    void VerifyArenaLevel(PlayerData playerData, ProfileDataJson response);

    /// <summary>The upload reply said this is a new player.</summary>
    void SetEntitledToFirebaseReward(bool entitled);
}

/// <summary>Nobody listens.</summary>
public sealed class NoProfileSyncHooks : IProfileSyncHooks
{
    public static readonly NoProfileSyncHooks Instance = new();

    public bool CrashReporterReady => false;
    public void SetDeepLink(string link) { }
    public void SetCrashReporterUserId(string userId) { }
    public void SetAdvertUserId(string userId) { }
    public void VerifyArenaLevel(PlayerData playerData, ProfileDataJson response) { }
    public void SetEntitledToFirebaseReward(bool entitled) { }
}
