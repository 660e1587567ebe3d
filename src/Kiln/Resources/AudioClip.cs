namespace Kiln;

/// <summary>
/// An encoded sound file (WAV, OGG, MP3) as loaded from the content or a bundle. The engine keeps
/// the encoded bytes; the audio backend decodes them when the clip is first played.
/// </summary>
public sealed class AudioClip : KilnObject
{
    private readonly byte[] _data;

    public AudioClip(string name, string format, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(format);
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        Format = format.ToLowerInvariant();
        _data = data;
    }

    /// <summary>The file kind in lower case, without dot: "wav", "ogg" or "mp3".</summary>
    public string Format { get; }

    public ReadOnlyMemory<byte> Data => _data;

    /// <summary>Set by the audio backend to its own handle for the decoded copy.</summary>
    internal object? BackendHandle { get; set; }

    internal override void OnDestroyRequested() => BackendHandle = null;
}
