namespace Vessa.App;

/// <summary>Debug trace hooks that game code calls at many points; the release build writes nothing.</summary>
public static class Logging
{
    /// <summary>A trace line with the calling method's context; discarded.</summary>
    public static void LogMethod(string text) { }
}
