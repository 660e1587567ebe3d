using System.Globalization;

namespace Vessa.Configs;

/// <summary>The key of an object storage: its kind, its target (event type, weapon type, offer theme) and a subtarget.</summary>
[Serializable]
public struct ObjectStorageAddress : IEquatable<ObjectStorageAddress>
{
    /// <summary>The theme prefix that precedes a special offer's number.</summary>
    public const string SpecialOfferThemePrefix = "SpecialOfferBG";

    public ObjectStorageType Type;
    public int Target;
    public int Subtarget;

    public ObjectStorageAddress(ObjectStorageType type, int target, int subtarget)
    {
        Type = type;
        Target = target;
        Subtarget = subtarget;
    }

    public static ObjectStorageAddress EventMain(int eventType) => new(ObjectStorageType.Event, eventType, 0);

    public static ObjectStorageAddress WeaponView(int weaponType) => new(ObjectStorageType.WeaponPrefab, weaponType, 0);

    /// <summary>The offer's number follows the theme prefix; a theme without one is offer 1.</summary>
    public static ObjectStorageAddress SpecialOffer(string? theme, int subtarget)
    {
        var target = 1;
        if (theme is not null && theme.Length > SpecialOfferThemePrefix.Length
            && int.TryParse(theme.AsSpan(SpecialOfferThemePrefix.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) target = number;
        return new ObjectStorageAddress(ObjectStorageType.SpecialOffer, target, subtarget);
    }

    /// <summary>The conventional bundle name; the loaders take the manifest row's instead.</summary>
    public readonly string GetPath() => string.Create(CultureInfo.InvariantCulture, $"uos_{(int)Type}_{Target}_{Subtarget}");

    public readonly bool Equals(ObjectStorageAddress other) => Type == other.Type && Target == other.Target && Subtarget == other.Subtarget;

    public override readonly bool Equals(object? obj) => obj is ObjectStorageAddress other && Equals(other);

    public override readonly int GetHashCode() => unchecked((((int)Type * 397) ^ Target) * 397 ^ Subtarget);

    public static bool operator ==(ObjectStorageAddress left, ObjectStorageAddress right) => left.Equals(right);

    public static bool operator !=(ObjectStorageAddress left, ObjectStorageAddress right) => !left.Equals(right);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"UOS: {Type} {Target} {Subtarget}");
}
