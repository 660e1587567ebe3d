using Kiln.UI;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.UI;

namespace Vessa.SlotMachine;

/// <summary>A spin multiplier and what it makes of the amount; "Loading" until the amount is known.</summary>
public sealed class SmallMultiplierPanelView : UIView<SmallMultiplierPanelView.ViewData>
{
    public const string LoadingKey = "Loading";

    public record struct ViewData : IViewData
    {
        public string? Multiplier;
        public long MultipliedAmount;
        public bool Disabled { get; set; }
    }

    public Label? _amountText;
    public Label? _multiplierText;
    /// <summary>With <see cref="_localizeExtended"/>: the key of the amount's sentence ("s" appended above one), given the grouped amount.</summary>
    public string? _localizeAmount;
    public bool _localizeExtended;

    public override void Render()
    {
        var amount = State.MultipliedAmount;
        var grouped = amount.PrettyString(1000);
        var text = amount != 0 ? grouped : FormatSources.Localize(LoadingKey);
        if (_localizeExtended && _localizeAmount != null)
        {
            var key = amount > 1 ? _localizeAmount + "s" : _localizeAmount;
            text = SafeFormat(FormatSources.Localize(key), grouped);
        }
        _amountText.TrySetText(text);
        _multiplierText.TrySetText(State.Multiplier);
    }

    // A translated sentence with a broken placeholder shows as written rather than failing the render.
    private static string SafeFormat(string format, string amount)
    {
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, amount); }
        catch (FormatException) { return format; }
    }
}
