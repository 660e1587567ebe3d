using qmx.core;

namespace Vessa.Configs;

/// <summary>An attribution event with its platform tokens.</summary>
public class AdjustConstData : IHaveID
{
    public int ID { get; set; }
    public string EventName = string.Empty;
    public string TokenIos = string.Empty;
    public string TokenAndroid = string.Empty;
}
