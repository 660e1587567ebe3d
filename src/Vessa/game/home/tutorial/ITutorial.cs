namespace Vessa.Navigation;

/// <summary>What screens ask of the tutorial.</summary>
public interface ITutorial
{
    /// <summary>True when a profile is loaded and the tutorial is off or done; false with no profile.</summary>
    bool IsTutorialCompleted();

    /// <summary>False once completed; otherwise whether the current step blocks input.</summary>
    bool IsInputBlocked();

    /// <summary>False once completed; otherwise whether the current step lists <paramref name="custom"/> among its custom inputs.</summary>
    // Defaults to false so stand-ins with no steps need not answer it.
    bool HasCustomInput(string custom) => false;

    /// <summary>Whether the numbered step is done; stand-ins without steps answer as for the whole tutorial.</summary>
    bool IsStepCompleted(int step) => IsTutorialCompleted();

    /// <summary>Marks the named step completed; stand-ins without steps ignore it.</summary>
    void TutorialStepCompleted(string step) { }
}
