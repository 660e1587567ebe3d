/*
 * Covers how request addresses are joined and compared, and how the static endpoint table in Api
 * is built from the back-end settings. Tests that call Api.Configure restore the defaults in a
 * finally block, since the table is shared by the whole process. The endpoint check compares a
 * hand-written list with what reflection finds on Api, so the two must change together. The
 * collection that keeps such tests from running in parallel and a disposable temporary folder are
 * also declared here.
 */
using Vessa.Net;
using Kiln.App;

namespace Vessa.Tests.net;

[Collection(StaticNetState.Name)]
public sealed class RequestAddressTests
{
    [Theory]
    [InlineData("http://h/a", "ignored", "http://h/a/")]
    [InlineData("https://h/a/", "ignored", "https://h/a/")]
    [InlineData("/path", "http://b/", "http://b/path/")]
    [InlineData("path", "http://b", "http://b/path/")]
    [InlineData("/path", "http://b", "http://b/path/")]
    [InlineData("path", "http://b/", "http://b/path/")]
    [InlineData("ftp://h/x", "http://b/", "http://b/ftp://h/x/")]
    public void Wire_urls_join_with_one_slash_and_end_with_one(string url, string serverUrl, string expected) =>
        Assert.Equal(expected, RequestAddress.Get(url).AsWebUrl(serverUrl));

    [Fact]
    public void Addresses_are_equal_only_with_the_same_url_and_exact_method()
    {
        Assert.True(RequestAddress.Get("u").Equals(new RequestAddress("GET", "u")));
        Assert.False(RequestAddress.Get("u").Equals(RequestAddress.Put("u")));
        // The method is compared case-sensitively, so "get" and "GET" make different addresses.
        Assert.False(RequestAddress.Get("u").Equals(new RequestAddress("get", "u")));
        Assert.Equal("[Url: u Method: PUT]", RequestAddress.Put("u").ToString());
    }

    [Fact]
    public void The_table_takes_its_servers_from_the_settings()
    {
        using var folder = new TempDir();
        var settings = new Settings(Path.Combine(folder.Path, "s.json"));
        settings.SetString(BackendSettings.KeyGameServer, "https://game.example/");
        // Two unusable values follow: text that is not a URL falls back to the default base
        // address, and a negative time-out falls back to 30 seconds.
        settings.SetString(BackendSettings.KeyStatisticsServer, "not a url");
        settings.SetFloat(BackendSettings.KeyRequestTimeoutSeconds, -3f);
        try
        {
            Api.Configure(BackendSettings.FromSettings(settings));
            Assert.Equal("https://game.example/main/getProfileData/", Api.PlayerProfileUrl.AsWebUrl(ServerUrl.Value));
            // The stored purchase path already ends in a slash, so this shows that AsWebUrl does
            // not add a second one.
            Assert.Equal("https://game.example/main/putPurchase/", Api.Purchase.AsWebUrl(ServerUrl.Value));
            Assert.Equal(BackendSettings.DefaultBaseUrl + "/vessa/vessa_stats.php", Api.Telemetry.Url);
            Assert.Equal("https://game.example/main", Api.ServerUrl);
            Assert.Equal(TimeSpan.FromSeconds(30), Api.RequestTimeout);
            Assert.Equal(RequestAddress.MethodPut, Api.ClearData.Method);
            Assert.Equal(RequestAddress.MethodGet, Api.ServerTimeUrl.Method);
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not inherit these servers.
            Api.Configure(BackendSettings.Default);
        }
    }

    /// <summary>Every endpoint: its field, method, server role and path.</summary>
    public static TheoryData<string, string, string, string> Endpoints => new()
    {
        { "ClearData", "PUT", "game", "/main/deleteProfile" },
        { "Telemetry", "PUT", "stats", "/vessa/vessa_stats.php" },
        { "PlayerProfileUrl", "GET", "game", "/main/getProfileData" },
        { "PlayerProfileUrlPut", "PUT", "game", "/main/putProfileData" },
        { "ServerTimeUrl", "GET", "game", "/main/serverTime" },
        { "SpecialOffers", "GET", "game", "/main/getSpecialOffers" },
        { "Leaderboard", "GET", "game", "/main/getLeaderboard" },
        { "UploadFriendsAddress", "PUT", "game", "/main/putFriends" },
        { "GetFriendsAddress", "GET", "game", "/main/getFriends" },
        { "GetFriendsAddressV2", "GET", "game", "/main/getFriendsV2" },
        { "Attack", "PUT", "game", "/main/attack" },
        { "GetRandomVictim", "PUT", "game", "/main/getRandomVictimV2" },
        { "Purchase", "PUT", "game", "/main/putPurchase/" },
        { "ChatHistory", "GET", "chat", "/api/chatmvp/chat-history" },
        { "DeleteChatHistory", "PUT", "chat", "/api/chatmvp/debug/delete" },
        { "FacebookFriendsInviteAddress", "PUT", "game", "/main/friends/facebook/invite" },
        { "RejectCodeInviteAddress", "PUT", "game", "/main/friends/code/reject-invite" },
        { "AcceptCodeInviteAddress", "PUT", "game", "/main/friends/code/accept-invite" },
        { "AcceptAllCodeInviteAddress", "PUT", "game", "/main/friends/code/accept-all-invites" },
        { "CancelCodeInviteAddress", "PUT", "game", "/main/friends/code/cancel-invite" },
        { "SendCodeInviteAddress", "PUT", "game", "/main/friends/code/send-invite" },
        { "FirebaseAcceptAddress", "PUT", "game", "/main/referer" },
        { "Config", "PUT", "game", "/main/config" },
        { "Support", "PUT", "game", "/main/supportMessage" },
        { "ConnectionUrl", "PUT", "notification", "/api/bootstrap" },
        { "GetAllFriendsInfo", "PUT", "notification", "/api/friends/all" },
        { "GetSpecificFriendsInfo", "PUT", "notification", "/api/friends/batch" },
        { "ChatLog", "PUT", "notification", "/api/chatlogs/batch" },
        // The development back-end's registration, beside the game's own endpoints.
        { "DevRegister", "PUT", "game", "/main/dev/register" },
    };

    /// <summary>
    /// Each server role gets a host of its own, so an endpoint built on the wrong server yields a
    /// different URL and fails.
    /// </summary>
    private static readonly Dictionary<string, string> Hosts = new()
    {
        ["game"] = "http://game.test",
        ["stats"] = "https://stats.test",
        ["chat"] = "http://chat.test",
        ["notification"] = "http://note.test",
    };

    /// <summary>
    /// Finds the endpoints by type among the public static properties, so a new one is picked up
    /// without a change here and then fails the test until it has a row in Endpoints.
    /// </summary>
    private static IEnumerable<System.Reflection.PropertyInfo> EndpointFields() =>
        typeof(Api).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static).Where(p => p.PropertyType == typeof(RequestAddress));

    [Fact]
    public void Every_endpoint_of_the_table_has_its_server_path_and_method()
    {
        var settings = new BackendSettings
        {
            GameServer = Hosts["game"] + "/",
            StatisticsServer = Hosts["stats"],
            ChatLoadBalancer = Hosts["chat"],
            NotificationServer = Hosts["notification"],
        };
        try
        {
            Api.Configure(settings);
            // Read after Configure so that the values reflect the test hosts; GetValue takes null
            // because the properties are static.
            var actual = EndpointFields().ToDictionary(p => p.Name, p => (RequestAddress)p.GetValue(null)!);
            var expected = Endpoints.Select(row => (Field: (string)row[0], Method: (string)row[1], Url: Hosts[(string)row[2]] + (string)row[3])).ToList();
            // Comparing the sorted names first catches a missing or extra endpoint on either side,
            // and ensures that the lookups by field below find their key.
            Assert.Equal(expected.Select(e => e.Field).Order(), actual.Keys.Order());
            // Checks the stored Url, not the wire form, so no closing slash is expected except on
            // Purchase, whose own path has one.
            Assert.All(expected, e => Assert.Equal((e.Url, e.Method), (actual[e.Field].Url, actual[e.Field].Method)));
        }
        finally
        {
            Api.Configure(BackendSettings.Default);
        }
    }
}

/// <summary>Tests that change the endpoint table or the server clock run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticNetState
{
    public const string Name = "StaticNetState";
}

internal sealed class TempDir : IDisposable
{
    /// <summary>
    /// The property hides the Path class inside this type, hence the full System.IO.Path. A new
    /// GUID per instance keeps test runs out of each other's folders.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vessa-t-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        // A file still held open or a folder already gone raises an IOException, which must not
        // fail the test; other exceptions still get through.
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
    }
}
