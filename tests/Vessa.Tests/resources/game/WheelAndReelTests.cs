/*
 * Checks which sprite the wheel and reel loaders pick, first by name alone and then by loading it
 * from real bundles. GetSpriteName needs no load, so the naming tests call it directly. The others
 * go through Load, which connects a loader to the shared bundle loader, ticks until the request is
 * done and picks a value from the result.
 */
using Kiln.Resources;
using qmx.core.resources;
using Vessa.Resources;
using Vessa.Tests.resources.core;

namespace Vessa.Tests.resources.game;

/// <summary>The wheel and reel loaders over the shipped "ui" bundle.</summary>
public sealed class WheelAndReelTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// The random folder name gives each test its own bundle cache, so nothing left by an earlier
    /// run is reused.
    /// </summary>
    private readonly AssetBundleLoader _bundles = new(new KilnBundlePort(new BundleCache(Path.Combine(Path.GetTempPath(), "vessa-ui-" + Guid.NewGuid().ToString("N")))));

    /// <summary>
    /// On the wheel sheet, part and type together choose the sprite; the two Fore sheets give their
    /// own name. Null stands for a false result, as with the undeclared type 7 and sheet 9.
    /// </summary>
    [Theory]
    [InlineData(DailyItem.DailySpinWheels, WheelPart.Middle, DailyType.Premium, "Wheel_gold_p3")]
    [InlineData(DailyItem.DailySpinWheels, WheelPart.Outter, DailyType.Premium, "Wheel_gold_p1")]
    [InlineData(DailyItem.DailySpinWheels, WheelPart.Inner, DailyType.Regular, "Wheel_p2")]
    [InlineData(DailyItem.DailySpinWheels, WheelPart.Middle, (DailyType)7, null)]
    [InlineData(DailyItem.DailySpinFore, WheelPart.Middle, DailyType.Regular, "DailySpinFore")]
    [InlineData(DailyItem.DailySpinForeGold, WheelPart.Inner, DailyType.Premium, "DailySpinForeGold")]
    [InlineData((DailyItem)9, WheelPart.Inner, DailyType.Premium, null)]
    public void Wheel_sprite_names(DailyItem sheet, WheelPart part, DailyType type, string? expected)
    {
        var loader = new UIDailySpinLoader(Content);
        var found = loader.GetSpriteName(new DailySpinAssetAddress(new DailySpinAssetPosition(sheet, part), type), out var name);
        Assert.Equal(expected, found ? name : null);
    }

    /// <summary>
    /// DailySpinAssetPosition.Middle is not the position made from WheelPart.Middle. It equals
    /// Container and gives "Wheel_gold_p1", the sprite of WheelPart.Outter, where WheelPart.Middle
    /// gives "Wheel_gold_p3".
    /// </summary>
    [Fact]
    public void The_named_middle_position_is_the_outer_ring()
    {
        var loader = new UIDailySpinLoader(Content);
        Assert.Equal(DailySpinAssetPosition.Container, DailySpinAssetPosition.Middle);
        Assert.True(loader.GetSpriteName(new DailySpinAssetAddress(DailySpinAssetPosition.Middle, DailyType.Premium), out var name));
        Assert.Equal("Wheel_gold_p1", name);
    }

    /// <summary>
    /// Loads one key to the end and applies pick to its value. Both loader properties must be set
    /// before the request. Each call makes a new queue, while bundles already loaded stay in
    /// _bundles.
    /// </summary>
    private T Load<TValue, TKey, T>(QuintrelBaseLoader<TValue, TKey> loader, TKey key, Func<TValue, T> pick) where TKey : notnull
    {
        loader.AssetBundleLoader = _bundles;
        loader.LoadingQueueProcessor = new LoadingQueueProcessor(null, _bundles);
        loader.GetOrRequestAsync(key, QueuePriority.High, null, out _);
        for (var i = 0; i < 5; i++)
        {
            loader.LoadingQueueProcessor.Tick();
            _bundles.Tick();
        }
        // IsLoaded is also true for a load that failed; success tells the two apart.
        Assert.True(loader.IsLoaded(key, out var success));
        // After a failure pick is not called and the default is returned, which is null for
        // reference types.
        return success && loader.IsLoadedAndSuccess(key, out var value) ? pick(value) : default!;
    }

    [Fact]
    public void Reel_symbols_come_from_the_still_or_the_blurred_sheet_by_their_names()
    {
        var loader = new UIReelItemLoader(Content);
        var still = Load(loader, new ReelItem(ReelItemType.Coin, false), v => v.Sprite);
        var blurred = Load(loader, new ReelItem(ReelItemType.Coin, true), v => v.Sprite);
        Assert.Equal(("Coin", "Coin"), (still.Name, blurred.Name));
        // Both sprites are called "Coin", so comparing the objects is what proves they come from
        // different sheets.
        Assert.NotSame(still, blurred);
        Assert.NotEqual(new ReelItem(ReelItemType.Coin, false), new ReelItem(ReelItemType.Coin, true));

        // The sprite's name is spelled differently from the enum member, and the look-up needs the
        // sprite's spelling.
        Assert.Equal("Pumkin", Load(loader, new ReelItem(ReelItemType.Pumpkin, false), v => v.Sprite.Name));
        // AssetNames is static and so shared by all loaders; the old name is kept here to be put
        // back in the finally block.
        var saved = UIReelItemLoader.AssetNames[ReelItemType.Pumpkin];
        try
        {
            loader.UpdateAssetNames(ReelItemType.Pumpkin, "Motor");
            Assert.True(loader.GetSpriteName(new ReelItem(ReelItemType.Pumpkin, true), out var name));
            // Asks for the blurred pumpkin, a key this loader has not loaded yet, so the new name
            // takes effect.
            Assert.Equal("Motor", Load(loader, new ReelItem(ReelItemType.Pumpkin, true), v => v.Sprite.Name));
            loader.UpdateAssetNames(ReelItemType.Pumpkin, "NoSuchSprite");
            // The first loader already holds the still pumpkin, so a new one is needed to look the
            // name up again. It sees the changed name through the static table, finds no such
            // sprite, and Load returns null.
            Assert.Null(Load(new UIReelItemLoader(Content), new ReelItem(ReelItemType.Pumpkin, false), v => (string?)v.Sprite.Name));
        }
        finally
        {
            UIReelItemLoader.AssetNames[ReelItemType.Pumpkin] = saved;
        }
    }

    [Fact]
    public void Wheel_sprites_load_from_the_ui_bundle()
    {
        var loader = new UIDailySpinLoader(Content);
        // Follows the first row of the naming test through to a real load: the name must also
        // exist as a sprite in the shipped bundle.
        Assert.Equal("Wheel_gold_p3", Load(loader, new DailySpinAssetAddress(new DailySpinAssetPosition(DailyItem.DailySpinWheels, WheelPart.Middle), DailyType.Premium), v => v.Sprite.Name));
    }
}
