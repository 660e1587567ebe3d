/*
 * Tests the cache that loads single background sprites by level, position and quality. Each test
 * builds a LoaderRig, whose manifest rows decide whether a picture comes from the device or the
 * web, and passes frames until the load settles. Failures are followed to three receivers: the
 * telemetry queue, the crash log and the listener. Server time is static, so the constructor pins
 * it to a fake clock, Dispose resets it, and the shared collection keeps these tests from running
 * beside others that use it.
 */
using Kiln.Mathematics;
using Kiln.Resources;
using Microsoft.Extensions.Time.Testing;
using Platform;
using qmx.core.resources;
using Vessa.Configs;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Tests.net;
using Vessa.Tests.resources.core;
using Vessa.Tests.telemetry;

namespace Vessa.Tests.resources.game;

[Collection(StaticNetState.Name)]
public sealed class BackgroundLoaderTests : IDisposable
{
    /// <summary>
    /// Level 3, top half, high quality; its manifest row has the name "bg_3_top_hq", which the
    /// expected paths and messages repeat.
    /// </summary>
    private static readonly BackgroundAsset TopHq = BackgroundAsset.HQ(BackgroundID.Home(3, BackgroundPosition.Top));
    private readonly FakeTimeProvider _device = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly QueueFixture _telemetry = new();
    private readonly CrashLog _crashLog = new();

    public BackgroundLoaderTests()
    {
        // The reset comes first, since it puts the fake clock in place; the update then gives the
        // server time a value equal to that clock.
        ServerTime.ResetForTests(_device);
        ServerTime.Update(_device.GetUtcNow().UtcDateTime);
    }

    public void Dispose()
    {
        _telemetry.Dispose();
        ServerTime.ResetForTests();
    }

    /// <summary>
    /// Keeps the logged lines and ignores exceptions and user ids, because the tests look at the
    /// text alone.
    /// </summary>
    private sealed class CrashLog : ICrashReporter
    {
        public List<string> Lines { get; } = new();

        public void Log(string message) => Lines.Add(message);

        public void RecordException(Exception exception) { }

        public void SetUserId(string userId) { }
    }

    /// <summary>
    /// Connects telemetry and crash log before any request is made, so that even the first failure
    /// is caught. With configLoaded false the rig starts without its configuration.
    /// </summary>
    private LoaderRig Rig(bool configLoaded = true)
    {
        var rig = new LoaderRig(configLoaded);
        rig.Backgrounds.EventQueue = _telemetry.Queue;
        rig.Backgrounds.CrashReporter = _crashLog;
        return rig;
    }

    [Theory]
    [InlineData(false, true, true, "/content/bundles/bg_3_top_hq")]
    [InlineData(false, false, false, "http://127.0.0.1:5080/bundles/bg_3_top_hq")]
    [InlineData(true, true, false, "http://127.0.0.1:5080/bundles/bg_3_top_hq")]
    [InlineData(true, false, false, "http://127.0.0.1:5080/bundles/bg_3_top_hq")]
    public void The_address_takes_the_local_or_the_web_prefix(bool forceWeb, bool rowLocal, bool expectLocal, string expectUrl)
    {
        var rig = Rig();
        // ForceWeb outranks the row: the local prefix is used just when the row is local and
        // ForceWeb is off, the first of the four cases.
        rig.Config.AssetLoadingProfile.ForceWeb = forceWeb;
        if (!rowLocal) rig.ToWeb(TopHq);

        Assert.True(rig.Backgrounds.GetAddressInternal(TopHq, out var address));
        Assert.Equal((expectLocal, expectUrl), (address.IsLocal, address.Url));
        Assert.Equal((typeof(Sprite), false, true, "bg_3_top_hq"), (address.Type, address.IsAsync, address.DoNotUnloadBundle, address.Uri));
        Assert.Equal(forceWeb, rig.Backgrounds.ForceWeb);
    }

    [Fact]
    public void A_key_without_a_manifest_row_cannot_be_loaded_and_queues_nothing()
    {
        var rig = Rig();
        var missing = BackgroundAsset.HQ(BackgroundID.Home(99, BackgroundPosition.Top));
        var listener = new CacheRecorder<BackgroundResponse, BackgroundAsset>("view", new List<string>());

        Assert.False(rig.Backgrounds.GetOrRequestAsync(missing, QueuePriority.High, listener, out _));
        Assert.Equal(0, rig.Queue.Queue.Count());
        // A count of -1 means that no entry exists, unlike 0, which is an entry without users. The
        // refused request therefore left nothing behind.
        Assert.Equal(-1, LoaderRig.Count(rig.Backgrounds, missing));
    }

    [Fact]
    public void An_address_asked_for_before_the_configuration_loaded_is_built_once_it_has()
    {
        var rig = Rig(configLoaded: false);
        // This early question must not fix a negative answer: the same call succeeds as soon as
        // the box holds the configuration, without any explicit initialization.
        Assert.False(rig.Backgrounds.CanBeLoaded(TopHq));
        Assert.False(rig.Backgrounds.Initialized);

        rig.Box.Value = rig.Config;

        Assert.True(rig.Backgrounds.CanBeLoaded(TopHq));
        Assert.True(rig.Backgrounds.Initialized);
    }

    [Fact]
    public void Quality_makes_distinct_keys_with_their_own_rows_and_entries()
    {
        var rig = Rig();
        var lq = BackgroundAsset.LQ(TopHq.ID);
        Assert.NotEqual(TopHq, lq);
        // Unequal hash codes are more than equality demands, but they keep the two qualities of
        // one picture from colliding in the lookup tables.
        Assert.NotEqual(TopHq.GetHashCode(), lq.GetHashCode());
        rig.Backgrounds.GetOrRequestAsync(TopHq, QueuePriority.High, null, out _);
        rig.Backgrounds.GetOrRequestAsync(lq, QueuePriority.High, null, out _);
        rig.Settle();

        Assert.True(rig.Backgrounds.IsLoadedAndSuccess(TopHq, out var high));
        Assert.True(rig.Backgrounds.IsLoadedAndSuccess(lq, out var low));
        // Distinct sprites show that neither quality was served from the other's entry.
        Assert.NotSame(high.Sprite, low.Sprite);
        Assert.Equal((TopHq, lq), (high.Asset, low.Asset));
        Assert.Equal("BG ID Loc: Home Lvl: 3 Pos: Top QUALITY: High", TopHq.ToString());
    }

    [Fact]
    public void A_failed_request_is_reported_once_to_telemetry_the_crash_log_and_the_listener()
    {
        var rig = Rig();
        // Moved to the web because a failed status can be scripted for a download but not for a
        // file load.
        rig.ToWeb(TopHq);
        var journal = new List<string>();
        rig.Backgrounds.GetOrRequestAsync(TopHq, QueuePriority.High, new CacheRecorder<BackgroundResponse, BackgroundAsset>("view", journal), out _);
        // One frame sends the request, the test fails the newest download of the URL, and two more
        // frames let the loader react. Two rounds cover the first attempt and the next, yet just
        // one report may come out.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            rig.Frames(1);
            rig.Port.Last(LoaderRig.WebUrl("bg_3_top_hq")).FailStatus(404);
            rig.Frames(2);
        }

        const string message = "URI: http://127.0.0.1:5080/bundles/bg_3_top_hq CODE: 404 ERROR: Type: HttpError Message: HTTP/1.1 404";
        // Other events may be in the queue too, so the check filters by key before it demands a
        // single one.
        var events = _telemetry.Queue.Snapshot().Where(e => e.Key == "resource-load-error").ToList();
        Assert.Equal(message, Assert.Single(events).Data!.AsString());
        Assert.Equal("RESOURCE_ERROR! " + message, Assert.Single(_crashLog.Lines));
        Assert.Equal(["view:" + TopHq + ":failed"], journal);
    }

    /// <summary>
    /// The response used here carries no status code, so the message says "none" for it. A null
    /// error text becomes "empty", while "gone" is printed as it is.
    /// </summary>
    [Theory]
    [InlineData(null, "URI: u CODE: none ERROR: Type: FileError Message: empty")]
    [InlineData("gone", "URI: u CODE: none ERROR: Type: FileError Message: gone")]
    public void The_message_names_a_missing_code_and_a_missing_error_text(string? error, string expected) =>
        Assert.Equal(expected, BackgroundLoader.FailureMessage(new PlainResponse(new ResourceLoadingError(LoadingError.FileError, error))));

    [Fact]
    public void A_bundle_with_two_sprites_fails_the_entry_without_a_report()
    {
        var rig = Rig();
        rig.Config.BackgroundManifests.GetByKey(TopHq, out var row);
        // Replaces the bundle at the row's local path with one that holds two sprites. The file
        // still loads, but no single sprite can be chosen from it.
        rig.Port.Files[LoaderRig.LocalPath(row.Address.Uri)] = new ScriptedBundle("two",
            Sprite.Create(new Texture(2, 2), new Rect(0, 0, 2, 2)), Sprite.Create(new Texture(2, 2), new Rect(0, 0, 2, 2)));
        rig.Backgrounds.GetOrRequestAsync(TopHq, QueuePriority.High, null, out _);
        rig.Settle();

        // The entry counts as loaded with success false. Nothing is reported, because the load
        // itself did not fail, just the use of its content.
        Assert.True(rig.Backgrounds.IsLoaded(TopHq, out var success));
        Assert.False(success);
        Assert.Empty(_crashLog.Lines);
        Assert.Empty(_telemetry.Queue.Snapshot());
    }

    /// <summary>
    /// The least a response can be: a finished failure with fixed address and no status code.
    /// </summary>
    private sealed class PlainResponse(ResourceLoadingError error) : IAsyncResourceResponse
    {
        public bool Ready => true;
        public bool Success => false;
        public string Url => "u";
        public string? Uri => "u";
        public object? Resource => null;
        public float Progress => 1;
        public Type? Type => null;
        public ResourceLoadingError Error => error;
    }
}
