using Kiln.Injection;

namespace Vessa.App;

/// <summary>How the game was launched inside an editor; outside one it records nothing.</summary>
public sealed class EditorLaunchData : IEarlyInitializable, IInitializable
{
    public static int FirstSceneBuildIndex;

    private static bool _initialized;

    public void EarlyInitialize() => _initialized = true;

    public void Initialize() => _initialized = true;

    public static void Set() { }

    internal static bool Initialized => _initialized;
}
