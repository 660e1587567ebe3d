/*
 * Checks the links that sharing sends and receives, from their parameter text to the handlers that
 * act on them. LinkPayloadTests writes and reads link parameters without any setup.
 * ShareHandlerTests builds a FirebaseHandler on desktop services and waits in its constructor
 * until that is initialized; the share handlers then ask it for short links and pass the text to a
 * recording share. Links finish after a delay, so tests step frames through Until before they look
 * at the result. The counters _opens and _closes show when the touch blocker was opened and
 * closed.
 */
using Kiln.Signals;
using Kiln.Testing;
using Platform;
using qmx.firebase;
using Utils;
using Vessa.App;
using Vessa.Net;
using Vessa.Telemetry;
using Vessa.Tests.net;
using Vessa.Tests.net.sync;
using static qmx.firebase.FirebaseSocialMetaData;

namespace Vessa.Tests.Social;

public sealed class LinkPayloadTests
{
    [Fact]
    public void Parameters_are_written_in_their_fixed_order()
    {
        // A piece request writes its unset fbid as an empty value between user and id. ShareLove
        // with nothing else filled writes its type alone, and without a FirebaseType the result is
        // empty even though a user and an id are set.
        var piece = new FirebaseSocialMetaData { FirebaseType = SocialType.RequestPiece, UserId = "U", Id = "5", ExtraId = "2" };
        Assert.Equal("&type=2&user=U&fbid=&id=5&extraId=2", piece.GetExtraLinkData());
        Assert.Equal("&type=1", new FirebaseSocialMetaData { FirebaseType = SocialType.ShareLove, FbId = "" }.GetExtraLinkData());
        Assert.Equal("", new FirebaseSocialMetaData { UserId = "U", Id = "5" }.GetExtraLinkData());
    }

    /// <summary>
    /// An unreadable type such as "abc", or no type at all, reads as InviteFriend. In "id=5=6" the
    /// value ends at the second equals sign, giving "5", and the unknown "other" is ignored.
    /// </summary>
    [Theory]
    [InlineData("https://play.vessa.example/CODE&type=abc&user=U", SocialType.InviteFriend, "U", "", "")]
    [InlineData("https://play.vessa.example/CODE", SocialType.InviteFriend, "", "", "")]
    [InlineData("https://play.vessa.example/CODE&type=2&user=U&fbid=&id=5=6&extraId=2&other=1", SocialType.RequestPiece, "U", "5", "2")]
    public void Received_links_read_their_parameters_and_skip_parts_without_a_value(string link, SocialType type, string user, string id, string extra)
    {
        var data = Read(link);
        Assert.Equal((type, user, id, extra), (data.FirebaseType, data.UserId, data.Id, data.ExtraId));
    }
}

[Collection(SyncCollection.Name)]
public sealed class ShareHandlerTests : IDisposable
{
    /// <summary>
    /// Keeps the shared texts and fails when Share is called off the thread that created the
    /// fixture, so each test that shares also checks the thread.
    /// </summary>
    private sealed class RecordingShare(int mainThread) : INativeShare
    {
        public List<string> Shared { get; } = [];
        public void Share(string? title, string text)
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            Shared.Add(text);
        }
    }

    private readonly HeadlessHost _host = new(0.1f);
    private readonly AsyncProcessor _async;
    private readonly DesktopAppServices _sdk = new();
    /// <summary>
    /// The delay keeps a short link from being ready inside the call that asks for it, so tests see
    /// the state before and after it arrives.
    /// </summary>
    private readonly DesktopDynamicLinks _links = new() { Delay = TimeSpan.FromMilliseconds(50) };
    private readonly TempDir _dir = new();
    private readonly SignalBus _bus = new();
    private readonly FirebaseHandler _firebase;
    private readonly RecordingShare _share = new(Environment.CurrentManagedThreadId);
    private readonly FBMessengerShare _messenger = new(ShareSettings.Default);
    private readonly DeepLink _deepLink = new() { Link = "DL-TAMSIN" };
    private readonly List<string> _alerts = [];
    private int _opens, _closes;
    /// <summary>
    /// The feed handler reads this through a lambda at the time of use, so a test can log the
    /// player in or out by assigning it. The received-link cases use the same id for the player's
    /// own link.
    /// </summary>
    private string? _socialId = "100002";

    public ShareHandlerTests()
    {
        // The processor sits on a node of the host, so stepping the host is what runs the work
        // queued on it.
        _async = _host.CreateNode("AsyncProcessor").AddComponent<AsyncProcessor>();
        _bus.DeclareSignal<ApplicationPausingSignal>();
        _bus.DeclareSignal<LogTelemetrySignal>();
        _firebase = new FirebaseHandler(_sdk, new FileAnalytics(_dir.Path), new FileCrashReporter(_dir.Path), new DesktopMessaging(), _async)
            .EnableDynamicLinks(_links).Build();
        // Tests start with an initialized handler; without this wait their first share could run
        // before the service check had finished.
        Until(() => _firebase.Initialized);
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Makes a new block on each read, but they all count into the same two fields, so the counts
    /// cover every handler of a test.
    /// </summary>
    private TouchBlock Blocker => new(() => _opens++, () => _closes++);

    private ShareHandler NewShareHandler()
    {
        // The text lookup returns the key in brackets, so "[FbInviteMessage]" in a shared text
        // proves that the text came through the lookup.
        var handler = new ShareHandler(_firebase, new qmx.native.NativeSharingHandler(_share), _messenger, _async, _bus, _deepLink, Blocker,
            ShareSettings.Default, static key => "[" + key + "]");
        handler.Initialize();
        return handler;
    }

    private FeedShareHandler NewFeedHandler()
    {
        // Only the puzzle text has a template here; other keys come back unchanged, so alerts can
        // be compared with the message constants.
        var handler = new FeedShareHandler(_firebase, new qmx.native.NativeSharingHandler(_share), _async, _bus, _deepLink, Blocker,
            ShareSettings.Default, static key => key == "CanSharePuzzle" ? "Help me with {0}" : key, () => _socialId, (text, _) => _alerts.Add(text));
        handler.Initialize();
        return handler;
    }

    /// <summary>
    /// Steps frames for at most ten seconds of real time, sleeping briefly so other threads can
    /// finish. It then runs two more frames and checks the condition again. A condition such as
    /// "Count == 1" therefore also fails when a second share turns up in those frames.
    /// </summary>
    private void Until(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        _host.Step(2);
        Assert.True(done());
    }

    [Fact]
    public void A_finished_short_link_is_shared_after_the_text_and_the_blocker_closes()
    {
        NewShareHandler().ShareContent(new ShareContentDescription(SocialType.InviteFriend, "Join me"));
        // The blocker opens within the call itself, before the link exists, so the player cannot
        // tap while waiting.
        Assert.Equal(1, _opens);
        Until(() => _share.Shared.Count == 1);
        Assert.Matches("^Join me\nhttps://vessa.links.example/[0-9a-f]{12}$", _share.Shared[0]);
        Assert.Equal(1, _closes);
        Assert.Equal(FirebaseDynamicLinkHandler.BaseUrl + "DL-TAMSIN",
            _firebase.DynamicLinkHandler!.CreateDynamicLinkComponents(ShareSettings.Default.Payload("DL-TAMSIN", SocialType.InviteFriend))!.Link);
    }

    [Fact]
    public void The_invitation_share_puts_the_invite_message_before_the_link()
    {
        NewShareHandler().InviteTroughFirebase();
        Until(() => _share.Shared.Count == 1);
        Assert.StartsWith("[FbInviteMessage]\nhttps://vessa.links.example/", _share.Shared[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cancelled_or_failed_short_link_closes_the_blocker_and_shares_nothing(bool cancelled)
    {
        // Exactly one of the two switches is on in each case, so cancelling and failing are tested
        // apart.
        _links.CancelShortLinks = cancelled;
        _links.FailShortLinks = !cancelled;
        NewShareHandler().ShareContent(new ShareContentDescription(SocialType.InviteFriend, "Join me"));
        Until(() => _closes == 1);
        Assert.Empty(_share.Shared);
    }

    [Fact]
    public void A_resume_closes_the_blocker_and_a_later_link_still_shares()
    {
        // The longer delay leaves room for the resume signal to arrive while the link is still
        // being made.
        _links.Delay = TimeSpan.FromMilliseconds(400);
        NewShareHandler().ShareContent(new ShareContentDescription(SocialType.InviteFriend, "Join me"));
        _bus.Fire(new ApplicationPausingSignal(false));
        Assert.Equal((1, 1), (_opens, _closes));
        Assert.Empty(_share.Shared);
        Until(() => _share.Shared.Count == 1);
        // The late link closes the blocker again although it was opened once, so the number of
        // closes may exceed the number of opens.
        Assert.Equal(2, _closes);
    }

    [Fact]
    public void Messenger_shares_the_bare_web_address_while_links_are_unavailable_and_only_when_it_can_show()
    {
        var handler = NewShareHandler();
        // With the services unavailable no short link can be made, so the bare base address is
        // sent instead. The first call still shares nothing because the messenger cannot show yet.
        _sdk.Status = AppServicesStatus.UnavailableOther;
        handler.ShareFbMessenger(new ShareContentDescription(SocialType.ShareLove, "ignored"));
        _host.Step(2);
        Assert.Empty(_messenger.Shared);

        _messenger.CanShowSwitch = true;
        handler.ShareFbMessenger(new ShareContentDescription(SocialType.ShareLove, "ignored"));
        _host.Step(2);
        var args = Assert.Single(_messenger.Shared);
        Assert.Equal(["desktop", ShareSettings.Default.PageId, ShareSettings.Default.ImageUrl, "Vessa Fights", "Vessa Fights", FirebaseDynamicLinkHandler.BaseUrl], args);

        _sdk.Status = AppServicesStatus.Available;
        handler.ShareFbMessenger(default);
        Until(() => _messenger.Shared.Count == 2);
        // Index 5 is the last share argument, the address, which is now a short link since the
        // services are available again.
        Assert.StartsWith("https://vessa.links.example/", (string)_messenger.Shared[1][5]!);
    }

    /// <summary>
    /// A request counts when its type is 2, both ids parse as int and the sender is someone else.
    /// "five" is no number, 99999999999 is above the int limit of 2,147,483,647, 100002 is the
    /// player, and type 1 is not a piece request.
    /// </summary>
    [Theory]
    [InlineData("https://play.vessa.example/DL-A&type=2&user=100009&id=5&extraId=2", 5, 2)]
    [InlineData("https://play.vessa.example/DL-A&type=2&user=100009&id=five&extraId=2", null, null)]
    [InlineData("https://play.vessa.example/DL-A&type=2&user=100009&id=99999999999&extraId=2", null, null)]
    [InlineData("https://play.vessa.example/DL-A&type=2&user=100002&id=5&extraId=2", null, null)] // the player's own
    [InlineData("https://play.vessa.example/DL-A&type=1&user=100009&id=5&extraId=2", null, null)]
    public void Received_piece_requests_reach_the_handler_on_the_main_thread_and_malformed_ones_are_dropped(string link, int? puzzle, int? piece)
    {
        var handler = NewFeedHandler();
        var worker = new Thread(() => _links.Receive(link));
        worker.Start();
        // Join makes sure Receive has returned, so the null below shows that the request waits for
        // a frame and not that the worker was late.
        worker.Join();
        Assert.Null(handler.LastRequest); // not until the main thread's next frame
        Assert.Equal(link, _firebase.DynamicLinkHandler!.LinkReceived);
        _host.Step(2);
        Assert.Equal(puzzle is null ? null : (puzzle.Value, piece!.Value), handler.LastRequest);
    }

    [Fact]
    public void A_link_received_before_the_handler_started_is_handled_when_it_starts()
    {
        // No handler listens yet, so the link has to be kept and picked up in Initialize; no frame
        // is stepped before the check.
        _links.Receive("https://play.vessa.example/DL-A&type=2&user=100009&id=7&extraId=1");
        Assert.Equal((7, 1), NewFeedHandler().LastRequest);
    }

    [Fact]
    public void Puzzle_requests_need_a_log_in_and_share_the_piece_link()
    {
        _socialId = null;
        // Without a social id the request stops at the alert, before the blocker opens.
        NewFeedHandler().RequestPuzzle(5, 2, "Forest");
        Assert.Equal([FeedShareHandler.LogInFirstMessage], _alerts);
        Assert.Equal(0, _opens);

        _socialId = "100002";
        NewFeedHandler().RequestPuzzle(5, 2, "Forest");
        Until(() => _share.Shared.Count == 1);
        // The piece index 2 is shown as 3, so players see pieces counted from one; "Forest 3" then
        // fills the {0} of the template.
        Assert.StartsWith("Help me with Forest 3\nhttps://vessa.links.example/", _share.Shared[0]);
        Assert.Equal([FeedShareHandler.LogInFirstMessage, FeedShareHandler.RequestSentMessage], _alerts);
        Assert.Equal((1, 1), (_opens, _closes));
    }

    [Fact]
    public void The_link_the_game_was_started_with_is_held_once_the_handler_listens()
    {
        var service = new DesktopDynamicLinks { LaunchLink = "https://play.vessa.example/DLA" };
        var handler = new FirebaseDynamicLinkHandler(service);
        var seen = new List<string>();
        // The listener is attached before Subscribe because the launch link is raised during that
        // call. Subscribing a second time must not raise it again, so it is seen once.
        handler.DynamicLinkReceived += seen.Add;
        handler.Subscribe();
        handler.Unsubscribe();
        handler.Subscribe();
        Assert.Equal(["https://play.vessa.example/DLA"], seen);
        Assert.Equal("https://play.vessa.example/DLA", handler.LinkReceived);
    }
}
