/*
 * Bundles a fetched profile; a default value leaves both data references null.
 */
using Vessa.Data;

namespace Vessa.Net.Transport;

[Serializable]
public struct ProfileGetResponse
{
    public bool NoData;
    public PlayerData ProfileData;
    public ServerData ServerData;
}
