using Kiln.Injection;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using qmx.strategy.localization;
using Vessa.Resources;
using Vessa.UI;
using Vessa.Wallet;
using Wired;

namespace Vessa.Commerce;

/// <summary>
/// Thanks the player for a credited purchase: one line per currency with its icon and its amount in
/// words. The currencies are in the profile already, so both buttons only close it.
/// </summary>
public sealed class PurchaseSuccessController : WiredController<PurchaseSuccessWindow.ViewData>
{
    public const string CollectRewardEvent = "COLLECT REWARD";
    public const string UnlimitedAttackKey = "UnlimitedAttack";

    [Inject] private UiOrchestrator _orchestrator = null!;
    [Inject] private IconService _icons = null!;
    [Inject] private Vessa.App.AsyncProcessor _async = null!;

    private IAPTransactionDetails _purchaseData;
    private List<PlayerCurrency>? _currencies;

    public override UiPrefabType PrefabType => UiPrefabType.PurchaseSuccess;

    /// <summary>The window record as last built.</summary>
    public PurchaseSuccessWindow.ViewData State { get; private set; } = new(default, []);

    /// <summary>Opens with a list of currencies or a purchase's details; anything else leaves it closed.</summary>
    public override void Open(object? parameters)
    {
        _currencies = null;
        switch (parameters)
        {
            case List<PlayerCurrency> currencies:
                _currencies = currencies;
                break;
            case IAPTransactionDetails details:
                _purchaseData = details;
                _purchaseData.Received = new PlayerCurrencyCollection(new List<PlayerCurrency>(details.Received?.Currencies ?? []));
                break;
            default:
                // The popup queue gave this popup its slot; once the hand-over is done the slot is given back.
                _async.DelayToNextFrame(CloseByButton);
                return;
        }
        base.Open(parameters);
    }

    protected override void OnWindowBound()
    {
        Window!.EventDispatcher.Subscribe(CollectRewardEvent, CloseByButton);
        Window.EventDispatcher.Subscribe(CloseButtonView.EventCloseClicked, CloseByButton);
    }

    public override void OnOpen()
    {
        var currencies = _currencies ?? _purchaseData.Received?.Currencies ?? [];
        var rows = new List<PurchaseSuccessItem.ViewData>(currencies.Count);
        foreach (var currency in currencies)
        {
            var text = Localization.Instance.GetLocalizedText(currency);
            if (currency.Type == CurrencyType.UnlimitedAttack) text = Localization.Instance.Format(UnlimitedAttackKey, text);
            var icon = _icons.GetIcon(currency.Type);
            // A line needs both its words and its picture.
            if (string.IsNullOrEmpty(text) || icon == null) break;
            rows.Add(new PurchaseSuccessItem.ViewData(false, text, icon));
        }
        State = new PurchaseSuccessWindow.ViewData(default, rows);
        Window?.SetState(State);
    }

    private void CloseByButton() => _orchestrator.Close<PurchaseSuccessController>();
}

/// <summary>The purchase success popup's window: it fills the line group.</summary>
public sealed class PurchaseSuccessWindow : WiredWindow<PurchaseSuccessController, PurchaseSuccessWindow.ViewData>
{
    public sealed record ViewData(PurchaseSuccessView.ViewData RewardData, List<PurchaseSuccessItem.ViewData> SuccessItemDatas);

    public PurchaseSuccessView? _rewardView;
    public PurchaseSuccessItemGroup? _purchaseSuccessItemGroup;

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        _rewardView?.SetState(state.RewardData);
        _purchaseSuccessItemGroup?.SetState(state.SuccessItemDatas);
    }
}

/// <summary>The collect button; it draws nothing.</summary>
public sealed class PurchaseSuccessView : UIView<PurchaseSuccessView.ViewData>
{
    public readonly record struct ViewData;

    public ButtonDelegate? _button;

    protected override void DoSetUp(IUIWindow? window) => _button.TrySubscribe(this, PurchaseSuccessController.CollectRewardEvent);

    public override void Render() { }
}

/// <summary>One credited currency: its icon and its amount in words.</summary>
public sealed class PurchaseSuccessItem : UIView<PurchaseSuccessItem.ViewData>
{
    public record struct ViewData(bool Disabled, string Text, Sprite? Icon) : IViewData;

    public Label? _amount;
    public Image? _icon;

    public override void Render()
    {
        _amount.TrySetText(State.Text);
        _icon.TrySetSprite(State.Icon);
    }
}

/// <summary>The fixed group of credited lines.</summary>
public sealed class PurchaseSuccessItemGroup : UIGroupView<PurchaseSuccessItem.ViewData>;
