/*
 * Checks how the assets of an attack are chosen and preloaded. AssetBundlePreloadService lists the
 * weapon's storage and a village background, and its load routine works through
 * AnonymousResourceLoader, which passes each entry to the loader for its type. The tests step that
 * routine by hand and compare the rig's reference counts before and after. A preload must warm the
 * caches without keeping references.
 */
using qmx.core.resources;
using Vessa.Attack;
using Vessa.Configs;
using Vessa.Resources;

namespace Vessa.Tests.resources.game;

public sealed class PreloadTests
{
    private readonly LoaderRig _rig = new();
    private readonly AnonymousResourceLoader _router;
    private readonly AssetBundlePreloadService _preload;

    public PreloadTests()
    {
        // The router works on the rig's own loaders, so references taken through it show up in
        // _rig.Counts.
        _router = new AnonymousResourceLoader(_rig.Backgrounds, _rig.Storages, _rig.Animated);
        _preload = new AssetBundlePreloadService(_router);
    }

    private sealed record Attack(int SceneLevel, int WeaponType) : IAttackAssetsData;

    /// <summary>
    /// How the village of level 3 is stored. The first case keeps the shipped rows; the other two
    /// turn the animated version into a download, which makes the service fall back to the two
    /// still halves.
    /// </summary>
    public enum Case { AnimatedOnDevice, TopCachedBottomWeb, NoAnimated }

    [Theory]
    [InlineData(Case.AnimatedOnDevice, "UOS:WeaponPrefab 2 0|AnimatedBackground:3")]
    [InlineData(Case.TopCachedBottomWeb, "UOS:WeaponPrefab 2 0|Background:Top High|Background:Bottom Low")]
    [InlineData(Case.NoAnimated, "UOS:WeaponPrefab 2 0|Background:Top High|Background:Bottom High")]
    public void The_attack_list_holds_the_weapon_and_the_best_village_at_hand(Case setup, string expected)
    {
        if (setup != Case.AnimatedOnDevice) _rig.AnimatedToWeb(3);
        if (setup == Case.TopCachedBottomWeb)
        {
            var top = BackgroundAsset.HQ(BackgroundID.Enemy(3, BackgroundPosition.Top));
            _rig.ToWeb(top);
            _rig.Config.BackgroundManifests.GetByKey(top, out var row);
            // The port knows a cached bundle by uri and hash together. A cached web bundle counts
            // as at hand, so the top stays High, while the bottom, a download that is not cached,
            // drops to Low.
            _rig.Port.Cached.Add((row.Address.Uri, row.Address.Hash));
            _rig.ToWeb(BackgroundAsset.HQ(BackgroundID.Enemy(3, BackgroundPosition.Bottom)));
        }
        var list = new List<ResourceLoadingEntry>();

        Assert.True(_preload.GetAttackAssets(new Attack(3, 2), list));

        Assert.Equal(expected, string.Join("|", list.Select(Describe)));
    }

    /// <summary>
    /// The switch binds tighter than +, so it applies to entry.Key alone and the type is put in
    /// front of each result. Animated keys fall to the last arm and print as the level.
    /// </summary>
    private static string Describe(ResourceLoadingEntry entry) => entry.Type + ":" + entry.Key switch
    {
        ObjectStorageAddress a => a.Type + " " + a.Target + " " + a.Subtarget,
        BackgroundAsset b => b.ID.Position + " " + b.Quality,
        var other => other.ToString(),
    };

    /// <summary>
    /// Plays the part of the frame loop: each step of the routine is followed by one tick of the
    /// queue and the bundle loader. Returns the number of frames waited, 0 when the routine ends at
    /// once. Downloads are not answered here.
    /// </summary>
    private int Run(Attack attack, Action? everyFrame = null)
    {
        var routine = _preload.LoadAttackAssets(attack);
        var steps = 0;
        while (routine.MoveNext())
        {
            steps++;
            // Turns a routine that would wait forever into a failed test.
            Assert.True(steps < 100, "the preload never ended");
            _rig.Queue.Tick();
            _rig.Bundles.Tick();
            everyFrame?.Invoke();
        }
        return steps;
    }

    [Fact]
    public void A_preload_loads_everything_and_leaves_the_counts_as_it_found_them()
    {
        var before = _rig.Counts();
        var frames = Run(new Attack(4, 3));

        Assert.True(frames > 0);
        Assert.True(_rig.Storages.IsLoadedAndSuccess(ObjectStorageAddress.WeaponView(3)));
        Assert.True(_rig.Animated.IsLoadedAndSuccess(4));
        // Each reference borrowed during the preload was returned, yet the assets above are still
        // loaded.
        Assert.Equal(before, _rig.Counts());
    }

    [Fact]
    public void With_everything_loaded_and_held_the_preload_ends_at_once_and_loads_nothing_twice()
    {
        var holder = new KilnObjectStorageReferenceHolder(_rig.Storages, new Kiln.Signals.SignalBus());
        // The holder keeps the weapon and the scene load keeps the village, so both are loaded and
        // held before the preload starts.
        holder.ChangeWeapon(ObjectStorageAddress.WeaponView(3));
        _rig.Scene.Load(4, QueuePriority.High, null);
        _rig.Settle();
        var before = _rig.Counts();
        var requests = _rig.Bundles.Requests.Count();

        Assert.Equal(0, Run(new Attack(4, 3)));
        // Runs more frames first, so a request that was merely queued would also be counted.
        _rig.Settle();

        Assert.Equal(before, _rig.Counts());
        Assert.Equal(requests, _rig.Bundles.Requests.Count());
    }

    [Fact]
    public void Entries_that_cannot_load_count_as_done_and_None_routes_nowhere()
    {
        _rig.Config.UosManifests.Remove(ObjectStorageAddress.WeaponView(2));
        _rig.RemoveAnimated(1);
        // Removes both qualities of both halves, so the fallback from animated to still images
        // finds nothing either.
        foreach (var position in new[] { BackgroundPosition.Top, BackgroundPosition.Bottom })
        {
            _rig.Config.BackgroundManifests.Remove(BackgroundAsset.HQ(BackgroundID.Enemy(1, position)));
            _rig.Config.BackgroundManifests.Remove(BackgroundAsset.LQ(BackgroundID.Enemy(1, position)));
        }

        // With no row left to load, each entry counts as done and the routine never waits.
        Assert.Equal(0, Run(new Attack(1, 2)));

        var none = default(ResourceLoadingEntry);
        Assert.False(_router.CanBeLoaded(none));
        Assert.False(_router.BorrowReference(none));
        Assert.False(_router.ReturnReference(none));
        // Borrowing fails, but the entry still counts as done; otherwise a wait on it would never
        // end.
        Assert.True(_router.LoadingDone(none));
        Assert.False(_router.GetAssetBundleCache(AssetType.None, out _));
    }
}
