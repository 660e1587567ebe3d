namespace Vessa.App;

/// <summary>
/// The least of the sound that the window service needs until its own service exists: silence. It
/// goes when the audio service lands.
/// </summary>
public sealed class ShellStandIns : IAudioController
{
    public static IReadOnlyList<string> Replaces { get; } = ["IAudioController"];

    public void PlaySound(string soundType, float delay) { }
}
