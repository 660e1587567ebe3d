namespace Vessa.App;

/// <summary>The single interaction lock: true while a lock is held and has neither been released nor timed out.</summary>
public interface IInteractionMutex
{
    bool IsLocked();
}
