namespace Wired;

/// <summary>Switches the per-frame relay of a window off and on (a hidden section's windows).</summary>
public interface IEnableUpdate
{
    void EnableUpdate(bool state);
}
