/*
 * Checks that an installation id is made once and kept in a file in the given folder, that culture
 * names map to language values, and that device texts are filled and can be replaced. The id tests
 * build a new SystemInfo on the same folder for the second read, so an equal id must have come
 * from the file.
 */
using System.Globalization;
using Kiln.App;

namespace Kiln.Tests.App;

public sealed class SystemInfoTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private string IdFile => _folder.File(SystemInfo.DeviceIdFileName);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Device_id_is_made_once_and_stable_across_instances()
    {
        var id = new SystemInfo(_folder.Path).InstallationId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(IdFile));
        Assert.Equal(id, new SystemInfo(_folder.Path).InstallationId);
        // The id belongs to the folder and not to the machine, so another folder gives another id.
        Assert.NotEqual(id, new SystemInfo(_folder.File("elsewhere")).InstallationId);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("not-an-id")]
    [InlineData("0123456789abcdef0123456789abcde")] // one digit short
    [InlineData("\0\0\0\0")]
    public void A_damaged_id_file_yields_a_new_stored_id_with_a_warning(string content)
    {
        File.WriteAllText(IdFile, content);
        using var log = new LogCapture(IdFile);

        var id = new SystemInfo(_folder.Path).InstallationId;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Single(log.Warnings);
        // Getting the same id again shows that the new one replaced the damaged text on disk;
        // otherwise this instance would make yet another.
        Assert.Equal(id, new SystemInfo(_folder.Path).InstallationId);
    }

    [Fact]
    public void A_stored_id_is_read_back_tolerating_whitespace_and_case()
    {
        File.WriteAllText(IdFile, " 0123456789ABCDEF0123456789ABCDEF\n");
        // Once trimmed and lowercased the text is 32 hex digits, so it is accepted as it stands
        // and no new id is made.
        Assert.Equal("0123456789abcdef0123456789abcdef", new SystemInfo(_folder.Path).InstallationId);
    }

    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("en-GB", "English")]
    [InlineData("de-DE", "German")]
    [InlineData("de-AT", "German")]
    [InlineData("ru-RU", "Russian")]
    [InlineData("uk-UA", "Ukrainian")]
    [InlineData("fr-CA", "French")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("es-MX", "Spanish")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("he-IL", "Hebrew")]
    [InlineData("hr-HR", "SerboCroatian")]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("sw-KE", "Unknown")]
    [InlineData("", "Unknown")]
    [InlineData("no such culture!", "Unknown")]
    public void Culture_maps_to_the_language_name(string culture, string expected)
    {
        // In these cases the region matters only for Chinese, where it or the script picks the
        // variant: de-DE and de-AT are both German, but zh-CN and zh-TW differ. A culture without
        // a language value and a malformed name both give Unknown instead of throwing.
        Assert.Equal(expected, SystemLanguages.FromCultureName(culture).ToString());
    }

    [Fact]
    public void The_invariant_culture_is_an_unknown_language()
    {
        Assert.Equal(SystemLanguage.Unknown, SystemLanguages.FromCulture(CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Device_texts_are_filled_and_replaceable()
    {
        var info = new SystemInfo(_folder.Path);
        Assert.False(string.IsNullOrWhiteSpace(info.DeviceModel));
        Assert.False(string.IsNullOrWhiteSpace(info.OperatingSystem));
        Assert.DoesNotContain(info.DeviceModel, char.IsControl);

        var german = new SystemInfo(_folder.Path) { Language = SystemLanguage.German, DeviceModel = "Test Phone" };
        // The name follows the Language set in the initializer, not the culture of the machine
        // running the test.
        Assert.Equal("German", german.SystemLanguageName);
        Assert.Equal("Test Phone", german.DeviceModel);
    }
}
