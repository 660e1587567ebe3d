using Kiln.Diagnostics;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.persistance;
using qmx.core.resources;
using Vessa.Configs;
using Vessa.Resources;
using Vessa.UI;
using Vessa.Wallet;

namespace Vessa.Desktop.Demos;

/// <summary>
/// The UI demo's strip of icons along the top, drawn through the game's icon service: the four
/// currency icons of the shipped icon set, then every weapon and every bullet icon that the shipped
/// configuration names, in shop order.
/// </summary>
internal static class UiDemoIcons
{
    public const float Size = 32, Step = 36, Left = 20, Top = 4, Padding = 2;

    // A pale backing, so the dark iron icons stand out from the demo's dark background.
    private static readonly Color Backing = new(0.85f, 0.88f, 0.95f, 0.9f);

    public static void Add(Node canvas, string contentFolder)
    {
        var resources = new BuiltinResources(contentFolder, new TemplateRegistry());
        var text = new BuiltinTextResources(resources);
        var icons = new IconService(new SpriteSheetResourceLoader(new KilnResourceLoader(resources)), UiParameters.Load(text).IconSettings);
        var sprites = new List<Sprite?>();
        foreach (var type in new[] { CurrencyType.Coins, CurrencyType.Bullets, CurrencyType.Experience, CurrencyType.Stars }) sprites.Add(icons.GetIcon(type));
        if (text.TryLoadText(GameConfigSerialized.ResourceName, out var json) && GameConfigSerialized.TryParse(json, GameConfigSerialized.ResourceName, out var config))
        {
            foreach (var weapon in config.Weapons.OrderBy(w => w.ShopOrder)) sprites.Add(icons.GetWeaponIcon(weapon));
            foreach (var bullet in config.Bullets.OrderBy(b => b.ShopOrder)) sprites.Add(icons.GetBulletIcon(bullet));
        }
        else Log.Warning("UiDemoIcons.Add :: the shipped configuration could not be read; only the currency icons are shown");

        var strip = new Node("IconStrip")
        {
            Placement.FromTopLeft(Left - Padding, Top - Padding, sprites.Count * Step - (Step - Size) + 2 * Padding, Size + 2 * Padding),
            new Image { Color = Backing, RaycastTarget = false },
        };
        for (var i = 0; i < sprites.Count; i++)
        {
            // A missing icon leaves its place empty, so the gap shows which one.
            if (sprites[i] is not { } sprite) continue;
            strip.Add(new Node("Icon" + i) { Placement.FromTopLeft(Padding + i * Step, Padding, Size, Size), new Image { Sprite = sprite, RaycastTarget = false } });
        }
        canvas.Add(strip);
    }
}
