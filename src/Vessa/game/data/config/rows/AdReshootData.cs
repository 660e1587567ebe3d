namespace Vessa.Configs;

/// <summary>Aiming speeds of the advert-paid reshot, per level.</summary>
[Serializable]
public class AdReshootData
{
    public int Level;
    public List<float> Speeds = null!;

    /// <summary>The sum of the first <paramref name="count"/> speeds; positions past the end count as the last one, an empty list as 0.</summary>
    public float GetCumulativeSpeed(int count)
    {
        if (Speeds == null || Speeds.Count == 0) return 0f;
        var sum = 0f;
        for (var i = 0; i < count; i++) sum += Speeds[Math.Min(i, Speeds.Count - 1)];
        return sum;
    }
}
