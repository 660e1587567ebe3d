/*
 * Exercises rewarded adverts through the composed game that HomeRig builds. Each test sets the
 * simulated mediation's Answer when it needs something other than the default, calls the service,
 * then steps the host until the recorded callbacks arrive. The callbacks write to _steps, so both
 * the order and the number of calls can be checked. Coin rewards are compared with the wallet's
 * count taken before the show, because the profile need not start at zero.
 */
using Kiln.Signals;
using Platform;
using Vessa.Attack;
using Vessa.Commerce;
using Vessa.Tests.game.home.screen;
using Vessa.Tests.net;
using Vessa.Wallet;

namespace Vessa.Tests.commerce;

/// <summary>The rewarded-advert service over the simulated mediation, in the composed game: which types exist, and what a watched advert pays.</summary>
[Collection(StaticNetState.Name)]
public sealed class AdRewardedServiceTests : IDisposable
{
    private readonly HomeRig _rig = new();
    private readonly List<string> _steps = [];

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The service under test, resolved from the container; _rig.Adverts is the simulated mediation
    /// behind it, where a test sets the outcome.
    /// </summary>
    private AdRewardedService Adverts => _rig.C.Resolve<AdRewardedService>();

    [Theory]
    [InlineData("accuracy", true)]
    [InlineData("coins", true)]
    [InlineData("extraCoins", true)]
    [InlineData("defence", true)]
    [InlineData("attackagain", true)]
    [InlineData("retry", true)]
    [InlineData("upgrade", true)]
    [InlineData("shop", false)]
    [InlineData("", false)]
    public void Only_the_seven_advert_types_are_available_and_none_without_a_loaded_advert(string type, bool available)
    {
        Assert.Equal(available, Adverts.IsAdTypeAvailable(type));
        // Turning the mediation off afterwards shows that a known type is not enough: availability
        // also needs a loaded advert.
        _rig.Adverts.Answer = RewardedAdvertSwitch.NotAvailable;
        Assert.False(Adverts.IsAdTypeAvailable(type));
    }

    [Fact]
    public void A_coins_advert_deposits_the_difficulty_rows_reward_as_an_advert_reward_and_runs_only_the_cancel_step()
    {
        Assert.True(_rig.C.Resolve<DifficultyService>().GetDifficulty(_rig.Profile.GameCache.NumberOfAttacks, out var row));
        // A zero reward would let the balance check below pass without any deposit, so the row
        // must pay something.
        Assert.True(row.AdCoinReward > 0);
        var currency = _rig.C.Resolve<PlayerCurrencyService>();
        var before = currency.GetCount(CurrencyType.Coins);
        var deposits = new List<DepositedCurrency>();
        _rig.C.Resolve<SignalBus>().Subscribe<DepositedCurrency>(deposits.Add);

        Adverts.ShowRewardedVideo("coins", AdRedeemType.Currency, () => _steps.Add("success"), () => _steps.Add("cancel"), -1);
        Assert.True(Adverts.InProcess);
        Assert.True(_rig.StepUntil(() => _steps.Count > 0));
        // The wait ends at the first callback; three more frames give an unwanted second one time
        // to show up before the list is compared.
        _rig.Host.Step(3);

        Assert.Equal(before + row.AdCoinReward, currency.GetCount(CurrencyType.Coins));
        Assert.Equal(CurrencyOperationContext.AdRewardContext, Assert.Single(deposits).Operation.Context.Context);
        Assert.Equal(["cancel"], _steps);
        Assert.False(Adverts.InProcess);
    }

    public static TheoryData<RewardedAdvertSwitch, string> Actions => new()
    {
        { RewardedAdvertSwitch.Finished, "cancel success" },
        { RewardedAdvertSwitch.Cancelled, "cancel" },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void An_action_advert_runs_the_screens_steps_on_the_main_thread_and_pays_no_coins(RewardedAdvertSwitch answer, string steps)
    {
        _rig.Adverts.Answer = answer;
        var main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var coins = _rig.C.Resolve<PlayerCurrencyService>().GetCount(CurrencyType.Coins);
        Adverts.ShowRewardedVideo("attackagain", AdRedeemType.Action, () => { _steps.Add("success"); threads.Add(Environment.CurrentManagedThreadId); },
            () => { _steps.Add("cancel"); threads.Add(Environment.CurrentManagedThreadId); }, -1);
        // Showing must not call back synchronously; the steps arrive only once the host is
        // stepped.
        Assert.Empty(_steps);
        // Waits for as many callbacks as the expected text has words: "cancel success" waits for
        // two, "cancel" for one.
        _rig.StepUntil(() => _steps.Count == steps.Split(' ').Length);
        _rig.Host.Step(3);

        Assert.Equal(steps, string.Join(' ', _steps));
        Assert.All(threads, t => Assert.Equal(main, t));
        Assert.Equal(coins, _rig.C.Resolve<PlayerCurrencyService>().GetCount(CurrencyType.Coins));
    }

    [Fact]
    public void An_advert_that_is_not_ready_shows_nothing_and_calls_nothing()
    {
        _rig.Adverts.Answer = RewardedAdvertSwitch.NotAvailable;
        Adverts.ShowRewardedVideo("attackagain", AdRedeemType.Action, () => _steps.Add("success"), () => _steps.Add("cancel"), -1);
        _rig.Host.Step(10);
        Assert.Empty(_steps);
        Assert.False(Adverts.InProcess);
    }
}
