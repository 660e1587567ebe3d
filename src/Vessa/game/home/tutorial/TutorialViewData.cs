using Kiln.Json;

namespace Vessa.Navigation;

/// <summary>What kind of tutorial screen a <see cref="TutorialViewData"/> asks for.</summary>
public enum TutorialType
{
    NONE = 0,
    POPUP = 1,
    WELCOME = 2,
    NAMECHANGE = 3,
    AUTOSPIN = 4,
    TOLPOPUP = 5,
}

/// <summary>The button a tutorial screen highlights.</summary>
public enum ButtonType
{
    NONE = 0,
    BUILD = 1,
    BUILD0 = 2,
}

/// <summary>
/// A tutorial screen's description with its free-form extra data. Every query over <see cref="SubData"/>
/// answers false or 0 when the data or the key is missing or of another kind.
/// </summary>
public sealed class TutorialViewData
{
    public TutorialType Type;
    public string Ui = string.Empty;
    public ButtonType Button;
    public JsonNode? SubData;

    public bool HighlightTickets => ReadBool("tickets");
    public bool HighlightSpinButton => ReadBool("spinButton");
    public bool HighlightToSorvel => ReadBool("sorvel");
    public bool HighBuildButton => ReadBool("buildButton");
    public bool ShowSpinButtonPointer => ReadBool("spinButtonPointer");

    public bool HasTutorialPointer => Has("pointer");
    public bool HasGrayout => Has("grayout");
    public bool HasCustomSorting => Has("customSort");

    /// <summary>The integer at "customSort" then "order"; 0 when either is missing.</summary>
    public int GetCustomSortOrder()
    {
        if (SubData == null || !SubData.IsObject || !SubData.TryGetValue("customSort", out var sort) || !sort.IsObject) return 0;
        return sort.TryGetValue("order", out var order) ? (int)order.AsDouble() : 0;
    }

    public void Clear()
    {
        Type = TutorialType.NONE;
        Button = ButtonType.NONE;
        SubData = null;
        Ui = string.Empty;
    }

    private bool Has(string key) => SubData != null && SubData.IsObject && SubData.ContainsKey(key);

    /// <summary>A boolean, a number other than 0 or the text "true" (any case) count as true.</summary>
    private bool ReadBool(string key)
    {
        if (SubData == null || !SubData.IsObject || !SubData.TryGetValue(key, out var value)) return false;
        if (value.TryGetBoolean(out var flag)) return flag;
        if (value.IsNumber) return value.AsDouble() != 0;
        return value.TryGetString(out var text) && bool.TryParse(text, out var parsed) && parsed;
    }
}
