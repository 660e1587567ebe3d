/*
 * Drives picture views and listeners in a headless engine while a PictureRig downloads from a dev
 * server. InitializeAsync starts the server first because the rig needs its address. View builds a
 * small node tree around a view bound to the rig's cache, and Settle alternates engine steps with
 * rig frames until no download is left. xUnit creates a new instance for each test, so folder,
 * server and host aren't shared between tests.
 */
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.UI;
using qmx.core.resources;
using Vessa.IntegrationTests.DevServer;
using Vessa.Resources;

namespace Vessa.IntegrationTests.Resources;

/// <summary>Picture views in a headless engine, fed by the dev back-end on 127.0.0.1.</summary>
public sealed class PictureViewTests : IAsyncLifetime
{
    private readonly TempFolder _data = new();
    private readonly HeadlessHost _host = new();
    private TestDevServer _server = null!;
    private PictureRig _rig = null!;

    public async Task InitializeAsync()
    {
        _server = await TestDevServer.StartAsync();
        _rig = new PictureRig(_server.BaseUrl, _data.Path);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _data.Dispose();
    }

    /// <summary>A listener that is an engine object, to be destroyed like a view.</summary>
    private sealed class CountingListener : Behaviour, ISpriteListener<FacebookImageAsset, string>
    {
        /// <summary>
        /// Still read after the component is destroyed, which is how the test shows that no call
        /// reached it.
        /// </summary>
        public int Calls;

        public void OnRetrieved(FacebookImageAsset value, string key, CacheResult result) => Calls++;
    }

    /// <summary>
    /// Puts the picture and the training buddy on separate child nodes, so that each can be
    /// switched on or off alone. The view is attached last, with its references already set.
    /// </summary>
    private FbImageView View(out RawImage image, out Image buddy)
    {
        var root = _host.CreateNode("Root");
        root.AddComponent(new Canvas());
        var pictureNode = new Node("Picture");
        var buddyNode = new Node("Buddy");
        root.Add(pictureNode);
        root.Add(buddyNode);
        image = new RawImage();
        buddy = new Image();
        pictureNode.AddComponent(image);
        buddyNode.AddComponent(buddy);
        var view = new FbImageView { _userImage = image, _trainingBuddy = buddy, _fbImageLoader = _rig.Pictures };
        root.AddComponent(view);
        return view;
    }

    /// <summary>
    /// Steps the engine as well as the rig, with the engine first, so a request that a view makes
    /// during its step can be picked up by the rig in the same pass.
    /// </summary>
    private void Settle() => Poll.Until(() =>
    {
        _host.Step();
        _rig.Frame();
        return _rig.Queue.LoadedRightNow.Count == 0 && _rig.Queue.Queue.Count() == 0 && _rig.Web.Requests.Count() == 0;
    });

    [Fact]
    public void A_view_shows_the_default_avatar_then_its_picture_and_drops_a_late_picture_of_an_id_it_left()
    {
        var view = View(out var image, out var buddy);
        view.SetState(new FbImageView.ViewData("1001"));
        // Only the engine is stepped here. The rig's queue and loader haven't been ticked, so the
        // default avatar is what the view can show.
        _host.Step();
        Assert.Same(PictureRig.DefaultAvatar, image.Texture);
        Settle();
        Assert.Equal(256, image.Texture!.Width);
        var first = image.Texture;

        // Reused for another id while the first would still be loading elsewhere: only the new id's picture lands.
        view.SetState(new FbImageView.ViewData("1004"));
        _host.Step();
        // Delivers the picture of the former id by hand, as a late callback would. The view has to
        // compare the asset's id with its current one, 1004, and ignore it.
        view.SetTexture(new FacebookImageAsset("1001", first));
        Assert.Same(PictureRig.DefaultAvatar, image.Texture);
        Settle();
        Assert.NotSame(first, image.Texture);
        Assert.NotSame(PictureRig.DefaultAvatar, image.Texture);

        view.SetState(new FbImageView.ViewData("1005", trainingBuddy: true));
        _host.Step();
        Assert.False(image.Node.ActiveSelf);
        Assert.True(buddy.Node.ActiveSelf);
        // A training buddy needs no profile picture, so the view must not stay registered for its
        // id.
        Assert.False(_rig.Pictures.Listeners.Exists("1005"));
    }

    [Fact]
    public void A_listener_that_ended_before_its_picture_arrived_is_never_called_and_is_dropped()
    {
        var node = _host.CreateNode("Listener");
        var ended = new CountingListener();
        var alive = new CountingListener();
        node.AddComponent(ended);
        node.AddComponent(alive);
        // Both listeners wait for the same key. The second is the control: its single call proves
        // that the picture did arrive, so the zero of the first means it was skipped.
        _rig.Pictures.GetOrRequestAsync("1006", ended, out _);
        _rig.Pictures.GetOrRequestAsync("1006", alive, out _);
        KilnObject.Destroy(ended);
        Settle();

        Assert.Equal((0, 1), (ended.Calls, alive.Calls));
        Assert.False(_rig.Pictures.Listeners.FindByKey("1006").Exists(ended));
    }
}
