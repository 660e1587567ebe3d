using Kiln.Resources;
using qmx.core.resources;

namespace Vessa.UI;

/// <summary>
/// The window templates by kind: the template registered at "Prefabs/Windows/" plus the kind's member
/// name (case as declared). The window orchestrator takes a template with <see cref="ResourceCacheBase{TValue,TKey}.GetOrLoadSync"/>
/// and returns the reference when it destroys the window. A kind without a template fails once and
/// is not asked for again.
/// </summary>
public class UIWindowLoader : ResourceCacheBase<UIWindow, UiPrefabType>
{
    public const string WindowsFolder = "Prefabs/Windows/";

    public UIWindowLoader() : base(static window => window.Type, null)
    {
        ResourceTimeout = TimeSpan.FromSeconds(5);
        Instance = this;
    }

    public UIWindowLoader(KilnResourceLoader loader) : this() => KilnResourceLoader = loader;

    /// <summary>The most recently constructed loader.</summary>
    public static UIWindowLoader? Instance { get; private set; }

    protected bool GetUIPath(UiPrefabType type, out string path)
    {
        path = WindowsFolder + type;
        return true;
    }

    protected override bool GetAddress(UiPrefabType key, out KilnResourceAddress address)
    {
        GetUIPath(key, out var path);
        address = new KilnResourceAddress(path, key.ToString(), typeof(Template), LoadAll: false, Permament: false);
        return true;
    }

    protected override bool FillFromResponse(IAsyncResourceResponse response, UiPrefabType key, ResourceLoadingEntry entry)
    {
        entry.Key = key;
        entry.Done = true;
        entry.Success = false;
        if (!response.Success || response.Resource is not Template template) return false;
        entry.Success = true;
        entry.Value = new UIWindow(template, key);
        return true;
    }
}
