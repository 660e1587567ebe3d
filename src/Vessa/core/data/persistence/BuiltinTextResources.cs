using Kiln.Resources;


namespace qmx.core.persistance;

/// <summary>Text resources from the engine's built-in content; each is released once its text is read.</summary>
public sealed class BuiltinTextResources : ITextResourceSource
{
    private readonly BuiltinResources _resources;

    public BuiltinTextResources(BuiltinResources resources)
    {
        _resources = resources ?? throw new ArgumentNullException(nameof(resources));
    }

    public bool TryLoadText(string path, out string text)
    {
        text = string.Empty;
        if (string.IsNullOrEmpty(path) || !_resources.TryLoad<TextResource>(path, out var asset)) return false;
        try
        {
            text = asset.Text;
            return true;
        }
        finally
        {
            _resources.Unload(asset);
        }
    }
}
