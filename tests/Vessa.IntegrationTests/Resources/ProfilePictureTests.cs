/*
 * Runs the picture caches against a dev server and checks the outcome in memory, on disk and in
 * the server's request count. Each test gets its rig from Start, and a second Start in the same
 * test plays a restart: the folder stays, the caches are new. CacheFile predicts where a picture
 * is stored, and the rig's Settle drives the downloads to their end. xUnit makes a new instance
 * per test, so each begins with its own folder and server.
 */
using Kiln.Networking;
using Kiln.Resources;
using Kiln.Scenes;
using qmx.core.resources;
using Vessa.DevServer;
using Vessa.IntegrationTests.DevServer;
using Vessa.Resources;

namespace Vessa.IntegrationTests.Resources;

/// <summary>Profile pictures from the dev back-end on 127.0.0.1 into cache files and textures.</summary>
public sealed class ProfilePictureTests : IAsyncLifetime
{
    private readonly TempFolder _data = new();
    private TestDevServer _server = null!;

    public async Task InitializeAsync() => _server = await TestDevServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _data.Dispose();
    }

    /// <summary>
    /// Without arguments the rig talks to the dev server with the settings' own request options.
    /// The data folder is the same for each rig of a test, which lets a later one find the earlier
    /// one's files.
    /// </summary>
    private PictureRig Start(Action<GameSettings.Settings>? settings = null, WebRequestOptions? options = null, string? host = null) =>
        new(host ?? _server.BaseUrl, _data.Path, settings, options);

    /// <summary>
    /// The name is the SHA-1 of the complete picture address, host and query included. The result
    /// therefore fits only rigs started on the dev server's own address.
    /// </summary>
    private string CacheFile(string id)
    {
        var url = $"{_server.BaseUrl}/{id}{FbImageLoader.PictureQuery}";
        return Path.Combine(_data.Path, "image-cache", Sha1.Sha1Sum(url) + ".jpg");
    }

    [Fact]
    public void A_download_writes_the_file_that_the_next_start_and_the_large_cache_read_without_a_request()
    {
        var first = Start();
        var listener = new PictureListener();
        // The call answers at once with the default avatar; the real picture reaches the listener
        // only after frames have run.
        Assert.True(first.Pictures.GetOrRequestAsync("1001", listener, out var now));
        Assert.Same(PictureRig.DefaultAvatar, now.Image);
        first.Settle();
        var (key, success, image) = Assert.Single(listener.Told);
        Assert.True(success);
        Assert.Equal(("1001", 256, 256), (key, image!.Width, image.Height));
        Assert.True(File.Exists(CacheFile("1001")));
        Assert.False(File.Exists(CacheFile("1001") + ".tmp"));
        Assert.Equal(1, PictureRig.PictureRequests(_server));

        var second = Start();
        Assert.True(second.Pictures.GetOrRequestAsync("1001", null, out var hit));
        Assert.Equal(256, hit.Image!.Width);
        // The large cache reads the same file but holds its own texture, so the two images differ
        // while the server's count stays at 1.
        Assert.True(second.Large.GetOrRequestAsync("1001", null, out var large));
        Assert.NotSame(hit.Image, large.Image);
        Assert.Equal(0, second.Queue.Queue.Count());
        Assert.Equal(1, PictureRig.PictureRequests(_server));
    }

    /// <summary>
    /// Columns are the fault, the picture id and the expected error. The 404 row asks for an id the
    /// server has no picture for; the other rows use an id it does serve, so their failure comes
    /// from the connection, the timeout or the size cap.
    /// </summary>
    public static TheoryData<string, string, LoadingError> Failures => new()
    {
        { "404", "9999", LoadingError.HttpError },
        { "refused", "1001", LoadingError.ConnectionError },
        { "slow", "1001", LoadingError.ConnectionError },
        { "oversized", "1001", LoadingError.ConnectionError },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_download_writes_nothing_and_leaves_the_default_avatar(string fault, string id, LoadingError error)
    {
        string? host = null;
        // Generous limits, 20 seconds and 2 << 20 = 2,097,152 bytes, so that a case fails only
        // through the one thing it changes below.
        var options = new WebRequestOptions { Timeout = TimeSpan.FromSeconds(20), MaxBytes = 2 << 20 };
        switch (fault)
        {
            case "refused":
                host = "http://127.0.0.1:" + ClosedPort();
                break;
            case "slow":
                // The server waits 5000 ms while the client gives up after 300 ms, a gap wide
                // enough for a slow machine.
                await _server.SetFaultsAsync(new FaultSettings { LatencyMs = 5000 });
                options = options with { Timeout = TimeSpan.FromMilliseconds(300) };
                break;
            case "oversized":
                options = options with { MaxBytes = 100 };
                break;
        }
        var rig = Start(options: options, host: host);
        var listener = new PictureListener();
        rig.Pictures.GetOrRequestAsync(id, listener, out _);
        rig.Settle();

        Assert.False(Assert.Single(listener.Told).Success);
        // IsLoaded returns true with loaded set to false: the cache remembers that the request
        // ended, and that it ended without a picture.
        Assert.True(rig.Pictures.IsLoaded(id, out var loaded) && !loaded);
        // The cache folder may not exist after a failure, and GetFiles throws on a missing folder,
        // so a missing one counts as empty.
        Assert.Empty(Directory.Exists(Path.Combine(_data.Path, "image-cache")) ? Directory.GetFiles(Path.Combine(_data.Path, "image-cache")) : []);
        Assert.True(rig.Pictures.GetOrRequestAsync(id, null, out var shown));
        Assert.Same(PictureRig.DefaultAvatar, shown.Image);
        Assert.Equal(error, rig.Pictures.Listeners.FindByKey(id).Response.Error);
        // Both kinds are network failures, which may be asked for again.
        Assert.True(rig.Pictures.Load(id));
        // No frame has run since Load, so the new request is still waiting in the queue.
        Assert.Equal(1, rig.Queue.Queue.Count());
    }

    [Fact]
    public async Task Replies_that_are_no_picture_are_not_kept_and_a_bad_file_on_disk_is_fetched_once_more()
    {
        await _server.SetFaultsAsync(new FaultSettings { BrokenBody = true });
        var broken = Start();
        var listener = new PictureListener();
        broken.Pictures.GetOrRequestAsync("1002", listener, out _);
        broken.Pictures.GetOrRequestAsync("1003", listener, out _);
        broken.Settle();
        Assert.Equal([false, false], listener.Told.Select(t => t.Success));
        Assert.False(File.Exists(CacheFile("1002")));
        Assert.False(File.Exists(CacheFile("1003")));

        // A torn file and an 8 × 8 placeholder picture are on disk at the next start.
        await _server.SetFaultsAsync(new FaultSettings());
        var picture = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "Avatars", "1002.png"));
        // Half of a real picture imitates a write that was cut short. WriteAllBytes creates no
        // folder, so this relies on the first rig having made the cache folder.
        File.WriteAllBytes(CacheFile("1002"), picture[..(picture.Length / 2)]);
        // This file is a valid PNG, so decoding it without an error can't be the only test the
        // loader applies; the size has to count too.
        File.WriteAllBytes(CacheFile("1003"), PngEncoder.Encode(new Texture(8, 8)));
        // Taken after the broken run, so the later "before + 2" means exactly one fetch for each
        // of the two ids.
        var before = PictureRig.PictureRequests(_server);
        var next = Start();
        var again = new PictureListener();
        Assert.True(next.Pictures.GetOrRequestAsync("1002", again, out var shown));
        Assert.Same(PictureRig.DefaultAvatar, shown.Image);
        next.Pictures.GetOrRequestAsync("1003", again, out _);
        next.Settle();
        Assert.Equal([true, true], again.Told.Select(t => t.Success));
        Assert.Equal(before + 2, PictureRig.PictureRequests(_server));
        // The bad file is replaced by the avatar's exact bytes, so the cache stores the reply as
        // received and doesn't encode it again.
        Assert.Equal(picture, File.ReadAllBytes(CacheFile("1002")));
    }

    /// <summary>
    /// An id becomes part of the request address, so a slash, a query or a dot segment, plain or
    /// percent-encoded, could point the request at something else. The rows also cover letters
    /// outside ASCII and an id of 65 digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("1001?type=large")]
    [InlineData("..")]
    [InlineData("%2e%2e")]
    [InlineData("ünï")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345")]
    public void Ids_that_are_not_plain_names_show_the_default_avatar_and_ask_for_nothing(string id)
    {
        var rig = Start();
        var listener = new PictureListener();
        Assert.True(rig.Pictures.GetOrRequestAsync(id, listener, out var shown));
        Assert.Same(PictureRig.DefaultAvatar, shown.Image);
        Assert.Equal(0, rig.Queue.Queue.Count());
        // No listener may stay registered, since no picture will ever arrive for such an id.
        Assert.Equal(0, rig.Pictures.Listeners.Count());
        Assert.False(rig.Pictures.Load(id));
    }

    [Fact]
    public void Plain_http_goes_only_to_this_machine()
    {
        var rig = Start(host: "http://graph.example");
        Assert.True(rig.Pictures.GetOrRequestAsync("1001", null, out _));
        Assert.Equal(0, rig.Queue.Queue.Count());
    }

    [Fact]
    public void Past_the_cap_the_least_recently_used_unheld_picture_is_released_and_its_file_stays()
    {
        // The cap is two and three pictures are loaded in turn, so the third forces a release. The
        // listener on 1001 keeps the oldest picture from being the one chosen.
        var rig = Start(settings => settings.MaxDecodedPictures = 2);
        var holder = new PictureListener();
        rig.Pictures.GetOrRequestAsync("1001", holder, out _);
        rig.Settle();
        rig.Pictures.GetOrRequestAsync("1002", null, out _);
        rig.Settle();
        // Fetches the decoded texture of 1002 so that its release can be observed. This also
        // counts as a use, but 1003 is still the newer one.
        Assert.True(rig.Pictures.GetOrRequestAsync("1002", null, out var second));
        rig.Pictures.GetOrRequestAsync("1003", null, out _);
        rig.Settle();

        // 1001 is held by a live listener; 1002 was the oldest unheld one.
        Assert.False(second.Image.IsAlive());
        Assert.False(rig.Pictures.IsLoaded("1002", out _));
        Assert.True(rig.Pictures.IsLoaded("1001", out _));
        Assert.True(File.Exists(CacheFile("1002")));
        // The released picture is available again within this call, as no frame runs before the
        // texture is checked.
        Assert.True(rig.Pictures.GetOrRequestAsync("1002", null, out var decodedAgain));
        Assert.True(decodedAgain.Image.IsAlive());
    }

    /// <summary>
    /// The system assigns a free port, its number is read while the listener is open, and disposal
    /// on return closes it. A connection to that port is then refused.
    /// </summary>
    private static int ClosedPort()
    {
        using var socket = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        socket.Start();
        return ((System.Net.IPEndPoint)socket.LocalEndpoint).Port;
    }
}
