/*
 * Checks how UIWindowLoader finds, caches and counts window templates by kind. Templates are
 * registered under a path, loaded through a real KilnResourceLoader over a temporary folder, and
 * compared with what the loader returns. A counter per path shows how often a template was really
 * asked for, which separates a cached answer from a new load.
 */
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Tests.App;
using qmx.core.resources;
using Vessa.UI;

namespace Vessa.Tests.ui.windows;

public sealed class UIWindowLoaderTests : IDisposable
{
    private readonly TempFolder _content = new();
    private readonly TemplateRegistry _templates = new();
    /// <summary>
    /// Runs of the registered factory per path. A path that was never asked for has no entry at
    /// all, which one test relies on.
    /// </summary>
    private readonly Dictionary<string, int> _built = new();
    private readonly KilnResourceLoader _loader;
    private readonly UIWindowLoader _windows;

    public UIWindowLoaderTests()
    {
        _loader = new KilnResourceLoader(new BuiltinResources(_content.Path, _templates));
        _windows = new UIWindowLoader(_loader);
    }

    public void Dispose() => _content.Dispose();

    private Template Register(string path)
    {
        var template = new DelegateTemplate(() => new Node(path));
        _templates.Register(path, () =>
        {
            // Counted when the registry asks for the template, not when a node is built from it.
            // The first run reads 0 as the default and stores 1.
            _built[path] = _built.GetValueOrDefault(path) + 1;
            return template;
        });
        return template;
    }

    private long RefCount(UiPrefabType kind)
    {
        var groups = new List<IListenerGroupDebug>();
        _windows.GetAllListeners(groups);
        // Groups are keyed by the name of the kind. Single throws if the kind was never requested,
        // so call this after a load.
        return groups.Single(g => g.KeyString == kind.ToString()).RefCount;
    }

    [Fact]
    public void Every_kind_loads_the_template_named_after_its_member()
    {
        // Walks the enum itself, so a newly added kind is covered without touching the test.
        foreach (var kind in Enum.GetValues<UiPrefabType>())
        {
            var template = Register("Prefabs/Windows/" + kind);

            Assert.True(_windows.GetOrLoadSync(kind, out var window), kind.ToString());

            Assert.Same(template, window.Prefab);
            Assert.Equal(kind, window.Type);
            // The request is looked up by its whole address, so path, name, type and both flags
            // must match what the window loader asked for.
            var address = new KilnResourceAddress("Prefabs/Windows/" + kind, kind.ToString(), typeof(Template), LoadAll: false, Permament: false);
            Assert.True(_loader.Requests.FindByKey(address, out _), kind.ToString());
        }
    }

    [Fact]
    public void A_loaded_kind_is_asked_for_once_and_every_call_borrows_a_reference()
    {
        Register("Prefabs/Windows/Home");

        Assert.True(_windows.GetOrLoadSync(UiPrefabType.Home, out var first));
        Assert.True(_windows.GetOrLoadSync(UiPrefabType.Home, out var second));

        Assert.Same(first, second);
        // Two calls, one load: the second is served from the cache yet still adds a reference, so
        // the count is 2, and giving one back leaves 1.
        Assert.Equal(1, _built["Prefabs/Windows/Home"]);
        Assert.Equal(2, RefCount(UiPrefabType.Home));
        Assert.True(_windows.ReturnReference(UiPrefabType.Home));
        Assert.Equal(1, RefCount(UiPrefabType.Home));
    }

    [Fact]
    public void A_kind_without_its_template_fails_once_and_is_not_asked_for_again()
    {
        // The name is case-sensitive: this does not serve Home.
        Register("Prefabs/Windows/home");

        Assert.False(_windows.GetOrLoadSync(UiPrefabType.Home, out _));
        // The right template exists from here on, but the failed result is remembered, so the next
        // call fails as well and the factory is never run.
        Register("Prefabs/Windows/Home");
        Assert.False(_windows.GetOrLoadSync(UiPrefabType.Home, out _));

        Assert.False(_built.ContainsKey("Prefabs/Windows/Home"));
        // Returns true because the request has finished; whether it worked is told by the out
        // value alone.
        Assert.True(_windows.IsLoaded(UiPrefabType.Home, out var success));
        Assert.False(success);
    }

    [Fact]
    public void A_resource_of_another_type_at_the_template_path_is_refused()
    {
        Directory.CreateDirectory(_content.File("Prefabs/Windows"));
        // The path without its extension is the one the Shop template would have, so the lookup
        // finds a resource, but a text and not a template.
        File.WriteAllText(_content.File("Prefabs/Windows/Shop.txt"), "not a template");

        Assert.False(_windows.GetOrLoadSync(UiPrefabType.Shop, out var window));

        Assert.Null(window);
        // As with a missing template, the request counts as finished and failed.
        Assert.True(_windows.IsLoaded(UiPrefabType.Shop, out var success));
        Assert.False(success);
    }
}
