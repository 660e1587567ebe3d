/*
 * Loads two families of sprites, daily wheel parts and reel symbols, out of the one bundle that
 * UiBundle addresses. Both loaders give the same address for every key, so a key matters only
 * afterwards, when FillFromResponse turns it into a sheet name and a sprite name and
 * UiBundle.FindSprite picks the match. The key types and their comparers decide which requests
 * count as the same cache entry. Sheet and sprite names partly come from enum member names, so
 * renaming those members changes what is looked up.
 */
using Kiln.Resources;
using qmx.core.extensions;
using qmx.core.resources;

namespace Vessa.Resources;

/// <summary>
/// The member names are data: the loader uses ToString of the value as the sheet name, and for the
/// two Fore sheets nameof gives the sprite name too. Rename a member only together with the bundle
/// asset.
/// </summary>
public enum DailyItem
{
    DailySpinWheels = 0,
    DailySpinFore = 1,
    DailySpinForeGold = 2,
}

public enum WheelPart
{
    Inner = 0,
    Outter = 1,
    Middle = 2,
}

public enum DailyType
{
    Premium = 0,
    Regular = 1,
}

/// <summary>A sheet of the "ui" bundle and one ring of the wheel.</summary>
public readonly record struct DailySpinAssetPosition(DailyItem Sheet, WheelPart Part)
{
    public static readonly DailySpinAssetPosition Wheel = new(DailyItem.DailySpinWheels, WheelPart.Inner);
    public static readonly DailySpinAssetPosition Container = new(DailyItem.DailySpinWheels, WheelPart.Outter);
    /// <summary>The same position as <see cref="Container"/>, not the middle ring.</summary>
    public static readonly DailySpinAssetPosition Middle = new(DailyItem.DailySpinWheels, WheelPart.Outter);
    public static readonly DailySpinAssetPosition Road = new(DailyItem.DailySpinFore, WheelPart.Inner);

    /// <summary>
    /// Hashes the same two fields the record compares. Sheet is spread by 397 so that swapped small
    /// values stay apart: sheet 1 with part 0 gives 397, sheet 0 with part 1 gives 1.
    /// </summary>
    public override int GetHashCode() => unchecked((int)Part ^ ((int)Sheet * 397));
}

/// <summary>The key of a daily wheel sprite.</summary>
public readonly record struct DailySpinAssetAddress(DailySpinAssetPosition Position, DailyType Type)
{
    /// <summary>
    /// Multiplication binds before the xor, so Type is mixed in last. Sheet 0, part 1, type 1 gives
    /// (0 ^ 1) * 397 ^ 1 = 396, while type 0 gives 397.
    /// </summary>
    public override int GetHashCode() => unchecked((((int)Position.Sheet * 397) ^ (int)Position.Part) * 397 ^ (int)Type);
}

public sealed class DailySpinAssetAddressEqualityComparer : IEqualityComparer<DailySpinAssetAddress>
{
    private static DailySpinAssetAddressEqualityComparer? _default;

    /// <summary>
    /// Created on first use and then reused; the comparer holds no state, so one instance serves
    /// all callers.
    /// </summary>
    public static DailySpinAssetAddressEqualityComparer Default => _default ??= new DailySpinAssetAddressEqualityComparer();

    public bool Equals(DailySpinAssetAddress x, DailySpinAssetAddress y) => x.Equals(y);

    public int GetHashCode(DailySpinAssetAddress obj) => obj.GetHashCode();
}

public readonly record struct DailySpinAsset(Sprite Sprite, DailySpinAssetAddress Address);

public enum ReelItemType
{
    Attack = 0,
    Coin = 1,
    CoinXl = 2,
    Raid = 3,
    Shield = 4,
    Spin = 5,
    DoubleAttack = 6,
    DoubleRaid = 7,
    Sunny = 8,
    Sport = 9,
    Music = 10,
    Motor = 11,
    Pumpkin = 12,
    NewYears = 13,
    Christmas = 14,
    EpicChest = 15,
}

/// <summary>A reel symbol, still or blurred (moving).</summary>
public readonly record struct ReelItem(ReelItemType Type, bool IsBlurred);

/// <summary>
/// Compares symbol and blur together, so the still and the blurred sprite of one symbol are two
/// separate cache entries. The hash is the record's own, built from the same two fields.
/// </summary>
public sealed class ReelItemEqualityComparer : IEqualityComparer<ReelItem>
{
    public static readonly ReelItemEqualityComparer Default = new();

    public bool Equals(ReelItem x, ReelItem y) => x.Type == y.Type && x.IsBlurred == y.IsBlurred;

    public int GetHashCode(ReelItem obj) => obj.GetHashCode();
}

public readonly record struct ReelItemAsset(ReelItem ReelItem, Sprite Sprite);

/// <summary>The app's built-in "ui" bundle: every key is served from it, the bundle itself being the loaded resource.</summary>
internal static class UiBundle
{
    public const string Name = "ui";
    /// <summary>
    /// Brings both slashes, so the content folder is joined without one of its own: "data" becomes
    /// "data/Android/ui".
    /// </summary>
    public const string Folder = "/Android/";

    /// <summary>
    /// Takes no key: each request of both loaders gets an equal address, and the choice of sprite
    /// is left to FindSprite.
    /// </summary>
    public static ResourceBundleAddress Address(string contentFolder) => new()
    {
        Url = contentFolder + Folder + Name,
        IsLocal = true,
        Crc = 0,
        Hash = ContentHash.Empty,
        Uri = Name,
        Type = null,
        IsAsync = false,
        DoNotUnloadBundle = true,
    };

    /// <summary>The first sprite of exactly <paramref name="spriteName"/> in the bundle asset <paramref name="sheet"/>.</summary>
    public static bool FindSprite(IAsyncResourceResponse response, string sheet, string? spriteName, out Sprite sprite)
    {
        // On false the sprite is null despite its non-nullable type, so callers must test the
        // result first.
        sprite = null!;
        if (!response.Success || response.Resource is not IAssetBundleSource bundle) return false;
        // A missing sheet, an empty one and a null name all end here as a plain failure. Callers
        // rely on the null case to report a key that has no sprite name.
        if (bundle.GetAssets<Sprite>(sheet) is not { Length: > 0 } sprites || spriteName is null) return false;
        foreach (var candidate in sprites)
        {
            // The whole name must match, case included: "DailySpinFore" does not pick
            // "DailySpinForeGold".
            if (!string.Equals(candidate.Name, spriteName, StringComparison.Ordinal)) continue;
            sprite = candidate;
            return true;
        }
        return false;
    }
}

/// <summary>Sprites of the slot machine's daily wheel, from the built-in "ui" bundle.</summary>
public sealed class UIDailySpinLoader : QuintrelBaseLoader<DailySpinAsset, DailySpinAssetAddress>
{
    public const string AssetBundleID = UiBundle.Name;
    private readonly string _contentFolder;

    public UIDailySpinLoader(string contentFolder) : base(static a => a.Address, DailySpinAssetAddressEqualityComparer.Default)
    {
        _contentFolder = contentFolder ?? throw new ArgumentNullException(nameof(contentFolder));
        // Set last, so a null folder throws before the instance is published; a later construction
        // replaces the earlier one.
        Instance = this;
    }

    public static UIDailySpinLoader? Instance { get; private set; }

    /// <summary>
    /// Builds the sprite name from the address. Only the wheel sheet looks at Type and Part; for
    /// the two Fore sheets, addresses differing in those share one sprite name. On false, name is
    /// null.
    /// </summary>
    public bool GetSpriteName(DailySpinAssetAddress address, out string name)
    {
        name = null!;
        switch (address.Position.Sheet)
        {
            case DailyItem.DailySpinWheels:
                var prefix = address.Type switch
                {
                    DailyType.Premium => "Wheel_gold_p",
                    DailyType.Regular => "Wheel_p",
                    _ => null,
                };
                // The digit does not follow the enum's value: Inner is 0 but maps to "2". A
                // Premium Inner wheel is thus "Wheel_gold_p2", a Regular Outter one "Wheel_p1".
                var ring = address.Position.Part switch
                {
                    WheelPart.Outter => "1",
                    WheelPart.Inner => "2",
                    WheelPart.Middle => "3",
                    _ => null,
                };
                // An undeclared type or part gives no name at all instead of half a one.
                if (prefix is null || ring is null) return false;
                name = prefix + ring;
                return true;
            case DailyItem.DailySpinFore:
                name = nameof(DailyItem.DailySpinFore);
                return true;
            case DailyItem.DailySpinForeGold:
                name = nameof(DailyItem.DailySpinForeGold);
                return true;
            default:
                return false;
        }
    }

    protected override bool GetAddress(DailySpinAssetAddress key, out ResourceBundleAddress address)
    {
        address = UiBundle.Address(_contentFolder);
        return true;
    }

    protected override bool FillFromResponse(IAsyncResourceResponse response, DailySpinAssetAddress key, ResourceLoadingEntry entry)
    {
        // Key and Done are written before the lookup, so a failed entry is still finished and can
        // be told apart by its key. Value is set before Success, and only when a sprite was found.
        entry.Key = key;
        entry.Done = true;
        entry.Success = false;
        var sheet = key.Position.Sheet.ToString();
        var named = GetSpriteName(key, out var name);
        // A key without a name is passed on as null, which FindSprite answers with false.
        if (!UiBundle.FindSprite(response, sheet, named ? name : null, out var sprite)) return false;
        entry.Value = new DailySpinAsset(sprite, key);
        entry.Success = true;
        return true;
    }
}

/// <summary>Reel symbol sprites from the built-in "ui" bundle: the still sheet or the blurred one.</summary>
public sealed class UIReelItemLoader : QuintrelBaseLoader<ReelItemAsset, ReelItem>
{
    public const string AssetBundleID = UiBundle.Name;
    public const string StillSheet = "SlotIcons";
    public const string BlurredSheet = "SlotIcons_Motion";
    private readonly string _contentFolder;

    public UIReelItemLoader(string contentFolder) : base(static a => a.ReelItem, ReelItemEqualityComparer.Default)
    {
        _contentFolder = contentFolder ?? throw new ArgumentNullException(nameof(contentFolder));
        Instance = this;
    }

    public static UIReelItemLoader? Instance { get; private set; }

    /// <summary>The sprite name of each symbol; replaceable.</summary>
    public static Dictionary<ReelItemType, string> AssetNames { get; set; } = new()
    {
        [ReelItemType.Attack] = "Attack",
        [ReelItemType.Coin] = "Coin",
        [ReelItemType.CoinXl] = "CoinXl",
        [ReelItemType.Raid] = "Raid",
        [ReelItemType.Shield] = "Shield",
        [ReelItemType.Spin] = "Spin",
        [ReelItemType.DoubleAttack] = "DoubleAttack",
        [ReelItemType.DoubleRaid] = "DoubleRaid",
        [ReelItemType.Sunny] = "Sunny",
        [ReelItemType.Sport] = "Sport",
        [ReelItemType.Music] = "Music",
        [ReelItemType.Motor] = "Motor",
        [ReelItemType.Pumpkin] = "Pumkin",
        [ReelItemType.NewYears] = "NewYear",
        [ReelItemType.Christmas] = "Christmas",
        [ReelItemType.EpicChest] = "BRONZE",
    };

    /// <summary>
    /// False for a symbol with no row in AssetNames; name is then null. The still and the blurred
    /// symbol share one name and differ only by sheet.
    /// </summary>
    public bool GetSpriteName(ReelItem key, out string name) => AssetNames.TryGetValue(key.Type, out name!);

    /// <summary>
    /// Adds or replaces the name for later lookups. The table is static, so the change reaches
    /// every instance, but entries already filled keep the sprite they have.
    /// </summary>
    public void UpdateAssetNames(ReelItemType type, string name) => AssetNames[type] = name;

    protected override bool GetAddress(ReelItem key, out ResourceBundleAddress address)
    {
        address = UiBundle.Address(_contentFolder);
        return true;
    }

    protected override bool FillFromResponse(IAsyncResourceResponse response, ReelItem key, ResourceLoadingEntry entry)
    {
        entry.Key = key;
        entry.Done = true;
        entry.Success = false;
        var named = GetSpriteName(key, out var name);
        // IsBlurred chooses the sheet and Type the sprite: a blurred Coin is "Coin" in
        // "SlotIcons_Motion", a still one "Coin" in "SlotIcons".
        if (!UiBundle.FindSprite(response, key.IsBlurred ? BlurredSheet : StillSheet, named ? name : null, out var sprite)) return false;
        entry.Value = new ReelItemAsset(key, sprite);
        entry.Success = true;
        return true;
    }
}
