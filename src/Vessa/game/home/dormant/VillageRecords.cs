using System.Numerics;
using Vessa.UI;

namespace Vessa.Village;

/// <summary>One village unit as the profile keeps it.</summary>
public class UnitState
{
    public int Level;
    public bool Damaged;
    public long Income;
    public DateTime LastUpdated = DateTime.MinValue;

    public static UnitState Default() => new();

    public long GetIncome() => Income;

    /// <summary>The income gathered so far; the unit then starts gathering again from nothing.</summary>
    public long GetIncomeAndReset()
    {
        var income = Income;
        Income = 0;
        LastUpdated = DateTime.MinValue;
        return income;
    }

    public override string ToString() => $"[{Level},{Damaged},{Income}]";
}

/// <summary>The layout of one unit upgrade: where the unit, its smoke, repair button, target and income go.</summary>
public struct UpgradeSpriteData
{
    public ObjectPosition UnitPosition;
    public ObjectPosition SmokePosition;
    public ObjectPosition DamagedUnitPosition;
    public ObjectPosition FixButtonPosition;
    public ObjectPosition TargetPosition;
    public ObjectPosition IncomePosition;
    public BlackSmokeData BlackSmoke;

    public struct BlackSmokeData
    {
        public float Multiplier;
    }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Hundred = new(100, 100);

    /// <summary>Derives the other positions from the unit's.</summary>
    public void copyMe()
    {
        var u = UnitPosition;
        DamagedUnitPosition = new ObjectPosition { Position = u.Position, Size = u.Size, Pivot = u.Pivot, PositionInHierarchy = u.PositionInHierarchy };
        TargetPosition = new ObjectPosition { Position = u.Position, Size = Hundred, Pivot = u.Pivot, PositionInHierarchy = u.PositionInHierarchy };
        SmokePosition = new ObjectPosition { Size = Hundred, Pivot = Centre };
        FixButtonPosition = new ObjectPosition { Position = new Vector2(0, -91), Size = new Vector2(210, 106), Pivot = Centre };
        IncomePosition = new ObjectPosition { Size = Hundred, Pivot = Centre };
    }
}

public class UnitSpriteData
{
    public List<UpgradeSpriteData> Upgrades = [];

    public void updateMe()
    {
        for (var i = 0; i < Upgrades.Count; i++)
        {
            var data = Upgrades[i];
            data.copyMe();
            Upgrades[i] = data;
        }
    }
}
