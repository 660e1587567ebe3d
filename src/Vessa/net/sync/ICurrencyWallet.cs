using qmx.core.persistance;
using Vessa.Data;
using Vessa.Wallet;

namespace Vessa.Net;

/// <summary>Deposits and withdrawals on the current profile, each with the reason it happens.</summary>
public interface ICurrencyWallet
{
    bool TryDeposit(PlayerCurrency currency, CurrencyOperationContext context);

    bool TryWithdraw(PlayerCurrency currency, CurrencyOperationContext context);
}

/// <summary>The balance arithmetic applied straight to the profile in the holder.</summary>
public sealed class LedgerWallet : ICurrencyWallet
{
    private readonly IBox<PlayerData> _profile;

    public LedgerWallet(IBox<PlayerData> profile) => _profile = profile ?? throw new ArgumentNullException(nameof(profile));

    public bool TryDeposit(PlayerCurrency currency, CurrencyOperationContext context) =>
        _profile.Value is { } profile && CurrencyLedger.Deposit(profile.Currencies, currency);

    public bool TryWithdraw(PlayerCurrency currency, CurrencyOperationContext context) =>
        _profile.Value is { } profile && CurrencyLedger.Withdraw(profile.Currencies, currency);
}
