using Vessa.Data;
using Vessa.Net.Transport;

namespace Vessa.Net;

/// <summary>
/// The places outside the load cycle that learn from a profile download: the deep-link holder, the
/// advert platform (its user id), the arena-level check and the run-time flags.
/// </summary>
public interface IProfileSyncHooks
{
    void SetDeepLink(string link);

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

    public void SetDeepLink(string link) { }
    public void SetAdvertUserId(string userId) { }
    public void VerifyArenaLevel(PlayerData playerData, ProfileDataJson response) { }
    public void SetEntitledToFirebaseReward(bool entitled) { }
}
