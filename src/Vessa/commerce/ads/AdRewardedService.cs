using Kiln.Diagnostics;
using Platform;
using Vessa.App;
using Vessa.Attack;
using Vessa.Data;
using Vessa.Wallet;

namespace Vessa.Commerce;

/// <summary>
/// Rewarded video adverts through the mediation: which advert types exist, whether one can be shown,
/// and paying for a watched one. The mediation answers on its own thread; every answer is handed to the
/// main thread before it touches the game. Action adverts run the screen's success callback; Currency
/// adverts deposit the coins of the player's difficulty row themselves.
/// </summary>
public sealed class AdRewardedService : IAdRewardedService
{
    public const string NoTypeDefinedLine = "AdService :: IsAdTypeAvailable :: No Type Defined :: ";
    public const string CoinsType = IAdRewardedService.CoinsAdType;
    public const string AttackAgainType = "attackagain";

    /// <summary>The advert types screens may ask for.</summary>
    public static readonly IReadOnlyList<string> AdTypes = ["accuracy", CoinsType, "extraCoins", "defence", AttackAgainType, "retry", "upgrade"];

    private readonly IRewardedAdverts _adverts;
    private readonly AsyncProcessor _async;
    private readonly PlayerDataService _playerData;
    private readonly PlayerCurrencyService _currency;
    private readonly DifficultyService _difficulty;

    public AdRewardedService(IRewardedAdverts adverts, AsyncProcessor async, PlayerDataService playerData, PlayerCurrencyService currency,
        DifficultyService difficulty)
    {
        _adverts = adverts ?? throw new ArgumentNullException(nameof(adverts));
        _async = async ?? throw new ArgumentNullException(nameof(async));
        _playerData = playerData ?? throw new ArgumentNullException(nameof(playerData));
        _currency = currency ?? throw new ArgumentNullException(nameof(currency));
        _difficulty = difficulty ?? throw new ArgumentNullException(nameof(difficulty));
    }

    /// <summary>An advert was started and has not answered yet.</summary>
    public bool InProcess { get; private set; }

    public bool RewardedAvailable() => _adverts.IsReady;

    public bool IsAdTypeAvailable(string adType)
    {
        if (!_adverts.IsReady) return false;
        if (AdTypes.Contains(adType)) return true;
        Log.Info(NoTypeDefinedLine + adType);
        return false;
    }

    public void ShowRewardedAd(string adType, Action onSuccess) => ShowRewardedVideo(adType, AdRedeemType.Action, onSuccess, null, -1);

    public void ShowRewardedVideo(string adType, AdRedeemType redeemType, Action? onSuccess, Action? onCancel, int subData)
    {
        if (!_playerData.GetPlayerData(out _) || !_adverts.IsReady) return;
        InProcess = true;
        // The request travels with its own answer: a second advert cannot take the first one's callbacks.
        var request = new Request(adType ?? string.Empty, redeemType, onSuccess, onCancel);
        _adverts.Show(outcome => _async.MoveToMainThread(() => Answer(request, outcome)));
    }

    private void Answer(Request request, RewardedAdvertOutcome outcome)
    {
        if (outcome == RewardedAdvertOutcome.Rewarded) TryGiveReward(request);
        // Closing follows the reward too: the screen's cancel step clears what it showed meanwhile.
        if (outcome != RewardedAdvertOutcome.FailedToDisplay) request.OnCancel?.Invoke();
        InProcess = false;
    }

    private void TryGiveReward(Request request)
    {
        switch (request.RedeemType)
        {
            case AdRedeemType.Action:
                // Runs at the next processing of the main-thread queue, after the close.
                if (request.OnSuccess != null) _async.MoveToMainThread(request.OnSuccess);
                break;
            case AdRedeemType.Currency:
                foreach (var currency in GetDefaultRewards(request.AdType)) _currency.TryDeposit(currency, CurrencyOperationContext.AdReward());
                break;
        }
    }

    /// <summary>The coins a Currency advert of the type pays: the difficulty row's advert reward for "coins", else nothing.</summary>
    public IReadOnlyList<PlayerCurrency> GetDefaultRewards(string adType)
    {
        if (adType != CoinsType || !_playerData.GetPlayerData(out var profile) || !_difficulty.GetDifficulty(profile.GameCache.NumberOfAttacks, out var row))
            return [];
        return [new PlayerCurrency(CurrencyType.Coins, row.AdCoinReward)];
    }

    private sealed record Request(string AdType, AdRedeemType RedeemType, Action? OnSuccess, Action? OnCancel);
}
