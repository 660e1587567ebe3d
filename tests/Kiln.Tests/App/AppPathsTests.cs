/*
 * Checks where AppPaths puts its data, cache and content folders and which app names it accepts
 * for the per-user root. The tests that create folders do so inside a temporary folder.
 */
using Kiln.App;

namespace Kiln.Tests.App;

public sealed class AppPathsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has its own folder,
    /// disposed of afterwards.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Data_folders_live_under_the_root_without_trailing_separators()
    {
        // Both arguments end in a separator on purpose; the paths that come out must not.
        var paths = new AppPaths(_folder.Path + "/", _folder.File("content") + "/");

        Assert.Equal(_folder.Path, paths.Root);
        Assert.Equal(Path.Combine(_folder.Path, "files"), paths.PersistentDataPath);
        Assert.Equal(Path.Combine(_folder.Path, "cache"), paths.CachePath);
        Assert.Equal(_folder.File("content"), paths.ContentPath);
        // The constructor itself creates the data and cache folders, so callers can write at once.
        Assert.True(Directory.Exists(paths.PersistentDataPath));
        Assert.True(Directory.Exists(paths.CachePath));
        Assert.All(new[] { paths.Root, paths.PersistentDataPath, paths.CachePath, paths.ContentPath },
            p => Assert.False(Path.EndsInDirectorySeparator(p)));
    }

    [Fact]
    public void Relative_roots_become_absolute_and_content_defaults_beside_the_program()
    {
        var paths = new AppPaths(Path.GetRelativePath(Environment.CurrentDirectory, _folder.Path));
        Assert.Equal(_folder.Path, paths.Root);
        // BaseDirectory ends in a separator, which is trimmed here to match the form AppPaths
        // gives.
        Assert.Equal(Path.Combine(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory), "content"), paths.ContentPath);
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    public void The_per_user_root_needs_a_plain_folder_name(string appName)
    {
        // ThrowsAny also accepts exceptions derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => AppPaths.DefaultRoot(appName));
    }

    [Fact]
    public void The_per_user_root_is_in_the_user_data_folder()
    {
        var root = AppPaths.DefaultRoot("vessa");
        Assert.Equal("vessa", Path.GetFileName(root));
        Assert.True(Path.IsPathRooted(root));
    }
}
