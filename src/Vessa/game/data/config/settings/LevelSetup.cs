namespace Vessa.Data;

/// <summary>The scene visuals of one level.</summary>
[Serializable]
public class LevelSetup
{
    public int Level;
    public List<UnitVisualEntry> Visuals = null!;

    /// <summary>The first visual of that type, in list order.</summary>
    public bool GetVisualEntry(SceneVisualType type, out UnitVisualEntry value)
    {
        if (Visuals is not null)
        {
            foreach (var entry in Visuals)
            {
                if (entry is not null && entry.Type == type)
                {
                    value = entry;
                    return true;
                }
            }
        }
        value = null!;
        return false;
    }
}
