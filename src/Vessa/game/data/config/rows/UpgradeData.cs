namespace Vessa.Configs;

/// <summary>One level of a weapon-part upgrade.</summary>
[Serializable]
public class UpgradeData
{
    public int PartId;
    public int Level;
    public int Cost;
    public float VisualNumber;
    public List<Upgrade> Upgrades = null!;
}
