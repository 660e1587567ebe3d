/*
 * Checks how buttons, input fields and toggles turn user input into window events or callbacks.
 * The constructor builds one window with two views and two kinds of button, and records the
 * window's events in a shared list. A TrySubscribe call finds the window through a view, or is
 * given it, and returns whether it could bind; a later click or text change then dispatches data,
 * type and subtype. The remaining tests cover TryRender and two controls that report an index.
 */
using Kiln.Controls;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.UI;

namespace Vessa.Tests.Ui.Views;

public class BindingTests
{
    private record struct Offer(int Price);

    /// <summary>
    /// A class and not a record, so the test can recognise the very instance in an event by
    /// reference.
    /// </summary>
    private sealed class Row : IDirty
    {
        public Action? Dirtied { get; set; }
    }

    private readonly ViewScene _scene = new();
    private readonly Node _root;
    private readonly TestWindow _window;
    private readonly List<UIEventArgs> _events;
    private readonly CountingView<Offer> _view;
    private readonly CountingObjectView<Row> _rowView;
    private readonly ButtonDelegate _button;
    private readonly Button _engineButton;

    public BindingTests()
    {
        (_root, _window) = _scene.Window();
        _events = _window.Record();
        _view = ViewScene.Child(_root, "View").With(new CountingView<Offer>());
        _rowView = ViewScene.Child(_root, "RowView").With(new CountingObjectView<Row>());
        _button = ViewScene.Button(_view.Node);
        var engineNode = ViewScene.Child(_view.Node, "EngineButton", 100, 300, 200, 80);
        engineNode.AddComponent(new Image());
        _engineButton = engineNode.With(new Button());
        // The state starts at price 1, so a test that sets 2 later can tell when the data was
        // read. The step afterwards lays the buttons out before a click has to hit them.
        _view.SetState(new Offer(1));
        _scene.Host.Step();
    }

    private static readonly Row SharedRow = new();

    /// <summary>
    /// Expected text is data, type and subtype, with "-" for null. Given a view and a subtype, the
    /// ButtonDelegate form leaves the type null, whereas the engine button's forms fall back to
    /// CLICK. Forms that take an untyped view carry no data, although that view holds an offer.
    /// </summary>
    public static TheoryData<string, string> Forms => new()
    {
        { "button, view, subtype", "Offer { Price = 2 } - BUY" },
        { "button, view, subtype, type", "Offer { Price = 2 } SHOP BUY" },
        { "button to itself", "button - BUY" },
        { "button, data", "7 CLICK -" },
        { "button, data, subtype function", "7 CLICK SUB" },
        { "button, window", "- CLICK CLOSE" },
        { "engine button, object view", "row CLICK OPEN" },
        { "engine button, view, subtype, type", "Offer { Price = 2 } SHOP OPEN" },
        { "engine button, view, subtype", "- CLICK OPEN" },
        { "engine button, untyped view, subtype, type", "- SHOP OPEN" },
        { "engine button, view", "Offer { Price = 2 } CLICK -" },
        { "engine button, data, subtype", "7 CLICK SUB" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_binding_form_dispatches_its_data_type_and_subtype_read_at_the_click(string form, string expected)
    {
        var price = 7;
        // The casts choose the overload: the same view passed as IUIView<Offer>, IUIView or UIView
        // binds differently, so removing a cast changes what is tested.
        var bound = form switch
        {
            "button, view, subtype" => _button.TrySubscribe(_view, "BUY"),
            "button, view, subtype, type" => _button.TrySubscribe(_view, "BUY", "SHOP"),
            "button to itself" => _button.TrySubscribeToButton(_view, "BUY"),
            "button, data" => _button.TrySubscribe(_view, () => price),
            "button, data, subtype function" => _button.TrySubscribe(_view, () => price, () => price == 7 ? "SUB" : "OTHER"),
            "button, window" => _button.TrySubscribe((IUIWindow)_window, "CLOSE"),
            "engine button, object view" => _engineButton.TrySubscribe(_rowView, "OPEN"),
            "engine button, view, subtype, type" => _engineButton.TrySubscribe((IUIView<Offer>)_view, "OPEN", "SHOP"),
            "engine button, view, subtype" => _engineButton.TrySubscribe((IUIView)_view, "OPEN"),
            "engine button, untyped view, subtype, type" => _engineButton.TrySubscribe((UIView)_view, "OPEN", "SHOP"),
            "engine button, view" => _engineButton.TrySubscribe((IUIView<Offer>)_view),
            "engine button, data, subtype" => _engineButton.TrySubscribe(_view, () => price, "SUB"),
            _ => throw new ArgumentOutOfRangeException(nameof(form)),
        };
        Assert.True(bound);
        // The price is 6 while the states change and 7 again before the click, so data read in
        // between would show as 6. The offer likewise moves from 1 to 2 after the binding.
        price = 6;
        _view.SetState(new Offer(2)); // what the click carries is read at the click
        _rowView.SetState(SharedRow);
        price = 7;
        _scene.Host.Step();

        // The form's first word decides which button is clicked, so a new engine form must start
        // with "engine".
        _scene.Host.Click(form.StartsWith("engine", StringComparison.Ordinal) ? _engineButton.Node : _button.Node);

        // Also fails if one click sends more than one event.
        var e = Assert.Single(_events);
        // Known instances are matched by reference and become short words; other data uses its own
        // text, as in "Offer { Price = 2 }".
        var data = e.Data switch
        {
            null => "-",
            ButtonDelegate b when ReferenceEquals(b, _button) => "button",
            Row r when ReferenceEquals(r, SharedRow) => "row",
            var other => other.ToString(),
        };
        Assert.Equal(expected, $"{data} {e.EventType ?? "-"} {e.EventSubtype ?? "-"}");
    }

    [Fact]
    public void A_button_with_no_window_above_binds_nothing_yet_still_sounds_and_animates()
    {
        // The canvas lets the button be drawn and pressed, but no window stands above it.
        var loose = new Node("Loose");
        loose.AddComponent(new Canvas());
        _scene.Host.Scene.Add(loose);
        var view = ViewScene.Child(loose, "View").With(new CountingView<Offer>());
        var button = ViewScene.Button(view.Node, x: 300, y: 600);
        _scene.Host.Step();

        Assert.False(button.TrySubscribe(view, "BUY"));
        Assert.False(button.TrySubscribe(view, () => 1));
        // Null is accepted as window, button or view and gives false. A null receiver can reach
        // the method because these are extension methods, and they must stay so for these calls to
        // work.
        Assert.False(button.TrySubscribe((IUIWindow)null!, "CLOSE"));
        Assert.False(((ButtonDelegate)null!).TrySubscribe(_view, "BUY"));
        Assert.False(_engineButton.TrySubscribe((IUIView)null!, "OPEN"));
        _scene.Press(button.Node);
        Assert.True(button.PressAnimator!.GetBool("Pressed"));
        _scene.Release();

        Assert.Equal(["DefaultClick"], _scene.Audio.Played);
        Assert.Empty(_events);
    }

    [Fact]
    public void Binding_twice_sends_two_events_and_a_cleared_window_hears_nothing_while_the_binding_stays()
    {
        // Binding does not look for an earlier one, so the second call adds another listener and a
        // click sends two events.
        _button.TrySubscribe(_view, "BUY");
        _button.TrySubscribe(_view, "BUY");
        _scene.Host.Click(_button.Node);
        Assert.Equal(2, _events.Count);

        var heard = 0;
        // This removes the recorder, so its count stays at 2. The button's own two listeners
        // survive, which is why the new subscriber hears 2 from a single click.
        _window.EventDispatcher.ClearListeners();
        _scene.Host.Click(_button.Node);
        _window.EventDispatcher.Subscribe("BUY", () => heard++);
        _scene.Host.Click(_button.Node);
        Assert.Equal((2, 2), (_events.Count, heard));
    }

    [Fact]
    public void An_input_field_reports_every_change_of_its_text_with_the_subtype_of_that_moment()
    {
        var fieldNode = ViewScene.Child(_root, "Field", 100, 500, 300, 60);
        fieldNode.AddComponent(new Image());
        var label = ViewScene.Child(fieldNode, "Text").With(new Label());
        var field = fieldNode.With(new InputField { TextComponent = label });
        var calls = 0;
        // The counter grows when the function runs, so EMAIL_1 and EMAIL_2 show one call per
        // change and none at binding.
        Assert.True(field.TrySubscribe(() => "EMAIL_" + ++calls));
        Assert.True(field.TrySubscribe("NAME", "CUSTOM"));
        Assert.False(((InputField)null!).TrySubscribe("NAME"));
        // Without a type the event uses EDIT_INPUT; the binding above replaces it with CUSTOM.
        Assert.True(field.TrySubscribe("NAME"));

        // One assignment sends three events in the order of binding, with the new text as data.
        field.Text = "a";
        field.Text = "ab";

        Assert.Equal(
            ["a EDIT_INPUT EMAIL_1", "a CUSTOM NAME", "a EDIT_INPUT NAME", "ab EDIT_INPUT EMAIL_2", "ab CUSTOM NAME", "ab EDIT_INPUT NAME"],
            _events.Select(e => $"{e.Data} {e.EventType} {e.EventSubtype}"));
    }

    [Fact]
    public void TryRender_renders_only_a_view_that_holds_a_state()
    {
        var fresh = ViewScene.Child(_root, "Fresh").With(new CountingView<Offer>());
        var freshRow = ViewScene.Child(_root, "FreshRow").With(new CountingObjectView<Row>());
        Assert.False(fresh.TryRender());
        Assert.False(freshRow.TryRender());
        // Without a state the call returns false before it reaches Render.
        Assert.Equal((0, 0), (fresh.Renders, freshRow.Renders));

        fresh.SetState(new Offer(3));
        Assert.True(fresh.TryRender());
        Assert.True(fresh.TryRender()); // it does not look at the dirty flag
        // Two renders for two calls: setting the state did not render by itself.
        Assert.Equal(2, fresh.Renders);
    }

    [Fact]
    public void An_indexed_toggle_reports_its_index_when_switched_on_until_its_listener_is_removed()
    {
        var node = ViewScene.Child(_root, "Toggle", 100, 700, 80, 80);
        node.AddComponent(new Image());
        var label = ViewScene.Child(node, "Label").With(new Label());
        var toggle = node.With(new IndexedToggle());
        var reported = new List<int>();
        // The index is handed over with the listener, and the callback receives it in place of the
        // on or off value.
        toggle.AddListener(reported.Add, 4);
        toggle.SetLabel("Four");

        toggle.IsOn = true;
        toggle.IsOn = false;
        _scene.Host.Step();
        // The toggle is off here, so the click switches it on and gives the second report;
        // switching off gives none.
        _scene.Host.Click(node);
        toggle.RemoveListener();
        toggle.IsOn = false;
        toggle.IsOn = true;

        Assert.Equal([4, 4], reported);
        // Removing the listener does not clear the index.
        Assert.Equal(4, toggle.GetIndex());
        Assert.Equal("Four", label.Text);
    }

    [Fact]
    public void A_click_index_delegate_reports_its_index_and_logs_when_it_has_no_delegate()
    {
        using var log = new LogCapture();
        var node = ViewScene.Child(_root, "Index", 100, 700, 80, 80);
        node.AddComponent(new Image());
        var index = node.With(new UIClickIndexDelegate { index = 3 });
        _scene.Host.Step();
        // No delegate is set yet, so this click writes the log line with the index and reports
        // nothing.
        _scene.Host.Click(node);
        var got = new List<int>();
        index.indexDelegate = got.Add;
        _scene.Host.Click(node);
        index.Enabled = false;
        // Called directly, past the pointer system: the component itself checks that it is enabled
        // and neither reports nor logs.
        index.OnClick();

        Assert.Equal([3], got);
        Assert.Equal(1, log.Count("indexDelegate is null 3"));
    }
}
