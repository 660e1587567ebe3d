/*
 * Wraps one AdEvent, created with the record so its fields can be filled directly.
 */
namespace Vessa.Data;

public class AdShownEvent
{
    public AdEvent Event = new();
}
