using Vessa.Data;

namespace Vessa.Attack;

/// <summary>The steps of an attack.</summary>
public enum AttackStep
{
    None = 0,
    PreGame = 1,
    Start = 2,
    Aiming = 3,
    Firing = 4,
    Landed = 5,
    Finished = 6,
}

public partial class AttackController
{
    /// <summary>One attack: built by the attack service, handed to the attack window as its open parameter.</summary>
    public sealed class AttackControllerData : IAttackAssetsData
    {
        /// <summary>The opponent's user id; null for the training buddy.</summary>
        public string? EnemyId { get; set; }

        public FriendVictim? Enemy { get; set; }

        /// <summary>The arena index the attack is played in.</summary>
        public int SceneLevel { get; set; }

        public int WeaponType { get; set; }

        public int BulletType { get; set; }

        public AttackStep CurrentAttackStep { get; set; }

        public bool TrainingBuddy { get; set; }

        public bool RewardedAccuracyOn { get; set; }

        public bool AttackSent { get; set; }

        public bool IsRevenge { get; set; }
    }
}
