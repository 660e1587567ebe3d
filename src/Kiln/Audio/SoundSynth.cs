/*
 * Builds sounds by adding notes and noise into one float buffer whose size is fixed in the
 * constructor. Note and Noise return the same object, so calls can be chained, and ToSamples or
 * ToClip then reads the buffer. Parts that overlap simply add up; the sum is limited only when
 * ToSamples converts it.
 */
using Kiln.Animation;

namespace Kiln.Audio;

/// <summary>
/// A tiny synthesizer for placeholder sounds: notes of simple waveforms with a pitch glide and an
/// attack/decay envelope, and noise bursts, mixed into 16-bit mono samples.
/// </summary>
public sealed class SoundSynth
{
    private readonly float[] _mix;
    private readonly RandomSource _random;

    public SoundSynth(float seconds, int sampleRate = 22050, int seed = 1)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f || seconds > 60f) throw new ArgumentOutOfRangeException(nameof(seconds));
        SampleRate = sampleRate;
        // Half a second at 22050 gives 11025 samples; whatever a note or burst would put past the
        // end is dropped.
        _mix = new float[(int)(seconds * sampleRate)];
        _random = new RandomSource(seed);
    }

    public int SampleRate { get; }

    public enum Wave
    {
        Sine,
        Square,
        Triangle,
        Saw,
    }

    /// <summary>Adds a note starting at <paramref name="start"/> seconds, gliding from one frequency to another.</summary>
    public SoundSynth Note(float start, float length, float frequency, float volume, Wave wave = Wave.Sine, float endFrequency = -1f, float attack = 0.005f, float release = 0.05f)
    {
        if (endFrequency < 0f) endFrequency = frequency;
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        var phase = 0.0;
        for (var i = 0; i < count && first + i < _mix.Length; i++)
        {
            // Skipped samples still count in i, so a note with a negative start enters partway
            // through its envelope and glide.
            if (first + i < 0) continue;
            var t = i / (float)SampleRate;
            var f = frequency + (endFrequency - frequency) * (i / (float)count);
            // Phase counts cycles and grows by a step per sample, so a gliding frequency bends the
            // wave without jumps.
            phase += f / SampleRate;
            var p = (float)(phase - Math.Floor(phase));
            var sample = wave switch
            {
                Wave.Square => p < 0.5f ? 1f : -1f,
                Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Wave.Saw => 2f * p - 1f,
                _ => MathF.Sin(p * MathF.Tau),
            };
            _mix[first + i] += sample * volume * Envelope(t, length, attack, release);
        }
        return this;
    }

    /// <summary>Adds white noise fading out over its length (clicks, whooshes, bursts).</summary>
    public SoundSynth Noise(float start, float length, float volume, float attack = 0.002f)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        for (var i = 0; i < count && first + i < _mix.Length; i++)
        {
            if (first + i < 0) continue;
            var t = i / (float)SampleRate;
            // The release spans all that follows the attack, so the burst begins to fade as soon
            // as it peaks.
            _mix[first + i] += _random.Range(-1f, 1f) * volume * Envelope(t, length, attack, length - attack);
        }
        return this;
    }

    /// <summary>The mix as 16-bit samples, clipped.</summary>
    public short[] ToSamples()
    {
        var samples = new short[_mix.Length];
        // Clamping comes before the cast, as a sum of 1.5 would not fit a short; it becomes 32767.
        for (var i = 0; i < _mix.Length; i++) samples[i] = (short)(Math.Clamp(_mix[i], -1f, 1f) * short.MaxValue);
        return samples;
    }

    public AudioClip ToClip(string name) => AudioClip.FromSamples(name, ToSamples(), 1, SampleRate);

    /// <summary>
    /// Gives a gain from 0 to 1. The attack is tested first, so it wins where the two ramps
    /// overlap. With length 0.2 and release 0.05, t = 0.175 leaves 0.025 seconds and gives 0.5.
    /// </summary>
    private static float Envelope(float t, float length, float attack, float release)
    {
        if (attack > 0f && t < attack) return t / attack;
        var untilEnd = length - t;
        if (release > 0f && untilEnd < release) return Math.Max(0f, untilEnd / release);
        return 1f;
    }
}
