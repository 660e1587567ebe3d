/*
 * Checks the friends refresh timer by calling Tick by hand, with each tick worth one second.
 */
using Kiln.Signals;
using Vessa.Attack;
using Vessa.Net;

namespace Vessa.Tests.net.sync;

public sealed class DataServiceTests
{
    [Fact]
    public void Friends_refresh_every_15_seconds_after_log_in_and_the_countdown_holds_while_attacking_or_typing()
    {
        var social = new ScriptedSocial();
        var typing = false;
        var bus = new SignalBus();
        // Typing is passed as a delegate, so a change to the local variable takes effect at the
        // next tick.
        var service = new DataService(bus, social, () => typing, () => 1f);
        service.Initialize();
        for (var i = 0; i < 30; i++) service.Tick();
        Assert.Equal(0, social.FriendRefreshes); // not logged in yet

        service.GameInitialized(SyncRig.NewProfile("u-1", "fb-1"));
        for (var i = 0; i < 15; i++) service.Tick();
        Assert.Equal(0, social.FriendRefreshes);
        // Tick 15 only reaches the limit and tick 16 passes it, so the 30 ticks before the log-in
        // did not count.
        service.Tick();
        Assert.Equal(1, social.FriendRefreshes);

        for (var i = 0; i < 10; i++) service.Tick();
        typing = true;
        for (var i = 0; i < 50; i++) service.Tick();
        bus.Fire(new AttackingChangedSignal(true));
        typing = false;
        for (var i = 0; i < 50; i++) service.Tick();
        Assert.Equal(1, social.FriendRefreshes);
        bus.Fire(new AttackingChangedSignal(false));
        for (var i = 0; i < 6; i++) service.Tick();
        Assert.Equal(2, social.FriendRefreshes); // resumed where it stood: 10 + 6 ticks
    }
}
