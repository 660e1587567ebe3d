namespace Platform;

/// <summary>What the player chose in the simulated store's purchase dialog.</summary>
public readonly record struct StoreDialogChoice(StoreDialogAnswer Answer, int FailCode = 0)
{
    public static StoreDialogChoice Buy => new(StoreDialogAnswer.Buy);

    public static StoreDialogChoice Cancel => new(StoreDialogAnswer.Cancel);

    public static StoreDialogChoice Fail(int code) => new(StoreDialogAnswer.Fail, code);
}

public enum StoreDialogAnswer
{
    Buy,
    Cancel,
    Fail,
}

/// <summary>The modal dialog that asks the player about one purchase; answers once, on the main thread.</summary>
public interface IStorePurchaseDialog
{
    void Ask(string sku, string price, Action<StoreDialogChoice> answer);
}
