/*
 * Runs DefaultResourceProvider against a headless scene and checks the life of a pooled copy: Get
 * builds or reuses one, Return parks it hidden under its pool's root, and Clear or ClearAll
 * destroys it. There is one pool per resource path, found again through the Pool helper. xUnit
 * builds the class anew for each test, so every test starts with no pools, and pool IDs count from
 * 1. The constructor registers the templates that all tests draw on and then creates the provider
 * over them.
 */
using Kiln.Testing;
using qmx.core.pools;
using Kiln.Resources;
using Kiln.Scenes;

namespace Vessa.Tests.core.pools;

public class ResourceProviderTests : IDisposable
{
    private sealed class Marker : Component
    {
    }

    private readonly HeadlessHost _host = new();
    private readonly TemplateRegistry _templates = new();
    private readonly TempFolder _content = new();
    private readonly DefaultResourceProvider _provider;

    public ResourceProviderTests()
    {
        // The three paths share one node layout but have two prefixes, ui/ and fx/, which the
        // clearing test needs to tell apart.
        foreach (var path in new[] { "ui/a", "ui/b", "fx/c" })
        {
            _templates.Register(path, () => new DelegateTemplate(() =>
            {
                var root = new Node(path);
                root.AddComponent<Marker>();
                var panel = new Node("Panel");
                panel.SetParent(root, false);
                new Node("Title").SetParent(panel, false);
                // The three names below are chosen for the child search: two start with "item" in
                // different case, and the third only contains it.
                new Node("Item1").SetParent(root, false);
                new Node("item_2").SetParent(root, false);
                new Node("slot_item").SetParent(root, false);
                return root;
            }));
        }
        // A content file that is no template cannot be copied.
        File.WriteAllText(_content.File("notes.txt"), "plain text");
        _provider = new DefaultResourceProvider(_host.Scene, new BuiltinResources(_content.Path, _templates));
    }

    public void Dispose() => _content.Dispose();

    private KilnObjectPool Pool(string path) => _provider.Pools.GetByOwner(path);

    [Fact]
    public void Returned_copies_are_parked_hidden_and_handed_out_again()
    {
        var first = _provider.Get("ui/a");
        var second = _provider.Get("ui/a");
        Assert.NotSame(first.Object, second.Object);
        // Two copies from one path share a pool, so the count stays at 1.
        Assert.Equal(1, _provider.Pools.Count());
        Assert.Equal(1, Pool("ui/a").ID);
        Assert.Equal("#POOL#", _provider.PoolRoot.Name);
        Assert.Same(_provider.PoolRoot, Pool("ui/a").Root.Parent);

        // Return by ref clears its variable, so a second one is passed and first stays usable for
        // the checks.
        PooledKilnObject? handle = first;
        _provider.Return(ref handle);
        Assert.Null(handle);
        Assert.True(first.InPool);
        Assert.Same(Pool("ui/a").Root, first.AsSceneNode()!.Parent);
        Assert.False(first.AsSceneNode()!.ActiveInHierarchy);

        var third = _provider.Get("ui/a");
        Assert.Same(first, third);
        Assert.False(third.InPool);
        Assert.True(third.AsSceneNode()!.ActiveSelf);
        // Get switches the copy itself on, yet it is not active in the hierarchy, so having
        // fetched a copy does not make it active in the scene.
        Assert.False(third.AsSceneNode()!.ActiveInHierarchy);
    }

    [Fact]
    public void A_full_pool_destroys_the_copy_it_cannot_keep()
    {
        var handles = Enumerable.Range(0, DefaultResourceProvider.PoolSize).Select(_ => _provider.Get("fx/c")).ToList();
        foreach (var handle in handles) _provider.Return(handle);
        // The pool keeps one copy fewer than PoolSize. Returning PoolSize copies therefore
        // overflows it by exactly one, and the last one returned is destroyed.
        Assert.Equal(DefaultResourceProvider.PoolSize - 1, Pool("fx/c").IdleCount);
        Assert.False(handles[^1].Object.IsAlive());
        Assert.True(handles[0].Object.IsAlive());
    }

    [Fact]
    public void Returning_a_parked_handle_again_does_not_park_it_twice()
    {
        var handle = _provider.Get("ui/a");
        _provider.Return(handle);
        // The handle is already parked, so this call must change nothing. A second entry would let
        // the next two Get calls share one copy.
        _provider.Return(handle);
        Assert.Equal(1, Pool("ui/a").IdleCount);
        var a = _provider.Get("ui/a");
        var b = _provider.Get("ui/a");
        Assert.NotSame(a, b);
    }

    [Fact]
    public void Clear_by_prefix_and_clear_all()
    {
        var a = _provider.Get("ui/a");
        var b = _provider.Get("ui/b");
        var c = _provider.Get("fx/c");
        _provider.Return(a);
        _provider.Return(b);
        _provider.Return(c);
        _provider.Clear("ui/");
        Assert.False(a.Object.IsAlive());
        Assert.False(b.Object.IsAlive());
        Assert.True(c.Object.IsAlive());
        // Clearing by prefix destroys the parked copies but leaves the pools registered, numbered
        // in the order in which their paths were first requested.
        Assert.Equal([1, 2, 3], _provider.Pools.Items().Select(p => p.ID));

        // Fetched before ClearAll, which removes the pools along with their roots, so the lookup
        // would have nothing to find afterwards.
        var fxRoot = Pool("fx/c").Root;
        _provider.ClearAll();
        Assert.Equal(0, _provider.Pools.Count());
        Assert.False(fxRoot.IsAlive());
        Assert.False(c.Object.IsAlive());
        _provider.Get("fx/c");
        Assert.Equal(1, _provider.Pools.Count());
    }

    [Fact]
    public void Unknown_paths_give_not_ready_handles_and_are_retried()
    {
        List<string> logged;
        using (var log = new LogCapture())
        {
            var missing = _provider.Get("nope");
            Assert.True(missing.IsNullOrNotReady());
            Assert.Null(missing.AsSceneNode());
            // A handle that never became ready can be returned without harm, and it must not be
            // kept for the next request of the same path.
            _provider.Return(missing);
            _provider.Get("nope");
            // The content folder does hold notes.txt, but it is no template, so it ends like an
            // unknown path: a logged error and a handle that is not ready.
            Assert.True(_provider.Get("notes").IsNullOrNotReady());
            _provider.Return((PooledKilnObject?)null);
            // Copied out while the capture is still open, because the assertions run after it has
            // been disposed.
            logged = log.Messages.Select(m => m.Message).ToList();
        }
        // Two requests give two messages, so a failed load is not remembered and the path is tried
        // again each time.
        Assert.Equal(2, logged.Count(m => m == "Unable to load a resource by path nope"));
        Assert.Contains("Unable to load a resource by path notes", logged);
        Assert.Contains("Trying to return NULL elemenet to resource pool", logged);
        Assert.True(((PooledKilnObject?)null).IsNullOrNotReady());
    }

    [Fact]
    public void Handle_lookups_cache_components_and_children()
    {
        var handle = _provider.Get("ui/b");
        var marker = handle.GetComponent<Marker>();
        Assert.NotNull(marker);
        Assert.Same(marker, handle.GetComponentInChildren<Marker>());
        Assert.Equal("Title", handle.GetChild("Panel/Title")!.Name);
        Assert.Null(handle.GetChild("Panel/Missing"));
        // A child added after a failed lookup must be found, so a miss may not be cached.
        new Node("Missing").SetParent(handle.AsSceneNode()!.Find("Panel"), false);
        Assert.NotNull(handle.GetChild("Panel/Missing"));

        var buffer = new List<Node>();
        Assert.True(handle.GetChildren("item", buffer));
        // Names match by prefix and without regard to case: "Item1" and "item_2" qualify, while
        // "slot_item" has the text in the wrong place.
        Assert.Equal(["Item1", "item_2"], buffer.Select(n => n.Name));
        Assert.False(handle.GetChildren("zzz", new List<Node>()));
        Assert.Same(handle.AsSceneNode()!.Transform, handle.AsTransform());
    }
}
