namespace Vessa.Data;

/// <summary>The last advert shown and closed; memory only (not marked for the field-name form).</summary>
public class LastAdEvent
{
    public AdShownEvent ShownEvent = new();
    public AdClosedEvent ClosedEvent = new();
}
