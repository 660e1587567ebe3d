/*
 * Wires a web loader, a loading queue and two picture caches over one data folder, as a single
 * program start would. Both caches share the same loader and queue, and downloads advance as Frame
 * ticks them, which Settle repeats until all is idle. Building a second rig on the same folder
 * imitates a restart, with new caches over the files already there.
 */
using Kiln.Networking;
using Kiln.Resources;
using qmx.core.resources;
using Vessa.IntegrationTests.DevServer;
using Vessa.Resources;

namespace Vessa.IntegrationTests.Resources;

/// <summary>One start of the picture road over the real engine and files: a web loader, a queue and both picture caches.</summary>
internal sealed class PictureRig
{
    /// <summary>
    /// One shared instance, so tests can recognise the default avatar by reference with
    /// Assert.Same.
    /// </summary>
    public static readonly Texture DefaultAvatar = new(4, 4);

    public PictureRig(string graphHost, string dataFolder, Action<GameSettings.Settings>? settings = null, WebRequestOptions? options = null)
    {
        Settings = new GameSettings.Settings { DefaultAvatar = DefaultAvatar, GraphHost = graphHost };
        // Runs before the loader and caches are built, so they are constructed from the changed
        // settings.
        settings?.Invoke(Settings);
        Web = new WebResourceLoader(KilnWebPort.Instance, DiskFileStore.Instance)
        {
            Options = options ?? Settings.PictureRequestOptions,
        };
        Queue = new LoadingQueueProcessor(Web, null);
        Pictures = new FbImageLoader(Settings, dataFolder) { WebResourceLoader = Web, LoadingQueueProcessor = Queue };
        Large = new FbLargeImageLoader(Settings, dataFolder) { WebResourceLoader = Web, LoadingQueueProcessor = Queue };
    }

    public GameSettings.Settings Settings { get; }

    public WebResourceLoader Web { get; }

    public LoadingQueueProcessor Queue { get; }

    public FbImageLoader Pictures { get; }

    public FbLargeImageLoader Large { get; }

    public void Frame()
    {
        Queue.Tick();
        Web.Tick();
    }

    /// <summary>Frames until nothing waits or downloads.</summary>
    public void Settle() => Poll.Until(() =>
    {
        Frame();
        // Work may sit in the waiting queue, among the running loads or in the web loader, so all
        // three have to be empty in the same frame.
        return Queue.Queue.Count() == 0 && Queue.LoadedRightNow.Count == 0 && Web.Requests.Count() == 0;
    });

    /// <summary>
    /// Counts over the server's whole life and not per rig, so a test with several rigs has to
    /// allow for earlier requests.
    /// </summary>
    public static int PictureRequests(TestDevServer server) => server.Received.Count(r => r.Path.EndsWith(AvatarEndpointsPath, StringComparison.Ordinal));

    private const string AvatarEndpointsPath = "/picture";
}

/// <summary>Journals what a picture cache tells it.</summary>
internal sealed class PictureListener : ISpriteListener<FacebookImageAsset, string>
{
    public List<(string Key, bool Success, Texture? Image)> Told { get; } = new();

    public void OnRetrieved(FacebookImageAsset value, string key, CacheResult result) => Told.Add((key, result.Success, value.Image));
}
