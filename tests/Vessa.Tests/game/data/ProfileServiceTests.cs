/*
 * Exercises the services around the current player profile: the holder that stores it, the default
 * profile built from configuration, the session counter and the currency wallet. All of them share
 * one signal bus, and the fixture records the telemetry and deposit signals in lists that tests
 * inspect. The wallet reaches the profile through the player service, so a profile must be set
 * before balances can change. Likewise, a default profile exists only after SetLocalConfig has
 * loaded the configuration text.
 */
using Kiln.Signals;
using qmx.core.persistance;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Telemetry;
using Vessa.Wallet;
using Kiln.Json;

namespace Vessa.Tests.Game.Data;

/// <summary>
/// Creating a PlayerData reads the process-wide server clock, so these tests must not overlap with
/// those that pin it.
/// </summary>
[Collection(ProfileClockCollection.Name)]
public sealed class ProfileServiceTests
{
    /// <summary>
    /// Coins and bullets are given values unlike a new profile's zeros, so a default built from
    /// this text can be told from a merely constructed one.
    /// </summary>
    private const string Config = """
        {"DefaultSave":{"Version":1,"Currencies":{"Coins":1500,"Bullets":25},"UserData":{"UserId":"","FbId":""},
                        "GameCache":{"Level":0,"WeaponTypeBought":[0]},"LocalCache":{"Music":true}}}
        """;

    private readonly SignalBus _signals = new();
    private readonly List<LogTelemetrySignal> _telemetry = new();
    private readonly List<DepositedCurrency> _deposits = new();
    private readonly Box<PlayerData> _profile = new();
    private readonly GameConfigService _config;
    private readonly PlayerDataService _players;
    private readonly PlayerCurrencyService _wallet;

    /// <summary>
    /// Signals are declared and subscribed to before any service receives the bus, so nothing a
    /// service fires can be missed.
    /// </summary>
    public ProfileServiceTests()
    {
        _signals.DeclareSignal<LogTelemetrySignal>();
        _signals.DeclareSignal<DepositedCurrency>();
        _signals.Subscribe<LogTelemetrySignal>(_telemetry.Add);
        _signals.Subscribe<DepositedCurrency>(_deposits.Add);
        // Only hands over the text; tests that skip SetLocalConfig run without a configuration.
        _config = new GameConfigService(new Box<GameConfig>(), new TextResources(Config));
        _players = new PlayerDataService(_profile, _config, _signals);
        _wallet = new PlayerCurrencyService(_players, _signals);
    }

    /// <summary>
    /// The holder keeps the very instance it is given. Setting null also returns true, and works as
    /// clearing: the next read reports no profile.
    /// </summary>
    [Fact]
    public void No_profile_before_a_load_and_the_holder_takes_whatever_is_set()
    {
        Assert.False(_players.GetPlayerData(out var none));
        Assert.Null(none);

        var profile = new PlayerData();
        Assert.True(_players.SetPlayerData(profile));
        Assert.True(_players.GetPlayerData(out var current));
        Assert.Same(profile, current);

        Assert.True(_players.SetPlayerData(null!));
        Assert.False(_players.GetPlayerData(out _));
    }

    /// <summary>
    /// Both default calls fail, but only SetDefaultPlayerData sends telemetry, so exactly one
    /// signal is expected from the two attempts.
    /// </summary>
    [Fact]
    public void Without_a_configuration_there_is_no_default_profile_but_the_attempt_is_still_reported()
    {
        Assert.False(_players.GetDefaultPlayerData(out var none));
        Assert.Null(none);
        Assert.False(_players.SetDefaultPlayerData());
        Assert.False(_players.GetPlayerData(out _));
        var saving = Assert.Single(_telemetry);
        Assert.Equal(("SAVING", "CREATE-DEFAULT :: SetDefaultPlayerData"), (saving.EventName, saving.Data!.AsString()));
    }

    [Fact]
    public void The_default_profile_is_a_fresh_copy_every_time_so_play_never_changes_the_configuration()
    {
        Assert.True(_config.SetLocalConfig(out var config));

        Assert.True(_players.SetDefaultPlayerData());
        Assert.True(_players.GetPlayerData(out var live));
        Assert.NotSame(config.DefaultSave, live);
        // The instances differ, so equality is judged by their written text.
        Assert.Equal(JsonUtility.ToJson(config.DefaultSave), JsonUtility.ToJson(live));

        live.Currencies.Coins = 1;
        // A shallow copy would share this list, and the 7 would then show up in the next default
        // profile.
        live.GameCache.WeaponTypeBought.Add(7);
        live.UserData.UserId = "played";

        Assert.True(_players.GetDefaultPlayerData(out var next));
        Assert.NotSame(live, next);
        Assert.Equal(1500, next.Currencies.Coins);
        Assert.Equal([0], next.GameCache.WeaponTypeBought);
        Assert.Equal("", next.UserData.UserId);
        Assert.Equal(1500, config.DefaultSave.Currencies.Coins);
        Assert.True(_players.GetDefaultPlayerData(out var another));
        // Nested sections must be separate too, not just the outer objects.
        Assert.NotSame(next.GameCache, another.GameCache);
    }

    /// <summary>
    /// The counter works on the profile passed in, without one being set as current. Repeating the
    /// call on one object counts once, while the reloaded copy counts again: 1, then 2.
    /// </summary>
    [Fact]
    public void A_session_is_counted_once_per_profile_record()
    {
        var counter = new SessionCounter(_players);
        var profile = new PlayerData();

        counter.GameInitialized(profile);
        counter.GameInitialized(profile);
        Assert.Equal(1, profile.GameStats.Sessions);

        var reread = JsonUtility.FromJson<PlayerData>(JsonUtility.ToJson(profile));
        counter.GameInitialized(reread);
        Assert.Equal(2, reread.GameStats.Sessions);
    }

    [Fact]
    public void Without_a_profile_the_wallet_reads_zero_and_refuses_every_change()
    {
        Assert.Equal(0, _wallet.GetCount(CurrencyType.Experience));
        Assert.False(_wallet.Deposit(new CurrencyOperation(CurrencyOperationContext.Shop(), PlayerCurrency.Coins(5))));
        // Even a withdrawal of zero is refused, so the refusal comes from the missing profile and
        // not from a balance check.
        Assert.False(_wallet.TryWithdraw(new CurrencyOperation(CurrencyOperationContext.Shop(), PlayerCurrency.Coins(0))));
        Assert.False(_wallet.Withdraw(new CurrencyOperation(CurrencyOperationContext.Shop(), PlayerCurrency.Coins(1))));
        Assert.Empty(_deposits);
    }

    [Fact]
    public void Deposits_change_the_current_profile_and_announce_a_copy_of_the_operation()
    {
        var profile = new PlayerData();
        profile.Currencies.Coins = 20;
        _players.SetPlayerData(profile);
        var context = CurrencyOperationContext.Attack(3);

        // A new profile stores 0 experience yet the count is 1, so this is not the raw stored
        // number; without a profile it is 0.
        Assert.Equal(1, _wallet.GetCount(CurrencyType.Experience));
        Assert.True(_wallet.TryDeposit(PlayerCurrency.Coins(-50), context));
        // 20 minus 50 stops at 0 instead of going to -30, while the signal still carries the
        // requested -50.
        Assert.Equal(0, profile.Currencies.Coins);
        var deposited = Assert.Single(_deposits);
        Assert.Equal(PlayerCurrency.Coins(-50), deposited.Operation.Currency);
        Assert.Equal(("attack", "3"), (deposited.Operation.Context.Context, deposited.Operation.Context.SubContext));

        // A deposit without a currency type returns false and sends no signal, so the list still
        // holds one entry.
        Assert.False(_wallet.Deposit(new CurrencyOperation(context, new PlayerCurrency(CurrencyType.None, 10))));
        Assert.Single(_deposits);

        Assert.True(_wallet.Deposit(new CurrencyOperation(context, PlayerCurrency.Bullets(long.MaxValue))));
        // Bullets are an int, so an oversized deposit is capped at the largest int instead of
        // wrapping round.
        Assert.Equal(int.MaxValue, profile.Currencies.Bullets);
        Assert.True(_wallet.CanDeposit(default));
    }

    /// <summary>
    /// CanWithdraw and TryWithdraw compare with the balance and leave it alone when it is too
    /// small. Withdraw makes no such check: 4 stars minus 5 gives -1 and still returns true.
    /// </summary>
    [Fact]
    public void Withdrawals_check_the_stored_balance_and_fire_nothing()
    {
        var profile = new PlayerData();
        profile.Currencies.Stars = 4;
        _players.SetPlayerData(profile);
        var five = new CurrencyOperation(CurrencyOperationContext.Shop(), PlayerCurrency.Stars(5));

        Assert.False(_wallet.CanWithdraw(five));
        Assert.False(_wallet.TryWithdraw(five));
        Assert.Equal(4, profile.Currencies.Stars);
        Assert.True(_wallet.Withdraw(five));
        Assert.Equal(-1, profile.Currencies.Stars);
        Assert.False(_wallet.CanWithdraw(new PlayerCurrency(CurrencyType.UnlimitedAttack, 1)));
        // The check uses the stored 0 experience, not the 1 that GetCount reports for a new
        // profile.
        Assert.False(_wallet.CanWithdraw(PlayerCurrency.Experience(1)));
        Assert.True(_wallet.CanWithdraw(PlayerCurrency.Experience(0)));
        Assert.Empty(_deposits);
    }
}
