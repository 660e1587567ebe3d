/*
 * Wraps a configuration reply; a default value has Success false and Result null.
 */
namespace Vessa.Configs.Transport;

[Serializable]
public struct ConfigServerResult
{
    public bool Success;
    public string Message;
    public ConfigData Result;
}
