namespace Vessa.Configs.Transport;

/// <summary>The body of the configuration request.</summary>
[Serializable]
public class ClientConfigRequest
{
    public List<string> AbTestGroups = null!;
    public string CurrentConfigId = null!;
}
