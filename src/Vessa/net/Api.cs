namespace Vessa.Net;

/// <summary>
/// The table of every endpoint of the game's back-ends. Paths and methods are fixed; the base URL of
/// each server comes from <see cref="BackendSettings"/>. <see cref="Configure"/> runs once at start,
/// before any request, so that replies can be matched against these values.
/// </summary>
public static class Api
{
    /// <summary>Path of the reachability file on the probe's storage host.</summary>
    public const string ProbePath = "/quintrel/live.txt";

    static Api() => Configure(BackendSettings.Default);

    /// <summary>The game server's base URL followed by "/main".</summary>
    public static string ServerUrl { get; private set; } = string.Empty;

    /// <summary>The chat load balancer's base URL followed by "/ws/chatmvp".</summary>
    public static string SignalrUrl { get; private set; } = string.Empty;

    /// <summary>The notification server's base URL.</summary>
    public static string ChatServerUrl { get; private set; } = string.Empty;

    /// <summary>The absolute URL of the reachability file.</summary>
    public static string ProbeUrl { get; private set; } = string.Empty;

    /// <summary>The request time-out every exchange gets.</summary>
    public static TimeSpan RequestTimeout { get; private set; }

    public static RequestAddress ClearData { get; private set; }
    public static RequestAddress Telemetry { get; private set; }
    public static RequestAddress PlayerProfileUrl { get; private set; }
    public static RequestAddress PlayerProfileUrlPut { get; private set; }
    public static RequestAddress ServerTimeUrl { get; private set; }
    public static RequestAddress SpecialOffers { get; private set; }
    public static RequestAddress Leaderboard { get; private set; }
    public static RequestAddress UploadFriendsAddress { get; private set; }
    public static RequestAddress GetFriendsAddress { get; private set; }
    public static RequestAddress GetFriendsAddressV2 { get; private set; }
    public static RequestAddress Attack { get; private set; }
    public static RequestAddress GetRandomVictim { get; private set; }
    public static RequestAddress Purchase { get; private set; }
    public static RequestAddress ChatHistory { get; private set; }
    public static RequestAddress DeleteChatHistory { get; private set; }
    public static RequestAddress FacebookFriendsInviteAddress { get; private set; }
    public static RequestAddress RejectCodeInviteAddress { get; private set; }
    public static RequestAddress AcceptCodeInviteAddress { get; private set; }
    public static RequestAddress AcceptAllCodeInviteAddress { get; private set; }
    public static RequestAddress CancelCodeInviteAddress { get; private set; }
    public static RequestAddress SendCodeInviteAddress { get; private set; }
    public static RequestAddress FirebaseAcceptAddress { get; private set; }
    public static RequestAddress Config { get; private set; }
    public static RequestAddress Support { get; private set; }
    public static RequestAddress ConnectionUrl { get; private set; }
    public static RequestAddress GetAllFriendsInfo { get; private set; }
    public static RequestAddress GetSpecificFriendsInfo { get; private set; }
    public static RequestAddress ChatLog { get; private set; }

    /// <summary>
    /// The development back-end's account registration: it issues the access token that every other
    /// request carries, until the social log-in obtains one.
    /// </summary>
    public static RequestAddress DevRegister { get; private set; }

    /// <summary>Points every endpoint at the servers of <paramref name="settings"/>.</summary>
    public static void Configure(BackendSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var game = settings.GameServer.TrimEnd('/');
        var stats = settings.StatisticsServer.TrimEnd('/');
        var chat = settings.ChatLoadBalancer.TrimEnd('/');
        var notification = settings.NotificationServer.TrimEnd('/');

        ServerUrl = game + "/main";
        SignalrUrl = chat + "/ws/chatmvp";
        ChatServerUrl = notification;
        ProbeUrl = settings.ProbeHost.TrimEnd('/') + ProbePath;
        RequestTimeout = settings.RequestTimeout;
        global::Vessa.Net.ServerUrl.Value = game + "/";

        ClearData = RequestAddress.Put(game + "/main/deleteProfile");
        Telemetry = RequestAddress.Put(stats + "/vessa/vessa_stats.php");
        PlayerProfileUrl = RequestAddress.Get(game + "/main/getProfileData");
        PlayerProfileUrlPut = RequestAddress.Put(game + "/main/putProfileData");
        ServerTimeUrl = RequestAddress.Get(game + "/main/serverTime");
        SpecialOffers = RequestAddress.Get(game + "/main/getSpecialOffers");
        Leaderboard = RequestAddress.Get(game + "/main/getLeaderboard");
        UploadFriendsAddress = RequestAddress.Put(game + "/main/putFriends");
        GetFriendsAddress = RequestAddress.Get(game + "/main/getFriends");
        GetFriendsAddressV2 = RequestAddress.Get(game + "/main/getFriendsV2");
        Attack = RequestAddress.Put(game + "/main/attack");
        GetRandomVictim = RequestAddress.Put(game + "/main/getRandomVictimV2");
        Purchase = RequestAddress.Put(game + "/main/putPurchase/");
        ChatHistory = RequestAddress.Get(chat + "/api/chatmvp/chat-history");
        DeleteChatHistory = RequestAddress.Put(chat + "/api/chatmvp/debug/delete");
        FacebookFriendsInviteAddress = RequestAddress.Put(game + "/main/friends/facebook/invite");
        RejectCodeInviteAddress = RequestAddress.Put(game + "/main/friends/code/reject-invite");
        AcceptCodeInviteAddress = RequestAddress.Put(game + "/main/friends/code/accept-invite");
        AcceptAllCodeInviteAddress = RequestAddress.Put(game + "/main/friends/code/accept-all-invites");
        CancelCodeInviteAddress = RequestAddress.Put(game + "/main/friends/code/cancel-invite");
        SendCodeInviteAddress = RequestAddress.Put(game + "/main/friends/code/send-invite");
        FirebaseAcceptAddress = RequestAddress.Put(game + "/main/referer");
        Config = RequestAddress.Put(game + "/main/config");
        Support = RequestAddress.Put(game + "/main/supportMessage");
        ConnectionUrl = RequestAddress.Put(notification + "/api/bootstrap");
        GetAllFriendsInfo = RequestAddress.Put(notification + "/api/friends/all");
        GetSpecificFriendsInfo = RequestAddress.Put(notification + "/api/friends/batch");
        ChatLog = RequestAddress.Put(notification + "/api/chatlogs/batch");
        DevRegister = RequestAddress.Put(game + "/main/dev/register");
    }
}
