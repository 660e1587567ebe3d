/*
 * Joins two flags to an AdEvent that starts blank, not null.
 */
namespace Vessa.Data;

public class AdClosedEvent
{
    public bool AdClicked;
    public bool AdLeftApplication;
    public AdEvent Event = new();
}
