using Kiln.Diagnostics;
using Kiln.Injection;
using Kiln.Json;
using Platform;
using Vessa.Telemetry;

namespace Vessa.App;

/// <summary>
/// Forwards every exception the engine logs to crash reporting and to telemetry ("exception"), with
/// the stack trace cut to <see cref="MaxTraceLength"/> characters. The exception's own message is
/// neither reported nor sent.
/// </summary>
public sealed class ExceptionHandler : IInitializable, IDisposable
{
    public const int MaxTraceLength = 1000;
    public const string TelemetryKey = "exception";
    public const string MessagePrefix = "Uncaught exception: ";

    private static readonly object Gate = new();
    private static ICrashReporter? _reporter;
    private static IAppServices? _appServices;

    private readonly EventQueue? _eventQueue;
    private readonly AsyncProcessor? _async;
    private readonly ICrashReporter _crashReporter;
    private readonly IAppServices _services;
    private int _mainThread;
    private bool _registered;

    public ExceptionHandler(ICrashReporter crashReporter, IAppServices appServices, EventQueue? eventQueue = null, AsyncProcessor? async = null)
    {
        _crashReporter = crashReporter ?? throw new ArgumentNullException(nameof(crashReporter));
        _services = appServices ?? throw new ArgumentNullException(nameof(appServices));
        _eventQueue = eventQueue;
        _async = async;
    }

    public void Initialize()
    {
        if (_registered) return;
        _registered = true;
        _mainThread = Environment.CurrentManagedThreadId;
        lock (Gate)
        {
            _reporter = _crashReporter;
            _appServices = _services;
        }
        Kiln.Diagnostics.Log.MessageReceived += LogCallback;
    }

    public void Dispose()
    {
        if (!_registered) return;
        _registered = false;
        Kiln.Diagnostics.Log.MessageReceived -= LogCallback;
        lock (Gate)
        {
            if (ReferenceEquals(_reporter, _crashReporter)) _reporter = null;
            if (ReferenceEquals(_appServices, _services)) _appServices = null;
        }
    }

    /// <summary>Reports an exception when crash reporting is available; otherwise nothing.</summary>
    public static void LogException(Exception exception)
    {
        if (!TryReporter(out var reporter)) return;
        reporter.RecordException(exception);
    }

    /// <summary>Adds a line to the crash reports when crash reporting is available.</summary>
    public static void Log(string message)
    {
        if (!TryReporter(out var reporter)) return;
        reporter.Log(message);
    }

    public void LogCallback(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Exception) return;
        if (string.IsNullOrEmpty(stackTrace)) stackTrace = Environment.StackTrace;
        var trace = stackTrace.Length > MaxTraceLength ? stackTrace[..MaxTraceLength] : stackTrace;
        LogException(new UncaughtException(MessagePrefix + trace));
        if (_eventQueue != null)
        {
            // The queue is main-thread state; an exception logged on another thread is recorded there.
            if (Environment.CurrentManagedThreadId == _mainThread || _async == null) _eventQueue.Enqueue(TelemetryKey, new JsonNode(trace));
            else _async.MoveToMainThread(() => _eventQueue.Enqueue(TelemetryKey, new JsonNode(trace)));
        }
        Kiln.Diagnostics.Log.Error(trace);
    }

    private static bool TryReporter(out ICrashReporter reporter)
    {
        ICrashReporter? current;
        IAppServices? services;
        lock (Gate)
        {
            current = _reporter;
            services = _appServices;
        }
        reporter = current!;
        if (current == null || services == null) return false;
        try { return services.CheckDependencies() == AppServicesStatus.Available; }
        catch { return false; }
    }

    /// <summary>What crash reports show for an exception the engine logged.</summary>
    public sealed class UncaughtException(string message) : Exception(message);
}
