using System.Numerics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.UI;

namespace Vessa.Attack;

/// <summary>One of the armory's three tabs: its "on" object while selected, its "off" object otherwise; a click sends its record under its event id.</summary>
public class ArmoryTabButton : UIView<ArmoryTabButton.ViewData>
{
    public record struct ViewData(string EventId, bool Selected, bool Disabled) : IViewData;

    public ButtonDelegate? _button;
    public Node? _on;
    public Node? _off;

    protected override void OnCreate() => _button.TrySubscribe(this, () => State, () => State.EventId);

    public override void Render()
    {
        _on?.SetActive(State.Selected);
        _off?.SetActive(!State.Selected);
    }
}

/// <summary>
/// The parts a bullet row and a weapon row share: a locked row shows its requirement, the locked panel
/// and the locked icon only; an open row its icon, the selected mark when selected, the buy panel when
/// not owned and the select panel when owned but not selected.
/// </summary>
public abstract class ArmoryItemViewBase<T> : UIView<T>
{
    public ButtonDelegate? _buyButton;
    public ButtonDelegate? _selectButton;
    public Label? _requirement;
    public Node? _lockedPanel;
    public Image? _lockedIcon;
    public Node? _unlockedPanel;
    public Image? _icon;
    public Node? _selectedPanel;
    public Node? _buyPanel;
    public Node? _selectPanel;

    protected abstract string BuyEvent { get; }

    protected abstract string SelectEvent { get; }

    protected override void OnCreate()
    {
        _buyButton.TrySubscribe(this, BuyEvent);
        _selectButton.TrySubscribe(this, SelectEvent);
    }

    protected void RenderRow(Sprite? icon, string requirement, bool bought, bool selected, bool locked, float scale)
    {
        _requirement.TrySetText(requirement);
        _requirement?.Node.SetActive(locked);
        _lockedPanel?.SetActive(locked);
        _unlockedPanel?.SetActive(!locked);
        if (_lockedIcon != null)
        {
            _lockedIcon.Node.SetActive(locked);
            _lockedIcon.TrySetSprite(icon);
        }
        if (_icon != null)
        {
            _icon.Node.SetActive(!locked);
            _icon.TrySetSprite(icon);
            _icon.Node.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
        _selectedPanel?.SetActive(!locked && selected);
        _buyPanel?.SetActive(!locked && !bought);
        _selectPanel?.SetActive(!locked && bought && !selected);
    }
}

/// <summary>A bullet of the armory: the row parts and its price.</summary>
public class CustomBulletItemView : ArmoryItemViewBase<CustomBulletItemView.ViewData>
{
    public const string BuyBulletEvent = "BUY_BULLET";
    public const string SelectBulletEvent = "SELECT_BULLET";

    public readonly record struct ViewData(int Type, Sprite? IconPath, long Cost, string Requirments, bool Bought, bool Selected, bool Locked);

    public Label? _cost;

    protected override string BuyEvent => BuyBulletEvent;

    protected override string SelectEvent => SelectBulletEvent;

    public override void Render()
    {
        var state = State;
        RenderRow(state.IconPath, state.Requirments, state.Bought, state.Selected, state.Locked, 1f);
        _cost.TrySetText(state.Cost.PrettyString());
    }
}

/// <summary>A weapon of the armory: the row parts, the icon at the weapon's scale and the "new" ribbon (locked or not).</summary>
public class WeaponItemView : ArmoryItemViewBase<WeaponItemView.ViewData>
{
    public const string BuyWeaponEvent = "BUY_WEAPON";
    public const string SelectWeaponEvent = "SELECT_WEAPON";

    public readonly record struct ViewData(int Type, Sprite? IconPath, string Requirments, bool Bought, bool Selected, bool Locked, float ScaleUI, bool ShowRibbonNew);

    public Node? _ribbonNew;

    protected override string BuyEvent => BuyWeaponEvent;

    protected override string SelectEvent => SelectWeaponEvent;

    public override void Render()
    {
        var state = State;
        RenderRow(state.IconPath, state.Requirments, state.Bought, state.Selected, state.Locked, state.ScaleUI);
        _ribbonNew?.SetActive(state.ShowRibbonNew);
    }
}

/// <summary>The bullet page's rows.</summary>
public class CustomBulletViewGroup : UIGroupView<CustomBulletItemView.ViewData>;

/// <summary>The weapon page's rows.</summary>
public class WeaponItemViewGroup : UIGroupView<WeaponItemView.ViewData>;
