/*
 * Checks how UiParameters is read from JSON, both from the content folder beside the test binaries
 * and from short inline texts. FromJson is strict and throws a FormatException that names the bad
 * field, whereas Load catches such failures, logs them and returns defaults. Records or fields
 * absent from valid JSON also keep their defaults.
 */
using qmx.core.persistance;
using Vessa.UI;
using Kiln.Diagnostics;
using Kiln.Resources;

namespace Vessa.Tests.ui.windows;

public sealed class UiParametersTests
{
    [Fact]
    public void The_shipped_asset_fills_every_record()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content");
        var parameters = UiParameters.Load(new BuiltinTextResources(new BuiltinResources(folder, new TemplateRegistry())));

        var cannonball = parameters.CannonballSettings;
        // The built-in default curve has two keys, so three keys show that the values came from
        // the asset.
        Assert.Equal(3, cannonball.Curve.Length);
        Assert.Equal(0f, cannonball.Curve.Evaluate(0f));
        Assert.Equal(1f, cannonball.Curve.Evaluate(1f));
        Assert.Equal(new System.Numerics.Vector2(1, 1), cannonball.Sensitivity);

        var links = new[] { parameters.SettingsSettings.SupportLink, parameters.SettingsSettings.PrivacyPolicyLink, parameters.SettingsSettings.TermsAndConditionsLink };
        var providers = parameters.ConsentSettings.Analytics.Concat(parameters.ConsentSettings.Advertising).ToList();
        Assert.NotEmpty(parameters.ConsentSettings.Analytics);
        Assert.NotEmpty(parameters.ConsentSettings.Advertising);
        Assert.All(providers, p => Assert.NotEmpty(p.Provider));
        // Support, privacy and terms links and each provider's link must be absolute https
        // addresses; the link itself is the failure message, so a bad one can be found at once.
        Assert.All(links.Concat(providers.Select(p => p.ProviderLink)), link =>
            Assert.True(Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps, link));
    }

    /// <summary>
    /// Each row pairs a broken text with a fragment of the expected message. The path leads from
    /// the record to the field, with an index for lists: a first curve key holding only Time gives
    /// "CannonballSettings.Curve[0].Value is missing". A number written as a string is refused, not
    /// converted. Text that is not JSON has no field to name.
    /// </summary>
    [Theory]
    [InlineData("[]", "UiParameters must be an object")]
    [InlineData("{\"CannonballSettings\":{\"Curve\":[]}}", "CannonballSettings.Curve has no keys")]
    [InlineData("{\"CannonballSettings\":{\"Curve\":[{\"Time\":0}]}}", "CannonballSettings.Curve[0].Value is missing")]
    [InlineData("{\"CannonballSettings\":{\"Sensitivity\":{\"x\":\"1\",\"y\":1}}}", "CannonballSettings.Sensitivity.x must be a finite number")]
    [InlineData("{\"SettingsSettings\":{\"SupportLink\":3}}", "SettingsSettings.SupportLink must be a string")]
    [InlineData("{\"ConsentSettings\":{\"Analytics\":[{\"Provider\":true}]}}", "ConsentSettings.Analytics[0].Provider must be a string")]
    [InlineData("{\"IconSettings\":{\"CoinsPath\":{\"Path\":3}}}", "IconSettings.CoinsPath.Path must be a string")]
    [InlineData("{", "not valid JSON")]
    public void A_malformed_asset_names_the_field(string json, string message)
    {
        var error = Assert.Throws<FormatException>(() => UiParameters.FromJson(json));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Null stands for an asset that cannot be found, and the other row for a record of the wrong
    /// type. Both must end the same way, with an error in the log and usable defaults instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"SettingsSettings\":[]}")]
    public void A_missing_or_broken_asset_is_logged_and_the_defaults_apply(string? text)
    {
        using var log = new LogCapture();
        var parameters = UiParameters.Load(new OneText(text));
        Assert.Equal(string.Empty, parameters.SettingsSettings.SupportLink);
        Assert.Equal(new System.Numerics.Vector2(1, 1), parameters.CannonballSettings.Sensitivity);
        Assert.Contains(log.Messages, m => m.Type == LogType.Error && m.Message.StartsWith("UiParameters.Load :: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_left_out_keeps_its_defaults()
    {
        // Only one field of one record is given. Its sibling stays empty, the consent list is
        // empty and the curve keeps its two default keys.
        var parameters = UiParameters.FromJson("{\"SettingsSettings\":{\"SupportLink\":\"https://a.example\"}}");
        Assert.Equal("https://a.example", parameters.SettingsSettings.SupportLink);
        Assert.Equal(string.Empty, parameters.SettingsSettings.PrivacyPolicyLink);
        Assert.Empty(parameters.ConsentSettings.Analytics);
        Assert.Equal(2, parameters.CannonballSettings.Curve.Length);
    }

    /// <summary>
    /// Serves one text under the path UiParameters asks for and reports failure for other paths, or
    /// for null text.
    /// </summary>
    private sealed class OneText(string? text) : ITextResourceSource
    {
        public bool TryLoadText(string path, out string result)
        {
            result = text ?? string.Empty;
            return text != null && path == UiParameters.ResourcePath;
        }
    }
}
