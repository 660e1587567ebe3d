namespace Vessa.Configs;

/// <summary>A player level: the experience it needs and what reaching it pays.</summary>
[Serializable]
public class LevelData
{
    public int Id;
    public long ExperienceNeeded;
    public long RewardCoins;
    public long RewardStars;
    public long InviteBonusCoins;
}
