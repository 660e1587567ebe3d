/*
 * Plain serializable row of public fields with no checks of its own; the strings stay null until
 * something fills them.
 */
namespace Vessa.Configs;

/// <summary>A bullet of the armory.</summary>
[Serializable]
public class BulletData
{
    public int Type;
    public int ShopOrder;
    public long Cost;
    public int LevelRequired;
    public string VisualPath = null!;
    public string IconPath = null!;
    public string IconName = null!;
    public float StartPositionX;
    public float StartPositionY;
}
