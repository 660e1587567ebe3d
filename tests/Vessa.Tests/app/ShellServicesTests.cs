/*
 * Checks the small services that run around startup: one-time signal subscriptions, the early
 * initialisation pass, the first-frame callbacks and the settings applied to the engine. Each test
 * builds its own bus, container or headless host, so no state passes between tests. The private
 * helper classes write a name into a shared list when they are called, and the tests read order
 * and number of calls from that list. Bindings must be complete before the container resolves or
 * the scene context initialises.
 */
using Kiln.Injection;
using Kiln.Signals;
using Kiln.Testing;
using Vessa.App;
using Vessa.Resources;

namespace Vessa.Tests.app;

public sealed class ShellServicesTests
{
    private sealed record Ping(int Value);

    [Fact]
    public void A_once_subscription_waits_for_the_first_accepted_signal_and_ends_even_without_a_callback()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<Ping>();
        var heard = new List<int>();
        // This filter needs a value above 2, so firing 1, 2, 3, 4 rejects two signals, accepts 3
        // and must not hear 4.
        using var once = SignalSubscriptionExtensions.SubscribeOnce<Ping>(bus, p => heard.Add(p.Value), p => p.Value > 2);
        using var silent = SignalSubscriptionExtensions.SubscribeOnce<Ping>(bus, null, p => p.Value == 2);
        Assert.Equal(2, bus.SubscriberCount<Ping>());

        foreach (var value in new[] { 1, 2, 3, 4 }) bus.Fire(new Ping(value));

        Assert.Equal([3], heard); // rejected signals kept it; the first accepted one ended it
        Assert.Equal(0, bus.SubscriberCount<Ping>()); // the one without a callback ended at 2

        // Disposing the handle before any signal arrives must end the subscription by itself; 9
        // would be accepted if it were still alive, as there is no filter here.
        var cancelled = SignalSubscriptionExtensions.SubscribeOnce<Ping>(bus, p => heard.Add(p.Value));
        cancelled.Dispose();
        bus.Fire(new Ping(9));
        Assert.Equal([3], heard);
    }

    private sealed class Recorder(List<string> calls, string name) : IEarlyInitializable
    {
        public void EarlyInitialize() => calls.Add(name);
    }

    private sealed class Late(List<string> calls) : IEarlyInitializable
    {
        public void EarlyInitialize() => calls.Add("late");
    }

    private sealed class Unnamed(List<string> calls) : IEarlyInitializable
    {
        public void EarlyInitialize() => calls.Add("unnamed");
    }

    [Fact]
    public void Early_initialisation_runs_negative_orders_then_unnamed_types_in_binding_order_then_positive_ones_once()
    {
        var calls = new List<string>();
        var container = new DiContainer();
        container.Bind<List<string>>().FromInstance(calls);
        container.Bind<IEarlyInitializable>().To<Late>().AsSingle();
        // Bound between Late and Unnamed and given no order, so its place in the result shows that
        // types without an order keep their binding order.
        container.Bind<IEarlyInitializable>().To<Recorder>().FromInstance(new Recorder(calls, "first-zero"));
        container.Bind<IEarlyInitializable>().To<Unnamed>().AsSingle();
        container.Bind<IEarlyInitializable>().To<EditorLaunchData>().AsSingle();
        // Bound last but ordered -100, this type must come first. With Late at 5 and the two types
        // without an order sitting between negative and positive, the expected run is -100,
        // Recorder, Unnamed, 5.
        EarlyInitializableOrder.BindEarlyInitOrder<EditorLaunchData>(container, -100);
        EarlyInitializableOrder.BindEarlyInitOrder<Late>(container, 5);
        container.Bind<EarlyInitializabler>().AsSingle();

        var early = container.Resolve<EarlyInitializabler>();
        Assert.Equal([typeof(EditorLaunchData), typeof(Recorder), typeof(Unnamed), typeof(Late)], early.Ordered().Select(s => s!.GetType()));
        early.EarlyInitialize();
        // The repeated call must do nothing: a second pass would leave six names in the list
        // instead of three.
        early.EarlyInitialize();

        // Three names for four initialised objects, because EditorLaunchData does not write to
        // this list; its place is checked through Ordered above.
        Assert.Equal(["first-zero", "unnamed", "late"], calls);
        Assert.Equal(NativeInfo.DesktopApiLevel, NativeInfo.GetAndroidApiLevel());
        Assert.True(NativeInfo.IsAndroidApiLevel(NativeInfo.AndroidApilevel_9_0_0));
        Assert.False(NativeInfo.IOSAboveGen(1));
        // The order pairs are for the early pass only.
        Assert.False(container.TryResolve<TypeOrder>(out _));
    }

    private sealed class FirstFrame(List<string> calls, string name) : IOnFirstFrame
    {
        public void OnFirstFrame() => calls.Add(name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_first_frame_ticker_calls_its_subscribers_once_and_leaves_the_tick_list(int subscribers)
    {
        var host = new HeadlessHost();
        var container = new DiContainer();
        var context = new SceneContext(host.Engine, container);
        var calls = new List<string>();
        // With zero subscribers nothing is bound for IOnFirstFrame, so that case checks that the
        // ticker copes with an empty set and still leaves the tick list.
        for (var i = 0; i < subscribers; i++) container.Bind<IOnFirstFrame>().FromInstance(new FirstFrame(calls, "s" + i));
        container.BindInterfacesAndSelfTo<FirstFrameTicker>().AsSingle();
        context.Initialize();
        // The ticker must be registered before the first frame, otherwise the zero asserted at the
        // end would prove nothing.
        Assert.Equal(1, context.Kernel.Tickables.Count);

        // Three frames rather than one, so a ticker that stayed registered would call its
        // subscribers again and show up as repeated names.
        host.Step(3);

        Assert.Equal(Enumerable.Range(0, subscribers).Select(i => "s" + i), calls);
        Assert.Equal(0, context.Kernel.Tickables.Count);
        context.Dispose();
    }

    [Theory]
    [InlineData(300, 0, false, 60)]   // no display rate known: 60
    [InlineData(300, 144, true, 144)] // the display's rate, under the record's bound
    [InlineData(30, 144, false, 30)]  // a lower bound wins
    public void The_settings_reach_the_engine(int limit, int display, bool multiTouch, int expected)
    {
        var host = new HeadlessHost();
        // Starts from a non-zero value so that the zero checked below can come from Initialize and
        // not from a default.
        host.Engine.Time.VSyncCount = 2;
        // The expected rate is the lower of the limit and the display rate, with 60 standing in
        // for a display rate of 0. So 300 with 0 gives 60, 300 with 144 gives 144, and 30 with 144
        // gives 30. The display rate has to be set before Initialize, which applies the result.
        var settings = new GameSettings(new GameSettings.Settings { FPSLimit = limit, EnableMultiTouch = multiTouch }, host.Engine) { DisplayRefreshRate = display };
        settings.Initialize();
        Assert.Equal(expected, host.Engine.Time.TargetFrameRate);
        Assert.Equal(0, host.Engine.Time.VSyncCount);
        Assert.True(host.Engine.Backends.Screen.NeverSleep);
        Assert.Equal(multiTouch, host.Engine.Events.MultiTouchEnabled);
    }

    [Fact]
    public void The_settings_record_has_the_shipped_defaults()
    {
        var s = new GameSettings.Settings();
        // Compared as one tuple, so the values must stay in the same order as the properties
        // listed below; a changed default fails here.
        Assert.Equal((false, false, 300, 0, 500L, 5, 2, 2, 20, 5, 10f),
            (s.DisableTutorial, s.EnableMultiTouch, s.FPSLimit, s.NextAttackTimerInMinutes, s.InviteFriendsCoinReward, s.PostGameAdCoinRewardMultiplier,
                s.PerfectRevengeCoinRewardMultiplier, s.NumAttacksForArmoryPromo1, s.BattleWonReward, s.BattleLostReward, s.TypingTimeoutSeconds));
        Assert.Null(s.DefaultAvatar);
    }
}
