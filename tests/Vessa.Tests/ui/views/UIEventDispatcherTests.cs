/*
 * Pins down how a UI event dispatcher calls its listeners and which events each form of
 * subscription lets through. Listeners run in the order they were added, over the live list, so
 * adding, removing or clearing inside a listener affects the dispatch in progress. Most tests
 * write names into one shared call list and compare its exact order. The filter tests instead pair
 * a subscription form with an event and the expected outcome, and the last test covers a proxy
 * that passes changes on to several dispatchers.
 */
using qmx.core.ui;

namespace Vessa.Tests.Ui.Views;

public class UIEventDispatcherTests
{
    private readonly UIEventDispatcher<UIEventArgs> _dispatcher = new();
    private readonly List<string> _calls = [];

    /// <summary>
    /// Each call returns a new delegate that is not equal to earlier ones, even for the same name.
    /// A test that wants to remove a listener must keep the returned value.
    /// </summary>
    private Action<UIEventArgs> Named(string name) => _ => _calls.Add(name);

    /// <summary>
    /// Takes the subtype first because most cases vary it, whereas the constructor takes data, type
    /// and subtype in that order.
    /// </summary>
    private static UIEventArgs Event(string? subtype = "GO", string? type = null, object? data = null) => new(data, type, subtype);

    [Fact]
    public void Listeners_run_in_the_order_added_as_often_as_added_and_a_removal_takes_the_first_copy()
    {
        var a = Named("a");
        _dispatcher.AddListener(a);
        _dispatcher.AddListener(Named("b"));
        _dispatcher.AddListener(a);
        _dispatcher.Dispatch(Event());
        // The list goes from a, b, a to b, a. Removing the last copy instead would make the second
        // dispatch record a, b.
        _dispatcher.RemoveListener(a);
        _dispatcher.Dispatch(Event());

        Assert.Equal(["a", "b", "a", "b", "a"], _calls);
    }

    [Fact]
    public void The_live_list_decides_what_a_dispatch_reaches_when_listeners_change_it()
    {
        // Declared before it is assigned so that the lambda can name itself when it asks to be
        // removed.
        Action<UIEventArgs>? first = null;
        first = e =>
        {
            _calls.Add("first:" + e.EventSubtype);
            if (e.EventSubtype == "ADD") _dispatcher.AddListener(Named("added"));
            if (e.EventSubtype == "REMOVE") _dispatcher.RemoveListener(first!);
        };
        _dispatcher.AddListener(first);
        _dispatcher.AddListener(Named("second"));

        _dispatcher.Dispatch(Event("ADD")); // an added listener runs in the same dispatch
        _dispatcher.Dispatch(Event("REMOVE")); // the one that moves into the current slot is skipped
        _dispatcher.Dispatch(Event("NEXT"));

        // The list is first, second, added when REMOVE arrives. Removing index 0 moves "second"
        // into that slot while the dispatch goes on to index 1, so "added" runs next and "second"
        // misses this event. NEXT reaches both again.
        Assert.Equal(["first:ADD", "second", "added", "first:REMOVE", "added", "second", "added"], _calls);
    }

    [Fact]
    public void Clearing_during_a_dispatch_ends_it_and_later_events_reach_nobody()
    {
        // The listener empties the list while it is being walked, so "after" is not reached, and
        // the second dispatch finds nobody, not even the clearer.
        _dispatcher.AddListener(_ =>
        {
            _calls.Add("clearer");
            _dispatcher.ClearListeners();
        });
        _dispatcher.AddListener(Named("after"));
        _dispatcher.Dispatch(Event());
        _dispatcher.Dispatch(Event());
        Assert.Equal(["clearer"], _calls);
    }

    [Fact]
    public void A_dispatch_inside_a_listener_reaches_everyone_before_the_outer_one_goes_on()
    {
        _dispatcher.AddListener(e =>
        {
            _calls.Add("a:" + e.EventSubtype);
            // The check on OUTER stops the recursion: the inner event passes through this same
            // listener and must not send another.
            if (e.EventSubtype == "OUTER") _dispatcher.Dispatch(Event("INNER"));
        });
        _dispatcher.AddListener(e => _calls.Add("b:" + e.EventSubtype));
        _dispatcher.Dispatch(Event("OUTER"));
        Assert.Equal(["a:OUTER", "a:INNER", "b:INNER", "b:OUTER"], _calls);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_ones_after_it_still_run()
    {
        // Captures the log output, since the dispatcher reports the exception there instead of
        // passing it to the caller of Dispatch.
        using var log = new LogCapture();
        _dispatcher.AddListener(Named("before"));
        _dispatcher.AddListener(_ => throw new InvalidOperationException("broken listener"));
        _dispatcher.AddListener(Named("after"));

        _dispatcher.Dispatch(Event());

        Assert.Equal(["before", "after"], _calls);
        Assert.Equal(1, log.Count("broken listener"));
    }

    [Fact]
    public void Each_listener_gets_its_own_copy_of_the_event_but_shares_the_data()
    {
        var data = new List<string>();
        _dispatcher.AddListener(e =>
        {
            ((List<string>)e.Data!).Add("seen");
            // Changes this listener's copy only, so the next one still reads "GO". The list added
            // to above is one shared object, so that change is visible to both.
            e.EventSubtype = "CHANGED";
        });
        UIEventArgs second = default;
        _dispatcher.AddListener(e => second = e);

        _dispatcher.Dispatch(Event("GO", data: data));

        Assert.Equal("GO", second.EventSubtype);
        Assert.Same(data, second.Data);
        Assert.Equal(["seen"], data);
    }

    /// <summary>
    /// With Dog below, shows that a typed subscription accepts data of a derived type.
    /// </summary>
    private class Animal;

    private sealed class Dog : Animal;

    /// <summary>
    /// Each row names a subscription form, an event and whether the action should run. Matching is
    /// case-sensitive, and a null filter asks for a missing value, which an empty string is not.
    /// Typed forms need data of that very type or a derived one: 5f, 5L and null all fail for int.
    /// The animator form looks at the last argument of the AnimatorSubscription and, as the "ANY"
    /// row shows, at neither type nor subtype of the event.
    /// </summary>
    public static TheoryData<string, UIEventArgs, bool> FilterCases => new()
    {
        { "subtype", Event("CLOSE", "CLICK", 3), true },
        { "subtype", Event("close"), false },
        { "subtype", Event(null), false },
        { "subtype missing", Event(null), true },
        { "subtype missing", Event(""), false },
        { "subtype and type missing", Event("CLOSE", null), true },
        { "subtype and type missing", Event("CLOSE", "CLICK"), false },
        { "subtype and type", Event("CLOSE", "CLICK"), true },
        { "subtype and type", Event("CLOSE", "click"), false },
        { "always", Event(null, null, null), true },
        { "int", Event("PICK", data: 5), true },
        { "int", Event("PICK", data: 5f), false },
        { "int", Event("PICK", data: 5L), false },
        { "int", Event("PICK"), false },
        { "int", Event("OTHER", data: 5), false },
        { "int, any subtype", Event(null, data: 5), true },
        { "int, any subtype", Event(null, data: "5"), false },
        { "int with type", Event("PICK", "T", 5), true },
        { "int with type", Event("PICK", "U", 5), false },
        { "animal", Event("PET", data: new Dog()), true },
        { "animal", Event("PET", data: new object()), false },
        { "animator", Event(null, UIEvents.ANIMATOR, new AnimatorSubscription("Open", 0, 1f, "opened")), true },
        { "animator", Event("ANY", "ANY", new AnimatorSubscription(null, 0, 0f, "opened")), true },
        { "animator", Event(null, UIEvents.ANIMATOR, new AnimatorSubscription("Open", 0, 1f, "closed")), false },
        { "animator", Event("opened", UIEvents.ANIMATOR), false },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void A_subscription_form_runs_only_for_the_events_its_filter_matches(string form, UIEventArgs e, bool runs)
    {
        var ran = false;
        // The names must match the first column of the cases, and an unknown one throws instead of
        // passing as "did not run". The dispatcher is new for each row, so this is its one
        // subscription.
        _ = form switch
        {
            "subtype" => _dispatcher.Subscribe("CLOSE", () => ran = true),
            "subtype missing" => _dispatcher.Subscribe((string?)null, () => ran = true),
            "subtype and type missing" => _dispatcher.Subscribe("CLOSE", null, () => ran = true),
            "subtype and type" => _dispatcher.Subscribe("CLOSE", "CLICK", () => ran = true),
            "always" => _dispatcher.Subscribe(() => ran = true),
            "int" => _dispatcher.Subscribe<int>("PICK", _ => ran = true),
            "int, any subtype" => _dispatcher.Subscribe<int>(_ => ran = true),
            "int with type" => _dispatcher.Subscribe<int>("PICK", "T", _ => ran = true),
            "animal" => _dispatcher.Subscribe<Animal>("PET", _ => ran = true),
            "animator" => _dispatcher.SubscribeAnimator("opened", () => ran = true),
            _ => throw new ArgumentOutOfRangeException(nameof(form)),
        };

        _dispatcher.Dispatch(e);

        Assert.Equal(runs, ran);
    }

    [Fact]
    public void A_typed_subscription_hands_over_the_data_and_a_missing_action_does_nothing()
    {
        var got = 0;
        _dispatcher.Subscribe<int>("PICK", i => got = i);
        // The event sent below matches this null action and the typed one after it, yet the
        // dispatch still delivers 42 to the first subscription.
        _dispatcher.Subscribe("PICK", (Action?)null);
        _dispatcher.Subscribe<int>("PICK", null);
        _dispatcher.Dispatch(Event("PICK", data: 42));
        Assert.Equal(42, got);
    }

    [Fact]
    public void A_proxy_forwards_adding_removing_and_clearing_to_each_dispatcher()
    {
        var one = new UIEventDispatcher<UIEventArgs>();
        var two = new UIEventDispatcher<UIEventArgs>();
        var proxy = new UIEventDispatcherProxy<UIEventArgs> { Dispatchers = [one, two] };
        var kept = Named("kept");
        var handler = Named("handler");
        // Added to the first dispatcher directly, not through the proxy, to show what the proxy's
        // calls do to listeners it did not add.
        one.AddListener(kept);

        proxy.AddListener(handler);
        one.Dispatch(Event());
        two.Dispatch(Event());
        proxy.RemoveListener(handler);
        one.Dispatch(Event());
        two.Dispatch(Event());
        proxy.ClearListeners();
        one.Dispatch(Event());

        // The first round gives kept, handler from one and handler from two. After the removal
        // only "kept" answers, and after clearing through the proxy even that listener is gone.
        Assert.Equal(["kept", "handler", "handler", "kept"], _calls);
    }
}
