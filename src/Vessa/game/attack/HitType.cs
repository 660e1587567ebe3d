namespace Vessa.Attack;

/// <summary>How good a shot was, shown after it: by its integer precision 0 to 100.</summary>
public enum HitType
{
    None = 0,
    Low = 1,
    Middle = 2,
    High = 3,
    Perfect = 4,
}
