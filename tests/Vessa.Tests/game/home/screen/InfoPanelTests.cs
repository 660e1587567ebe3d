/*
 * Opens the friend info popup through the orchestrator on a home rig holding two friends, "a" and
 * "b", then reads its window and state back. Tests go through OpenFor, which opens, steps three
 * frames and hands over the window component. Whether the block button shows depends on the
 * profile's blocked list, and a click on it is judged by its effects on the signal bus, the
 * carousel entries and that same list.
 */
using Kiln.Signals;
using Kiln.Text;
using Vessa.Navigation;
using Vessa.Social;
using Vessa.UI;

using Vessa.Tests.net;

namespace Vessa.Tests.game.home.screen;

/// <summary>The friend info popup over the composed game: who it shows and what blocking does.</summary>
[Collection(StaticNetState.Name)]
public sealed class InfoPanelTests : IDisposable
{
    private readonly HomeRig _rig = new();

    public InfoPanelTests()
    {
        _rig.AddFriend("a", "<color=#FF0000>X");
        _rig.AddFriend("b", "Bob");
        _rig.Start();
    }

    public void Dispose() => _rig.Dispose();

    private InfoPanelController Panel => _rig.C.Resolve<InfoPanelController>();

    private InfoPanelWindow OpenFor(object? parameter)
    {
        _rig.C.Resolve<UiOrchestrator>().Open<InfoPanelController>(parameter);
        _rig.Host.Step(3);
        // Only a non-empty string has to yield a transform; for null, "" or 42 the right-hand side
        // is true, so the result may be null and the caller must not use it.
        Assert.True(Panel.TryGetTransform(out var transform) || parameter is not string { Length: > 0 });
        return transform?.Node.GetComponent<InfoPanelWindow>()!;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(42)]
    public void Without_a_user_id_it_does_not_open(object? parameter)
    {
        OpenFor(parameter);
        Assert.False(Panel.IsOpen());
    }

    [Fact]
    public void It_shows_the_friends_name_as_written_and_hides_block_for_a_blocked_friend()
    {
        var window = OpenFor("a");
        Assert.True(Panel.IsOpen());
        Assert.Equal(RichText.Escape("<color=#FF0000>X"), window._infoView!._name!.Text);
        Assert.True(window._infoView._blockButtonObject!.ActiveSelf);
        _rig.C.Resolve<UiOrchestrator>().Close<InfoPanelController>();
        _rig.Host.Step(10);

        _rig.Profile.GameCache.BlockedFriends.Add("b");
        window = OpenFor("b");
        Assert.True(Panel.State.InfoViewData.BlockDisabled);
        Assert.False(window._infoView!._blockButtonObject!.ActiveSelf);
    }

    [Fact]
    public void Block_fires_the_signal_closes_and_the_carousel_drops_the_friend()
    {
        var blocked = 0;
        _rig.C.Resolve<SignalBus>().Subscribe<FriendBlockedSignal>(_ => blocked++);
        var window = OpenFor("b");
        _rig.Host.Click(window._infoView!._blockButtonObject!);
        _rig.Host.Step(10);

        Assert.Equal(1, blocked);
        Assert.False(Panel.IsOpen());
        // Entries that are not friends have no FriendVictim and are filtered out first, so "a"
        // alone remains of the two friends added in the constructor.
        Assert.Equal(["a"], _rig.Entries.Where(e => e.FriendVictim != null).Select(e => e.FriendVictim!.User.UserId));
        Assert.Contains("b", _rig.Profile.GameCache.BlockedFriends);
    }
}
