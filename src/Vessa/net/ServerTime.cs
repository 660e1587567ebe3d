using Kiln.Diagnostics;


namespace Vessa.Net;

/// <summary>
/// The back-end's clock: the device's UTC clock corrected by the offset learnt from the last reply
/// that carried the server time. While frozen (the game in the background, waiting to resynchronise)
/// it returns the last reading, so time spent away is not counted until the server is heard again.
/// Updated on the main thread; readable from any thread.
/// </summary>
public static class ServerTime
{
    private const string NotInitializedLine = "Using ServerTime.Now before it's initialized!";

    private static readonly object Gate = new();
    private static TimeProvider _deviceClock = TimeProvider.System;
    private static bool _initialized;
    private static bool _inFocus = true;
    private static DateTime _lastKnownTime = DateTime.UtcNow;
    private static TimeSpan _offset;

    /// <summary>Raised after every <see cref="Update"/>; a listener that throws is logged and the others still run.</summary>
    public static event Action? Updated;

    /// <summary>Whether the server time has ever been learnt.</summary>
    public static bool Initialized
    {
        get { lock (Gate) return _initialized; }
    }

    /// <summary>
    /// The device's clock beneath the server clock; what runs on device time (the periodic save
    /// schedule, the busy-flag watchdog) reads it too, so one clock drives both. Tests put a manual one here.
    /// </summary>
    internal static TimeProvider DeviceClock
    {
        get { lock (Gate) return _deviceClock; }
        set { lock (Gate) _deviceClock = value ?? TimeProvider.System; }
    }

    /// <summary>The server's time now (UTC).</summary>
    public static DateTime Now
    {
        get
        {
            lock (Gate)
            {
                if (!_initialized)
                {
                    Log.Info(NotInitializedLine);
                    return DeviceUtcNow();
                }
                return _inFocus ? ServerNow() : _lastKnownTime;
            }
        }
    }

    /// <summary>The server's date at midnight (no time zone mark); the device's local date before the clock is known.</summary>
    public static DateTime Today
    {
        get
        {
            lock (Gate)
            {
                if (!_initialized)
                {
                    Log.Info(NotInitializedLine);
                    return DateTime.SpecifyKind(_deviceClock.GetLocalNow().Date, DateTimeKind.Local);
                }
            }
            var now = Now;
            return new DateTime(now.Year, now.Month, now.Day, 0, 0, 0, DateTimeKind.Unspecified);
        }
    }

    /// <summary>Learns the server's time (UTC) and runs the clock again if it was frozen.</summary>
    public static void Update(DateTime serverTime)
    {
        var utc = serverTime.Kind == DateTimeKind.Local ? serverTime.ToUniversalTime() : DateTime.SpecifyKind(serverTime, DateTimeKind.Utc);
        lock (Gate)
        {
            _offset = DeviceUtcNow() - utc;
            _inFocus = true;
            _initialized = true;
        }
        var listeners = Updated;
        if (listeners == null) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            // Updates come from reply handling: a failing listener must not fail the reply it came with.
            try { ((Action)listener)(); }
            catch (Exception e) { Log.Exception(e, "ServerTime.Updated listener"); }
        }
    }

    /// <summary>Freezes the clock at its current reading; nothing happens before the clock is known.</summary>
    public static void Invalidate()
    {
        lock (Gate)
        {
            if (!_initialized) return;
            _lastKnownTime = ServerNow();
            _inFocus = false;
        }
    }

    /// <summary>Whether the clock is frozen.</summary>
    internal static bool IsFrozen
    {
        get { lock (Gate) return _initialized && !_inFocus; }
    }

    /// <summary>Back to the state of a fresh process, for tests.</summary>
    internal static void ResetForTests(TimeProvider? deviceClock = null)
    {
        lock (Gate)
        {
            _deviceClock = deviceClock ?? TimeProvider.System;
            _initialized = false;
            _inFocus = true;
            _offset = TimeSpan.Zero;
            _lastKnownTime = _deviceClock.GetUtcNow().UtcDateTime;
        }
        Updated = null;
    }

    private static DateTime DeviceUtcNow() => _deviceClock.GetUtcNow().UtcDateTime;

    /// <summary>
    /// The device's time corrected by the offset, held at the ends of the calendar: a server time
    /// near either end must not make every later reading throw.
    /// </summary>
    private static DateTime ServerNow()
    {
        var ticks = DeviceUtcNow().Ticks - _offset.Ticks;
        if (ticks > DateTime.MaxValue.Ticks) ticks = DateTime.MaxValue.Ticks;
        else if (ticks < DateTime.MinValue.Ticks) ticks = DateTime.MinValue.Ticks;
        return new DateTime(ticks, DateTimeKind.Utc);
    }
}
