namespace qmx.core.resources;

/// <summary>
/// The borrowed references of one cached thing and the earliest moment it may be unloaded. Held by
/// value in its owner. While anything is borrowed the unload time is the maximum date-time.
/// </summary>
public struct ReferenceCounter
{
    private long _referenceCount;
    private DateTime _unloadAt;

    public void BorrowReference()
    {
        _referenceCount++;
        _unloadAt = DateTime.MaxValue;
    }

    /// <summary>Gives one reference back; the return that reaches 0 sets the unload time. False at 0.</summary>
    public bool ReturnReference(DateTime unloadAt)
    {
        if (_referenceCount <= 0) return false;
        _referenceCount--;
        if (_referenceCount == 0) _unloadAt = unloadAt;
        return true;
    }

    public readonly bool CanBeUnloaded(DateTime timeNow) => _unloadAt <= timeNow;

    public readonly long GetReferenceCount() => _referenceCount;

    /// <summary>The earliest moment the owner may go: minimum when never borrowed, maximum while borrowed.</summary>
    public readonly DateTime UnloadAt => _unloadAt;
}
