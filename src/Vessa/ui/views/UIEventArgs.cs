namespace qmx.core.ui;

/// <summary>
/// A UI event: the payload (as a rule a copy of the sending view's record), the kind of event and
/// the action name, an upper-case word such as "CLOSE".
/// </summary>
public record struct UIEventArgs(object? Data, string? EventType, string? EventSubtype);

/// <summary>The event types of the framework's own senders.</summary>
public static class UIEvents
{
    public const string CLICK = "CLICK";
    public const string EDIT_INPUT = "EDIT_INPUT";
    public const string ANIMATOR = "ANIMATOR";
}

public static class DispacherEvents
{
    /// <summary>The subtype with which a full-screen animation reports its end.</summary>
    public const string EventAnimationDone = "ANIMATION_DONE";
}
