namespace Kiln.Scenes;

/// <summary>
/// Per-instance state that a node copy must not share and must not inherit (listener lists): the
/// copy gets a new empty one, as it gets no delegates either.
/// </summary>
internal interface IClonedEmpty
{
    object CreateEmpty();
}
