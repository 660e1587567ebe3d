using System.Buffers.Binary;
using Kiln.Scenes;

namespace Kiln.Audio;

/// <summary>
/// A sound as stored (WAV or OGG Vorbis bytes) with what its header says: channels, sample rate
/// and length. The audio backend decodes it; a clip marked <see cref="Streamed"/> (a theme) is
/// played as a music stream instead of being decoded whole. Destroying a clip (unloading what it was
/// loaded from) tells every audio system that had it decoded, which then drops the decoded sound.
/// </summary>
public sealed class AudioClip : KilnObject
{
    private Action<AudioClip>? _destroyed;

    private AudioClip(string name, AudioClipFormat format, byte[] data, int channels, int sampleRate, float length)
    {
        Name = name;
        Format = format;
        Data = data;
        Channels = channels;
        SampleRate = sampleRate;
        Length = length;
    }

    public AudioClipFormat Format { get; }

    /// <summary>The stored bytes, for the backend.</summary>
    public byte[] Data { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>Play as a stream decoded while it plays (for long music) rather than decoded at load.</summary>
    public bool Streamed { get; set; }

    /// <summary>Raised once, when the clip is destroyed; a handler added after that runs at once.</summary>
    internal event Action<AudioClip> Destroyed
    {
        add
        {
            if (DestroyRequested) value(this);
            else _destroyed += value;
        }
        remove => _destroyed -= value;
    }

    internal override void OnDestroyRequested()
    {
        var handlers = _destroyed;
        _destroyed = null;
        handlers?.Invoke(this);
    }

    /// <summary>Reads a clip from WAV (PCM 8/16/24/32-bit or float) or OGG Vorbis bytes, told apart by their signature.</summary>
    public static bool TryLoad(string name, byte[] data, out AudioClip clip, out string error)
    {
        ArgumentNullException.ThrowIfNull(name);
        clip = null!;
        error = string.Empty;
        if (data == null || data.Length < 12)
        {
            error = $"audio '{name}' is too short to be a sound";
            return false;
        }
        if (data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return TryReadWav(name, data, out clip, out error);
        if (data.AsSpan(0, 4).SequenceEqual("OggS"u8)) return TryReadOgg(name, data, out clip, out error);
        error = $"audio '{name}' is neither WAV nor OGG";
        return false;
    }

    /// <summary>A clip of 16-bit PCM samples (interleaved when there are several channels).</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        var bytes = WavWriter.Encode(samples, channels, sampleRate);
        return new AudioClip(name, AudioClipFormat.Wav, bytes, channels, sampleRate, samples.Length / channels / (float)sampleRate);
    }

    private static bool TryReadWav(string name, byte[] data, out AudioClip clip, out string error)
    {
        clip = null!;
        int channels = 0, sampleRate = 0, bits = 0, format = 0;
        long dataBytes = -1;
        var at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.AsSpan(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at + 4, 4));
            var body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length) break;
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2));
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 14));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataBytes = Math.Min(size, data.Length - body);
                break;
            }
            // In long arithmetic: a chunk size near 4 GB must end the walk, not wrap the offset round.
            var next = body + (long)size + (size & 1);
            if (next > data.Length) break;
            at = (int)next;
        }
        // 1: integer PCM, 3: float, 0xFFFE: extensible (the sample kind follows from the bit depth).
        if (format is not (1 or 3 or 0xFFFE) || channels is < 1 or > 8 || sampleRate is < 1000 or > 384000 || bits is not (8 or 16 or 24 or 32))
        {
            error = $"audio '{name}': unsupported WAV format (format {format}, {channels} channels, {sampleRate} Hz, {bits} bits)";
            return false;
        }
        if (dataBytes < 0)
        {
            error = $"audio '{name}': WAV has no sample data";
            return false;
        }
        var frames = dataBytes / (channels * (bits / 8));
        clip = new AudioClip(name, AudioClipFormat.Wav, data, channels, sampleRate, frames / (float)sampleRate);
        error = string.Empty;
        return true;
    }

    private static bool TryReadOgg(string name, byte[] data, out AudioClip clip, out string error)
    {
        clip = null!;
        // The first page carries the Vorbis identification header: 0x01 "vorbis", version, channels, rate.
        if (data.Length < 28 + 1)
        {
            error = $"audio '{name}': OGG is truncated";
            return false;
        }
        var segments = data[26];
        var packet = 27 + segments;
        if (packet + 16 > data.Length || data[packet] != 1 || !data.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            error = $"audio '{name}': OGG does not hold Vorbis audio";
            return false;
        }
        var channels = data[packet + 11];
        var sampleRate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(packet + 12));
        if (channels is < 1 or > 8 || sampleRate is < 1000 or > 384000)
        {
            error = $"audio '{name}': unsupported Vorbis stream ({channels} channels, {sampleRate} Hz)";
            return false;
        }
        // The length is the granule position (samples per channel) of the last page.
        long granule = 0;
        for (var at = data.Length - 27; at >= 0; at--)
        {
            if (data[at] != (byte)'O' || !data.AsSpan(at, 4).SequenceEqual("OggS"u8)) continue;
            granule = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(at + 6));
            break;
        }
        clip = new AudioClip(name, AudioClipFormat.Ogg, data, channels, sampleRate, Math.Max(0, granule) / (float)sampleRate);
        error = string.Empty;
        return true;
    }
}
