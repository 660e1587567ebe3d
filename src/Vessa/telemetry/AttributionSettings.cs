using System.Text.RegularExpressions;
using Kiln.App;
using Kiln.Diagnostics;

namespace Vessa.Telemetry;

/// <summary>
/// The attribution service's deployment values, kept as stored settings rather than in code. The app
/// token is 12 lowercase letters and digits; the default is the development project's.
/// </summary>
public sealed partial class AttributionSettings
{
    public const string KeyAppToken = "attribution.app_token";
    public const string DefaultAppToken = "vessadev0001";

    public string AppToken { get; init; } = DefaultAppToken;

    public static AttributionSettings Default { get; } = new();

    public static bool IsValidAppToken(string? token) => token != null && AppTokenPattern().IsMatch(token);

    /// <summary>The stored token; a missing one keeps the default, an unusable one is logged and replaced by the default.</summary>
    public static AttributionSettings FromSettings(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var token = settings.GetString(KeyAppToken, DefaultAppToken);
        if (!IsValidAppToken(token))
        {
            // The stored text is not echoed: it may be a real credential pasted in the wrong place.
            Log.Warning($"AttributionSettings: the stored {KeyAppToken} is not 12 lowercase letters and digits; using the default.");
            token = DefaultAppToken;
        }
        return new AttributionSettings { AppToken = token };
    }

    [GeneratedRegex("^[a-z0-9]{12}$")]
    private static partial Regex AppTokenPattern();
}
