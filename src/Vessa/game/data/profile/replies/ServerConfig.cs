namespace Vessa.Configs.Data;

/// <summary>The server configuration; also the content of the local copy "/server_config.json".</summary>
[Serializable]
public class ServerConfig
{
    public ServerConfigGeneral General;
}
