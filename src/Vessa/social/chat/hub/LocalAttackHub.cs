using Vessa.Data;
using Vessa.Net;

namespace Vessa.Social.Chat;

/// <summary>
/// Accepts every attack at once, as the hub would, with an id unique in this process and the server
/// time, so the attack still reaches the game server and the player's chat while no hub is connected.
/// </summary>
public sealed class LocalAttackHub : IAttackHub
{
    private long _lastId;

    public void SendAttack(SendAttackRequest request, Action<bool, SendAttackResponse?> callback, bool ignoreFailure)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(callback);
        var now = ServerTime.Now;
        callback(true, new SendAttackResponse { AttackId = NextId(now), Time = ProfileClock.ToUnixSeconds(now) });
    }

    // Milliseconds keep ids rising across runs; the counter keeps them apart within one millisecond.
    private long NextId(DateTime now)
    {
        var candidate = new DateTimeOffset(DateTime.SpecifyKind(now, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
        while (true)
        {
            var last = Interlocked.Read(ref _lastId);
            var next = Math.Max(candidate, last + 1);
            if (Interlocked.CompareExchange(ref _lastId, next, last) == last) return next;
        }
    }
}
