using Kiln.Injection;
using Kiln.Json;
using Kiln.Resources;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Resources;
using Vessa.Telemetry;
using Vessa.UI;
using Vessa.Wallet;
using Wired;

namespace Vessa.Attack;

/// <summary>
/// The gun preview popup (window kind GunPreview): a weapon large with its name, description and
/// price, and the buy button. It opens only for a weapon row. A purchase short of coins opens the
/// out-of-coins popup and the preview stays; a purchase withdraws the price, owns and selects the
/// weapon, rebuilds the armory and closes.
/// </summary>
public class GunPreviewController : WiredController<GunPreviewWindow.ViewData>
{
    public const string BuyGunEvent = "BUY_GUN";
    public const string BoughtGunEvent = "BoughtGun";

    [Inject] private ArmoryService _armory = null!;
    [Inject] private ArmoryController _armoryController = null!;
    [Inject] private PlayerCurrencyService _currency = null!;
    [Inject] private PlayerDataService _playerData = null!;
    [Inject] private IconService _icons = null!;
    [Inject] private AlertService _alerts = null!;
    [Inject] private UiOrchestrator _orchestrator = null!;
    [Inject] private EventQueue _eventQueue = null!;

    private WeaponData? _weapon;
    private GunPreviewWindow.ViewData _state;

    public override UiPrefabType PrefabType => UiPrefabType.GunPreview;

    /// <summary>Where the texts come from; the localization seam unless a host sets its own table.</summary>
    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    public GunPreviewWindow.ViewData State => _state;

    /// <summary>The weapon row the popup was opened with.</summary>
    public WeaponData? Weapon => _weapon;

    public override void Open(object? parameters)
    {
        if (parameters is not WeaponData weapon)
        {
            // Nothing to show: the popup slot is given back at once.
            _orchestrator.Close<GunPreviewController>();
            return;
        }
        _weapon = weapon;
        base.Open(parameters);
    }

    protected override void OnWindowBound()
    {
        Window!.EventDispatcher.Subscribe(BuyGunEvent, OnBuyWeapon);
        Window.EventDispatcher.Subscribe(CloseButtonView.EventCloseClicked, ClosePopup);
    }

    public override void OnOpen()
    {
        if (_weapon == null) return;
        _state = new GunPreviewWindow.ViewData(new GunPreviewView.ViewData(
            Localize(_weapon.Title ?? string.Empty), Localize(_weapon.Subtitle ?? string.Empty), _icons.GetWeaponIcon(_weapon),
            _armory.GetWeaponCost(_weapon.Type).PrettyString(), _weapon.ScaleUI));
        Window?.SetState(_state);
    }

    public void OnBuyWeapon()
    {
        var weapon = _weapon;
        if (weapon == null || _armory.HasWeapon(weapon.Type)) return;
        var cost = _armory.GetWeaponCost(weapon.Type);
        var price = new CurrencyOperation(CurrencyOperationContext.BoughtWeapon(), new PlayerCurrency(CurrencyType.Coins, cost));
        if (!_currency.CanWithdraw(price))
        {
            OpenOutOfCoins();
            return;
        }
        if (!_currency.TryWithdraw(price)) return;
        var record = new EventQueueEvents.SimpleTypeCost { Type = weapon.Type, Cost = cost };
        _eventQueue.Enqueue(BoughtGunEvent, new JsonNode(JsonUtility.ToJson(record)));
        if (_playerData.GetPlayerData(out var profile) && profile.GameCache != null) (profile.GameCache.WeaponTypeBought ??= []).Add(weapon.Type);
        _armory.SelectWeaponType(weapon.Type);
        _armoryController.SetViewDatas();
        ClosePopup();
    }

    public void ClosePopup() => _orchestrator.Close<GunPreviewController>();

    /// <summary>The coin packs' popup, by its kind; until the game has one, the plain not-enough-coins alert.</summary>
    private void OpenOutOfCoins()
    {
        if (_orchestrator.HasController(UiPrefabType.OutOfCoins)) _orchestrator.Open(UiPrefabType.OutOfCoins);
        else _alerts.NotEnoughCoins();
    }
}

/// <summary>The gun preview's window: it hands its record to its one view.</summary>
public class GunPreviewWindow : WiredWindow<GunPreviewController, GunPreviewWindow.ViewData>
{
    public record struct ViewData(GunPreviewView.ViewData PreviewData);

    public GunPreviewView? _view;

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        _view?.SetState(state.PreviewData);
    }
}

/// <summary>The weapon's name, description, icon (at the weapon's scale) and price, and the buy button sending "BUY_GUN".</summary>
public class GunPreviewView : UIView<GunPreviewView.ViewData>
{
    public readonly record struct ViewData(string Title, string Subtitle, Sprite? IconPath, string Cost, float ScaleUI);

    public ButtonDelegate? _buyButton;
    public Label? _title;
    public Label? _subtitle;
    public Image? _icon;
    public Label? _cost;

    protected override void OnCreate() => _buyButton.TrySubscribe(this, GunPreviewController.BuyGunEvent);

    public override void Render()
    {
        var state = State;
        _title.TrySetText(state.Title);
        _subtitle.TrySetText(state.Subtitle);
        _icon.TrySetSprite(state.IconPath);
        if (_icon != null) _icon.Node.Transform.LocalScale = new System.Numerics.Vector3(state.ScaleUI, state.ScaleUI, 1f);
        _cost.TrySetText(state.Cost);
    }
}
