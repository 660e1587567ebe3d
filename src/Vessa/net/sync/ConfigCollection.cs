namespace Vessa.Net;

/// <summary>A named set of configuration settings.</summary>
[Serializable]
public class ConfigCollection
{
    public string Name = null!;
    public List<ConfigSetting> Settings = new();
}
