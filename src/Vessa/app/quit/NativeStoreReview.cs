namespace Vessa.App;

/// <summary>The in-app store review request; this platform has no review dialog.</summary>
public sealed class NativeStoreReview
{
    private static readonly Lazy<NativeStoreReview> _instance = new(() => new NativeStoreReview());

    private NativeStoreReview() { }

    public static NativeStoreReview Instance => _instance.Value;

    /// <summary>Always false: nothing was shown.</summary>
    public bool TryShow() => false;
}
