using System.Globalization;

namespace Vessa.Configs;

/// <summary>One effect of an upgrade or difficulty row: which aiming figure it moves and by how much.</summary>
[Serializable]
public struct Upgrade
{
    public UpgradeType Type;
    public float Amount;

    /// <summary>Reads an effect type by its name ("Speed"); false for anything else, numbers included.</summary>
    public static bool ConvertType(string? text, out UpgradeType type)
    {
        type = UpgradeType.None;
        var trimmed = text?.Trim();
        if (string.IsNullOrEmpty(trimmed) || !char.IsLetter(trimmed[0])) return false;
        return Enum.TryParse(trimmed, ignoreCase: false, out type) && Enum.IsDefined(type);
    }

    /// <summary>Reads an amount written with a decimal point, whatever the machine's culture; false for bad or non-finite text.</summary>
    public static bool ConvertAmount(string? text, out float amount)
    {
        amount = 0f;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value)) return false;
        amount = value;
        return true;
    }
}
