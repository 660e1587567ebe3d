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
        Assert.False(RequestAddress.Get("u").Equals(new RequestAddress("get", "u")));
        Assert.Equal("[Url: u Method: PUT]", RequestAddress.Put("u").ToString());
    }

    [Fact]
    public void The_table_takes_its_servers_from_the_settings()
    {
        using var folder = new TempDir();
        var settings = new Settings(Path.Combine(folder.Path, "s.json"));
        settings.SetString(BackendSettings.KeyGameServer, "https://game.example/");
        settings.SetString(BackendSettings.KeyStatisticsServer, "not a url");
        settings.SetFloat(BackendSettings.KeyRequestTimeoutSeconds, -3f);
        try
        {
            Api.Configure(BackendSettings.FromSettings(settings));
            Assert.Equal("https://game.example/main/getProfileData/", Api.PlayerProfileUrl.AsWebUrl(ServerUrl.Value));
            Assert.Equal("https://game.example/main/putPurchase/", Api.Purchase.AsWebUrl(ServerUrl.Value));
            Assert.Equal(BackendSettings.DefaultBaseUrl + "/vessa/vessa_stats.php", Api.Telemetry.Url);
            Assert.Equal("https://game.example/main", Api.ServerUrl);
            Assert.Equal(TimeSpan.FromSeconds(30), Api.RequestTimeout);
            Assert.Equal(RequestAddress.MethodPut, Api.ClearData.Method);
            Assert.Equal(RequestAddress.MethodGet, Api.ServerTimeUrl.Method);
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
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vessa-t-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
    }
}
