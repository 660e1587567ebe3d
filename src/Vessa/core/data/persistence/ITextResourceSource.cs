namespace qmx.core.persistance;

/// <summary>The built-in text resources, loaded by name (for example "game_config").</summary>
public interface ITextResourceSource
{
    /// <summary>The resource's whole text; false when there is no such resource.</summary>
    bool TryLoadText(string path, out string text);
}
