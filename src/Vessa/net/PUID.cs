using Kiln.App;
using Kiln.Diagnostics;


namespace Vessa.Net;

/// <summary>
/// The device identity every request carries: the engine's stable per-installation id and the app's
/// version text, read once at start so that sending a request can never fail on a look-up.
/// </summary>
public sealed class PUID
{
    private static PUID? _instance;
    private static readonly object Gate = new();

    private string _deviceId = string.Empty;
    private string _version = AppInfo.FallbackVersion;

    private PUID() { }

    public static PUID Instance
    {
        get
        {
            lock (Gate) return _instance ??= new PUID();
        }
    }

    /// <summary>Reads the device id and version once; later calls change nothing. Never throws.</summary>
    public static void Initialize(SystemInfo systemInfo, AppInfo appInfo)
    {
        var instance = Instance;
        lock (Gate)
        {
            if (instance.IsInitialized) return;
            try
            {
                instance._deviceId = systemInfo.InstallationId;
                instance._version = appInfo.Version;
                instance.IsInitialized = true;
            }
            catch (Exception e)
            {
                Log.Exception(e, "PUID: reading the device identity");
            }
        }
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The engine's device unique identifier ("" before <see cref="Initialize"/>).</summary>
    public string InstallationId
    {
        get { lock (Gate) return _deviceId; }
    }

    /// <summary>The application's version text.</summary>
    public string AppVersion
    {
        get { lock (Gate) return _version; }
    }

    /// <summary>A stable identifier of the device: the same text for every request of the installation.</summary>
    public string GetPUID() => InstallationId;

    /// <summary>The platform activity the phone's device-id bridge needs; the desktop has none.</summary>
    public object? GetContext() => null;

    internal static void ResetForTests()
    {
        lock (Gate) _instance = null;
    }
}
