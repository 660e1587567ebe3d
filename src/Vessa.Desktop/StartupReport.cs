using System.Diagnostics;
using System.Globalization;
using Kiln.Injection;
using Kiln.Scenes;
using Kiln.Signals;
using Vessa.App;
using Vessa.Data;
using Vessa.Net;

namespace Vessa.Desktop;

/// <summary>
/// Lines on standard output for whoever runs the program unattended: whether the game connected
/// (with the user id once known) or why not, and, in the first frame the main view is drawn in,
/// how long that took since the process started ("main view: shown after N ms").
/// </summary>
internal sealed class StartupReport : Behaviour
{
    public const string ConnectedText = "Connected";
    public const string ShownPrefix = "main view: shown after ";

    private PlayerDataService? _profiles;
    private bool _connected;
    private bool _mainViewLoaded;
    private bool _shownReported;
    private string? _error;
    private string _last = string.Empty;
    private bool _reported;
    private string? _reportedError;
    private string? _reportedId;
    private readonly List<IDisposable> _subscriptions = [];

    public static StartupReport Create(Scene scene, DiContainer container)
    {
        var report = new StartupReport();
        scene.Add(new Node(nameof(StartupReport)) { report });
        report.Watch(container);
        return report;
    }

    private void Watch(DiContainer container)
    {
        _profiles = container.Resolve<PlayerDataService>();
        var bus = container.Resolve<SignalBus>();
        _subscriptions.Add(bus.Subscribe<ConnectionWithServerSignal>(_ =>
        {
            _connected = true;
            _error = null;
        }));
        _subscriptions.Add(bus.Subscribe<ServerResponseSignal>(r =>
        {
            if (!r.Success && !_connected && r.Address.Equals(Api.ServerTimeUrl)) _error = $"{r.ErrorCode} {r.Error}".Trim();
        }));
        _subscriptions.Add(bus.Subscribe<MaintenanceRequiredSignal>(m => _error = "maintenance: " + m.Parameters.MaintenanceType));
        _subscriptions.Add(bus.Subscribe<MainViewLoadedSignal>(_ => _mainViewLoaded = true));
    }

    public void ShowError(string message) => _error = message;

    protected override void OnUpdate()
    {
        if (_mainViewLoaded && !_shownReported)
        {
            // The signal fires during a frame's update; this is the first update of a frame drawn with the view.
            _shownReported = true;
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Console.WriteLine(ShownPrefix + ((long)since.TotalMilliseconds).ToString(CultureInfo.InvariantCulture) + " ms");
        }
        // The line is built only when what it says changed: this runs every frame of the game.
        string? id = null;
        if (_error == null)
        {
            if (!_connected) return;
            id = _profiles != null && _profiles.GetPlayerData(out var profile) ? profile.UserData?.UserId : null;
            if (_reported && _reportedError == null && string.Equals(id, _reportedId, StringComparison.Ordinal)) return;
        }
        else if (_reported && string.Equals(_error, _reportedError, StringComparison.Ordinal)) return;
        _reported = true;
        _reportedError = _error;
        _reportedId = id;
        var text = _error != null ? "Not connected: " + _error : string.IsNullOrEmpty(id) ? ConnectedText : $"{ConnectedText} as {id}";
        if (_last == text) return;
        _last = text;
        Console.WriteLine("status: " + text);
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }
}
