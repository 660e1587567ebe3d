namespace Vessa.App;

/// <summary>
/// A service that must start before the container's ordinary initialise pass; the shell calls it
/// once, in ascending order of its configured priority (0 for types the order list does not name).
/// </summary>
public interface IEarlyInitializable
{
    void EarlyInitialize();
}
