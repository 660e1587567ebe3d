namespace Vessa.Configs;

internal static class KeyHash
{
    /// <summary>A 64-bit field as it enters a key hash: its low 32 bits exclusive-or its high 32 bits.</summary>
    public static int Of(long value) => unchecked((int)value ^ (int)(value >> 32));
}
