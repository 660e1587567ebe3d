using Kiln.Resources;
using qmx.core.persistance;
using qmx.strategy.localization;

namespace Vessa.Tests.app.localization;

/// <summary>
/// The shipped tables for screen tests: give a window <c>texts.GetValue</c> as its localizer, drive the
/// screen, then <see cref="AssertNoneMissing"/>. Each test gets its own table, so parallel tests do not
/// see each other's keys.
/// </summary>
public static class ShippedTexts
{
    public static readonly string ContentFolder = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The table of <paramref name="language"/> from the shipped content, recording every key it lacks.</summary>
    public static Localization Recording(string language = "English")
    {
        var texts = new Localization(new BuiltinTextResources(new BuiltinResources(ContentFolder, new TemplateRegistry())), language, recordMissingKeys: true);
        texts.Initialize();
        return texts;
    }

    /// <summary>Fails naming every key that was asked for and has no row.</summary>
    public static void AssertNoneMissing(this Localization texts)
    {
        var missing = texts.MissingKeys;
        Assert.True(missing.Count == 0, "keys without a text in the table: " + string.Join(", ", missing));
    }
}
