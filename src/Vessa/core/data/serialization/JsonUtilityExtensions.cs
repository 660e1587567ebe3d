using Kiln.Json;


namespace qmx.core.serialization.universal;

public static class JsonUtilityExtensions
{
    /// <summary>
    /// Overwrites the fields of <paramref name="defaultValue"/> that <paramref name="json"/> names and returns
    /// it (for a struct, the overwritten copy). Errors reach the caller.
    /// </summary>
    public static T TryOverwriteDefault<T>(string json, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(defaultValue);
        object target = defaultValue;
        JsonUtility.FromJsonOverwrite(json, target);
        return (T)target;
    }
}
