using System.Diagnostics;
using System.Reflection;

namespace Kiln.App;

/// <summary>Facts about this build of the app: version text, build flavour and platform.</summary>
public sealed class AppInfo
{
    public const string FallbackVersion = "0.0.0";

    public AppInfo() : this(Assembly.GetEntryAssembly()) { }

    /// <param name="assembly">The assembly whose version and build flavour describe the app; null gives fallbacks.</param>
    public AppInfo(Assembly? assembly)
    {
        Version = VersionOf(assembly);
        IsDevelopmentBuild = IsDebugBuild(assembly);
        Platform = DetectPlatform();
    }

    /// <summary>The version text sent to servers and compared with their minimum version, e.g. "1.4.2".</summary>
    public string Version { get; set; }

    /// <summary>Development builds show the debug tools; by default true when the app was compiled unoptimised.</summary>
    public bool IsDevelopmentBuild { get; set; }

    /// <summary>True only inside an authoring tool; the desktop program is a player, not an editor.</summary>
    public bool IsEditor { get; set; }

    /// <summary>The machine this process runs on.</summary>
    public DevicePlatform Platform { get; set; }

    /// <summary>
    /// The platform whose version numbering and content rules the build follows. The desktop build
    /// stands in for the phone build and follows the Android rules.
    /// </summary>
    public DevicePlatform VersionRulePlatform { get; set; } = DevicePlatform.Android;

    /// <summary>The rules platform as a lower-case name: "android", "ios" or "unknown".</summary>
    public string VersionRulePlatformName => PlatformName(VersionRulePlatform);

    public static string PlatformName(DevicePlatform platform) => platform switch
    {
        DevicePlatform.Android => "android",
        DevicePlatform.Ios => "ios",
        _ => "unknown",
    };

    public static DevicePlatform DetectPlatform() =>
        OperatingSystem.IsAndroid() ? DevicePlatform.Android
        : OperatingSystem.IsIOS() ? DevicePlatform.Ios
        : OperatingSystem.IsLinux() ? DevicePlatform.Linux
        : OperatingSystem.IsWindows() ? DevicePlatform.Windows
        : OperatingSystem.IsMacOS() ? DevicePlatform.MacOS
        : DevicePlatform.Unknown;

    /// <summary>The informational version without the "+commit" build metadata the SDK appends, else the
    /// assembly version as three numbers.</summary>
    public static string VersionOf(Assembly? assembly)
    {
        if (assembly is null) return FallbackVersion;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            var plus = informational.IndexOf('+');
            var text = (plus >= 0 ? informational[..plus] : informational).Trim();
            if (text.Length > 0) return text;
        }
        var version = assembly.GetName().Version;
        return version is null ? FallbackVersion : $"{version.Major}.{version.Minor}.{Math.Max(version.Build, 0)}";
    }

    private static bool IsDebugBuild(Assembly? assembly)
    {
        var debuggable = assembly?.GetCustomAttribute<DebuggableAttribute>();
        if (debuggable is not null) return debuggable.IsJITOptimizerDisabled;
#if DEBUG
        return true;
#else
        return false;
#endif
    }
}
