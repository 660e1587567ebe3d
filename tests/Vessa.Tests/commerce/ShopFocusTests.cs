/*
 * Checks how the shop page scrolls to a group, by stepping the headless host and reading the
 * content's vertical position after each frame. Show builds the page with a listener that counts
 * scroll-stop events in _stops; the tests then ask the shop controller for a focus and watch
 * position, dragging and that count. Requests made while the page is hidden or missing have to
 * wait as PendingFocus until it is shown.
 */
using Kiln.Controls;
using qmx.core.commerce;
using qmx.core.ui;
using Vessa.Commerce;
using Vessa.Configs;
using Vessa.Wallet;
using static Vessa.Commerce.ShopScrollView;

namespace Vessa.Tests.Commerce;

/// <summary>The shop's scroll to a requested group, drawn frame by frame on the headless host.</summary>
public sealed class ShopFocusTests : IDisposable
{
    private readonly ShopRig _rig;
    /// <summary>
    /// Counts finished automatic scrolls. An instant jump or a request without focus leaves it
    /// unchanged.
    /// </summary>
    private int _stops;

    public ShopFocusTests()
    {
        // Enough packs that the coin group starts well below the fold.
        var rows = Enumerable.Range(1, 5).Select(i => ShopRig.Row(ProductType.BulletPack, i, "b" + i, PlayerCurrency.Bullets(10 * i)))
            .Concat(Enumerable.Range(1, 5).Select(i => ShopRig.Row(ProductType.CoinPack, i, "c" + i, PlayerCurrency.Coins(1000 * i)))).ToArray();
        // No prices means no store products; the shop rows alone give the page its height.
        _rig = new ShopRig(rows, new Dictionary<string, string>());
    }

    public void Dispose() => _rig.Dispose();

    private ShopRig Show(bool active = true) => _rig.ShowPage(active, window => window.EventDispatcher.AddListener(e =>
    {
        if (e.EventSubtype == ShopController.EventShopScrollStop) _stops++;
    }));

    /// <summary>
    /// Zero is the top of the shop, and the value grows as the content scrolls towards lower
    /// groups.
    /// </summary>
    private float Y => _rig.Content.AnchoredPosition.Y;

    private bool Dragging => _rig.Scroll._scroll!.Enabled;

    /// <summary>Where the coin group's centre stands, measured from the top of the scroll view.</summary>
    private float CoinsCentreInView => Y + _rig.Page!.FindInDescendants(ShopTemplates.CoinsName)!.Transform.AnchoredPosition.Y;

    private float ViewHeight => _rig.Scroll.Transform.Rect.Height;

    /// <summary>The coin group centred in the view, as far as the content can scroll.</summary>
    private void AssertOnCoins()
    {
        // The furthest the content can scroll. The check below keeps a page that hardly scrolls
        // from passing by the clamp alone.
        var range = _rig.Content.Rect.Height - ViewHeight;
        Assert.True(range > 100f, $"the content scrolls only {range}");
        // Subtracting Y gives the group's fixed place in the content. With a view 600 high and a
        // centre at -900, the target is -300 + 900 = 600; if the range were 500, the content would
        // stop at 500.
        Assert.Equal(Math.Min(-ViewHeight / 2f - (CoinsCentreInView - Y), range), Y, 1f);
    }

    [Fact]
    public void Auto_focus_moves_a_fifth_of_the_way_each_frame_snaps_within_twenty_units_and_then_gives_dragging_back()
    {
        Show();
        _rig.Shop.FocusOn(ShopGroupItem.Coins, IapReason.ClickedOnHeader(), FocusType.autoFocus);
        var ys = new List<float> { Y };
        var dragging = new List<bool>();
        // Ends at the stop event, with a cap of 60 frames so that a scroll that does not finish
        // fails the test instead of hanging it.
        for (var i = 0; i < 60 && _stops == 0; i++)
        {
            _rig.Step();
            ys.Add(Y);
            dragging.Add(Dragging);
        }
        Assert.Equal(1, _stops);
        var target = ys[^1];
        AssertOnCoins();
        var moves = ys.Zip(ys.Skip(1)).Where(p => p.First != p.Second).ToList();
        Assert.True(moves.Count > 5, $"{moves.Count} moves");
        // Each move covers the same share of what is left. With a fifth and 1000 to go, the moves
        // are 200, then 160, then 128. The last is skipped because it snaps the whole rest.
        foreach (var (from, to) in moves.SkipLast(1)) Assert.Equal((target - from) * StepShare, to - from, 0.01f);
        Assert.True(Math.Abs(target - moves[^1].First) <= SnapDistance);
        // Snapping must not come early: each move before the last has to start outside the snap
        // distance.
        Assert.True(moves.SkipLast(1).All(m => Math.Abs(target - m.First) > SnapDistance));
        // The player cannot drag while the scroll runs. The final frame is left out, since
        // dragging may return in it.
        Assert.DoesNotContain(true, dragging.SkipLast(1));

        _rig.Step(2);
        Assert.True(Dragging);
        Assert.Equal(1, _stops);
        Assert.Equal(target, Y);
    }

    [Fact]
    public void Instant_focus_jumps_and_leaves_the_content_to_the_player_while_no_focus_leaves_it_where_it_is()
    {
        Show();
        _rig.Shop.FocusOn(ShopGroupItem.Coins, IapReason.ClickedOnHeader(), FocusType.instantFocus);
        _rig.Step(2);
        AssertOnCoins();
        Assert.True(Dragging);
        // A drag afterwards is not pulled back to the group.
        _rig.Content.AnchoredPosition = new System.Numerics.Vector2(0f, 5f);
        // Three frames in which a focus still running would move the content away from 5.
        _rig.Step(3);
        Assert.Equal(5f, Y);

        _rig.Shop.FocusOn(ShopGroupItem.Bullets, IapReason.ClickedOnHeader(), FocusType.noFocus);
        _rig.Step(3);
        Assert.Equal(5f, Y);
        Assert.True(Dragging);
        Assert.Equal(0, _stops);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_made_while_the_shop_is_not_shown_or_not_yet_built_scrolls_it_once_it_shows(bool built)
    {
        // One case has a page that exists but is hidden; the other has no page at all when the
        // request arrives.
        if (built) Show(active: false);
        _rig.Shop.OnFocusOnCommerceTarget(new FocusOnCommerceTarget(new CommerceActionContext(CommerceTarget.Coins(2), default)));
        Assert.Equal(ShopGroupItem.Coins, _rig.Shop.PendingFocus);
        _rig.Step(5);
        if (built) _rig.Page!.SetActive(true);
        else Show();
        _rig.Rig.Host.StepUntil(() => _stops > 0, 120);
        Assert.Equal(1, _stops);
        AssertOnCoins();
        // The request is used up once served, so showing the shop again does not scroll a second
        // time.
        Assert.Equal(ShopGroupItem.None, _rig.Shop.PendingFocus);
    }

    [Fact]
    public void Focus_on_first_prefers_bullets_and_the_store_answer_rebuilds_without_scrolling_again()
    {
        Show();
        _rig.Shop.FocusOnFirst(IapReason.ClickedOnHeader(), FocusType.autoFocus);
        _rig.Rig.Host.StepUntil(() => _stops > 0, 120);
        _rig.Step();
        // Bullets are the first group on the page, so focusing on them leaves the content at the
        // top.
        Assert.Equal(0f, Y);
        Assert.True(Dragging);
        // A position no focus would choose, so a scroll repeated by the rebuild would be noticed.
        _rig.Content.AnchoredPosition = new System.Numerics.Vector2(0f, 40f);

        _rig.StartStore();
        _rig.Step(3);
        Assert.Equal(40f, Y);
        Assert.Equal(1, _stops);
    }
}
