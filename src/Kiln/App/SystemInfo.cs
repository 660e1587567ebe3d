using System.Globalization;
using System.Runtime.InteropServices;
using Kiln.Diagnostics;

namespace Kiln.App;

/// <summary>
/// Facts about the device: model, operating system, language, a stable per-installation id and the
/// local time zone. The texts are read once; tests may replace them through the initialisers.
/// </summary>
public sealed class SystemInfo
{
    public const string DeviceIdFileName = "device_id";

    private readonly object _gate = new();
    private readonly string _deviceIdPath;
    private string? _deviceId;

    public SystemInfo(AppPaths paths) : this(paths.PersistentDataPath) { }

    /// <param name="persistentDataPath">Folder that keeps the device id file.</param>
    public SystemInfo(string persistentDataPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(persistentDataPath);
        _deviceIdPath = Path.Combine(persistentDataPath, DeviceIdFileName);
        DeviceModel = ReadDeviceModel();
        OperatingSystem = $"{RuntimeInformation.OSDescription} {(Environment.Is64BitOperatingSystem ? "64bit" : "32bit")}";
        Language = SystemLanguages.FromCulture(CultureInfo.CurrentUICulture);
    }

    /// <summary>The machine's model name, e.g. the board maker and product on a desktop.</summary>
    public string DeviceModel { get; init; }

    /// <summary>The operating system's description and word size.</summary>
    public string OperatingSystem { get; init; }

    public SystemLanguage Language { get; init; }

    /// <summary>The language's English name as the game spells it, e.g. "English", "German".</summary>
    public string SystemLanguageName => Language.ToString();

    /// <summary>
    /// An id made once per installation (32 hex digits) and kept in the data folder, so every request of
    /// the installation carries the same text. A missing, empty or damaged file yields a fresh id.
    /// </summary>
    public string InstallationId
    {
        get
        {
            lock (_gate) return _deviceId ??= LoadOrCreateDeviceId();
        }
    }

    /// <summary>The local time zone's offset from UTC at this moment (follows daylight saving).</summary>
    public TimeSpan UtcOffset => TimeZoneInfo.Local.GetUtcOffset(DateTimeOffset.UtcNow);

    private string LoadOrCreateDeviceId()
    {
        try
        {
            if (File.Exists(_deviceIdPath))
            {
                var text = File.ReadAllText(_deviceIdPath).Trim();
                if (Guid.TryParseExact(text, "N", out _)) return text.ToLowerInvariant();
                Log.Warning($"SystemInfo: device id file {_deviceIdPath} is damaged; making a new id.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SystemInfo: could not read {_deviceIdPath} ({e.Message}); making a new id.");
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            AtomicFile.WriteAllBytes(_deviceIdPath, System.Text.Encoding.ASCII.GetBytes(id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still usable for this run; the next start tries to store one again.
            Log.Error($"SystemInfo: could not store the device id in {_deviceIdPath}: {e.Message}");
        }
        return id;
    }

    private static string ReadDeviceModel()
    {
        if (System.OperatingSystem.IsLinux())
        {
            var vendor = ReadDmi("sys_vendor");
            var product = ReadDmi("product_name");
            if (product.Length > 0) return vendor.Length > 0 && !product.StartsWith(vendor, StringComparison.OrdinalIgnoreCase) ? $"{vendor} {product}" : product;
        }
        return $"{RuntimeInformation.OSArchitecture} desktop";
    }

    private static string ReadDmi(string name)
    {
        try
        {
            var text = File.ReadAllText("/sys/class/dmi/id/" + name).Trim();
            // The firmware text is outside input: keep it short and printable.
            var clean = new string(text.Where(c => !char.IsControl(c)).Take(64).ToArray()).Trim();
            return clean is "To be filled by O.E.M." or "Default string" or "System Product Name" ? string.Empty : clean;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }
}
