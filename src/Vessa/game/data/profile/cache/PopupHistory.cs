/*
 * Wraps the popup entries in one serializable object; the list starts empty.
 */
namespace Vessa.Data;

[Serializable]
public class PopupHistory
{
    public List<PopupHistoryData> HistoryDatas = new();
}
