using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;

namespace Vessa.Cli;

/// <summary>
/// The kinds of option the programs take, each with its own one-line complaint. <c>defaultText</c>
/// shows in <c>--help</c> as "[default: …]" where the default is not a plain value (a folder chosen
/// at run time, "runs until stopped").
/// </summary>
public static class CliOptions
{
    /// <summary>An on/off switch; it takes no value.</summary>
    public static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>A word or path; a following option name or an empty word is not taken as its value.</summary>
    public static Option<string?> Text(string name, string valueName, string description, string? defaultText = null)
    {
        var option = new Option<string?>(name) { HelpName = valueName, Description = Describe(description, defaultText) };
        option.Validators.Add(result =>
        {
            var value = LastToken(result);
            if (string.IsNullOrEmpty(value) || value.StartsWith("--", StringComparison.Ordinal)) result.AddError($"{name} needs a value");
        });
        return option;
    }

    /// <summary>A whole number in [min, max] with a default.</summary>
    public static Option<T> Number<T>(string name, string valueName, string description, T min, T max, T defaultValue)
        where T : struct, IBinaryInteger<T>, IMinMaxValue<T> =>
        new(name)
        {
            HelpName = valueName,
            Description = description,
            DefaultValueFactory = _ => defaultValue,
            CustomParser = result => ParseNumber(result, name, min, max) ?? defaultValue,
        };

    /// <summary>A whole number in [min, max], null when the option is not given.</summary>
    public static Option<T?> OptionalNumber<T>(string name, string valueName, string description, T min, T max, string defaultText)
        where T : struct, IBinaryInteger<T>, IMinMaxValue<T> =>
        new(name)
        {
            HelpName = valueName,
            Description = Describe(description, defaultText),
            CustomParser = result => ParseNumber(result, name, min, max),
        };

    /// <summary>A value read by <paramref name="parse"/> (null for a word it refuses); the complaint names <paramref name="expected"/>.</summary>
    public static Option<T?> Parsed<T>(string name, string valueName, string description, Func<string, T?> parse, string expected, string? defaultText = null)
        where T : class =>
        new(name)
        {
            HelpName = valueName,
            Description = Describe(description, defaultText),
            CustomParser = result =>
            {
                var text = LastToken(result) ?? string.Empty;
                var value = parse(text);
                if (value == null) result.AddError($"{name} needs {expected}, not '{text}'");
                return value;
            },
        };

    /// <summary>One of a fixed set of words, with a default.</summary>
    public static Option<string> OneOf(string name, string valueName, string description, IReadOnlyList<string> choices, string defaultValue) =>
        new(name)
        {
            HelpName = valueName,
            Description = $"{description}: {string.Join(", ", choices)}",
            DefaultValueFactory = _ => defaultValue,
            CustomParser = result =>
            {
                var text = LastToken(result) ?? string.Empty;
                if (choices.Contains(text, StringComparer.Ordinal)) return text;
                result.AddError($"{name} needs one of {string.Join(", ", choices)}, not '{text}'");
                return defaultValue;
            },
        };

    /// <summary>One of a fixed set of words, or nothing when the option is left out (<paramref name="defaultText"/> says what happens then).</summary>
    public static Option<string?> OptionalOneOf(string name, string valueName, string description, IReadOnlyList<string> choices, string defaultText) =>
        new(name)
        {
            HelpName = valueName,
            Description = Describe($"{description}: {string.Join(", ", choices)}", defaultText),
            CustomParser = result =>
            {
                var text = LastToken(result) ?? string.Empty;
                if (choices.Contains(text, StringComparer.Ordinal)) return text;
                result.AddError($"{name} needs one of {string.Join(", ", choices)}, not '{text}'");
                return null;
            },
        };

    private static T? ParseNumber<T>(ArgumentResult result, string name, T min, T max) where T : struct, IBinaryInteger<T>, IMinMaxValue<T>
    {
        var text = LastToken(result) ?? string.Empty;
        if (T.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max) return value;
        var range = max != T.MaxValue ? $"a whole number from {min} to {max}"
            : min == T.One ? "a positive whole number" : $"a whole number of at least {min}";
        result.AddError($"{name} needs {range}, not '{text}'");
        return null;
    }

    private static string? LastToken(SymbolResult result) => result.Tokens.Count > 0 ? result.Tokens[^1].Value : null;

    private static string Describe(string description, string? defaultText) =>
        defaultText == null ? description : $"{description} [default: {defaultText}]";
}
