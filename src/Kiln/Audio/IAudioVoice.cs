namespace Kiln.Audio;

/// <summary>One playback of a clip in the audio backend; a looping voice repeats until stopped.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Stop();
    void Pause();
    void Resume();
    /// <summary>0..1.</summary>
    float Volume { set; }
    bool Loop { set; }
}
