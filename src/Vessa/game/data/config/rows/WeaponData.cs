namespace Vessa.Configs;

/// <summary>A weapon of the armory. The stored key is spelled LevelRequirment.</summary>
[Serializable]
public class WeaponData
{
    public int Type;
    public string Title = null!;
    public string Subtitle = null!;
    public int LevelRequirment;
    public string VisualPath = null!;
    public string ShopIconPath = null!;
    public string ShopIconName = null!;
    public int ShopOrder;
    public float AimRotationMax;
    public long Cost;
    public float ScaleUI;
}
