namespace Vessa.App;

/// <summary>The app lost (<see cref="Pausing"/> true) or regained focus, after the first server load.</summary>
public sealed class ApplicationPausingSignal
{
    public ApplicationPausingSignal(bool pausing, TimeSpan? sinceLastPause = null)
    {
        Pausing = pausing;
        SinceLastPause = sinceLastPause;
    }

    public bool Pausing { get; }

    /// <summary>On regaining focus, the time since the app lost it; none on losing focus.</summary>
    public TimeSpan? SinceLastPause { get; }
}
