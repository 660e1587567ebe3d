namespace Kiln.Audio;

/// <summary>The backend of machines without sound and of tests: it plays nothing.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static SilentAudioBackend Instance { get; } = new();

    public bool IsDeviceReady => false;

    public IAudioVoice? CreateVoice(AudioClip clip) => null;

    public void Update() { }

    public void Unload(AudioClip clip) { }
}
