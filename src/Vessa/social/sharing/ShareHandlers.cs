/*
 * Turns the player's deep-link code into a short link and passes it on, as an invitation
 * (ShareHandler) or a puzzle-piece request (FeedShareHandler). Both build a payload with
 * ShareSettings, ask the Firebase link handler for a short link, and return to the main thread
 * before using the result in NativeSharingHandler or FBMessengerShare. Around the share sheet they
 * hold a touch blocker, closed when the link task ends or the app resumes. Initialize must run
 * before resumes are noticed, and Dispose undoes it. FeedShareHandler also reads incoming links
 * and keeps the last valid piece request.
 */
using Kiln.App;
using Kiln.Diagnostics;
using Kiln.Injection;
using Kiln.Signals;
using Platform;
using qmx.firebase;
using Vessa.App;
using Vessa.Data;
using Vessa.Net;
using Vessa.Telemetry;
using static qmx.firebase.FirebaseSocialMetaData;

namespace qmx.native
{
    /// <summary>Hands a text to the phone's share sheet.</summary>
    public class NativeSharingHandler
    {
        private readonly INativeShare _share;

        public NativeSharingHandler(INativeShare share) => _share = share;

        public void Share(string title, string text) => _share.Share(title, text);

        /// <summary>
        /// Passes a null title, so only the text reaches the platform share.
        /// </summary>
        public void Share(string text) => _share.Share(null, text);
    }
}

namespace Utils
{
    /// <summary>The share texts, the preview image and the page of the game's social presence.</summary>
    public sealed record ShareSettings(string BundleIdentifier, string ImageUrl, string PageId)
    {
        public const string Title = "Vessa Fights";
        public const string Description = "Join other players worldwide to compete against your friends to get ahead!";

        /// <summary>
        /// Supplies the fallback for each key in FromSettings, so a configuration may override one
        /// value and leave the others.
        /// </summary>
        public static ShareSettings Default { get; } = new("com.vessa.fights", "https://play.vessa.example/icon.png", "100000000000001");

        public static ShareSettings FromSettings(Settings settings) => new(
            settings.GetString("share.bundle_id", Default.BundleIdentifier),
            settings.GetString("share.icon_url", Default.ImageUrl),
            settings.GetString("share.page_id", Default.PageId));

        /// <summary>A link payload with the share texts, from the player's deep-link code.</summary>
        public FirebaseSocialMetaData Payload(string identifier, SocialType type, string? description = null) => new()
        {
            Identifier = identifier,
            BundleIdentifier = BundleIdentifier,
            Title = Title,
            Description = description ?? Description,
            ImageUrl = Uri.TryCreate(ImageUrl, UriKind.Absolute, out var image) ? image : null,
            FirebaseType = type,
        };
    }

    /// <summary>What to share: the link type and the text put before the link.</summary>
    public readonly record struct ShareContentDescription(SocialType Type, string Text);

    /// <summary>The touch blocker the share services hold while a short link is made.</summary>
    public sealed record TouchBlock(Action Open, Action Close);

    /// <summary>
    /// Shares invitation links through the share sheet or Messenger. Every effect of a finished short
    /// link runs on the main thread; the blocker also closes when the player returns from the share sheet.
    /// </summary>
    public class ShareHandler : IInitializable, IDisposable, IRequestCompletedHandler<RequestResult>, IRequestErrorHandler<RequestResult>
    {
        /// <summary>
        /// The telemetry event fired for a Messenger share, before its link is requested.
        /// </summary>
        public const string MessengerEvent = "shared-facebook-messenger";

        private readonly FirebaseHandler _firebase;
        private readonly qmx.native.NativeSharingHandler _native;
        private readonly FBMessengerShare _messenger;
        private readonly AsyncProcessor _async;
        private readonly SignalBus _signals;
        private readonly DeepLink _deepLink;
        /// <summary>
        /// Close also runs on resumes when nothing was opened, and can run twice for one share (on
        /// resume and when the link task ends), so it must tolerate extra calls.
        /// </summary>
        private readonly TouchBlock _blocker;
        private readonly ShareSettings _settings;
        /// <summary>
        /// Maps a text key to the player's language; only InviteTroughFirebase uses it here, as
        /// ShareContent takes a finished text.
        /// </summary>
        private readonly Func<string, string> _localize;

        public ShareHandler(FirebaseHandler firebase, qmx.native.NativeSharingHandler native, FBMessengerShare messenger, AsyncProcessor async,
            SignalBus signals, DeepLink deepLink, TouchBlock blocker, ShareSettings settings, Func<string, string> localize)
        {
            _firebase = firebase;
            _native = native;
            _messenger = messenger;
            _async = async;
            _signals = signals;
            _deepLink = deepLink;
            _blocker = blocker;
            _settings = settings;
            _localize = localize;
        }

        public void Initialize() => _signals.Subscribe<ApplicationPausingSignal>(OnPausing);

        /// <summary>
        /// Must name the same method as Initialize, since the subscription is removed by its
        /// handler.
        /// </summary>
        public void Dispose() => _signals.Unsubscribe<ApplicationPausingSignal>(OnPausing);

        private void OnPausing(ApplicationPausingSignal signal)
        {
            // Pausing is false when the app comes back; going to the background leaves the blocker
            // as it is.
            if (!signal.Pausing) _blocker.Close();
        }

        public bool CanShowMessenger => _messenger.CanShow();

        /// <summary>
        /// Does nothing, without a message, until Firebase is initialized. The text is looked up
        /// inside the queued action, so localization runs on the main thread too.
        /// </summary>
        public void InviteTroughFirebase()
        {
            if (!_firebase.Initialized) return;
            _async.MoveToMainThread(() => ShareContent(new ShareContentDescription(SocialType.InviteFriend, _localize("FbInviteMessage"))));
        }

        /// <summary>
        /// The caller's text goes above the link in the shared message, while the link's preview
        /// keeps the default description because none is passed to Payload.
        /// </summary>
        public void ShareContent(ShareContentDescription description)
        {
            var task = _firebase.DynamicLinkHandler?.GetShortAsync(_settings.Payload(_deepLink.Link, description.Type));
            // No link handler means no task; leaving before the blocker opens matters, because no
            // continuation would exist to close it.
            if (task == null) return;
            _blocker.Open();
            // The default scheduler runs the continuation off the main thread, so it only queues
            // the real work back to it.
            task.ContinueWith(done => _async.MoveToMainThread(() =>
            {
                // The state is tested before Result is read, since Result throws for a failed or
                // cancelled task and the Close below would then be skipped. A null link counts as
                // a failure.
                if (done.IsCompletedSuccessfully && done.Result is { } url)
                {
                    // For the text "Join me" and a link L this gives "Join me", a line break, then
                    // L.
                    var text = description.Text + "\n" + url;
                    Log.Error("DEBUG :: LINK :: " + url + " :: " + text);
                    _native.Share(text);
                }
                // Runs whether or not there was a link, so a failure also gives touch back to the
                // player.
                _blocker.Close();
            }), TaskScheduler.Default);
        }

        /// <summary>Invites through Messenger when it can show; the description's type and text are not used.</summary>
        public void ShareFbMessenger(ShareContentDescription description)
        {
            // Checked before anything is queued, so no telemetry is sent when Messenger cannot
            // show.
            if (!_messenger.CanShow()) return;
            _async.MoveToMainThread(() =>
            {
                // Fired before the link is requested, so it counts attempts, including those whose
                // link fails.
                _signals.Fire(new LogTelemetrySignal(MessengerEvent, null));
                var task = _firebase.DynamicLinkHandler?.GetShortAsync(_settings.Payload(_deepLink.Link, SocialType.InviteFriend));
                if (task == null)
                {
                    // Without a link handler the plain base address is shared, so the invitation
                    // still opens something, though without the player's code.
                    _messenger.Share(FirebaseDynamicLinkHandler.BaseUrl);
                    return;
                }
                task.ContinueWith(done =>
                {
                    // A failed or null link shares nothing; the base address serves only when no
                    // task was started. The blocker is not used on this path.
                    if (done.IsCompletedSuccessfully && done.Result is { } url) _async.MoveToMainThread(() => _messenger.Share(url));
                }, TaskScheduler.Default);
            });
        }

        public void OnRequestCompleted(RequestAddress address, RequestResult result) => Log.Info("Firebase Request Completed");

        /// <summary>
        /// Only logs, as does the completion handler above; the blocker and the share flow do not
        /// depend on these callbacks.
        /// </summary>
        public void OnRequestError(RequestAddress address, ServerRequest<RequestResult> request, long errorCode, string errorMessage) =>
            Log.Info(string.Format("Firebase Request Error {0} errorCode {1} errorMessage {2}", request, errorCode, errorMessage));
    }

    /// <summary>Puzzle-piece requests sent as links, and the handling of such links when received.</summary>
    public class FeedShareHandler : IInitializable, IDisposable
    {
        public const string LogInFirstMessage = "Log in to Facebook to request puzzle pieces!";
        public const string RequestSentMessage = "Puzzle request sent";

        private readonly FirebaseHandler _firebase;
        private readonly qmx.native.NativeSharingHandler _native;
        private readonly AsyncProcessor _async;
        private readonly SignalBus _signals;
        private readonly DeepLink _deepLink;
        private readonly TouchBlock _blocker;
        private readonly ShareSettings _settings;
        private readonly Func<string, string> _localize;
        /// <summary>
        /// Called afresh for each link and each request, so a login or logout after construction
        /// takes effect at once.
        /// </summary>
        private readonly Func<string?> _socialId;
        private readonly Action<string, bool> _alert;

        /// <param name="socialId">The logged-in player's social id, none when logged out.</param>
        /// <param name="alert">Shows a message; true for an error.</param>
        public FeedShareHandler(FirebaseHandler firebase, qmx.native.NativeSharingHandler native, AsyncProcessor async, SignalBus signals,
            DeepLink deepLink, TouchBlock blocker, ShareSettings settings, Func<string, string> localize, Func<string?> socialId, Action<string, bool> alert)
        {
            _firebase = firebase;
            _native = native;
            _async = async;
            _signals = signals;
            _deepLink = deepLink;
            _blocker = blocker;
            _settings = settings;
            _localize = localize;
            _socialId = socialId;
            _alert = alert;
        }

        /// <summary>The last puzzle-piece request received from another player: puzzle id and piece.</summary>
        public (int Puzzle, int Piece)? LastRequest { get; private set; }

        public void Initialize()
        {
            _signals.Subscribe<ApplicationPausingSignal>(OnPausing);
            // The handler must exist by now: without it no link is read and the event is not
            // subscribed.
            if (_firebase.DynamicLinkHandler is not { } links) return;
            // A link that arrived before this object listened, such as one that started the app,
            // raises no event here, so the stored one is handled directly.
            if (links.LinkReceived.Length > 0) OnLink(links.LinkReceived);
            links.DynamicLinkReceived += OnLinkFromService;
        }

        public void Dispose()
        {
            _signals.Unsubscribe<ApplicationPausingSignal>(OnPausing);
            if (_firebase.DynamicLinkHandler is { } links) links.DynamicLinkReceived -= OnLinkFromService;
        }

        private void OnPausing(ApplicationPausingSignal signal)
        {
            if (!signal.Pausing) _blocker.Close();
        }

        /// <summary>
        /// The event may come on any thread, so LastRequest is set from the main thread.
        /// </summary>
        private void OnLinkFromService(string link) => _async.MoveToMainThread(() => OnLink(link));

        /// <summary>Link parameters are outside text: a piece request that does not read as numbers is logged and dropped.</summary>
        public void OnLink(string link)
        {
            var data = Read(link);
            // A link without a type reads as InviteFriend, the enum's zero value, and stops here.
            if (data.FirebaseType != SocialType.RequestPiece) return;
            var me = _socialId();
            if (string.IsNullOrEmpty(me) || data.UserId == me) return;
            if (!int.TryParse(data.Id, out var puzzle) || !int.TryParse(data.ExtraId, out var piece))
            {
                Log.Warning("Ignored a malformed puzzle request link");
                return;
            }
            // Replaces any earlier request; there is no queue. The piece stays zero-based, as
            // RequestPuzzle sent it.
            LastRequest = (puzzle, piece);
        }

        /// <summary>
        /// Login is checked first because it is the one refusal the player is told about; a missing
        /// Firebase or link handler ends the call silently.
        /// </summary>
        public void RequestPuzzle(int puzzleId, int piece, string name)
        {
            var me = _socialId();
            if (string.IsNullOrEmpty(me))
            {
                _alert(LogInFirstMessage, true);
                return;
            }
            if (!_firebase.Initialized) return;
            // Pieces count from zero in code and from one in text, so piece 0 of "Castle" reads
            // "Castle 1". The result serves as both link preview and shared text.
            var description = qmx.strategy.localization.Localization.SafeFormat(_localize("CanSharePuzzle"), "CanSharePuzzle", name + " " + (piece + 1));
            var payload = _settings.Payload(_deepLink.Link, SocialType.RequestPiece, description);
            // Invariant digits keep the numbers readable on a receiver with another culture. Id
            // and ExtraId must both be set, because the link data leaves out the pair when either
            // is empty.
            payload.Id = puzzleId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            payload.ExtraId = piece.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Lets OnLink recognise the sender's own link and ignore it.
            payload.UserId = me;
            var task = _firebase.DynamicLinkHandler?.GetShortAsync(payload);
            if (task == null) return;
            _blocker.Open();
            task.ContinueWith(done => _async.MoveToMainThread(() =>
            {
                if (done.IsCompletedSuccessfully && done.Result is { } url)
                {
                    _alert(RequestSentMessage, false);
                    _native.Share(description + "\n" + url);
                }
                // Closes after success and failure alike, as the blocker was opened as soon as the
                // task existed.
                _blocker.Close();
            }), TaskScheduler.Default);
        }
    }

    /// <summary>The bridge to the Messenger share component; it cannot show on this platform unless switched on.</summary>
    public class FBMessengerShare
    {
        public const string Title = ShareSettings.Title;

        private readonly ShareSettings _settings;

        public FBMessengerShare(ShareSettings settings) => _settings = settings;

        /// <summary>Stands in for the platform's answer to "CanShow".</summary>
        public bool CanShowSwitch { get; set; }

        /// <summary>The arguments of every "Share": context, page id, image URL, title, title, URL.</summary>
        public List<object?[]> Shared { get; } = [];

        /// <summary>
        /// False until the switch is set, which makes ShareHandler.ShareFbMessenger return at its
        /// first check.
        /// </summary>
        public bool CanShow() => CanShowSwitch;

        /// <summary>
        /// Only records the arguments, in the order Shared describes; the title fills two places.
        /// </summary>
        public void Share(string url) => Shared.Add(["desktop", _settings.PageId, _settings.ImageUrl, Title, Title, url]);
    }
}
