namespace Vessa.Configs;

/// <summary>Aiming speeds of the advert-paid reshot, per level.</summary>
[Serializable]
public class AdReshootData
{
    public int Level;
    public List<float> Speeds = null!;
}
