namespace qmx.core.ui;

/// <summary>A moment of an animator state to catch: its name (none or empty: whatever plays), the layer, the progress and the name it is reported under.</summary>
public record struct AnimatorSubscription(string? StateName, int Layer, float NormalizedTime, string LogicalName)
{
    /// <summary>The start of the state.</summary>
    public static AnimatorSubscription Start(string? stateName, string logicalName) => new(stateName, 0, 0f, logicalName);

    /// <summary>The end of the state's first run.</summary>
    public static AnimatorSubscription End(string? stateName, string logicalName) => new(stateName, 0, 1.0f, logicalName);
}
