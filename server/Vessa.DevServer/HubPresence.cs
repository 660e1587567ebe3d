using Microsoft.AspNetCore.SignalR;

namespace Vessa.DevServer;

/// <summary>
/// The notification hub's live connections by user id: who is online, and the one gate per user that
/// keeps a delivery from racing a new connection (so a held attack goes out once).
/// </summary>
public sealed class HubPresence
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Dictionary<string, HubCallerContext>> _byUser = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, SemaphoreSlim> _deliveryGates = new(StringComparer.OrdinalIgnoreCase);

    private readonly FaultSwitches _faults;

    public HubPresence(FaultSwitches faults)
    {
        _faults = faults;
        faults.Changed += settings =>
        {
            if (settings.HubRefused) AbortAll();
        };
    }

    /// <summary>Adds the connection; true when it is the user's first.</summary>
    public bool Add(string userId, HubCallerContext connection)
    {
        lock (_gate)
        {
            if (!_byUser.TryGetValue(userId, out var connections)) _byUser[userId] = connections = new Dictionary<string, HubCallerContext>();
            connections[connection.ConnectionId] = connection;
            // The handshake completes before the hub hears of the connection, so a client can be
            // connected when the refusal switch drops everyone and only be registered after it: such
            // a late one is dropped here.
            if (_faults.Current.HubRefused) connection.Abort();
            return connections.Count == 1;
        }
    }

    /// <summary>Removes the connection; true when it was the user's last.</summary>
    public bool Remove(string userId, string connectionId)
    {
        lock (_gate)
        {
            if (!_byUser.TryGetValue(userId, out var connections) || !connections.Remove(connectionId)) return false;
            if (connections.Count > 0) return false;
            _byUser.Remove(userId);
            return true;
        }
    }

    public bool IsOnline(string userId)
    {
        lock (_gate) return _byUser.ContainsKey(userId);
    }

    public int ConnectionCount
    {
        get { lock (_gate) return _byUser.Values.Sum(c => c.Count); }
    }

    public SemaphoreSlim DeliveryGate(string userId)
    {
        lock (_gate)
        {
            if (!_deliveryGates.TryGetValue(userId, out var gate)) _deliveryGates[userId] = gate = new SemaphoreSlim(1, 1);
            return gate;
        }
    }

    /// <summary>Drops every connection, as a lost network would.</summary>
    public void AbortAll()
    {
        List<HubCallerContext> all;
        lock (_gate) all = [.. _byUser.Values.SelectMany(c => c.Values)];
        foreach (var connection in all) connection.Abort();
    }
}
