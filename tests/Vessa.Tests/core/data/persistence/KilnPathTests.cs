/*
 * Tests how file names become typed paths under a persistent folder. A name is normalised and
 * joined to the folder, and refused if the result leaves the folder or is the folder itself. The
 * Try form reports refusal by its result, the plain form by an exception.
 */
using qmx.core.persistance;

using Kiln.Tests.App;

namespace Vessa.Tests.core.data.persistence;

public sealed class KilnPathTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's folder.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Leading slashes and backslashes are dropped rather than treated as a root, and dot segments
    /// are resolved before the comparison.
    /// </summary>
    [Theory]
    [InlineData("events.json", "events.json")]
    [InlineData("/events.json", "events.json")]
    [InlineData("\\\\server_config.json", "server_config.json")]
    [InlineData("sub/./x.json", "sub/x.json")]
    [InlineData("sub/../x.json", "x.json")]
    public void Names_land_inside_the_persistent_folder(string name, string expected)
    {
        var path = KilnPath.PersistantDataPath(_folder.Path, name);
        Assert.Equal(ResourceType.PersistantDataPath, path.Type);
        Assert.Equal(Path.Combine(_folder.Path, expected), path.Path);
    }

    /// <summary>
    /// "a/../../escape.json" enters one folder and climbs two, ending above the start. An empty
    /// name and "." would name the folder itself, and a NUL character cannot occur in a file name.
    /// </summary>
    [Theory]
    [InlineData("../escape.json")]
    [InlineData("a/../../escape.json")]
    [InlineData("/..")]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("bad\0name")]
    public void Names_that_leave_the_folder_are_refused(string name)
    {
        Assert.False(KilnPath.TryPersistantDataPath(_folder.Path, name, out var path));
        Assert.Equal(ResourceType.None, path.Type);
        Assert.Throws<ArgumentException>(() => KilnPath.PersistantDataPath(_folder.Path, name));
    }

    [Fact]
    public void A_full_path_already_inside_the_folder_is_kept_and_a_sibling_folder_is_not_inside()
    {
        var inside = Path.Combine(_folder.Path, "player_data_stable");
        Assert.Equal(inside, KilnPath.PersistantDataPath(_folder.Path, inside).Path);
        // The sibling's path begins with the same text as the folder, so a prefix test without a
        // separator would take it for inside. It is treated as a relative name and nested under
        // the folder.
        var sibling = _folder.Path + "-other/file";
        Assert.Equal(Path.Combine(_folder.Path, sibling.TrimStart('/')), KilnPath.PersistantDataPath(_folder.Path, sibling).Path);
    }

    [Fact]
    public void Other_factories()
    {
        Assert.Equal((ResourceType.Resources, "game_config"), (KilnPath.Resources("game_config").Type, KilnPath.Resources("game_config").Path));
        Assert.Equal((ResourceType.Absolute, "/x/y"), (KilnPath.Absolute("/x/y").Type, KilnPath.Absolute("/x/y").Path));
        Assert.Equal((ResourceType.None, ""), (KilnPath.Empty().Type, KilnPath.Empty().Path));
        // default skips any constructor, leaving string fields null, yet Path must still read as
        // empty text.
        Assert.Equal("", default(KilnPath).Path);
    }
}
