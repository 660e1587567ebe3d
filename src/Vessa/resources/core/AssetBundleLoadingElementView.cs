using System.Globalization;
using Kiln.UI;
using qmx.core.ui;

namespace qmx.core.resources;

/// <summary>One row of the debug panel's list of loads: the name, the progress and the state.</summary>
public sealed class AssetBundleLoadingElementView : UIView<AssetBundleLoadingElementView.ViewData>
{
    public readonly record struct ViewData(string? Uri, string? Progress, string? Status, LoadingStatus StatusRaw);

    public Label? Uri;
    public Label? Progress;
    public Label? Status;

    public override void Render()
    {
        Uri.TrySetText(State.Uri);
        Progress.TrySetText(State.Progress);
        Status.TrySetText(State.Status);
    }
}

/// <summary>The debug panel's list of every load of the bundle loader and the web loader.</summary>
public sealed class AssetBundleLoadingElementViewGroup : UISimpleGroupPooled<AssetBundleLoadingElementView.ViewData>
{
    private List<AssetBundleLoadingElementView.ViewData> _rows = [];

    public void UpdateState() => UpdateState(AssetBundleLoader.Default, WebResourceLoader.Default);

    /// <summary>Shows the requests of both loaders (either may be absent), highest status first.</summary>
    public void UpdateState(AssetBundleLoader? bundles, WebResourceLoader? web)
    {
        // A fresh list each time: the simple list keeps the caller's list as its records.
        _rows = Rows(bundles, web);
        SetState(_rows);
    }

    public static List<AssetBundleLoadingElementView.ViewData> Rows(AssetBundleLoader? bundles, WebResourceLoader? web)
    {
        var rows = new List<AssetBundleLoadingElementView.ViewData>();
        if (bundles != null)
        {
            foreach (var request in bundles.Requests.Items()) rows.Add(Row(request.Uri, request.Progress, request.Status));
        }
        if (web != null)
        {
            foreach (var request in web.Requests.Items()) rows.Add(Row(request.Uri, request.Progress, request.Status));
        }
        rows.Sort(static (a, b) => b.StatusRaw.CompareTo(a.StatusRaw));
        return rows;
    }

    // Invariant digits: the panel reads the same on every device language.
    private static AssetBundleLoadingElementView.ViewData Row(string? uri, float progress, LoadingStatus status) =>
        new(uri, progress.ToString(CultureInfo.InvariantCulture), status.ToString(), status);
}
