/*
 * Checks a disk cache of bundle files keyed by name and content version. Each test opens a cache
 * in its own temporary folder, writes bytes to a path the cache hands out, and then commits that
 * file under a name and version. The rest is what follows from a commit: lookup, clearing by name
 * or as a whole, the CRC check, the sweep of stale temporary files on opening, and the rule that
 * nothing outside the cache folder is touched.
 */
using System.IO.Hashing;
using Kiln.Tests.App;
using Kiln.Resources;

namespace Kiln.Tests.Resources;

public class BundleCacheTests
{
    private static readonly ContentHash V1 = ContentHash.Compute("v1");
    private static readonly ContentHash V2 = ContentHash.Compute("v2");

    [Theory]
    [InlineData("bg_1_top_hq", true)]
    [InlineData("uos-2.26_0", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData(".hidden", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/etc", false)]
    [InlineData("c:x", false)]
    [InlineData("name with space", false)]
    public void Names_are_checked(string name, bool valid)
    {
        using var folder = new TempFolder();
        var cache = new BundleCache(folder.File("cache"));
        // The temporary file is good in every case, so only the name can decide the outcome.
        var temp = WriteTemp(cache, [1, 2, 3]);

        Assert.Equal(valid, BundleCache.IsValidName(name));
        // An expected CRC of 0 switches the check off: these bytes do not hash to 0, yet valid
        // names commit.
        Assert.Equal(valid, cache.TryCommit(temp, name, V1, 0, out _, out _));
        Assert.Equal(valid, cache.IsVersionCached(name, V1));
        // Comes last because it removes the entry the lookup above needs. A bad name gives false
        // in all four calls, not an exception.
        Assert.Equal(valid, cache.ClearAllCachedVersions(name));
    }

    [Fact]
    public void A_committed_version_is_found_until_its_name_is_cleared()
    {
        using var folder = new TempFolder();
        var cache = new BundleCache(folder.File("cache"));
        byte[] bytes = [5, 6, 7];

        Assert.True(cache.TryCommit(WriteTemp(cache, bytes), "bg", V1, Crc32.HashToUInt32(bytes), out var path, out var error), error);
        Assert.True(cache.TryCommit(WriteTemp(cache, bytes), "bg", V2, 0, out _, out _));
        Assert.True(cache.TryCommit(WriteTemp(cache, bytes), "other", V1, 0, out _, out _));

        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.True(cache.IsVersionCached("bg", V1));
        Assert.False(cache.IsVersionCached("bg", ContentHash.Compute("v3")));
        // The empty hash never counts as a cached version, even for a name that has entries.
        Assert.False(cache.IsVersionCached("bg", ContentHash.Empty));

        // One call drops both versions of "bg" and leaves "other", which shares V1, in place.
        Assert.True(cache.ClearAllCachedVersions("bg"));
        Assert.False(cache.IsVersionCached("bg", V1));
        Assert.False(cache.IsVersionCached("bg", V2));
        Assert.True(cache.IsVersionCached("other", V1));

        Assert.True(cache.ClearCache());
        Assert.False(cache.IsVersionCached("other", V1));
        // Enumerating would throw if the folder were gone, so this also shows that clearing
        // empties the folder but keeps it.
        Assert.Empty(Directory.EnumerateFileSystemEntries(cache.Folder));
    }

    [Fact]
    public void Temporary_files_left_by_an_earlier_run_are_removed_when_the_cache_opens()
    {
        using var folder = new TempFolder();
        var first = new BundleCache(folder.File("cache"));
        var stale = WriteTemp(first, [1]);
        // Set after the write, since writing would reset the time. Age is what separates this file
        // from the fresh one below, which may belong to a download still running.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddDays(-2));
        var inFlight = WriteTemp(first, [2]);

        // Opening the cache does the sweep; no other call is needed.
        _ = new BundleCache(folder.File("cache"));

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(inFlight));
    }

    [Fact]
    public void A_file_failing_its_crc_never_enters_the_cache()
    {
        using var folder = new TempFolder();
        var cache = new BundleCache(folder.File("cache"));
        byte[] bytes = [5, 6, 7];
        var temp = WriteTemp(cache, bytes);

        Assert.False(cache.TryCommit(temp, "bg", V1, Crc32.HashToUInt32(bytes) + 1, out _, out var error));

        Assert.Contains("CRC", error);
        Assert.False(cache.IsVersionCached("bg", V1));
        // A failed check also deletes the temporary file, so a retry needs a new one.
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void Clearing_stays_inside_the_cache_folder()
    {
        using var folder = new TempFolder();
        var outside = folder.File("outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "precious");
        var cache = new BundleCache(folder.File("cache"));
        // A link inside the cache whose target lies outside it: clearing must remove the link
        // without following it. Creating links can need extra rights on Windows.
        Directory.CreateSymbolicLink(Path.Combine(cache.Folder, "linked"), outside);

        Assert.False(cache.ClearAllCachedVersions("../outside"));
        Assert.True(cache.ClearAllCachedVersions("linked"));
        // The first link is gone by now, so a second one puts ClearCache to the same test.
        Directory.CreateSymbolicLink(Path.Combine(cache.Folder, "linked2"), outside);
        Assert.True(cache.ClearCache());

        Assert.Equal("precious", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        // Only files from the cache's own temporary paths may be committed. A foreign source is
        // refused and, unlike a CRC failure, left where it is.
        Assert.False(cache.TryCommit(Path.Combine(outside, "keep.txt"), "x", V1, 0, out _, out _));
        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
    }

    private static string WriteTemp(BundleCache cache, byte[] bytes)
    {
        var path = cache.CreateTemporaryPath();
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
