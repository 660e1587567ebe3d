namespace Kiln.Input;

/// <summary>Where a finger is in its gesture this frame.</summary>
public enum TouchPhase
{
    /// <summary>Put down this frame.</summary>
    Began,
    Moved,
    Stationary,
    /// <summary>Lifted this frame.</summary>
    Ended,
    /// <summary>Taken away by the system (focus loss); handled as a release.</summary>
    Canceled,
}
