namespace Vessa.Data;

[Serializable]
public struct PopupHistoryInformation
{
    public long LastSeen;
    public long EndsIn;
    public PopupShowInfo ShowInfo;

    /// <summary>Whether the popup may be offered now.</summary>
    public readonly bool CanShow() => ShowInfo is PopupShowInfo.Show or PopupShowInfo.ShowAsRegular or PopupShowInfo.ShowAsNotification;
}
