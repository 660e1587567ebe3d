/*
 * Turns a JSON text asset into four settings records, each of which starts from its code defaults.
 * Load fetches the text and passes it to FromJson, which checks that the root is an object and
 * gives each record found there to its own Read method. Those methods share the small typed
 * readers at the end of the class, which check a value's JSON kind before reading it and throw
 * FormatException with the path of the bad field. Load catches that exception, logs it and returns
 * a fresh instance, so one bad field puts all four records back to their defaults.
 */
using System.Numerics;
using System.Text.Json;
using qmx.core.persistance;
using Vessa.App;
using Vessa.Attack;
using Vessa.Commerce;
using Vessa.Resources;
using Vessa.Wallet;
using Kiln.Animation;
using Kiln.App;
using Kiln.Diagnostics;

namespace Vessa.UI;

/// <summary>
/// The settings records of four consumers, authored as one built-in asset ("UiParameters" in the
/// content folder). The project installer binds each record for its consumer only.
/// </summary>
public sealed class UiParameters
{
    public const string ResourcePath = "UiParameters";

    public CannonballAnimationComponent.Settings CannonballSettings = new();

    public SettingsController.Settings SettingsSettings = new();

    public ConsentController.Settings ConsentSettings = new();

    public IconService.Icons IconSettings = new();

    /// <summary>
    /// The shipped asset; when it is missing or malformed the error is logged and the records keep
    /// their code defaults, so the game still starts.
    /// </summary>
    public static UiParameters Load(ITextResourceSource resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        if (!resources.TryLoadText(ResourcePath, out var text))
        {
            Log.Error($"UiParameters.Load :: no asset at '{ResourcePath}', using defaults");
            return new UiParameters();
        }
        try
        {
            // FromJson reports bad content as FormatException, the only type caught here; a reader
            // that let another type escape would break the fallback to defaults.
            return FromJson(text);
        }
        catch (FormatException e)
        {
            Log.Error($"UiParameters.Load :: {e.Message}, using defaults");
            return new UiParameters();
        }
    }

    /// <summary>Reads the asset's text; a record left out keeps its defaults, a malformed one throws <see cref="FormatException"/> naming the field.</summary>
    public static UiParameters FromJson(string json)
    {
        JsonDocument document;
        // JsonException does not derive from FormatException, so it is converted here to reach the
        // catch in Load.
        try { document = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException($"UiParameters is not valid JSON: {e.Message}"); }
        // Elements are views into the document and cannot be read once it is disposed, so the
        // readers must copy everything into the records inside this block.
        using (document)
        {
            var root = Object(document.RootElement, "UiParameters");
            var parameters = new UiParameters();
            // The field names double as the JSON keys, matched case-sensitively, so renaming a
            // field also changes the key the asset must use. A key present with a JSON null is not
            // treated as left out: it fails the object check and throws.
            if (root.TryGetProperty(nameof(CannonballSettings), out var cannonball)) parameters.CannonballSettings = ReadCannonball(cannonball);
            if (root.TryGetProperty(nameof(SettingsSettings), out var settings)) parameters.SettingsSettings = ReadSettings(settings);
            if (root.TryGetProperty(nameof(ConsentSettings), out var consent)) parameters.ConsentSettings = ReadConsent(consent);
            if (root.TryGetProperty(nameof(IconSettings), out var icons)) parameters.IconSettings = ReadIcons(icons);
            return parameters;
        }
    }

    private static CannonballAnimationComponent.Settings ReadCannonball(JsonElement element)
    {
        const string what = nameof(CannonballSettings);
        var record = new CannonballAnimationComponent.Settings();
        // TryGetProperty throws InvalidOperationException on anything but an object, so this check
        // has to come before the lookups.
        Object(element, what);
        if (element.TryGetProperty(nameof(record.Curve), out var curve))
        {
            var keys = new List<CurveKey>();
            foreach (var key in Array(curve, what + ".Curve"))
            {
                // The count of keys read so far is the index of the current one: a fault in the
                // third key is reported at CannonballSettings.Curve[2].
                var at = what + ".Curve[" + keys.Count + "]";
                Object(key, at);
                // Time and Value are required, while a tangent left out becomes 0. Keys are passed
                // on in asset order, with no check that times ascend.
                keys.Add(new CurveKey(Number(key, "Time", at), Number(key, "Value", at), Number(key, "InTangent", at, 0f), Number(key, "OutTangent", at, 0f)));
            }
            // Leaving Curve out keeps the default curve, but an empty array is an error.
            if (keys.Count == 0) throw new FormatException($"{what}.Curve has no keys");
            record.Curve = new AnimationCurve([.. keys]);
        }
        if (element.TryGetProperty(nameof(record.Sensitivity), out var sensitivity))
        {
            var at = what + ".Sensitivity";
            Object(sensitivity, at);
            // Both components are required: with only "x" given, the error is
            // "CannonballSettings.Sensitivity.y is missing".
            record.Sensitivity = new Vector2(Number(sensitivity, "x", at), Number(sensitivity, "y", at));
        }
        return record;
    }

    private static SettingsController.Settings ReadSettings(JsonElement element)
    {
        const string what = nameof(SettingsSettings);
        Object(element, what);
        var record = new SettingsController.Settings();
        // The record's current value is passed as the fallback, so a link left out keeps its
        // default while an empty string in the asset replaces it.
        record.SupportLink = Text(element, nameof(record.SupportLink), what, record.SupportLink);
        record.PrivacyPolicyLink = Text(element, nameof(record.PrivacyPolicyLink), what, record.PrivacyPolicyLink);
        record.TermsAndConditionsLink = Text(element, nameof(record.TermsAndConditionsLink), what, record.TermsAndConditionsLink);
        record.SocialPageLink = Text(element, nameof(record.SocialPageLink), what, record.SocialPageLink);
        return record;
    }

    private static ConsentController.Settings ReadConsent(JsonElement element)
    {
        const string what = nameof(ConsentSettings);
        Object(element, what);
        var record = new ConsentController.Settings();
        // Once the record is present, a list left out becomes an empty list and replaces whatever
        // the record's constructor set.
        record.Analytics = ReadProviders(element, nameof(record.Analytics), what);
        record.Advertising = ReadProviders(element, nameof(record.Advertising), what);
        return record;
    }

    private static IconService.Icons ReadIcons(JsonElement element)
    {
        const string what = nameof(IconSettings);
        Object(element, what);
        return new IconService.Icons
        {
            CoinsPath = ReadAddress(element, nameof(IconService.Icons.CoinsPath), what),
            BulletsPath = ReadAddress(element, nameof(IconService.Icons.BulletsPath), what),
            XpPath = ReadAddress(element, nameof(IconService.Icons.XpPath), what),
            StarsPath = ReadAddress(element, nameof(IconService.Icons.StarsPath), what),
        };
    }

    /// <summary>A sprite address {"Path", "SpriteName"}; an address left out is empty (no icon).</summary>
    private static SpriteSheetAddress ReadAddress(JsonElement owner, string name, string what)
    {
        // Only a missing key gives the empty address; a present one must be an object, though
        // either of its two texts may be left out.
        if (!owner.TryGetProperty(name, out var element)) return SpriteSheetAddress.Empty();
        var at = what + "." + name;
        Object(element, at);
        return new SpriteSheetAddress(Text(element, "Path", at, string.Empty), Text(element, "SpriteName", at, string.Empty));
    }

    private static List<ConsentController.PrivacyProviderData> ReadProviders(JsonElement owner, string name, string what)
    {
        var providers = new List<ConsentController.PrivacyProviderData>();
        if (!owner.TryGetProperty(name, out var list)) return providers;
        foreach (var item in Array(list, what + "." + name))
        {
            // Built before the item is checked, so that even an item of the wrong kind is named by
            // its index, as in ConsentSettings.Analytics[0].
            var at = $"{what}.{name}[{providers.Count}]";
            Object(item, at);
            providers.Add(new ConsentController.PrivacyProviderData
            {
                Provider = Text(item, "Provider", at, string.Empty),
                ProviderLink = Text(item, "ProviderLink", at, string.Empty),
            });
        }
        return providers;
    }

    /// <summary>
    /// Returns the element unchanged, so it serves both inline and as a bare guard whose result is
    /// ignored.
    /// </summary>
    private static JsonElement Object(JsonElement element, string what) =>
        element.ValueKind == JsonValueKind.Object ? element : throw new FormatException($"{what} must be an object");

    private static JsonElement.ArrayEnumerator Array(JsonElement element, string what) =>
        element.ValueKind == JsonValueKind.Array ? element.EnumerateArray() : throw new FormatException($"{what} must be an array");

    /// <summary>
    /// A null fallback marks the number as required; a fallback covers only a missing key, never a
    /// value of the wrong kind.
    /// </summary>
    private static float Number(JsonElement owner, string name, string what, float? fallback = null)
    {
        if (!owner.TryGetProperty(name, out var value))
            return fallback ?? throw new FormatException($"{what}.{name} is missing");
        // The kind is tested first because TryGetSingle throws on a non-number. The finite test is
        // needed as well, since a literal too large for a float, such as 1e60, can be read as
        // infinity.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var number) || !float.IsFinite(number))
            throw new FormatException($"{what}.{name} must be a finite number");
        return number;
    }

    private static string Text(JsonElement owner, string name, string what, string fallback)
    {
        if (!owner.TryGetProperty(name, out var value)) return fallback;
        // GetString returns null only for a JSON null, which the kind check has already excluded.
        return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new FormatException($"{what}.{name} must be a string");
    }
}
