namespace Vessa.App;

/// <summary>
/// The platform's API level, which a few rules query. On the desktop it is a setting, a recent level
/// by default, so no rule meant for old phones applies.
/// </summary>
public static class NativeInfo
{
    public const int AndroidApiLevel_6_0_1 = 23;
    public const int AndroidApiLevel_7_1_0 = 25;
    public const int AndroidApilevel_8_0_0 = 26;
    public const int AndroidApilevel_8_0_1 = 27;
    public const int AndroidApilevel_9_0_0 = 28;

    public const int DesktopApiLevel = 30;

    private static int _apiLevel;

    /// <summary>What <see cref="Load"/> reads as the device's level.</summary>
    public static int ConfiguredApiLevel { get; set; } = DesktopApiLevel;

    /// <summary>Reads the level; 0 until then, so every level test is false before the start.</summary>
    public static void Load() => _apiLevel = ConfiguredApiLevel;

    public static int GetAndroidApiLevel() => _apiLevel;

    public static bool IsAndroidApiLevel(int level) => _apiLevel >= level;

    public static bool IOSAboveGen(int generation) => false;
}
