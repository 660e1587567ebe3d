/*
 * Pairs a popup's identity with its display state; both are structs.
 */
namespace Vessa.Data;

[Serializable]
public class PopupHistoryData
{
    public PopupHistoryTarget Target;
    public PopupHistoryInformation Information;
}
