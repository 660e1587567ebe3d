namespace qmx.core.persistance;

/// <summary>One configuration table in <see cref="GameConfigs"/>, identified by its row type.</summary>
public class GameConfigEntry
{
    public int TypeHashCode;

    public virtual void Load()
    {
    }
}
