/*
 * Pairs an object storage key with its bundle's address.
 */
namespace Vessa.Configs;

[Serializable]
public class ObjectStorageManifest
{
    public ObjectStorageAddress Storage;
    public ManifestAddress Address;
}
