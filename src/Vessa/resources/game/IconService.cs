using Kiln.Resources;
using Vessa.Configs;
using Vessa.Wallet;

namespace Vessa.Resources;

/// <summary>
/// Icons for the screens: a currency's icon from the configured icon set, and the icons that weapon
/// and bullet rows name. Every icon found borrows a reference on its sprite, which stays loaded for the run.
/// </summary>
public class IconService
{
    private readonly SpriteSheetResourceLoader _sheetResourceLoader;
    private readonly Icons _icons;

    public IconService(SpriteSheetResourceLoader sheetResourceLoader, Icons icons)
    {
        ArgumentNullException.ThrowIfNull(sheetResourceLoader);
        ArgumentNullException.ThrowIfNull(icons);
        _sheetResourceLoader = sheetResourceLoader;
        _icons = icons;
    }

    public Sprite? GetIcon(CurrencyType type) => GetSprite(GetIconAddress(type), out var sprite) ? sprite : null;

    /// <summary>The icon address of a currency; bullets and unlimited attacks share one. Empty for none.</summary>
    public SpriteSheetAddress GetIconAddress(CurrencyType type) => type switch
    {
        CurrencyType.Coins => _icons.CoinsPath,
        CurrencyType.Bullets or CurrencyType.UnlimitedAttack => _icons.BulletsPath,
        CurrencyType.Experience => _icons.XpPath,
        CurrencyType.Stars => _icons.StarsPath,
        _ => SpriteSheetAddress.Empty(),
    };

    public Sprite? GetWeaponIcon(WeaponData weapon)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        return GetSprite(new SpriteSheetAddress(weapon.ShopIconPath, weapon.ShopIconName), out var sprite) ? sprite : null;
    }

    public Sprite? GetBulletIcon(BulletData bullet)
    {
        ArgumentNullException.ThrowIfNull(bullet);
        return GetSprite(new SpriteSheetAddress(bullet.IconPath, bullet.IconName), out var sprite) ? sprite : null;
    }

    public bool GetSprite(SpriteSheetAddress address, out Sprite sprite)
    {
        sprite = null!;
        if (!_sheetResourceLoader.GetOrLoadSync(address, out var value)) return false;
        sprite = value.Sprite;
        return true;
    }

    /// <summary>The currency icon set, authored with the UI parameters.</summary>
    public sealed class Icons
    {
        public SpriteSheetAddress CoinsPath;
        public SpriteSheetAddress BulletsPath;
        public SpriteSheetAddress XpPath;
        public SpriteSheetAddress StarsPath;
    }
}
