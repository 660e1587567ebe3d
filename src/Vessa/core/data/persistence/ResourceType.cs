namespace qmx.core.persistance;

public enum ResourceType
{
    None = 0,
    /// <summary>The name of a text resource built into the application.</summary>
    Resources = 1,
    /// <summary>A full path inside the persistent data folder.</summary>
    PersistantDataPath = 2,
    /// <summary>A full file path chosen in code (never from data).</summary>
    Absolute = 3,
}
