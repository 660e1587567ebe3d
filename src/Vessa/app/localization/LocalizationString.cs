using System.Globalization;
using Kiln.Scenes;
using Kiln.UI;

namespace qmx.strategy.localization;

/// <summary>
/// Gives a fixed text of a window its localized text when the window is created: the text of
/// <see cref="Key"/>, or with <see cref="TextOptions.MultiString"/> a format whose "{0}", "{1}", …
/// are replaced by several keys' texts; then the case and the affixes of <see cref="Options"/>.
/// </summary>
public sealed class LocalizationString : Component
{
    /// <summary>The text element; when not set, the one on the same node.</summary>
    public Label? Text { get; set; }

    public string Key { get; set; } = string.Empty;

    public TextOptions Options { get; set; } = new();

    /// <summary>Where the texts come from; when not set, <see cref="Localization.Instance"/>.</summary>
    public ILocalization? Source { get; set; }

    protected override void OnCreate() => Apply();

    /// <summary>Writes the localized text into the element (again, e.g. after the key changed).</summary>
    public void Apply()
    {
        Text ??= GetComponent<Label>();
        if (Text is null) return;
        var source = Source ?? Localization.Instance;
        var options = Options ?? new TextOptions();
        var text = options.MultiString ? Compose(source, options) : source.GetValue(Key);
        if (text.Length > 0)
        {
            // Lower case wins when both cases are asked for. The table's language, not the device's
            // culture, decides the letters, so the invariant rules serve.
            if (options.Lowercased) text = text.ToLowerInvariant();
            else if (options.Uppercased) text = text.ToUpperInvariant();
            if (!string.IsNullOrEmpty(options.Append)) text += options.Append;
            if (!string.IsNullOrEmpty(options.Prepend)) text = options.Prepend + text;
        }
        Text.Text = text;
    }

    private static string Compose(ILocalization source, TextOptions options)
    {
        var text = options.MultiStringFormat ?? string.Empty;
        var keys = options.MultiKeys ?? [];
        for (var i = 0; i < keys.Length; i++)
        {
            var part = keys[i];
            var key = part?.Key ?? string.Empty;
            text = text.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", part is { translate: true } ? source.GetValue(key) : key, StringComparison.Ordinal);
        }
        return text;
    }

    public sealed class TextOptions
    {
        public bool Uppercased { get; set; }
        public bool Lowercased { get; set; }
        public string Append { get; set; } = string.Empty;
        public string Prepend { get; set; } = string.Empty;
        public bool MultiString { get; set; }
        public string MultiStringFormat { get; set; } = string.Empty;
        public MultiKey[] MultiKeys { get; set; } = [];
    }

    public sealed class MultiKey
    {
        public string Key { get; set; } = string.Empty;

        // Lower case: the name the templates' data gives this field.
#pragma warning disable IDE1006
        public bool translate { get; set; }
#pragma warning restore IDE1006
    }
}
