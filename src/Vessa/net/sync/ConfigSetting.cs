/*
 * Pairs a setting's type with its path as strings, both null by default.
 */
namespace Vessa.Net;

[Serializable]
public struct ConfigSetting
{
    public string Type;
    public string Path;
}
