/*
 * Exercises IconService over a real sprite sheet loader that reads from a temporary content
 * folder. The constructor first writes one texture and a JSON list of sprites, then builds the
 * resource loader, the sheet loader and the service on top of them. xUnit makes a new instance for
 * each test case, so the folder, the caches and the counters start fresh. Tests look up sprites
 * through the service, then read the pending requests of _loader and the entries of _sheets to see
 * what the look-up cost. The last test leaves the temporary folder aside and checks the shipped
 * content.
 */
using Kiln.Resources;
using Kiln.Tests.App;
using qmx.core.persistance;
using qmx.core.resources;
using Vessa.Configs;
using Vessa.Resources;
using Vessa.UI;
using Vessa.Wallet;

namespace Vessa.Tests.resources.game;

public sealed class IconServiceTests : IDisposable
{
    private static readonly string ShippedContent = Path.Combine(AppContext.BaseDirectory, "content");

    private readonly TempFolder _content = new();
    private readonly KilnResourceLoader _loader;
    private readonly SpriteSheetResourceLoader _sheets;
    /// <summary>
    /// All four addresses name the same sheet, so loading it once is enough for every currency
    /// here.
    /// </summary>
    private readonly IconService.Icons _icons = new()
    {
        CoinsPath = new("Sheets/test", "coin"),
        BulletsPath = new("Sheets/test", "bullet"),
        XpPath = new("Sheets/test", "xp"),
        StarsPath = new("Sheets/test", "star"),
    };
    private readonly IconService _service;

    public IconServiceTests()
    {
        // File.WriteAllBytes does not create missing folders, so this must come first.
        Directory.CreateDirectory(_content.File("Sheets"));
        File.WriteAllBytes(_content.File("Sheets/test.png"), PngEncoder.Encode(new Texture(16, 2)));
        // The number is the left edge of a 2 by 2 rect. "dup" appears twice, at 8 and 10, and
        // "Dup" at 12, so the edge tells which entry a look-up picked. The last rect ends at 14,
        // inside the 16 wide texture.
        var sprites = new[] { ("coin", 0), ("bullet", 2), ("xp", 4), ("star", 6), ("dup", 8), ("dup", 10), ("Dup", 12) };
        // ("xp", 4) becomes {"name":"xp","rect":[4,0,2,2]}. Names are not escaped, so they must
        // stay free of quotes and backslashes.
        File.WriteAllText(_content.File("Sheets/test.sheet.json"),
            "{\"sprites\":[" + string.Join(",", sprites.Select(s => $"{{\"name\":\"{s.Item1}\",\"rect\":[{s.Item2},0,2,2]}}")) + "]}");
        _loader = new KilnResourceLoader(new BuiltinResources(_content.Path, new TemplateRegistry()));
        _sheets = new SpriteSheetResourceLoader(_loader);
        _service = new IconService(_sheets, _icons);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Finds the entry by its key text, such as "Sheets/test#bullet". Single throws unless exactly
    /// one entry has that key, so the call also proves the entry exists once.
    /// </summary>
    private long RefCount(SpriteSheetAddress address)
    {
        var groups = new List<IListenerGroupDebug>();
        _sheets.GetAllListeners(groups);
        return groups.Single(g => g.KeyString == address.ToString()).RefCount;
    }

    /// <summary>Two passes deliver a synchronous load's request to nobody and drop it.</summary>
    private void DrainLoader()
    {
        _loader.Tick();
        _loader.Tick();
        // Starting again from zero means that a request seen later was made after this point.
        Assert.Equal(0, _loader.Requests.Count());
    }

    /// <summary>
    /// An address prints as path, "#", sprite name. A currency without an icon gives the empty
    /// address, which prints as a bare "#".
    /// </summary>
    [Theory]
    [InlineData(CurrencyType.Coins, "Sheets/test#coin")]
    [InlineData(CurrencyType.Bullets, "Sheets/test#bullet")]
    [InlineData(CurrencyType.UnlimitedAttack, "Sheets/test#bullet")]
    [InlineData(CurrencyType.Experience, "Sheets/test#xp")]
    [InlineData(CurrencyType.Stars, "Sheets/test#star")]
    [InlineData(CurrencyType.None, "#")]
    [InlineData((CurrencyType)99, "#")]
    public void Each_currency_has_its_icon_and_a_currency_without_one_creates_no_entry(CurrencyType type, string address)
    {
        Assert.Equal(address, _service.GetIconAddress(type).ToString());

        var icon = _service.GetIcon(type);

        if (address == "#")
        {
            // A null icon alone would not show whether something was asked for; the two counts
            // prove that no entry and no request was made.
            Assert.Null(icon);
            Assert.Equal(0, _sheets.Listeners.Count());
            Assert.Equal(0, _loader.Requests.Count());
        }
        else Assert.Equal(_service.GetIconAddress(type).SpriteName, icon!.Name);
    }

    [Fact]
    public void Bullets_and_unlimited_attacks_share_one_sprite_and_one_sheet_load_serves_two_look_ups()
    {
        var bullets = _service.GetIcon(CurrencyType.Bullets);
        // Clears the request left by the first look-up, so the zero below speaks for the second
        // look-up alone.
        DrainLoader();
        var unlimited = _service.GetIcon(CurrencyType.UnlimitedAttack);

        Assert.NotNull(bullets);
        Assert.Same(bullets, unlimited);
        Assert.Equal(0, _loader.Requests.Count());
        // Each look-up adds a reference to the same entry, although the two currencies differ: one
        // for Bullets and one for UnlimitedAttack make 2.
        Assert.Equal(2, RefCount(_icons.BulletsPath));
    }

    [Fact]
    public void The_first_sprite_of_the_exact_name_wins_and_a_missing_name_is_not_looked_for_again()
    {
        // The left edge must be 8, the first "dup", and not 10.
        Assert.True(_service.GetSprite(new SpriteSheetAddress("Sheets/test", "dup"), out var dup));
        Assert.Equal(8, dup.Rect.XMin);
        Assert.True(_service.GetSprite(new SpriteSheetAddress("Sheets/test", "Dup"), out var upper));
        Assert.Equal(12, upper.Rect.XMin);

        // The sheet has "dup" and "Dup" but no "DUP", so a look-up that ignored case would wrongly
        // succeed here.
        Assert.False(_service.GetSprite(new SpriteSheetAddress("Sheets/test", "DUP"), out var none));
        Assert.Null(none);
        DrainLoader();
        // The same miss again, after the drain: it must be answered from what is already known,
        // without a new request.
        Assert.False(_service.GetSprite(new SpriteSheetAddress("Sheets/test", "DUP"), out _));
        Assert.Equal(0, _loader.Requests.Count());
        Assert.Null(_service.GetIcon(CurrencyType.None));
        // A missing sheet and an empty path both give null instead of throwing. These come after
        // the request count was checked, so they cannot disturb it.
        Assert.Null(_service.GetWeaponIcon(new WeaponData { ShopIconPath = "Sheets/absent", ShopIconName = "coin" }));
        Assert.Null(_service.GetBulletIcon(new BulletData { IconPath = "", IconName = "coin" }));
    }

    /// <summary>
    /// Covers rooted paths, parent steps, a drive letter and backslashes. "Sheets/../Sheets/test"
    /// would lead back to the sheet that exists, yet it is refused too, so the form of the path
    /// decides and not where it ends up.
    /// </summary>
    [Theory]
    [InlineData("/Sheets/test")]
    [InlineData("../Sheets/test")]
    [InlineData("Sheets/../Sheets/test")]
    [InlineData("Sheets/..")]
    [InlineData("C:/Sheets/test")]
    [InlineData("\\Sheets\\test")]
    public void A_sheet_path_that_could_leave_the_content_folder_names_nothing(string path)
    {
        Assert.False(_service.GetSprite(new SpriteSheetAddress(path, "coin"), out _));
        Assert.Null(_service.GetBulletIcon(new BulletData { IconPath = path, IconName = "coin" }));

        Assert.Equal(0, _sheets.Listeners.Count());
        Assert.Equal(0, _loader.Requests.Count());
    }

    /// <summary>
    /// Case matters in both parts, and null differs from the empty string, although two nulls are
    /// equal.
    /// </summary>
    [Theory]
    [InlineData("a", "b", "a", "b", true)]
    [InlineData("a", "b", "a", "B", false)]
    [InlineData("a", "b", "A", "b", false)]
    [InlineData(null, null, null, null, true)]
    [InlineData(null, "b", "", "b", false)]
    public void Addresses_are_equal_when_both_texts_are_equal_ordinally(string? path1, string? name1, string? path2, string? name2, bool equal)
    {
        var (one, two) = (new SpriteSheetAddress(path1, name1), new SpriteSheetAddress(path2, name2));

        Assert.Equal(equal, one == two);
        Assert.Equal(equal, one.Equals((object)two));
        // Equal addresses must share a hash code to work as dictionary keys. Unequal ones may
        // collide, so nothing is asserted for them.
        if (equal) Assert.Equal(one.GetHashCode(), two.GetHashCode());
    }

    [Fact]
    public void Every_icon_of_the_shipped_configuration_and_icon_set_resolves()
    {
        var loader = new KilnResourceLoader(new BuiltinResources(ShippedContent, new TemplateRegistry()));
        var icons = UiParameters.Load(new BuiltinTextResources(new BuiltinResources(ShippedContent, new TemplateRegistry()))).IconSettings;
        var service = new IconService(new SpriteSheetResourceLoader(loader), icons);
        var path = Path.Combine(ShippedContent, GameConfigSerialized.ResourceName + ".json");
        Assert.True(GameConfigSerialized.TryParse(File.ReadAllText(path), path, out var config));
        // Failures are collected rather than asserted one by one, so a single run names each icon
        // that is missing.
        var problems = new List<string>();

        // UnlimitedAttack is left out because it resolves to the same address as Bullets.
        foreach (var type in new[] { CurrencyType.Coins, CurrencyType.Bullets, CurrencyType.Experience, CurrencyType.Stars })
        {
            if (service.GetIcon(type) is null) problems.Add($"IconSettings {type}: {service.GetIconAddress(type)}");
        }
        foreach (var weapon in config.Weapons)
        {
            if (service.GetWeaponIcon(weapon) is null) problems.Add($"Weapons Type {weapon.Type}: {weapon.ShopIconPath}#{weapon.ShopIconName}");
        }
        foreach (var bullet in config.Bullets)
        {
            if (service.GetBulletIcon(bullet) is null) problems.Add($"Bullets Type {bullet.Type}: {bullet.IconPath}#{bullet.IconName}");
        }

        Assert.True(problems.Count == 0, "icons not found: " + string.Join("; ", problems));
        // With an empty list the loops above would pass without checking anything.
        Assert.NotEmpty(config.Weapons);
        Assert.NotEmpty(config.Bullets);
    }
}
