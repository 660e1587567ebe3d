/*
 * Checks a table that ties copies, here plain numbers, to textures and hands each copy to a
 * release callback once its texture is destroyed or collected. The callback appends to a list, so
 * the tests can see what was released and in which order.
 */
using System.Runtime.CompilerServices;
using Kiln.Rendering;
using Kiln.Resources;
using Kiln.Scenes;

namespace Kiln.Tests.Rendering;

public class TextureCopiesTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list starts empty.
    /// </summary>
    private readonly List<int> _released = [];

    [Fact]
    public void Copies_follow_the_texture_version_and_are_released_once_the_texture_is_destroyed()
    {
        var copies = new TextureCopies<int>(_released.Add);
        var kept = new Texture(2, 2);
        var unloaded = new Texture(2, 2);
        copies.Set(kept, 1);
        copies.Set(unloaded, 2);
        kept.Apply();
        Assert.True(copies.TryGet(kept, out var copy, out var version));
        Assert.Equal((1, 0), (copy, version)); // stale: made before Apply
        // Setting the same copy again only refreshes the recorded version; it is not released, as
        // the list below holds nothing but 2.
        copies.Set(kept, 1);
        Assert.True(copies.TryGet(kept, out _, out version));
        Assert.Equal(kept.Version, version);

        KilnObject.Destroy(unloaded);
        copies.ReleaseUnused();
        Assert.Equal([2], _released);
        Assert.Equal(1, copies.Count);
        Assert.False(copies.TryGet(unloaded, out _, out _));

        copies.ReleaseAll();
        Assert.Equal([2, 1], _released);
        Assert.Equal(0, copies.Count);
    }

    [Fact]
    public void A_copy_of_a_collected_texture_is_released()
    {
        var copies = new TextureCopies<int>(_released.Add);
        UploadThrowaway(copies);
        // The first collection finds the texture unreachable, the wait lets finalizers finish, and
        // the second collects what they let go. ReleaseUnused can then see that the texture is
        // gone.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        copies.ReleaseUnused();
        Assert.Equal([7], _released);
    }

    /// <summary>
    /// Kept out of line so that no local or register of the calling test holds the texture, which
    /// would keep it alive through the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UploadThrowaway(TextureCopies<int> copies) => copies.Set(new Texture(1, 1), 7);
}
