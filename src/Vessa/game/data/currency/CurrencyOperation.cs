namespace Vessa.Wallet;

/// <summary>A currency change with the reason it is made.</summary>
[Serializable]
public struct CurrencyOperation
{
    public CurrencyOperationContext Context;
    public PlayerCurrency Currency;

    public CurrencyOperation(CurrencyOperationContext context, PlayerCurrency currency)
    {
        Context = context;
        Currency = currency;
    }
}
