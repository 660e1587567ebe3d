using Kiln.Json;
using Kiln.Resources;


namespace Vessa.Configs;

/// <summary>
/// Where an asset bundle is and which version it must be. The 128-bit hash travels as 32 hex
/// digits in <c>_hashString</c>; a text that is not such a hash leaves <see cref="Hash"/> empty.
/// </summary>
[Serializable]
public struct ManifestAddress : IJsonHooks
{
    public string Uri;
    /// <summary>Not written itself (an engine value type): <c>_hashString</c> carries it.</summary>
    public ContentHash Hash;
    public uint Crc;
    public bool IsLocal;
    [JsonField] private string _hashString;

    public readonly string HashString => _hashString ?? string.Empty;

    public void BeforeJsonWrite() => _hashString = Hash.ToString();

    public void AfterJsonRead() => Hash = ContentHash.TryParse(_hashString, out var hash) ? hash : ContentHash.Empty;
}
