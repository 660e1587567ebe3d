/*
 * Checks when the attribution SDK is started, in which environment and with which app token. A
 * test builds an AdjustService on the desktop SDK, calls Initialize and reads the configuration
 * that the SDK received. The token test instead goes through a settings file and
 * AttributionSettings.FromSettings.
 */
using Vessa.Configs;
using Vessa.Net;
using Platform;
using Vessa.Telemetry;
using Kiln.App;

namespace Vessa.Tests.telemetry;

public sealed class AdjustServiceTests : IDisposable
{
    private readonly QueueFixture _f = new();
    private readonly DesktopAttribution _sdk = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Knows just the ids it was given. An unknown id sets the device to null and returns false.
    /// </summary>
    private sealed class Devices(params string[] ids) : ITestDeviceLookup
    {
        public bool GetTestDevice(string mpid2, out TestDevice device)
        {
            device = ids.Contains(mpid2) ? new TestDevice { MPID2 = mpid2, Description = "QA phone" } : null!;
            return device != null;
        }
    }

    [Theory]
    [InlineData(true, false, AttributionEnvironment.Sandbox)]
    [InlineData(false, true, AttributionEnvironment.Sandbox)]
    [InlineData(false, false, AttributionEnvironment.Production)]
    public void Test_devices_and_development_builds_start_in_the_sandbox(bool listed, bool development, AttributionEnvironment expected)
    {
        // PUID has to be initialized first, because the listed case registers this machine's own
        // id as a test device.
        PUID.Initialize(new SystemInfo(System.IO.Path.GetTempPath()), new AppInfo(null));
        var devices = listed ? new Devices(PUID.Instance.GetPUID()) : new Devices();
        var service = new AdjustService(_f.Queue, _sdk, new AttributionSettings { AppToken = "abcdef012345" },
            new AppInfo(null) { IsDevelopmentBuild = development }, devices);

        service.Initialize();

        Assert.Equal(expected, _sdk.Config!.Environment);
        Assert.Equal("abcdef012345", _sdk.Config.AppToken);
        Assert.True(_sdk.Config.SendInBackground);
        Assert.Equal(AttributionLogLevel.Info, _sdk.Config.LogLevel);
        // An event without a configured token gives false and an empty string, not null.
        Assert.False(service.TryGetToken("d1_ret", out var token));
        Assert.Equal(string.Empty, token);
    }

    /// <summary>
    /// Twelve lower-case characters are accepted; the same token in upper case or a shorter one
    /// gives way to DefaultAppToken.
    /// </summary>
    [Theory]
    [InlineData("", AttributionSettings.DefaultAppToken)]
    [InlineData("abcdef012345", "abcdef012345")]
    [InlineData("ABCDEF012345", AttributionSettings.DefaultAppToken)]
    [InlineData("short", AttributionSettings.DefaultAppToken)]
    public void The_app_token_is_a_setting_and_an_unusable_one_falls_back(string stored, string expected)
    {
        // The random file name gives each case its own settings, so a token stored by one cannot
        // reach the next.
        var settings = new Settings(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vessa-t-" + Guid.NewGuid().ToString("N") + ".json"));
        if (stored.Length > 0) settings.SetString(AttributionSettings.KeyAppToken, stored);
        Assert.Equal(expected, AttributionSettings.FromSettings(settings).AppToken);
    }

    [Fact]
    public void An_unusable_token_does_not_start_the_sdk()
    {
        // Setting the token directly passes by the fallback in FromSettings, so the service itself
        // has to refuse it. The SDK then stays unstarted and the environment stays null.
        var service = new AdjustService(_f.Queue, _sdk, new AttributionSettings { AppToken = "nope" }, new AppInfo(null));
        service.Initialize();
        Assert.False(_sdk.IsStarted);
        Assert.Null(service.Environment);
    }
}
