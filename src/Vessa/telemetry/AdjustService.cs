using Kiln.Injection;
using Vessa.Configs;
using Vessa.Net;
using Platform;
using Kiln.App;
using Kiln.Diagnostics;

namespace Vessa.Telemetry;

/// <summary>
/// Starts the attribution SDK once per scene: in its sandbox on the team's test devices and in
/// development builds, in production otherwise. Event tokens are not used: no event goes to it.
/// </summary>
public class AdjustService : IInitializable
{
    private readonly EventQueue _eventQueue;
    private readonly ITestDeviceLookup? _gameConfigService;
    private readonly IAttribution _attribution;
    private readonly AttributionSettings _settings;
    private readonly AppInfo _appInfo;

    public AdjustService(EventQueue eventQueue, IAttribution attribution, AttributionSettings settings, AppInfo appInfo, ITestDeviceLookup? gameConfigService = null)
    {
        _eventQueue = eventQueue ?? throw new ArgumentNullException(nameof(eventQueue));
        _attribution = attribution ?? throw new ArgumentNullException(nameof(attribution));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _appInfo = appInfo ?? throw new ArgumentNullException(nameof(appInfo));
        _gameConfigService = gameConfigService;
    }

    /// <summary>The environment the SDK was started in; none before <see cref="Initialize"/> or when it could not start.</summary>
    public AttributionEnvironment? Environment { get; private set; }

    public virtual void Initialize()
    {
        var deviceId = PUID.Instance.GetPUID();
        var testDevice = default(TestDevice);
        var found = !string.IsNullOrEmpty(deviceId) && _gameConfigService != null && _gameConfigService.GetTestDevice(deviceId, out testDevice);
        if (found) Kiln.Diagnostics.Log.Info("AdjustService :: Sandbox Activated :: For :: " + testDevice!.Description);
        var environment = found || _appInfo.IsDevelopmentBuild ? AttributionEnvironment.Sandbox : AttributionEnvironment.Production;

        if (!AttributionSettings.IsValidAppToken(_settings.AppToken))
        {
            Kiln.Diagnostics.Log.Error("AdjustService :: Initialize :: the attribution app token is not usable; the SDK is not started");
            return;
        }
        var config = new AttributionConfig(_settings.AppToken, environment, allowSuppressLogLevel: true)
        {
            LogLevel = AttributionLogLevel.Info,
            SendInBackground = true,
            AttributionChanged = OnAttributionChanged,
        };
        try
        {
            _attribution.Start(config);
            Environment = environment;
        }
        catch (Exception e)
        {
            Kiln.Diagnostics.Log.Exception(e, "AdjustService.Initialize");
        }
    }

    public void OnAttributionChanged(AttributionInfo attribution) { }

    /// <summary>No event has an attribution token.</summary>
    public bool TryGetToken(string eventName, out string token)
    {
        token = string.Empty;
        return false;
    }

    /// <summary>Takes a milestone's long name; nothing is sent to the attribution service.</summary>
    public void Log(string eventLongName) { }
}
