/*
 * Turns a .NET culture, or its name as text, into one member of a fixed language list.
 * FromCultureName resolves the text to a culture and passes it to FromCulture, which looks up the
 * two-letter language code in a table. Chinese skips the table, because its script decides the
 * member and IsTraditionalChinese works that out. A language without an entry ends as Unknown.
 */
using System.Globalization;

namespace Kiln.App;

/// <summary>The device's language. The member names are the texts the game sends and keys its tables by.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// Unknown stands last, so an unset SystemLanguage field holds Afrikaans (value 0), not
    /// Unknown. For Chinese, FromCulture gives one of the two script members, not plain Chinese.
    /// </summary>
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English,
    Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian,
    Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian,
    Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified,
    ChineseTraditional, Hindi, Unknown,
}

public static class SystemLanguages
{
    /// <summary>
    /// Several codes may share a member, such as he and iw, or sr, hr and bs. A code listed twice
    /// would not throw here; the later entry would silently replace the earlier one.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian, ["sr"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak, ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese,
        ["hi"] = SystemLanguage.Hindi,
    };

    /// <summary>The language of a culture; Chinese is split into simplified and traditional script.</summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var code = culture.TwoLetterISOLanguageName;
        if (string.Equals(code, "zh", StringComparison.OrdinalIgnoreCase)) return IsTraditionalChinese(culture) ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        // The region plays no part: "pt-BR" has the code pt and gives Portuguese. The invariant
        // culture's code, iv, has no entry and gives Unknown.
        return ByIsoCode.TryGetValue(code, out var language) ? language : SystemLanguage.Unknown;
    }

    /// <summary>The language of a culture name such as "de-AT"; unknown or malformed names give Unknown.</summary>
    public static SystemLanguage FromCultureName(string? name)
    {
        // Null has to stop here: GetCultureInfo would throw ArgumentNullException, which the catch
        // below does not cover.
        if (string.IsNullOrWhiteSpace(name)) return SystemLanguage.Unknown;
        try
        {
            return FromCulture(CultureInfo.GetCultureInfo(name.Trim()));
        }
        catch (CultureNotFoundException)
        {
            return SystemLanguage.Unknown;
        }
    }

    /// <summary>
    /// The invariant culture has an empty name and is its own parent, so the test on the name is
    /// what ends the loop.
    /// </summary>
    private static bool IsTraditionalChinese(CultureInfo culture)
    {
        // Walk up to the neutral culture: "zh-Hant-TW" -> "zh-Hant", "zh-TW" -> "zh-Hant" on ICU.
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            if (c.Name.Equals("zh-Hant", StringComparison.OrdinalIgnoreCase) || c.Name.Equals("zh-CHT", StringComparison.OrdinalIgnoreCase)) return true;
            if (c.Name.Equals("zh-Hans", StringComparison.OrdinalIgnoreCase) || c.Name.Equals("zh-CHS", StringComparison.OrdinalIgnoreCase)) return false;
        }
        // Decides when no culture on the way up named a script. A name ending in HK counts as
        // traditional; plain "zh" is shorter than five characters, yields no region and counts as
        // simplified.
        var region = culture.Name.Length >= 5 ? culture.Name[^2..] : string.Empty;
        return region is "TW" or "HK" or "MO";
    }
}
