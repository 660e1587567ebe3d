namespace Vessa.Configs;

/// <summary>An arena of the map: reached at a number of stars.</summary>
[Serializable]
public class ArenaData
{
    public int Level;
    public string Name = null!;
    public long Stars;
    public bool Animated;
}
