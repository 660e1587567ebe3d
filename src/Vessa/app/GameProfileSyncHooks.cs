/*
 * Passes values from a profile reply on to the objects that keep or use them: the deep link, the
 * runtime data, the level check and, when present, the advert SDK.
 */
using Vessa.Attack.Arenas;
using Vessa.Data;
using Vessa.Net;
using Vessa.Net.Transport;

namespace Vessa.App;

/// <summary>What the load cycle tells the rest of the game about a profile reply.</summary>
public sealed class GameProfileSyncHooks : IProfileSyncHooks
{
    private readonly DeepLink _deepLink;
    private readonly RuntimeData _runtimeData;
    private readonly VerifyLevelData _verifyLevelData;

    /// <summary>
    /// The one optional dependency: when null, SetAdvertUserId does nothing, whereas the
    /// constructor throws if any of the other three is missing.
    /// </summary>
    private readonly Platform.IAdvertSdk? _adverts;

    public GameProfileSyncHooks(DeepLink deepLink, RuntimeData runtimeData, VerifyLevelData verifyLevelData, Platform.IAdvertSdk? adverts = null)
    {
        _adverts = adverts;
        _verifyLevelData = verifyLevelData ?? throw new ArgumentNullException(nameof(verifyLevelData));
        _deepLink = deepLink ?? throw new ArgumentNullException(nameof(deepLink));
        _runtimeData = runtimeData ?? throw new ArgumentNullException(nameof(runtimeData));
    }

    /// <summary>
    /// A null link is stored as an empty string, which also overwrites whatever link was there
    /// before.
    /// </summary>
    public void SetDeepLink(string link) => _deepLink.Link = link ?? string.Empty;

    /// <summary>The advert mediation reports its adverts under the player's server id.</summary>
    public void SetAdvertUserId(string userId) => _adverts?.SetUserId(userId);

    public void VerifyArenaLevel(PlayerData playerData, ProfileDataJson response) => _verifyLevelData.VerifyArenaLevel(playerData, response);

    public void SetEntitledToFirebaseReward(bool entitled) => _runtimeData.EntitledToFirebaseReward = entitled;
}
