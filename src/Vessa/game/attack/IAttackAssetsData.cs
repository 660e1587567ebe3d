namespace Vessa.Attack;

/// <summary>What the attack scene's preloading reads of a starting attack: the enemy village level and the weapon.</summary>
public interface IAttackAssetsData
{
    int SceneLevel { get; }

    int WeaponType { get; }
}
