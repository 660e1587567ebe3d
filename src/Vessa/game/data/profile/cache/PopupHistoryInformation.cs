namespace Vessa.Data;

[Serializable]
public struct PopupHistoryInformation
{
    public long LastSeen;
    public long EndsIn;
    public PopupShowInfo ShowInfo;
}
