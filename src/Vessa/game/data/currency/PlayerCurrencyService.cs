using Kiln.Signals;
using Vessa.Data;

namespace Vessa.Wallet;

/// <summary>
/// The wallet: reads, deposits and withdraws the currencies of the current profile (taken from the
/// player data service on every call). Changes stay in memory; saving is the sync cycle's business.
/// Without a loaded profile every balance reads 0 and every change is refused.
/// </summary>
public class PlayerCurrencyService
{
    private readonly PlayerDataService _playerDataService;
    private readonly SignalBus _signal;

    public PlayerCurrencyService(PlayerDataService playerDataService, SignalBus signal)
    {
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
        _signal = signal ?? throw new ArgumentNullException(nameof(signal));
    }

    /// <summary>The balance as the game reads it: experience is the stored value plus one, unlimited attack its expiry.</summary>
    public long GetCount(CurrencyType type) => TryCurrencies(out var currencies) ? CurrencyLedger.GetCount(currencies, type) : 0;

    public bool CanDeposit(CurrencyOperation operation) => true;

    public bool TryDeposit(CurrencyOperation operation) => Deposit(operation);

    public bool TryDeposit(PlayerCurrency currency, CurrencyOperationContext ctx) => Deposit(new CurrencyOperation(ctx, currency));

    /// <summary>Applies the deposit and, when applied, fires <see cref="DepositedCurrency"/> with a copy of the operation.</summary>
    public bool Deposit(CurrencyOperation operation)
    {
        if (!DepositCurrency(operation)) return false;
        _signal.Fire(new DepositedCurrency(operation));
        return true;
    }

    public bool CanWithdraw(PlayerCurrency currency) => CanWithdrawCurrency(currency);

    public bool CanWithdraw(CurrencyOperation operation) => CanWithdrawCurrency(operation.Currency);

    /// <summary>Subtracts without a check: the balance may go below zero.</summary>
    public bool Withdraw(CurrencyOperation operation) => WithdrawCurrency(operation.Currency);

    public bool TryWithdraw(CurrencyOperation operation) => CanWithdrawCurrency(operation.Currency) && WithdrawCurrency(operation.Currency);

    private bool DepositCurrency(CurrencyOperation operation) =>
        TryCurrencies(out var currencies) && CurrencyLedger.Deposit(currencies, operation.Currency);

    private bool CanWithdrawCurrency(PlayerCurrency currency) =>
        TryCurrencies(out var currencies) && CurrencyLedger.CanWithdraw(currencies, currency);

    private bool WithdrawCurrency(PlayerCurrency currency) =>
        TryCurrencies(out var currencies) && CurrencyLedger.Withdraw(currencies, currency);

    private bool TryCurrencies(out Currencies currencies)
    {
        currencies = null!;
        if (!_playerDataService.GetPlayerData(out var profile) || profile.Currencies is null) return false;
        currencies = profile.Currencies;
        return true;
    }
}
