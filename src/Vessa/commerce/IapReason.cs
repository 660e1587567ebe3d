namespace qmx.core.commerce;

/// <summary>Why a purchase screen was reached, sent with the purchase's telemetry.</summary>
public sealed class IapReason
{
    public const string ClickedOnHeaderReason = "clicked_on_header";
    public const string AutoReason = "auto_popup";

    public IapReason(string reason, string target)
    {
        Reason = reason;
        Target = target;
    }

    public string Reason { get; }

    public string Target { get; }

    /// <summary>The shop opened by a shop focus that the game itself asked for.</summary>
    public static IapReason Auto { get; } = new(AutoReason, string.Empty);

    /// <summary>A new reason for the shop reached through the header or the pager.</summary>
    public static IapReason ClickedOnHeader() => new(ClickedOnHeaderReason, string.Empty);

    public override string ToString() => Reason;
}
