/*
 * Checks that crash reporting is told the player's user id twice: from the profile in memory once
 * the Firebase handler is ready, then from the reply to a full download.
 */
using qmx.firebase;
using Vessa.Net;
using Platform;
using static Vessa.Net.DataLoader;

namespace Vessa.Tests.net.sync;

[Collection(SyncCollection.Name)]
public sealed class DataLoaderFirebaseTests
{
    private sealed class RecordingCrashes : ICrashReporter
    {
        public List<string> UserIds { get; } = [];
        public void Log(string message) { }
        public void RecordException(Exception exception) { }
        public void SetUserId(string userId) => UserIds.Add(userId);
    }

    [Fact]
    public void The_crash_reporter_learns_the_user_id_when_the_sdk_is_ready_and_from_each_download()
    {
        var crashes = new RecordingCrashes();
        // Declared before the rig and so disposed after it: the analytics folder outlives the rig.
        using var analytics = new TempFolder();
        FirebaseHandler? handler = null;
        using var rig = new SyncRig(firebase: async =>
            handler = new FirebaseHandler(new DesktopAppServices(), new FileAnalytics(analytics.Path), crashes, new DesktopMessaging(), async));
        rig.Profile.Value = SyncRig.NewProfile("u-1", "fb-1");
        rig.Loader.EarlyInitialize();

        handler!.Build();
        Assert.True(rig.Host.StepUntil(() => handler.Initialized, 200));
        rig.Host.Step(2);
        Assert.Equal(["u-1"], crashes.UserIds);

        rig.Loader.Sync(SyncType.Full, true);
        // The profile inside the reply still says u-1, so the u-2 expected below can only come
        // from the reply's own user id.
        rig.Server.Last(Api.PlayerProfileUrl).Complete(SyncRig.Reply(SyncRig.NewProfile("u-1", "fb-1"), "u-2"));
        Assert.Equal(["u-1", "u-2"], crashes.UserIds);
    }
}
