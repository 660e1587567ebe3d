namespace qmx.core;

/// <summary>A row or value that may ask to be left out of a save.</summary>
public interface IHaveSaveCheck
{
    bool ShouldSave { get; }
}
