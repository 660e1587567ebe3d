/*
 * Byte-sized quality that forms part of a background key.
 */
namespace Vessa.Configs;

public enum AssetQuality : byte
{
    None = 0,
    High = 1,
    Low = 2,
}
