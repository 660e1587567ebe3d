namespace Vessa.App;

/// <summary>Plays sounds and themes by their name in the sound table; an unknown or empty name plays nothing. Never fails; safe from any thread.</summary>
public interface IAudioController
{
    public const string PopupInSound = "PopupIn";
    public const string PopupOutSound = "PopupOut";

    void PlaySound(string soundType, float delay);

    /// <summary>"PopupOut" when a popup closes, "PopupIn" when one opens.</summary>
    void PlayPopupSound(bool closeSound) => PlaySound(closeSound ? PopupOutSound : PopupInSound, 0f);

    /// <summary>A popup has opened: the theme goes quieter. Nothing when nothing listens.</summary>
    void TuneDownThemeSound() { }

    /// <summary>A popup has closed: the theme comes back. Nothing when nothing listens.</summary>
    void TuneUpThemeSound() { }

    /// <summary>Loops the theme of that name, cross-faded from the one playing; the one playing again changes nothing.</summary>
    void PlayTheme(string soundType) { }

    /// <summary>Stops the effect of that name where it plays.</summary>
    void StopSound(string soundType) { }

    /// <summary>Stops the theme at once; the next theme starts afresh.</summary>
    void StopThemeSound() { }

    /// <summary>The player switched sound effects on or off: off lets playing effects end and starts no new ones.</summary>
    void ChangeSoundState(bool on) { }

    /// <summary>The player switched music on or off: on plays "HomeTheme" whatever the screen, off stops the theme.</summary>
    void ChangeMusicState(bool on) { }
}
