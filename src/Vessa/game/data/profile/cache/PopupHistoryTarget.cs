namespace Vessa.Data;

[Serializable]
public struct PopupHistoryTarget
{
    public PopupHistoryType Type;
    public string SubType;
    public long SeenInterval;
}
