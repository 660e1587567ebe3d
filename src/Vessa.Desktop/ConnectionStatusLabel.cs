/*
 * Shows the state of the server connection on one text line. Create builds the label node under a
 * canvas, and Watch then subscribes to the signals that report the connection. The signal handlers
 * only set the connected flag and the error text; OnUpdate turns those into the label's text each
 * frame. Destroying the component ends the subscriptions.
 */
using System.Numerics;
using Kiln.Injection;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.Signals;
using Kiln.UI;
using Vessa.Data;
using Vessa.Net;

namespace Vessa.Desktop;

/// <summary>One line at the top of the screen: connecting, connected (with the user id once known), or the error.</summary>
internal sealed class ConnectionStatusLabel : Behaviour
{
    public const string ConnectingText = "Connecting…";
    public const string ConnectedText = "Connected";

    private Label _label = null!;
    private PlayerDataService? _profiles;
    private bool _connected;
    private string? _error;
    private readonly List<IDisposable> _subscriptions = [];

    public string Text => _label.Text;

    public static ConnectionStatusLabel Create(Node canvas)
    {
        var node = new Node("ConnectionStatus") { Placement.FromTopLeft(0, 24, 540, 48) };
        var label = new Label { Text = ConnectingText, FontSize = 28, Alignment = TextAnchor.MiddleCenter, Color = Color.White };
        node.AddComponent(label);
        var status = new ConnectionStatusLabel { _label = label };
        node.AddComponent(status);
        canvas.Add(node);
        return status;
    }

    public void Watch(DiContainer container, string address)
    {
        _label.Text = $"{ConnectingText} {address}";
        // Kept because the user id may arrive after the connection does; OnUpdate asks this
        // service again each frame.
        _profiles = container.Resolve<PlayerDataService>();
        var bus = container.Resolve<SignalBus>();
        _subscriptions.Add(bus.Subscribe<ConnectionWithServerSignal>(_ =>
        {
            _connected = true;
            _error = null;
        }));
        _subscriptions.Add(bus.Subscribe<ServerResponseSignal>(r =>
        {
            // Only a failed server-time request before the first connection counts as a connection
            // error; later failures leave the line alone. Trim drops the trailing space when there
            // is a code but no error text.
            if (!r.Success && !_connected && r.Address.Equals(Api.ServerTimeUrl)) _error = $"{r.ErrorCode} {r.Error}".Trim();
        }));
        _subscriptions.Add(bus.Subscribe<MaintenanceRequiredSignal>(m => _error = "maintenance: " + m.Parameters.MaintenanceType));
    }

    public void ShowError(string message) => _error = message;

    protected override void OnUpdate()
    {
        string text;
        // An error wins over the connected state, so maintenance shows even after connecting. With
        // neither set, the early return keeps the "Connecting…" text and address that Watch wrote.
        if (_error != null) text = "Not connected: " + _error;
        else if (!_connected) return;
        else
        {
            var id = _profiles != null && _profiles.GetPlayerData(out var profile) ? profile.UserData?.UserId : null;
            text = string.IsNullOrEmpty(id) ? ConnectedText : $"{ConnectedText} as {id}";
        }
        // Compared first so that the console gets one line per change, not one per frame.
        if (_label.Text != text)
        {
            _label.Text = text;
            Console.WriteLine("status: " + text);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }
}
