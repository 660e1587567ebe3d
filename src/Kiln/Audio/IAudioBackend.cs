namespace Kiln.Audio;

/// <summary>
/// Where sound comes out. The engine's audio sources keep their own bookkeeping (what plays, for
/// how long) and only tell the backend to start and stop voices, so without a device everything
/// works the same in silence.
/// </summary>
public interface IAudioBackend
{
    bool IsDeviceReady { get; }

    /// <summary>A voice for the clip, or null when nothing can be played (no device, undecodable data).</summary>
    IAudioVoice? CreateVoice(AudioClip clip);

    /// <summary>Called once per frame: feeds the music streams.</summary>
    void Update();

    /// <summary>Drops what was decoded for the clip.</summary>
    void Unload(AudioClip clip);
}
