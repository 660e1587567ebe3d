namespace Vessa.App;

/// <summary>Plays user-interface sounds by their name in the sound table; an unknown or empty name plays nothing. Never fails.</summary>
public interface IAudioController
{
    void PlaySound(string soundType, float delay);
}
