/*
 * Tells Wav clip data from Ogg, with Wav as the default value.
 */
namespace Kiln.Audio;

public enum AudioClipFormat
{
    Wav,
    Ogg,
}
