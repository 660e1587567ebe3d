/*
 * Checks how the loading debug panel turns the requests of a bundle loader and a web loader into
 * rows, first as plain data and then as label texts in a view scene. Loaders puts requests with
 * preset status and progress straight into both loaders, so nothing is actually loaded. Rows
 * merges and sorts them, and UpdateState carries the result to the row views under the content
 * node. The views are attached before the group is set up, and the scene is stepped before the
 * labels are read.
 */
using System.Numerics;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.resources;
using Vessa.Tests.Ui.Views;
using Row = qmx.core.resources.AssetBundleLoadingElementView.ViewData;

namespace Vessa.Tests.resources.core;

public sealed class LoadingDebugRowsTests
{
    private static (AssetBundleLoader Bundles, WebResourceLoader Web) Loaders()
    {
        var port = new ScriptedBundlePort();
        var bundles = new AssetBundleLoader(port);
        var web = new WebResourceLoader(port, new MemoryFileStore());
        // Each loader's requests are added in an order that differs from the sorted one somewhere,
        // so the expected rows cannot come from insertion order alone.
        foreach (var (uri, status, progress) in new[] { ("a.bundle", LoadingStatus.Loading, 0.25f), ("b.bundle", LoadingStatus.Ready, 1f) })
            bundles.Requests.Add(new BundleResourceRequest(new ResourceBundleAddress { Url = "/b/" + uri, Uri = uri }) { Status = status, Progress = progress });
        foreach (var (uri, status) in new[] { ("p.png", LoadingStatus.Error), ("q.png", LoadingStatus.None) })
            web.Requests.Add(new WebResourceRequest(new WebRequestAddress("http://127.0.0.1/" + uri, uri, new CacheAddress(null))) { Status = status, Progress = 0.5f });
        return (bundles, web);
    }

    [Fact]
    public void The_rows_hold_both_loaders_requests_highest_status_first()
    {
        var (bundles, web) = Loaders();
        // Web and bundle rows interleave, which shows one sort across both loaders rather than two
        // lists joined.
        Assert.Equal(
            [
                new Row("p.png", "0.5", "Error", LoadingStatus.Error),
                new Row("b.bundle", "1", "Ready", LoadingStatus.Ready),
                new Row("a.bundle", "0.25", "Loading", LoadingStatus.Loading),
                new Row("q.png", "0.5", "None", LoadingStatus.None),
            ],
            AssetBundleLoadingElementViewGroup.Rows(bundles, web));
        // An absent loader contributes no rows.
        Assert.Equal(["b.bundle", "a.bundle"], AssetBundleLoadingElementViewGroup.Rows(bundles, null).Select(r => r.Uri));
        Assert.Empty(AssetBundleLoadingElementViewGroup.Rows(null, null));
    }

    [Fact]
    public void The_panel_list_shows_the_rows_and_an_absent_text_leaves_its_label()
    {
        var scene = new ViewScene();
        var (root, _) = scene.Window();
        var node = ViewScene.Child(root, "Loads", 0, 0, 400, 300);
        var content = new Node("Content") { Placement.Fill() };
        node.Add(content);
        var views = new List<AssetBundleLoadingElementView>();
        // Five rows match the four requests from Loaders plus the nameless one added below; at 50
        // units each they take 250 of the 300-unit viewport.
        for (var i = 0; i < 5; i++)
        {
            var row = ViewScene.Child(content, $"Row{i}", 0, i * 50, 400, 50);
            var view = new AssetBundleLoadingElementView
            {
                Uri = row.With(new Label { Text = "old" }),
                Progress = ViewScene.Child(row, "P").With(new Label()),
                Status = ViewScene.Child(row, "S").With(new Label()),
            };
            row.AddComponent(view);
            views.Add(view);
        }
        var group = new AssetBundleLoadingElementViewGroup { Viewport = node.Transform, Content = content.Transform };
        node.AddComponent(group);
        group.SetUp(null);
        var (bundles, web) = Loaders();
        // Permanent sorts above Error, so this request lands in the first row, whose Uri label
        // holds "old".
        web.Requests.Add(new WebResourceRequest(new WebRequestAddress("http://127.0.0.1/nameless", null, new CacheAddress(null))) { Status = LoadingStatus.Permanent });
        group.UpdateState(bundles, web);
        scene.Host.Step(2);

        // The null uri leaves "old" in place, while the progress that was never set is still
        // written, as 0.
        Assert.Equal(
            ["old|0|Permanent", "p.png|0.5|Error", "b.bundle|1|Ready", "a.bundle|0.25|Loading", "q.png|0.5|None"],
            views.Select(v => $"{v.Uri!.Text}|{v.Progress!.Text}|{v.Status!.Text}"));
    }
}
