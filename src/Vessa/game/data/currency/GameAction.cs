/*
 * Describes a player action as a type plus three integers whose meaning depends on that type. The
 * nested classes are factories that fix the SubType numbers, and GameActionService matches on the
 * same numbers, so both must change together.
 */
namespace Vessa.Wallet;

/// <summary>Something the player can trigger that may cost currency or open a purchase.</summary>
public struct GameAction
{
    public GameActionType Type;
    /// <summary>The variant of the action.</summary>
    public int SubType;
    /// <summary>For unit actions the unit id.</summary>
    public int Target;
    /// <summary>
    /// Stays 0 in actions built by the nested factories, as none of them passes it.
    /// </summary>
    public int SubTarget;

    public GameAction(GameActionType type, int subType = 0, int target = 0, int subTarget = 0)
    {
        Type = type;
        SubType = subType;
        Target = target;
        SubTarget = subTarget;
    }

    public static class Puzzles
    {
        public static GameAction GetMoreGolden() => new(GameActionType.Puzzle, 0);
        public static GameAction UseGolden() => new(GameActionType.Puzzle, 1);
    }

    public static class Shield
    {
        public static GameAction OpenUI() => new(GameActionType.Shield, 0);
        public static GameAction Auto() => new(GameActionType.Shield, 1);
    }

    /// <summary>
    /// Spin is the variant that GameActionService.TryExecute accepts and that carries the
    /// "spin_cost" context; Coin gets false from both lookups.
    /// </summary>
    public static class Sorvel
    {
        public static GameAction Spin() => new(GameActionType.Sorvel, 0);
        public static GameAction Coin() => new(GameActionType.Sorvel, 1);
    }

    /// <summary>
    /// Exchanging the numbers 0 and 1 would label upgrades as "buildingRepair" and repairs as
    /// "buildingUpgrade".
    /// </summary>
    public static class Unit
    {
        public static GameAction Upgrade(int unitID) => new(GameActionType.Unit, 0, unitID);
        public static GameAction Repair(int unitID) => new(GameActionType.Unit, 1, unitID);
    }

    public static class Wanted
    {
        public static GameAction Mark() => new(GameActionType.Wanted, 0);
    }
}
