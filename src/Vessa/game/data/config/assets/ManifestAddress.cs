using System.Globalization;
using Kiln;

namespace Vessa.Configs;

/// <summary>
/// Where an asset bundle is and which version it must be. The 128-bit hash travels as 32 hex
/// digits in <c>_hashString</c>; a text that is not such a hash leaves <see cref="Hash"/> zero.
/// </summary>
[Serializable]
public struct ManifestAddress : ISerializationCallbackReceiver
{
    public string Uri;
    public UInt128 Hash;
    public uint Crc;
    public bool IsLocal;
    [SerializeField] private string _hashString;

    public readonly string HashString => _hashString;

    public void OnBeforeSerialize() => _hashString = Hash.ToString("x32", CultureInfo.InvariantCulture);

    public void OnAfterDeserialize() =>
        Hash = _hashString is { Length: 32 } && UInt128.TryParse(_hashString, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hash) ? hash : UInt128.Zero;
}
