/*
 * Tests the two caches that combine others: one picks the better quality of a background half, the
 * other chooses between static halves and an animated village. Place and the rig's web helpers
 * decide where each picture lies, listeners note what is shown in which order, and reference
 * counts tell whether replaced pictures were given back. A combined cache holds references on the
 * caches below it, so releases travel downwards, and sweeps must follow the same order. The last
 * test covers a holder that moves such references from level to level.
 */
using qmx.core.resources;
using Vessa.Configs;
using Vessa.Resources;
using Vessa.Tests.resources.core;

namespace Vessa.Tests.resources.game;

public sealed class CombinedBackgroundTests
{
    private readonly LoaderRig _rig = new();
    private readonly List<string> _journal = new();

    public enum Where { Local, Web, Cached, Missing }

    /// <summary>
    /// Local needs no step, because the rig starts with its rows on the device.
    /// </summary>
    private void Place(BackgroundAsset asset, Where where)
    {
        switch (where)
        {
            case Where.Web:
                _rig.ToWeb(asset);
                break;
            case Where.Cached:
                _rig.ToWeb(asset);
                // Read after the move to the web, so that the cached name and hash are those of
                // the row the loader will ask for.
                _rig.Config.BackgroundManifests.GetByKey(asset, out var row);
                _rig.Port.Cached.Add((row.Address.Uri, row.Address.Hash));
                break;
            case Where.Missing:
                _rig.Config.BackgroundManifests.Remove(asset);
                break;
        }
    }

    private static readonly BackgroundID Half = BackgroundID.Home(2, BackgroundPosition.Top);

    /// <summary>
    /// High quality at hand, whether local or cached, is shown alone and low is not requested. If
    /// high must come from the web, low bridges the wait and is returned afterwards, so its count
    /// ends at 0. If high has no row, low stays and keeps the one reference.
    /// </summary>
    [Theory]
    [InlineData(Where.Local, Where.Local, "High", 1, -1)]
    [InlineData(Where.Cached, Where.Local, "High", 1, -1)]
    [InlineData(Where.Web, Where.Local, "Low High", 1, 0)]
    [InlineData(Where.Web, Where.Web, "Low High", 1, 0)]
    [InlineData(Where.Web, Where.Missing, "High", 1, -1)]
    [InlineData(Where.Missing, Where.Web, "Low", -1, 1)]
    [InlineData(Where.Missing, Where.Missing, "", -1, -1)]
    public void A_half_shows_the_best_quality_at_hand_and_holds_one_reference_on_it(Where high, Where low, string shown, long highCount, long lowCount)
    {
        Place(BackgroundAsset.HQ(Half), high);
        Place(BackgroundAsset.LQ(Half), low);
        var qualities = new List<string>();
        var listener = new Listener<BackgroundResponse, BackgroundID>((value, _) => qualities.Add(value.Asset.Quality.ToString()));

        _rig.Static.Load(Half, QueuePriority.Medium, listener);
        _rig.Settle();

        Assert.Equal(shown, string.Join(" ", qualities));
        // -1: never asked for; 0: the replaced low quality went back.
        Assert.Equal((highCount, lowCount), (LoaderRig.Count(_rig.Backgrounds, BackgroundAsset.HQ(Half)), LoaderRig.Count(_rig.Backgrounds, BackgroundAsset.LQ(Half))));
    }

    /// <summary>
    /// Writes static scenes with the halves present, for example "3:Static/T-" for the top alone
    /// and "3:Static/TB" for both; an animated one is "3:Dynamic".
    /// </summary>
    private Listener<UnitedSceneBackgroundAsset, int> SceneListener(List<string> types) =>
        new((value, level) => types.Add(level + ":" + value.Type + (value.Type == BackgroundAssetType.Static ? "/" + (value.Top is null ? "-" : "T") + (value.Bottom is null ? "-" : "B") : "")));

    [Fact]
    public void An_animated_village_on_the_device_is_served_alone()
    {
        var types = new List<string>();
        _rig.Scene.Load(3, QueuePriority.High, SceneListener(types));
        _rig.Settle();

        Assert.Equal(["3:Dynamic"], types);
        // No entry at all: the static half was not even asked for.
        Assert.False(_rig.Static.Listeners.FindByKey(BackgroundID.Enemy(3, BackgroundPosition.Top), out _));
        Assert.Equal(1, LoaderRig.Count(_rig.Animated, 3));
    }

    [Fact]
    public void Static_halves_give_way_to_the_animated_village_once_and_every_reference_comes_back()
    {
        _rig.AnimatedToWeb(3);
        // Just the high quality moves to the web. The low one stays on the device and can be shown
        // while the animated village is still loading.
        foreach (var position in new[] { BackgroundPosition.Top, BackgroundPosition.Bottom }) _rig.ToWeb(BackgroundAsset.HQ(BackgroundID.Enemy(3, position)));
        var types = new List<string>();
        var view = SceneListener(types);

        _rig.Scene.Load(3, QueuePriority.High, view);
        _rig.Settle();

        // The first scene may hold one half or both, so the check stops at the slash.
        Assert.StartsWith("3:Static/", types[0]);
        Assert.Equal("3:Dynamic", Assert.Single(types, t => t.EndsWith("Dynamic", StringComparison.Ordinal)));
        Assert.Equal("3:Dynamic", types[^1]);
        // Once animated, the halves are given back and no longer tell the scene anything.
        foreach (var position in new[] { BackgroundPosition.Top, BackgroundPosition.Bottom })
        {
            var half = BackgroundID.Enemy(3, position);
            Assert.Equal(0, LoaderRig.Count(_rig.Static, half));
            Assert.True(_rig.Static.Listeners.FindByKey(half, out var group));
            // Without leaving the group the scene would be told of halves it has already replaced.
            Assert.DoesNotContain(group.Listeners, e => ReferenceEquals(e.Listener, _rig.Scene));
        }
        Assert.Equal(1, LoaderRig.Count(_rig.Animated, 3));

        // The last user leaves: sweeping in cache order leaves no reference anywhere.
        _rig.Scene.ReturnReference(3, view);
        // Five minutes later every time-out has passed. The scene is swept first, because that is
        // where it lets go of what it holds in the caches below; the static cache can then release
        // its own pictures.
        var later = _rig.Now.AddMinutes(5);
        _rig.Scene.ProcessUnloading(later);
        _rig.Static.ProcessUnloading(later);
        Assert.Equal("[] [] [] [] []", _rig.Counts());
    }

    [Fact]
    public void The_home_holder_moves_its_references_by_symmetric_difference()
    {
        var holder = new VillageAssetReferenceHolder(_rig.Static);
        holder.Initialize();
        // A holder that has asked for nothing counts as loaded.
        Assert.True(holder.IsLoaded());
        var five = new[] { BackgroundID.Home(5, BackgroundPosition.Top), BackgroundID.Home(5, BackgroundPosition.Bottom) };
        var four = new[] { BackgroundID.Home(4, BackgroundPosition.Top), BackgroundID.Home(4, BackgroundPosition.Bottom) };

        holder.Setup(5);
        _rig.Settle();
        holder.Setup(4);
        Assert.False(holder.IsLoaded());
        _rig.Settle();
        // A repeated level has no difference to the one before, so its counts stay at 1 and do not
        // rise to 2.
        holder.Setup(4);

        Assert.True(holder.IsLoaded());
        // Levels 5 and 4 share no half, so both old ones drop to 0 and both new ones hold 1.
        Assert.Equal([0L, 0L, 1L, 1L], five.Concat(four).Select(id => LoaderRig.Count(_rig.Static, id)));
        Assert.Equal(four.ToHashSet(), holder.PreviousBackgrounds);
        // A level without pictures: the holder keeps its two pending halves, the old pictures all go back.
        holder.Setup(9);
        _rig.Settle();
        _rig.Static.ProcessUnloading(_rig.Now.AddMinutes(5));
        Assert.Equal("[] [] [] [Loc: Home Lvl: 9 Pos: Bottom=1,Loc: Home Lvl: 9 Pos: Top=1] []", _rig.Counts());
    }

    private sealed class Listener<TValue, TKey>(Action<TValue, TKey> onValue) : ISpriteListener<TValue, TKey>
    {
        public void OnRetrieved(TValue value, TKey key, CacheResult result)
        {
            // Failed results are dropped, so a half that is missing in both qualities leaves the
            // list of shown qualities empty.
            if (result.Success) onValue(value, key);
        }
    }
}
