/*
 * Checks that PersistentPathTerminator.Delete removes stored player state without reaching beyond
 * it. The test builds a real folder tree with saves, a cached bundle, a saved setting and links
 * that lead outside, runs Delete once, and then looks at what is gone and what remains. Files
 * directly in the data folder go, while a file in a subfolder of it stays.
 */
using Kiln.App;
using Kiln.Resources;
using Kiln.Tests.App;
using qmx.core.saveio;

namespace Vessa.Tests.core.data.saveio;

public sealed class PersistentPathTerminatorTests : IDisposable
{
    private readonly TempFolder _root = new();

    public void Dispose() => _root.Dispose();

    private static string Write(string path, string text = "x")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Delete_wipes_the_data_folder_files_the_bundles_and_the_settings_and_nothing_outside()
    {
        var paths = new AppPaths(_root.Path);
        var data = paths.PersistentDataPath;
        var outside = Path.Combine(_root.Path, "outside");
        var outsideFile = Write(Path.Combine(outside, "precious.txt"), "keep me");
        // An ordinary file in the cache path, which must survive although the bundles are deleted.
        var cacheFile = Write(Path.Combine(paths.CachePath, "cached.tmp"));

        var settings = new Settings(paths);
        settings.SetString("volume", "7");
        Assert.True(settings.Save());
        var cache = new BundleCache(paths);
        var bundle = Write(Path.Combine(cache.Folder, "village_1", "0123.bundle"));
        var saves = new[] { Write(Path.Combine(data, "player_data_stable")), Write(Path.Combine(data, "events.json")) };
        var nested = Write(Path.Combine(data, "chat", "keep.txt"));
        // Links out of the folder: deleting them must never reach what they point at.
        File.CreateSymbolicLink(Path.Combine(data, "link_to_file"), outsideFile);
        Directory.CreateSymbolicLink(Path.Combine(cache.Folder, "linked"), outside);

        new PersistentPathTerminator(paths, settings, cache).Delete();

        Assert.All(saves, path => Assert.False(File.Exists(path)));
        Assert.False(File.Exists(Path.Combine(data, "link_to_file")));
        Assert.False(File.Exists(bundle));
        Assert.False(Directory.Exists(Path.Combine(cache.Folder, "linked")));
        Assert.True(File.Exists(nested));
        Assert.Equal("keep me", File.ReadAllText(outsideFile));
        Assert.True(File.Exists(cacheFile));
        Assert.False(settings.HasKey("volume"));
        // A second Settings object reads the stored state afresh. The value was saved before
        // Delete, so clearing it in memory alone would let it come back here.
        Assert.False(new Settings(paths).HasKey("volume"));
    }
}
