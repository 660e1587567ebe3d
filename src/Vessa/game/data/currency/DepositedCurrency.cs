namespace Vessa.Wallet;

/// <summary>Fired after a deposit was applied; holds a copy of the operation.</summary>
public class DepositedCurrency
{
    public CurrencyOperation Operation;

    public DepositedCurrency() { }

    public DepositedCurrency(CurrencyOperation operation) => Operation = operation;
}
