using Kiln.Diagnostics;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.resources;
using Vessa.Resources;

namespace Vessa.Desktop.Demos;

/// <summary>
/// Twenty profile pictures of the dev back-end's players (`--demo pictures --server URL`): each view
/// shows the default avatar until its picture has been downloaded and decoded. The pictures are kept
/// under the data folder, so a second run with the same `--data` shows them at once.
/// </summary>
public sealed class PicturesDemo : IDemo
{
    public const int Columns = 5, Rows = 4;
    public const float Size = 96, Gap = 10, Left = 10, Top = 120;

    private static readonly Rgba32 Background = new(24, 30, 44);

    public string Name => "pictures";

    /// <summary>The dev players with pictures: ids 1001 to 1020.</summary>
    public static string PlayerId(int index) => (1001 + index).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Build(DemoContext context)
    {
        var settings = new GameSettings.Settings
        {
            DefaultAvatar = LoadDefaultAvatar(context.Paths.ContentPath),
            GraphHost = context.ServerUrl ?? string.Empty,
        };
        if (context.ServerUrl is null) Log.Warning("PicturesDemo :: no --server given; the views keep the default avatar");
        var web = new WebResourceLoader(KilnWebPort.Instance, DiskFileStore.Instance) { Options = settings.PictureRequestOptions };
        var queue = new LoadingQueueProcessor(web, null);
        var pictures = new FbImageLoader(settings, context.Paths.PersistentDataPath) { WebResourceLoader = web, LoadingQueueProcessor = queue };

        var root = DemoUi.CreateCanvas("PicturesDemo");
        root.Add(new Node("Background") { Placement.Fill(), new Image { Color = Background, RaycastTarget = false } });
        root.AddComponent(new LoaderTicker(queue, web));
        for (var i = 0; i < Columns * Rows; i++)
        {
            var image = new RawImage { RaycastTarget = false };
            var x = Left + i % Columns * (Size + Gap);
            var y = Top + i / Columns * (Size + Gap);
            var view = new FbImageView { _userImage = image, _fbImageLoader = pictures };
            var node = new Node("Picture" + i) { Placement.FromTopLeft(x, y, Size, Size), image, view };
            root.Add(node);
            view.SetState(new FbImageView.ViewData(PlayerId(i)));
        }
        context.Engine.Scene.Add(root);
    }

    private static Texture? LoadDefaultAvatar(string contentFolder)
    {
        var path = Path.Combine(contentFolder, "Avatars", "default.png");
        try
        {
            if (ImageDecoder.TryDecode(File.ReadAllBytes(path), out var texture, out var error)) return texture;
            Log.Warning($"PicturesDemo :: the default avatar {path} does not decode: {error}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"PicturesDemo :: the default avatar {path} cannot be read: {e.Message}");
        }
        return null;
    }

    /// <summary>Ticks the queue and then the loader once per frame, as the composition root does for the game.</summary>
    private sealed class LoaderTicker(LoadingQueueProcessor queue, WebResourceLoader web) : Behaviour
    {
        protected override void OnUpdate()
        {
            queue.Tick();
            web.Tick();
        }
    }
}
