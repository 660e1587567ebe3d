using System.Runtime.InteropServices;

namespace Vessa.Data;

/// <summary>
/// What the profile records about the device that writes it. The composition root points it at the
/// engine's device information; until then it describes the process's own machine.
/// </summary>
public static class DeviceDescription
{
    public const string EditorModel = "KILN_EDITOR";
    public const string EditorOperatingSystem = "KILN";

    private static Func<string> _model = static () => $"{RuntimeInformation.OSArchitecture} desktop";
    private static Func<string> _operatingSystem = static () => RuntimeInformation.OSDescription;

    /// <summary>Inside the engine's editor the texts are the editor's fixed ones.</summary>
    public static bool IsEditor { get; set; }

    public static string Model => IsEditor ? EditorModel : _model();

    public static string OperatingSystem => IsEditor ? EditorOperatingSystem : _operatingSystem();

    /// <summary>The local time zone's offset from UTC now, in milliseconds.</summary>
    public static double UtcOffsetMillis => TimeZoneInfo.Local.GetUtcOffset(DateTime.Now).Ticks * 0.0001;

    /// <summary>Uses the engine's device information (model and system texts as the platform reports them).</summary>
    public static void Use(Kiln.App.SystemInfo systemInfo)
    {
        ArgumentNullException.ThrowIfNull(systemInfo);
        _model = () => systemInfo.DeviceModel;
        _operatingSystem = () => systemInfo.OperatingSystem;
    }
}
