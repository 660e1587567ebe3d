namespace Vessa.Data;

public static class ServerCurrencyEditExtensions
{
    public static long CoinAmount(this ServerCurrencyEdit? edit) =>
        edit is { Type: ServerCurrencyEdit.CurrencyType.Coins } ? edit.Amount : 0;

    /// <summary>The low 32 bits of the amount, as the energy balance is 32-bit.</summary>
    public static int EnergyAmount(this ServerCurrencyEdit? edit) =>
        edit is { Type: ServerCurrencyEdit.CurrencyType.Energy } ? unchecked((int)edit.Amount) : 0;
}
