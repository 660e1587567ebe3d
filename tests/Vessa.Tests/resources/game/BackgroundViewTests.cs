/*
 * Tests how the background views hold references and which picture they end up showing. The views
 * are built by hand on nodes of a headless host and wired to the caches of one LoaderRig, so
 * reference counts can be read from the rig after each change of state. SetState asks for a level,
 * the rig's frames deliver it, and a host step lets the node tree catch up. Web rows are used
 * where a delivery has to arrive late, after the view has moved on.
 */
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.UI;
using qmx.core.resources;
using Vessa.Configs;
using Vessa.Resources;

namespace Vessa.Tests.resources.game;

public sealed class BackgroundViewTests
{
    private readonly HeadlessHost _host = new();
    private readonly LoaderRig _rig = new();

    /// <summary>
    /// Builds the view with its images under separate nodes, since the view switches those nodes
    /// off when an animated background takes over. The component is added last, when its fields are
    /// already set.
    /// </summary>
    private UnitedAttackBackgroundView AttackView()
    {
        var root = _host.CreateNode("Attack");
        var top = new Image();
        var bottom = new Image();
        root.Add(new Node("Top") { top });
        root.Add(new Node("Bottom") { bottom });
        var holder = new Node("Holder");
        root.Add(holder);
        var view = new UnitedAttackBackgroundView { BackgroundTop = top, BackgroundBot = bottom, AnimatedHolder = holder, _unitedSceneBackgroundLoader = _rig.Scene };
        root.AddComponent(view);
        return view;
    }

    /// <summary>
    /// Counts living children alone, so a destroyed instance still listed under the holder does not
    /// spoil the result.
    /// </summary>
    private static int Instances(UnitedAttackBackgroundView view) => view.AnimatedHolder!.Children.Count(c => c.IsAlive());

    /// <summary>
    /// Moves two positions in two qualities, four rows, to the web, so that no half of the level is
    /// at hand at once.
    /// </summary>
    private void HalvesOnTheWeb(int level, BackgroundLocation location)
    {
        foreach (var position in new[] { BackgroundPosition.Top, BackgroundPosition.Bottom })
        {
            foreach (var asset in new[] { BackgroundAsset.HQ(new BackgroundID(level, location, position)), BackgroundAsset.LQ(new BackgroundID(level, location, position)) })
                _rig.ToWeb(asset);
        }
    }

    [Fact]
    public void The_attack_view_holds_one_reference_on_the_level_it_shows()
    {
        var view = AttackView();
        view.SetState(new UnitedAttackBackgroundView.ViewData(4));
        // The same level again must not take a second reference.
        view.SetState(new UnitedAttackBackgroundView.ViewData(4));
        Assert.Equal(1, LoaderRig.Count(_rig.Scene, 4));

        view.SetState(new UnitedAttackBackgroundView.ViewData(7));
        Assert.Equal((0L, 1L), (LoaderRig.Count(_rig.Scene, 4), LoaderRig.Count(_rig.Scene, 7)));
        Assert.True(_rig.Scene.Listeners.FindByKey(4, out var old));
        // The entry for level 4 is still in the cache, but the view is no longer among its
        // listeners, so a late delivery cannot reach it.
        Assert.Empty(old.Listeners);

        // Disabled and shown again, the same level is loaded again.
        view.Node.SetActive(false);
        // Switching the node off gives the reference back and makes the view forget its level;
        // otherwise the same level would be taken for unchanged below.
        Assert.Equal(0, LoaderRig.Count(_rig.Scene, 7));
        view.Node.SetActive(true);
        view.SetState(new UnitedAttackBackgroundView.ViewData(7));
        Assert.Equal(1, LoaderRig.Count(_rig.Scene, 7));
    }

    [Fact]
    public void An_animated_village_turns_the_images_off_and_leaves_one_instance()
    {
        var view = AttackView();
        view.SetState(new UnitedAttackBackgroundView.ViewData(3));
        _rig.Settle();
        // One host frame before counting, so that changes to the node tree have taken effect.
        _host.Step();

        Assert.Equal(1, Instances(view));
        Assert.False(view.BackgroundTop!.Node.ActiveSelf);
        Assert.False(view.BackgroundBot!.Node.ActiveSelf);
        Assert.Null(view.BackgroundTop.Sprite);
    }

    [Fact]
    public void A_late_delivery_for_the_previous_level_does_not_reach_the_attack_view()
    {
        var view = AttackView();
        // With the animated village and all four halves of level 4 on the web, nothing of it can
        // be shown before the view moves to level 2.
        _rig.AnimatedToWeb(4);
        HalvesOnTheWeb(4, BackgroundLocation.Enemy);
        view.SetState(new UnitedAttackBackgroundView.ViewData(4));
        // Sends the requests for level 4 without waiting for them to settle, so they are under way
        // when the level changes.
        _rig.Frames();
        view.SetState(new UnitedAttackBackgroundView.ViewData(2));
        _rig.Settle();
        _host.Step();

        Assert.Equal(1, Instances(view));
        Assert.False(view.BackgroundTop!.Node.ActiveSelf);

        // Told of another level directly, the view ignores it as well.
        var other = new UnitedSceneBackgroundAsset { Type = BackgroundAssetType.Static };
        // A successful result with key 4 while the view shows level 2: the key alone must make the
        // view ignore it.
        view.OnRetrieved(other, 4, CacheResult.GetSuccess);
        Assert.Equal(1, Instances(view));
    }

    [Fact]
    public void The_home_view_keeps_the_current_level_against_late_halves_of_the_previous_one()
    {
        var root = _host.CreateNode("Home");
        var top = new Image();
        var bottom = new Image();
        root.Add(new Node("Top") { top });
        root.Add(new Node("Bottom") { bottom });
        var view = new TwoPartBackgroundView { _backgroundLoader = _rig.Static, _topBackground = top, _bottomBackground = bottom };
        root.AddComponent(view);
        HalvesOnTheWeb(2, BackgroundLocation.Home);

        view.SetState(new TwoPartBackgroundView.ViewData(2));
        // Called by hand after each SetState, because no host step runs in this test.
        view.Update();
        _rig.Frames();
        view.SetState(new TwoPartBackgroundView.ViewData(3));
        view.Update();
        _rig.Settle();

        Assert.True(_rig.Backgrounds.IsLoadedAndSuccess(BackgroundAsset.HQ(BackgroundID.Home(3, BackgroundPosition.Top)), out var three));
        // Proves that the halves of level 2 did arrive; without it the last check could pass
        // merely because nothing came late.
        Assert.True(_rig.Backgrounds.IsLoadedAndSuccess(BackgroundAsset.HQ(BackgroundID.Home(2, BackgroundPosition.Top)), out _));
        Assert.Same(three.Sprite, top.Sprite);
    }

    /// <summary>
    /// Two of the three types share the top half; just VillageBottom takes the bottom one.
    /// </summary>
    [Theory]
    [InlineData(VillageBackgroundView.Background.VillageBottom, BackgroundPosition.Bottom)]
    [InlineData(VillageBackgroundView.Background.VillageTop, BackgroundPosition.Top)]
    [InlineData(VillageBackgroundView.Background.Sorvel, BackgroundPosition.Top)]
    public void The_village_view_holds_one_half_by_its_type(VillageBackgroundView.Background type, BackgroundPosition position)
    {
        var root = _host.CreateNode("Village");
        var image = new Image();
        root.Add(new Node("Image") { image });
        var view = new VillageBackgroundView { _image = image, BackgroundType = type, _backgroundLoader = _rig.Static };
        root.AddComponent(view);

        view.SetState(new VillageBackgroundView.ViewData(5));
        view.SetState(new VillageBackgroundView.ViewData(5));
        _rig.Settle();

        var id = BackgroundID.Enemy(5, position);
        // The id is that of an enemy village, and two equal SetState calls leave one reference on
        // it.
        Assert.Equal((id, 1L), (view.AssetKey!.Value, LoaderRig.Count(_rig.Static, id)));
        Assert.NotNull(image.Sprite);
        // Switching off the parent node is enough to clear the key and return the reference.
        root.SetActive(false);
        Assert.Equal((null, 0L), (view.AssetKey, LoaderRig.Count(_rig.Static, id)));
    }
}
