namespace Kiln;

public enum AudioClipFormat
{
    Wav,
    Ogg,
}
