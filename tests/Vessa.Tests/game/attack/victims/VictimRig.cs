/*
 * Builds the friend, victim, wallet and chat services on one shared signal bus and one profile
 * box, with the server and the attack hub replaced by recorders. A test adds friends and chat
 * entries, calls a service and then inspects the profile, the recorded requests or the captured
 * signals. The recorders work synchronously, so results can be read as soon as the call returns.
 * The rig pins the server clock while it lives and has to be disposed to release it.
 */
using System.Text;
using Kiln.Signals;
using qmx.core.persistance;
using Vessa.Attack.Victims;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Social;
using Vessa.Social.Chat;
using Vessa.Telemetry;
using Vessa.Tests.Game.Data;
using Vessa.Tests.net;
using Vessa.Wallet;

namespace Vessa.Tests.Game.Attack.Victims;

/// <summary>
/// A profile with friends, the real victim and chat services over a recording server and hub, on a
/// pinned server clock. Friend "F1" has chat "C-F1"; the player is "ME".
/// </summary>
internal sealed class VictimRig : IDisposable
{
    public const string PlayerId = "ME";
    public static readonly DateTime Now = new(2026, 5, 10, 12, 0, 0, DateTimeKind.Utc);

    public readonly SignalBus Signals = new();
    /// <summary>
    /// The services reach the profile through this box, so a test can empty it after construction
    /// to play a missing profile.
    /// </summary>
    public readonly Box<PlayerData> Profile = new();
    public readonly RecordingServer Server = new();
    public readonly RecordingHub Hub = new();
    /// <summary>
    /// The three lists below are filled by subscriptions made in the constructor and keep the
    /// signals in the order in which they were fired.
    /// </summary>
    public readonly List<LogTelemetrySignal> Telemetry = new();
    public readonly List<AttackReceivedRequestSignal> Attacks = new();
    public readonly List<AfterMessageReceivedRequestSignal> Added = new();
    /// <summary>
    /// As a field initializer this runs before the constructor body, so the clock is already pinned
    /// when the services are created.
    /// </summary>
    public readonly PinnedServerClock Clock = new(Now);
    public readonly PlayerCurrencyService Wallet;
    public readonly PlayerDataService Players;
    public readonly GameConfigService Configs;
    public readonly FriendsService Friends;
    public readonly VictimService Victims;
    public readonly ChatService Chat;

    /// <summary>
    /// Signals are declared before anything subscribes to them or could fire them. The services
    /// follow in order of dependency, each taking the ones built before it. The profile is put in
    /// last, so constructors and Chat.Initialize run while the box is still empty and must not need
    /// a player.
    /// </summary>
    public VictimRig(MainGameSettings? mainSettings = null, bool withMainSettings = true)
    {
        Signals.DeclareSignal<LogTelemetrySignal>();
        Signals.DeclareSignal<DepositedCurrency>();
        Signals.DeclareSignal<AttackReceivedRequestSignal>();
        Signals.DeclareSignal<AfterMessageReceivedRequestSignal>();
        Signals.Subscribe<LogTelemetrySignal>(Telemetry.Add);
        Signals.Subscribe<AttackReceivedRequestSignal>(Attacks.Add);
        Signals.Subscribe<AfterMessageReceivedRequestSignal>(Added.Add);
        // Without arguments the free attack period is 30 minutes. With withMainSettings false the
        // settings are null, whatever was passed as mainSettings.
        var config = new GameConfig { MainSettings = withMainSettings ? mainSettings ?? new MainGameSettings { NextAttackTimerInMinutes = 30 } : null! };
        var configs = Configs = new GameConfigService(new Box<GameConfig> { Value = config }, new TextResources());
        var players = Players = new PlayerDataService(Profile, configs, Signals);
        Wallet = new PlayerCurrencyService(players, Signals);
        var unlock = new FriendChatUnlock(players);
        Friends = new FriendsService(Server, Signals, players, new ConfigFriendProgress(configs, players), Wallet, unlock);
        Victims = new VictimService(players, Signals, Server, Friends, Wallet, configs, Hub);
        Chat = new ChatService(Signals, Friends, players, Victims, Wallet, new GameSettings.Settings(), unlock);
        Chat.Initialize();
        Profile.Value = new PlayerData { UserData = new MeUserData(PlayerId) };
    }

    public PlayerData Player => Profile.Value;

    public static long Seconds(DateTime time) => ProfileClock.ToUnixSeconds(time);

    /// <summary>
    /// Derives the other ids from the user id, so "F2" gets chat "C-F2" and Facebook id "fb-F2".
    /// The returned object is the one in the profile's list, so changes made by a test are seen by
    /// the services. It needs a profile in the box.
    /// </summary>
    public FriendVictim AddFriend(string userId = "F1")
    {
        var friend = new FriendVictim { User = new SimpleUserData { UserId = userId, FbId = "fb-" + userId, Name = "Name" + userId, ChatId = "C-" + userId } };
        Player.GameCache.Friends.Add(friend);
        return friend;
    }

    /// <summary>An attack notification entry as the chat holds it.</summary>
    public static ChatMessage Hit(bool mine, AttackType type, int damage, long timestamp = 0, long attackId = 0, string subtitle = "hit") =>
        new(new ChatData
        {
            ChatType = ChatType.AttackNotification,
            NotificationData = new ChatAttackNotificationData
            {
                NotificationType = type, Damage = damage, AttackId = attackId, Subtitle = subtitle,
                Attacker = mine ? PlayerId : "F1", Victim = mine ? "F1" : PlayerId,
            },
        }, timestamp, mine);

    /// <summary>
    /// The entry counts as written by the friend and has timestamp 0, so its place in the list
    /// alone tells how recent it is.
    /// </summary>
    public static ChatMessage Text(string text, long messageId, bool loading = false) =>
        new(new ChatData { ChatType = ChatType.Message, IsLoading = loading, MessageData = new ChatMessageData { Message = text, MessageId = messageId } }, 0, false);

    public void Dispose()
    {
        // Chat goes first, while the clock it was built under is still pinned.
        Chat.Dispose();
        Clock.Dispose();
    }

    /// <summary>Keeps every request; answers none.</summary>
    internal sealed class RecordingServer : IServer
    {
        public readonly List<(RequestAddress Address, string Body)> Sent = new();

        public bool InMaintenance => false;

        public long MinApplicationVersion => 0;

        /// <summary>
        /// The request's callbacks are not run, so code under test sees a server that has not
        /// answered yet. A request without upload data is recorded with an empty body.
        /// </summary>
        public void Send<T>(RequestAddress address, ServerRequest<T> request, bool logTelemetry) =>
            Sent.Add((address, Encoding.UTF8.GetString(request.UploadHandler?.Data ?? [])));

        /// <summary>
        /// Code that reaches this overload fails with an exception instead of going unrecorded.
        /// </summary>
        public void Send<T>(WebRequestBuilder<T> builder, bool logTelemetry) => throw new NotSupportedException();
    }

    /// <summary>Answers "SendAttack" as told: success with ids 100, 101, … or a failure.</summary>
    internal sealed class RecordingHub : IAttackHub
    {
        public readonly List<SendAttackRequest> Requests = new();
        public bool Succeed = true;
        /// <summary>
        /// Makes an accepted attack come back without a response object, a case separate from
        /// Succeed being false.
        /// </summary>
        public bool ReplyMissing;
        private long _nextId = 100;

        /// <summary>
        /// The callback runs before this method returns. On failure it receives ignoreFailure as
        /// its success flag and no response, so an ignored failure looks like success with null. An
        /// id is used up just when a response is created, so failed or empty replies leave no gap
        /// in the numbers.
        /// </summary>
        public void SendAttack(SendAttackRequest request, Action<bool, SendAttackResponse?> callback, bool ignoreFailure)
        {
            Requests.Add(request);
            if (!Succeed)
            {
                callback(ignoreFailure, null);
                return;
            }
            callback(true, ReplyMissing ? null : new SendAttackResponse { AttackId = _nextId++, Time = Seconds(Now) });
        }
    }
}
