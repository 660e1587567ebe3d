/*
 * Exercises the typed currency amounts, the collections that merge them, and the ledger that books
 * them into a player's stored balances. Amounts are 64-bit while the bullet and star balances are
 * 32-bit integers, so much of the data sits at the edges where a narrowing cast would wrap. The
 * deposit test writes a start balance through Set, books one amount and reads the result back
 * through Stored. The later tests check the texts that label a currency operation and which game
 * actions yield such a label.
 */
using Vessa.Tests.net;
using Vessa.Data;
using Vessa.Wallet;

namespace Vessa.Tests.Game.Data;

/// <summary>
/// xUnit runs the tests of one collection one after another, so no other class of this collection
/// runs while the expiry test below has the clock pinned.
/// </summary>
[Collection(ProfileClockCollection.Name)]
public sealed class CurrencyTests
{
    [Theory]
    [InlineData(3L, 0.5f, 2L)]                    // 1.5 rounds to even
    [InlineData(5L, 0.5f, 2L)]                    // 2.5 rounds to even
    [InlineData(3_000_000_000L, 2f, 6_000_000_000L)] // beyond 32 bits stays exact enough, no wrap
    [InlineData(long.MaxValue, 4f, long.MaxValue)]   // clamps instead of wrapping
    [InlineData(-3_000_000_000L, 4f, -12_000_000_000L)]
    public void Single_precision_factor_rounds_and_clamps_in_64_bits(long count, float factor, long expected)
    {
        // Equality covers type and count together, so this also proves that multiplying keeps the
        // type.
        Assert.Equal(new PlayerCurrency(CurrencyType.Coins, expected), PlayerCurrency.Coins(count) * factor);
    }

    [Fact]
    public void Other_arithmetic_keeps_the_type_and_saturates()
    {
        // The double overload turns 2.5 into 2 and -2.5 into -2, so the result is symmetric around
        // zero.
        Assert.Equal(2, (PlayerCurrency.Coins(5) * 0.5).Count);
        Assert.Equal(-2, (PlayerCurrency.Coins(-5) * 0.5).Count);
        // Half of the maximum times 3 is about 1.5 times the maximum, so the product stops at
        // long.MaxValue instead of turning negative.
        Assert.Equal(long.MaxValue, (PlayerCurrency.Stars(long.MaxValue / 2) * 3L).Count);
        Assert.Equal(long.MinValue, (PlayerCurrency.Stars(long.MinValue) - 1).Count);
        Assert.Equal(CurrencyType.Stars, (PlayerCurrency.Stars(1) + 2).Type);
        // Positive replaces a negative count with 0 and keeps the type.
        Assert.Equal(PlayerCurrency.Coins(0), PlayerCurrency.Positive(PlayerCurrency.Coins(-4)));
    }

    [Fact]
    public void Text_forms_equality_and_hash()
    {
        Assert.Equal("UnlimitedAttack", PlayerCurrency.GetCurrencyType(new PlayerCurrency(CurrencyType.UnlimitedAttack, 3)));
        // Bullets have the text "energy", not their enum name, so code that matches on these texts
        // must not derive them from the enum.
        Assert.Equal("energy", PlayerCurrency.GetCurrencyType(PlayerCurrency.Bullets(1)));
        Assert.Equal("PlayerCurrency Type:coins Count:-12", PlayerCurrency.Coins(-12).ToString());
        Assert.True(PlayerCurrency.Empty().IsEmpty());
        // The cast selects the object overload; a boxed long is not equal to a currency even when
        // the number is the same.
        Assert.False(PlayerCurrency.Coins(1).Equals((object)1L));
        var big = PlayerCurrency.Coins(0x1_0000_0002);
        // A long hashes as its low half XOR its high half, here 2 ^ 1 = 3. Multiplication binds
        // tighter than XOR, so the expected value is 397 ^ 3 = 398.
        Assert.Equal(unchecked(1 * 397 ^ (2 ^ 1)), big.GetHashCode());
        Assert.False(PlayerCurrency.GetSmallIconPath(CurrencyType.Coins, out var address));
        Assert.Null(address.Path);
    }

    [Fact]
    public void Collections_merge_by_type_and_compare()
    {
        // The two coin entries merge to 15 and the next Add makes 16. Coins then stand after stars
        // although they were listed first, so merging moves a type to the end of the list.
        var collection = new PlayerCurrencyCollection([PlayerCurrency.Coins(10), PlayerCurrency.Stars(1), PlayerCurrency.Coins(5)]);
        Assert.True(collection.Add(PlayerCurrency.Coins(1)));
        Assert.Equal([PlayerCurrency.Stars(1), PlayerCurrency.Coins(16)], collection.Currencies);
        // Removing a type that is not held returns false but still records the debt, as a new
        // entry of -3 at the end.
        Assert.False(collection.Remove(PlayerCurrency.Bullets(3)));
        Assert.Equal(PlayerCurrency.Bullets(-3), collection.Currencies[^1]);
        Assert.True(collection.GetCount(CurrencyType.Bullets, out var bullets));
        Assert.Equal(-3, bullets);
        Assert.False(collection.GetCount(CurrencyType.Experience, out _));

        // The difference is first minus second for each type: coins 10 - 4 = 6, bullets 0 - 1 =
        // -1. Stars are equal and drop out, so the returned number of differing types is 2.
        var count = PlayerCurrencyCollection.Compare(
            new PlayerCurrencyCollection([PlayerCurrency.Coins(10), PlayerCurrency.Stars(2)]),
            new PlayerCurrencyCollection([PlayerCurrency.Coins(4), PlayerCurrency.Stars(2), PlayerCurrency.Bullets(1)]),
            out var difference);
        Assert.Equal(2, count);
        Assert.Equal([PlayerCurrency.Coins(6), PlayerCurrency.Bullets(-1)], difference.Currencies);

        Assert.Equal(0, new QuickCurrencyCollection(null).GetCount(CurrencyType.Coins));
    }

    /// <summary>
    /// Bullets and stars clamp to 0..int.MaxValue, coins to 0..long.MaxValue: 20 - 50 gives 0, not
    /// -30. A type without a balance, whether None or an undefined number, is refused.
    /// </summary>
    public static TheoryData<CurrencyType, long, long, bool, long> Deposits => new()
    {
        // type, start, amount, applied, balance after
        { CurrencyType.Coins, 20, -50, true, 0 },
        { CurrencyType.Coins, long.MaxValue - 1, 10, true, long.MaxValue },
        { CurrencyType.Bullets, 10, 4_294_967_296L, true, int.MaxValue }, // the low 32 bits would add nothing
        { CurrencyType.Bullets, 10, -4_294_967_295L, true, 0 },           // the low 32 bits would add 1
        { CurrencyType.Stars, int.MaxValue - 1, 5, true, int.MaxValue },
        { CurrencyType.Experience, 7, -3, true, 4 },
        { CurrencyType.None, 0, 10, false, 0 },
        { (CurrencyType)9, 0, 10, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Deposits))]
    public void Deposits_clamp_into_each_balance(CurrencyType type, long start, long amount, bool applied, long after)
    {
        var currencies = new Currencies();
        Set(currencies, type, start);
        Assert.Equal(applied, CurrencyLedger.Deposit(currencies, new PlayerCurrency(type, amount)));
        // For a type without a balance Stored adds up all four balances, so an expected 0 proves
        // that a refused deposit did not land in another one.
        Assert.Equal(after, Stored(currencies, type));
    }

    [Fact]
    public void Withdrawals_check_the_stored_balance_and_unchecked_ones_may_go_negative()
    {
        var currencies = new Currencies { Stars = 4, Experience = 0 };
        Assert.False(CurrencyLedger.CanWithdraw(currencies, PlayerCurrency.Stars(5)));
        // A negative amount is refused here, since withdrawing -5 would otherwise act as a
        // deposit.
        Assert.False(CurrencyLedger.CanWithdraw(currencies, PlayerCurrency.Stars(-5)));
        Assert.True(CurrencyLedger.CanWithdraw(currencies, PlayerCurrency.Stars(4)));
        // Withdraw does not consult CanWithdraw: 4 - 5 leaves -1 and still returns true. Callers
        // that must not overdraw have to ask first.
        Assert.True(CurrencyLedger.Withdraw(currencies, PlayerCurrency.Stars(5)));
        Assert.Equal(-1, currencies.Stars);
        // The ledger reports 1 experience for a stored 0, yet the next check refuses to withdraw
        // 1, because it looks at the stored balance and not at the reported count.
        Assert.Equal(1, CurrencyLedger.GetCount(currencies, CurrencyType.Experience));
        Assert.False(CurrencyLedger.CanWithdraw(currencies, PlayerCurrency.Experience(1)));
        Assert.False(CurrencyLedger.CanWithdraw(currencies, new PlayerCurrency(CurrencyType.UnlimitedAttack, 1)));
        Assert.False(CurrencyLedger.Withdraw(currencies, new PlayerCurrency(CurrencyType.UnlimitedAttack, 1)));
        // Taking 2^32 from any int falls below int.MinValue, so the balance stops there. Unlike a
        // deposit, a withdrawal has no floor at 0.
        Assert.True(CurrencyLedger.Withdraw(currencies, PlayerCurrency.Bullets(4_294_967_296L)));
        Assert.Equal(int.MinValue, currencies.Bullets);
    }

    [Fact]
    public void Unlimited_attack_time_extends_from_now_or_from_a_later_expiry()
    {
        var now = new DateTime(2026, 1, 2, 0, 0, 0, DateTimeKind.Utc);
        using (new PinnedServerClock(now))
        {
            var nowSeconds = ProfileClock.ToUnixSeconds(now);
            // This expiry lies 100 seconds in the past, so the 30 minutes count from now: now + 30
            // * 60 = now + 1800.
            var currencies = new Currencies { UnlimitedAttackExpire = nowSeconds - 100 };
            CurrencyLedger.Deposit(currencies, new PlayerCurrency(CurrencyType.UnlimitedAttack, 30));
            Assert.Equal(nowSeconds + 1800, currencies.UnlimitedAttackExpire);
            // A later expiry is extended instead of replaced: 600 + 1800 = 2400 seconds from now.
            currencies.UnlimitedAttackExpire = nowSeconds + 600;
            currencies.AddUnlimitedAttackTime(30);
            Assert.Equal(nowSeconds + 2400, currencies.UnlimitedAttackExpire);
            // Converting this many minutes to seconds would overflow, so the expiry saturates.
            currencies.AddUnlimitedAttackTime(long.MaxValue);
            Assert.Equal(long.MaxValue, currencies.UnlimitedAttackExpire);
        }

    }

    [Theory]
    [InlineData("Attack", "attack", "7")]
    [InlineData("Iap", "in_app_purchase", "vessa.coins_small")]
    [InlineData("EventReward", "event_reward", "PiggyBank")]
    [InlineData("BuildingRepair", "buildingRepair", "7")]
    [InlineData("CollectBuildingEarning", "collect_building_earnings", "7")]
    [InlineData("BulletRefresh", "bullet_amount_refreshed", "")]
    [InlineData("None", "", "")]
    public void Operation_contexts_carry_their_texts(string factory, string context, string subContext)
    {
        // The factory is found by its name alone, so it must be public and have no overloads;
        // GetMethod throws when a name is ambiguous.
        var method = typeof(CurrencyOperationContext).GetMethod(factory)!;
        // The argument follows from the parameter type. Anything that is neither an int nor a
        // string gets the event value, so a factory with another kind of parameter needs its own
        // arm here.
        object?[] args = method.GetParameters() switch
        {
            [] => [],
            [{ ParameterType: var t }] when t == typeof(int) => [7],
            [{ ParameterType: var t }] when t == typeof(string) => ["vessa.coins_small"],
            _ => [Quintrel.Common.QrEventType.PiggyBank],
        };
        var ctx = (CurrencyOperationContext)method.Invoke(null, args)!;
        Assert.Equal((context, subContext), (ctx.Context, ctx.SubContext));
        // With both texts empty the separators remain, so the string ends in two spaces after the
        // colon.
        Assert.Equal($"CurrencyOperationContext: {context} {subContext}", ctx.ToString());
    }

    [Fact]
    public void Game_actions_answer_their_contexts()
    {
        var service = new GameActionService();
        Assert.True(service.GetCurrencyOperationContext(GameAction.Shield.Auto(), out var auto));
        Assert.Equal("auto", auto.Context);
        Assert.True(service.GetCurrencyOperationContext(GameAction.Shield.OpenUI(), out var header));
        Assert.Equal("clicked_on_header", header.Context);
        Assert.True(service.GetCurrencyOperationContext(GameAction.Unit.Repair(12), out var repair));
        Assert.Equal(("buildingRepair", "12"), (repair.Context, repair.SubContext));
        // An action without a context gives empty texts, not null, along with false.
        Assert.False(service.GetCurrencyOperationContext(GameAction.Puzzles.UseGolden(), out var none));
        Assert.Equal(("", ""), (none.Context, none.SubContext));

        Assert.False(service.TryExecute(GameAction.Sorvel.Coin()));
        Assert.True(service.TryExecute(GameAction.Sorvel.Spin()));
        Assert.False(service.TryExecute(new GameAction(GameActionType.Puzzle, 2)));
        Assert.False(service.TryExecute(GameAction.Unit.Upgrade(4)));
        Assert.False(service.GetCommerceTarget(GameAction.Wanted.Mark(), out var target));
        Assert.Equal(default, target);
    }

    /// <summary>
    /// The int casts are unchecked, so start values for bullets and stars must fit in 32 bits.
    /// Types without a balance are ignored, which leaves the record at its defaults.
    /// </summary>
    private static void Set(Currencies c, CurrencyType type, long value)
    {
        switch (type)
        {
            case CurrencyType.Coins: c.Coins = value; break;
            case CurrencyType.Bullets: c.Bullets = (int)value; break;
            case CurrencyType.Experience: c.Experience = value; break;
            case CurrencyType.Stars: c.Stars = (int)value; break;
        }
    }

    private static long Stored(Currencies c, CurrencyType type) => type switch
    {
        CurrencyType.Coins => c.Coins,
        CurrencyType.Bullets => c.Bullets,
        CurrencyType.Experience => c.Experience,
        CurrencyType.Stars => c.Stars,
        _ => c.Coins + c.Bullets + c.Experience + c.Stars,
    };
}
