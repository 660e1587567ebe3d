namespace Vessa.Configs;

/// <summary>A preset chat text.</summary>
[Serializable]
public class TextMessageData
{
    public string Message = null!;
    public bool Custom;
}
