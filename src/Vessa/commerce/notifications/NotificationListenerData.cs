namespace Vessa.Commerce.Notifications;

public enum NotificationCategory
{
    General = 1,
    RaidAndAttack = 2,
}

/// <summary>Where a tapped push of one event type leads: its category and the section it belongs to.</summary>
public sealed class NotificationListenerData
{
    public NotificationListenerData(string key, NotificationCategory category, int sectionIndex, Type? controller = null)
    {
        Key = key;
        Category = category;
        SectionIndex = sectionIndex;
        Controller = controller;
    }

    public string Key { get; }
    public NotificationCategory Category { get; }
    public int SectionIndex { get; }
    /// <summary>The window a tap would open; none in this game.</summary>
    public Type? Controller { get; }

    public object? ParseControllerParams(IReadOnlyDictionary<string, string>? data) => null;
}
