/*
 * Checks a bus that delivers typed signals to subscribers, from declaration through subscribing
 * and firing to leaving. A signal type must be declared before it is used, so most tests start
 * from BusWithPing and collect what handlers heard in a list, where both content and order matter.
 * Subscribing returns a disposable that ends the subscription. The last test has the bus installed
 * in a container and injected from there.
 */
using Kiln.Injection;
using Kiln.Signals;
using Kiln.Tests.App;
using Kiln.Diagnostics;
using Kiln.Scenes;

namespace Kiln.Tests.Signals;

public class SignalBusTests
{
    private sealed record Ping(int Value);
    private sealed record Undeclared;

    private static SignalBus BusWithPing()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<Ping>();
        return bus;
    }

    [Fact]
    public void Subscribers_hear_a_signal_in_subscription_order_until_they_leave()
    {
        var bus = BusWithPing();
        var heard = new List<string>();
        // Held in a variable because Unsubscribe is given the delegate itself; a second lambda
        // with the same body would be a different delegate.
        Action<Ping> second = p => heard.Add($"b{p.Value}");
        var first = bus.Subscribe<Ping>(p => heard.Add($"a{p.Value}"));
        bus.Subscribe(second);
        bus.Subscribe<Ping>(p => heard.Add($"c{p.Value}"));

        bus.Fire(new Ping(1));
        first.Dispose();
        // Disposing twice must have no further effect, in particular not take out another
        // subscriber: c still hears the second signal.
        first.Dispose();
        Assert.True(bus.Unsubscribe(second));
        Assert.False(bus.Unsubscribe(second));
        bus.Fire(new Ping(2));

        Assert.Equal(["a1", "b1", "c1", "c2"], heard);
        Assert.Equal(1, bus.SubscriberCount<Ping>());
    }

    [Fact]
    public void Changes_made_during_a_dispatch_take_effect_at_the_next_fire()
    {
        var bus = BusWithPing();
        var heard = new List<string>();
        // Declared ahead of its assignment because the first handler disposes it, yet has to be
        // subscribed before it.
        IDisposable? victim = null;
        bus.Subscribe<Ping>(p =>
        {
            heard.Add($"a{p.Value}");
            // Limits the changes to the first signal; otherwise each later fire would add one more
            // subscriber.
            if (p.Value != 1) return;
            victim!.Dispose();
            bus.Subscribe<Ping>(q => heard.Add($"new{q.Value}"));
        });
        victim = bus.Subscribe<Ping>(p => heard.Add($"victim{p.Value}"));

        bus.Fire(new Ping(1));
        bus.Fire(new Ping(2));

        // The first fire goes to those subscribed when it began, so the victim still hears 1 after
        // being disposed and the newcomer does not. The second fire reflects both changes.
        Assert.Equal(["a1", "victim1", "a2", "new2"], heard);
    }

    [Fact]
    public void A_subscriber_that_throws_is_logged_and_the_others_still_hear_the_signal()
    {
        using var log = new LogCapture("signal-subscriber-broke");
        var bus = BusWithPing();
        var heard = new List<int>();
        bus.Subscribe<Ping>(p => heard.Add(p.Value));
        // Placed between two working subscribers, so the 40 in the list proves that delivery goes
        // on after the exception, not just before it.
        bus.Subscribe<Ping>(_ => throw new InvalidOperationException("signal-subscriber-broke"));
        bus.Subscribe<Ping>(p => heard.Add(p.Value * 10));

        bus.Fire(new Ping(4));

        Assert.Equal([4, 40], heard);
        var logged = Assert.Single(log.Messages);
        Assert.Equal(LogType.Exception, logged.Type);
        // The entry names the signal type as well, which tells a reader of the log which dispatch
        // failed.
        Assert.Contains("Ping", logged.Message);
    }

    [Fact]
    public void An_undeclared_signal_cannot_be_fired_or_subscribed()
    {
        var bus = BusWithPing();

        var fire = Assert.Throws<InvalidOperationException>(() => bus.Fire(new Undeclared()));
        Assert.Contains(nameof(Undeclared), fire.Message);
        Assert.Throws<InvalidOperationException>(() => bus.Subscribe<Undeclared>(_ => { }));
        Assert.False(bus.IsDeclared<Undeclared>());
        Assert.True(bus.IsDeclared<Ping>());
    }

    /// <summary>
    /// A wanted value of 0 stands for no predicate, and an expected -1 for nothing taken. In the
    /// second row 1 is refused and the subscription stays, 2 is taken and ends it, and 3 finds
    /// nobody.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, 0, 1)]  // no predicate: the first signal
    [InlineData(new[] { 1, 2, 3 }, 2, 2)]  // the first one the predicate accepts
    [InlineData(new[] { 1, 1, 1 }, 2, -1)] // never accepted: stays subscribed
    public void Subscribe_once_takes_the_first_accepted_signal_only(int[] values, int wanted, int expected)
    {
        var bus = BusWithPing();
        var taken = new List<int>();
        Func<Ping, bool>? predicate = wanted == 0 ? null : p => p.Value == wanted;
        bus.SubscribeOnce<Ping>(p => taken.Add(p.Value), predicate);

        foreach (var value in values) bus.Fire(new Ping(value));

        Assert.Equal(expected < 0 ? [] : [expected], taken);
        Assert.Equal(expected < 0 ? 1 : 0, bus.SubscriberCount<Ping>());
    }

    [Fact]
    public void Subscribe_once_without_a_callback_still_ends_and_a_fire_from_its_callback_is_not_taken_again()
    {
        var bus = BusWithPing();
        // The null callback leaves only the predicate to act: 1 is refused and the subscription
        // stays, 2 is accepted and removes it.
        bus.SubscribeOnce<Ping>(null, p => p.Value > 1);
        bus.Fire(new Ping(1));
        Assert.Equal(1, bus.SubscriberCount<Ping>());
        bus.Fire(new Ping(2));
        Assert.Equal(0, bus.SubscriberCount<Ping>());

        var calls = 0;
        // The subscription has to end before its callback runs. If it were still active, the
        // nested fire would call this handler again, and so on without end.
        bus.SubscribeOnce<Ping>(p => { calls++; bus.Fire(new Ping(p.Value + 1)); });
        bus.Fire(new Ping(1));
        Assert.Equal(1, calls);

        var cancelled = bus.SubscribeOnce<Ping>(_ => calls++);
        cancelled.Dispose();
        cancelled.Dispose();
        bus.Fire(new Ping(1));
        Assert.Equal(1, calls);
    }

    private sealed class Listener
    {
        [Inject] public SignalBus Bus = null!;
    }

    [Fact]
    public void The_bus_is_installed_into_a_container_and_signals_are_declared_there()
    {
        var container = new DiContainer();
        // Declaring through the container needs a bus installed there first; without one it
        // throws, so the order of the next two calls matters.
        Assert.Throws<InjectionException>(() => container.DeclareSignal<Ping>());

        var bus = SignalBusInstaller.Install(container);
        container.DeclareSignal<Ping>();

        // The listener receives the very bus that Install returned, so signals declared through
        // the container are known to it.
        Assert.Same(bus, container.Instantiate<Listener>().Bus);
        Assert.True(bus.IsDeclared<Ping>());
    }
}
