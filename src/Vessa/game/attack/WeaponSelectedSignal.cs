namespace Vessa.Attack;

/// <summary>The player selected a weapon.</summary>
public readonly record struct WeaponSelectedSignal(int WeaponType);
