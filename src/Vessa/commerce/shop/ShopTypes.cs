using qmx.core.commerce;
using Vessa.Wallet;

namespace Vessa.Commerce;

public struct PurchaseAdditionalData
{
    public bool BoughtPremiumDailySpin;
    public bool MultipliablePurchaseDone;
    public double Multiplier;
    public int Index;
}

/// <summary>A consumed purchase ready to credit: what it gives and where it came from.</summary>
public struct IAPTransactionDetails
{
    public PlayerCurrencyCollection Received;
    public PurchaseAdditionalData AdditionalData;
    public StorePurchase StorePurchase;
    public IapSourceReason? Reason;
}

/// <summary>What the purchase flow shows: the touch blocker, the success popup and the error alert.</summary>
public interface IPurchaseUi
{
    void BlockTouches(bool blocked);

    /// <summary>The credit's sound, at once.</summary>
    void PlayPurchaseSound();

    /// <summary>A purchase was credited: the out-of-bullets popup has done its job (the out-of-coins popup stays).</summary>
    void CloseOutOfBullets();

    void ShowSuccess(IAPTransactionDetails details);

    /// <summary>A purchase the game cannot credit (its product matches no shop row).</summary>
    void ShowPurchaseError();
}

/// <summary>Sends a purchase's report to the game server; the reply is not awaited.</summary>
public interface IPurchaseReport
{
    void Send(string json);
}
