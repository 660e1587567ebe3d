using Vessa.Configs.Data;

namespace Vessa.Configs.Transport;

/// <summary>The configuration reply: the configuration, its identifier and whether it changed.</summary>
[Serializable]
public class ConfigData
{
    public ServerConfig ServerConfig = null!;
    public string Identifier = null!;
    public ClientConfigStatus Status;
}
