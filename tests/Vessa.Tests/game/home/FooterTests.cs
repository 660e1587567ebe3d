/*
 * Checks the footer against the real pager: which button is selected, where the highlight strip
 * sits, when badges are refreshed, and what a tap or an attack does. Tests act through simulated
 * input or signals, step frames so the footer can catch up, then read its views. The selection
 * goes by the pager's whole index while the strip goes by its continuous position, so the two
 * differ in the middle of a drag. Moving to a page first also clears the rig's journal, which
 * leaves only entries caused by the test.
 */
using System.Numerics;
using Kiln.UI;
using Vessa.Attack;
using Vessa.Navigation;
using Vessa.Tests.net;
using Vessa.UI;

namespace Vessa.Tests.game.home;

/// <summary>
/// Keeps these tests from running beside other classes of the collection, since xUnit runs its
/// members in sequence.
/// </summary>
[Collection(StaticNetState.Name)]
public sealed class FooterTests : IDisposable
{
    private readonly NavigationRig _nav = new();

    public void Dispose() => _nav.Dispose();

    private bool[] Selected() => Enumerable.Range(0, 5).Select(i => _nav.FooterButton(i).GetComponent<FooterView>()!.State.Selected).ToArray();

    /// <summary>
    /// Measured in world space, as the button spans are, so the two can be compared although the
    /// nodes have different parents.
    /// </summary>
    private float StripCentre()
    {
        var rect = UiGeometry.GetWorldRect(_nav.Footer.FindInDescendants(NavigationTemplates.HighlightName)!.Transform);
        return rect.X + rect.Width / 2f;
    }

    private (float Left, float Right) ButtonSpan(int index)
    {
        var rect = UiGeometry.GetWorldRect(_nav.FooterButton(index).Transform);
        return (rect.X, rect.X + rect.Width);
    }

    [Fact]
    public void The_selection_follows_the_pager_index_while_the_strip_follows_the_finger()
    {
        _nav.GoTo(2);
        _nav.Rig.Host.Step();
        Assert.Equal([false, false, true, false, false], Selected());
        var (left, right) = ButtonSpan(2);
        Assert.InRange(StripCentre(), left, right);

        // The finger stays down after moving 250 across a 540-wide view, about 0.46 of a page.
        // That is under half, so button 2 stays selected while the strip has already moved towards
        // button 3.
        _nav.Rig.Host.DragFrom(_nav.ScreenCentre, new Vector2(-250f, 0f), frames: 8, release: false);
        Assert.Equal([false, false, true, false, false], Selected());
        Assert.True(_nav.State.Position > 0.6f);
        Assert.True(StripCentre() > right - 40f);

        _nav.Rig.Host.Input.Release();
        _nav.Settle();
        _nav.Rig.Host.Step();
        // Letting go carries the pager on to page 3, and only then does the selection change.
        Assert.Equal([false, false, false, true, false], Selected());
        (left, right) = ButtonSpan(3);
        Assert.InRange(StripCentre(), left, right);
    }

    [Fact]
    public void Badges_are_asked_every_tenth_frame_and_keep_their_values_between()
    {
        _nav.Chat.Text = "3";
        // Badges were already asked while the rig was set up, so the test counts from here: 30
        // frames at one question in ten give 3 calls.
        var chatCalls = _nav.Chat.Calls;
        var armoryCalls = _nav.Armory.Calls;
        _nav.Rig.Host.Step(30);
        Assert.Equal(3, _nav.Chat.Calls - chatCalls);
        Assert.Equal(3, _nav.Armory.Calls - armoryCalls);

        var badge = _nav.Footer.FindInDescendants("ChatBadge")!;
        Assert.True(badge.ActiveSelf);
        Assert.Equal("3", badge.GetComponent<BuildNotificationView>()!.State.Amount);
        Assert.False(_nav.Footer.FindInDescendants("ArmoryBadge")!.ActiveSelf);
        _nav.Chat.Text = null;
        // Ten frames are sure to include one question, so the null text must have been picked up
        // by then.
        _nav.Rig.Host.Step(10);
        Assert.False(badge.ActiveSelf);
    }

    /// <summary>
    /// The second case taps the page already shown, which still reports the tap and announces the
    /// section. With the lock held, the pager stays on page 2 and nothing is reported.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 4, new[] { "footer:4" })]
    [InlineData(false, 2, 2, new[] { "footer:2" })]
    [InlineData(true, 2, 4, new string[0])]
    public void A_tap_moves_the_pager_and_reports_unless_the_lock_is_held(bool locked, int from, int tapped, string[] expected)
    {
        _nav.GoTo(from);
        _nav.Rig.Mutex.Locked = locked;
        var announced = 0;
        // Subscribed after the pager has arrived, so the move to the starting page isn't counted.
        _nav.Rig.Bus.Subscribe<ScreenChangedSignal>(_ => announced++);
        _nav.Rig.Host.Click(_nav.FooterButton(tapped));
        // The journal also records the end of each scroll, so the footer entries are filtered out
        // for the comparison.
        Assert.Equal(expected, _nav.Journal.Where(e => e.StartsWith("footer:")));
        Assert.Equal(locked ? from : tapped, _nav.State.PositionIndex);
        // The current page's button re-announces the section.
        Assert.Equal(locked ? 0 : 1, announced);
    }

    [Fact]
    public void An_attack_closes_the_footer_and_its_end_opens_it_again()
    {
        _nav.Rig.Bus.Fire(new AttackingChangedSignal(true));
        _nav.Rig.Host.Step(2);
        Assert.False(_nav.FooterController.IsOpen());
        _nav.Rig.Bus.Fire(new AttackingChangedSignal(false));
        _nav.Rig.Host.Step(2);
        Assert.True(_nav.FooterController.IsOpen());
    }
}
