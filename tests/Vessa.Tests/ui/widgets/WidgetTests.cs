/*
 * Checks the small single-purpose views: buttons, text fields, labels, bars, toggles, image
 * linking, outlines and hyperlinks. The constructor opens one window and records the events it
 * receives, and each test adds its nodes under that window's root. A test usually sets a state,
 * runs a frame so the view renders, then clicks or invokes a control and compares the recorded
 * events or the control's values. Rendering more than once is a recurring step, since listeners
 * must not pile up and the player's input must not be echoed back.
 */
using System.Numerics;
using Kiln.App;
using Kiln.Controls;
using Kiln.Rendering;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.Text;
using Kiln.UI;
using qmx.core.ui;
using Vessa.Tests.Ui.Views;
using Vessa.UI;

namespace Vessa.Tests.Ui.Widgets;

public class WidgetTests
{
    private readonly ViewScene _scene = new();
    private readonly Node _root;
    private readonly List<UIEventArgs> _events;

    public WidgetTests()
    {
        TestWindow window;
        (_root, window) = _scene.Window();
        // Recording starts before any view exists, so a test may also assert that nothing was
        // sent.
        _events = window.Record();
    }

    [Fact]
    public void A_button_reacts_only_after_its_first_render_and_sends_once_per_click_the_state_of_the_click()
    {
        var button = ViewScene.Button(_root);
        var view = ViewScene.Child(_root, "View").With(new SimpleUiButton { _button = button });
        // The view has no state yet, so it has nothing to send and must not be listening.
        _scene.Host.Click(button.Node);
        Assert.Empty(_events);

        view.SetState(new SimpleUiButton.ViewData("BUY", false));
        _scene.Host.Step();
        // Two renders on top of the frame's own: a listener added at each one would send the click
        // three times.
        view.Render();
        view.Render();
        _scene.Host.Click(button.Node);
        var sent = Assert.Single(_events);
        Assert.Equal((null, "BUY"), (sent.EventType, sent.EventSubtype));
        Assert.Equal(new SimpleUiButton.ViewData("BUY", false), sent.Data);

        // Changes the state after the listener was attached, so a handler that had captured the
        // first record would still send BUY.
        view.SetState(new SimpleUiButton.ViewData("SELL", false));
        _scene.Host.Step();
        _scene.Host.Click(button.Node);
        Assert.Equal(2, _events.Count);
        Assert.Equal("SELL", _events[1].EventSubtype);
        Assert.Equal(new SimpleUiButton.ViewData("SELL", false), _events[1].Data);
    }

    [Fact]
    public void Minus_and_plus_send_the_same_record_under_their_own_subtypes_and_the_label_shows_the_selection()
    {
        // The buttons sit apart, at 20 and 300 across, so that each simulated click reaches only
        // one of them.
        var minus = ViewScene.Button(_root, "Minus", 20, 100);
        var plus = ViewScene.Button(_root, "Plus", 300, 100);
        var label = ViewScene.Child(_root, "Count", 20, 300).With(new Label());
        var view = ViewScene.Child(_root, "View").With(new SimpleUiPlusMinusButton { _minus = minus, _plus = plus, _selection = label });
        var state = new SimpleUiPlusMinusButton.ViewData("LESS", "MORE", "3", false);
        view.SetState(state);
        _scene.Host.Step();
        // A second render, after which each button must still send a single event.
        view.Render();

        _scene.Host.Click(minus.Node);
        _scene.Host.Click(plus.Node);
        Assert.Equal("3", label.Text);
        Assert.Equal(["LESS", "MORE"], _events.Select(e => e.EventSubtype));
        // The receiver tells the buttons apart by subtype alone, as record and event type are the
        // same for both.
        Assert.All(_events, e => Assert.Equal((state, (string?)null), (e.Data, e.EventType)));
    }

    /// <summary>
    /// Builds a text field with its label and a view on a separate node that drives it. The view
    /// has no state yet, so a test can attach its own listeners to the field before the first
    /// render.
    /// </summary>
    private (SimpleUiInput View, InputField Field) Input()
    {
        var node = ViewScene.Child(_root, "Field", 20, 100, 300, 60);
        node.AddComponent(new Image());
        var text = ViewScene.Child(node, "Text").With(new Label());
        var field = node.With(new InputField { TextComponent = text });
        return (ViewScene.Child(_root, "InputView").With(new SimpleUiInput { _input = field }), field);
    }

    [Fact]
    public void An_input_writes_its_text_without_an_echo_and_replaces_every_listener_code_attached()
    {
        var (view, field) = Input();
        var foreign = new List<string>();
        // Attached before the first render, which is expected to remove it along with any other
        // listener on the event.
        field.OnValueChanged.AddListener(foreign.Add);
        var state = new SimpleUiInput.ViewData { EventName = "NAME", Text = "Ann" };
        view.SetState(state);
        _scene.Host.Step();
        // The changed counter makes the records unequal and forces a second render; the single
        // event further down shows that it did not add a second listener.
        view.SetState(state with { Dirty = 1 });
        _scene.Host.Step();
        Assert.Equal("Ann", field.Text);
        Assert.Empty(_events);

        // Setting Text raises the change event as typing would, and the event carries the plain
        // string, not the view's record.
        field.Text = "Bo";
        Assert.Empty(foreign);
        var sent = Assert.Single(_events);
        Assert.Equal(("Bo", (string?)null, "NAME"), (sent.Data, sent.EventType, sent.EventSubtype));
    }

    [Fact]
    public void The_dirty_counter_puts_back_a_text_the_player_changed()
    {
        var (view, field) = Input();
        var state = new SimpleUiInput.ViewData { EventName = "MSG", Text = "hello" };
        view.SetState(state);
        _scene.Host.Step();
        // Stands in for typing without raising an event, so the field and the record now disagree.
        field.SetTextWithoutNotify("typed");

        // The record equals the last one, so nothing is rendered and the typed text stays.
        view.SetState(state);
        _scene.Host.Step();
        Assert.Equal("typed", field.Text);
        // Only the counter differs, which is enough to make the record unequal and write its text
        // again.
        view.SetState(state with { Dirty = state.Dirty + 1 });
        _scene.Host.Step();
        Assert.Equal("hello", field.Text);
    }

    /// <summary>
    /// Null and empty select events behave alike: earlier listeners stay and nothing is sent. Only
    /// a real name clears the earlier listeners and puts the view's own in their place.
    /// </summary>
    public static TheoryData<string, string?, bool, bool, string> SelectCases => new()
    {
        // case, select event, input disabled, the earlier listener still runs, events on selecting
        { "a select event replaces earlier listeners", "PICK", false, false, "PICK" },
        { "no select event keeps them", "", false, true, "" },
        { "an absent select event keeps them", null, false, true, "" },
        { "a disabled field still gets its listeners", "PICK", true, false, "PICK" },
    };

    [Theory]
    [MemberData(nameof(SelectCases))]
    public void Select_events_follow_the_record(string @case, string? selectEvent, bool inputDisabled, bool earlierKept, string events)
    {
        var (view, field) = Input();
        var foreign = 0;
        field.OnSelected.AddListener(_ => foreign++);
        view.SetState(new SimpleUiInput.ViewData { EventName = "NAME", SelectEvent = selectEvent!, Text = "x", InputDisabled = inputDisabled });
        _scene.Host.Step();

        Assert.Equal("x", field.Text);
        Assert.Equal(!inputDisabled, field.Enabled);
        // The change event is rewired in each case, whatever the select event says and even when
        // the field is disabled.
        Assert.Equal(1, field.OnValueChanged.ListenerCount);
        // Invoked directly and not by a click, so the disabled field can be tested as well.
        field.OnSelected.Invoke("x");
        Assert.True(earlierKept == (foreign == 1), @case);
        Assert.Equal(events, string.Join(",", _events.Select(e => e.EventSubtype)));
        // A select event carries neither data nor type, unlike a change event, which carries the
        // text. With no events this check passes trivially.
        Assert.All(_events, e => Assert.Equal((null, null), (e.Data, e.EventType)));
    }

    /// <summary>
    /// Null means leave the label as it is, while an empty string is real content and blanks it.
    /// Markup is passed on unchanged.
    /// </summary>
    public static TheoryData<string?, string> TextCases => new()
    {
        { null, "template" },
        { "", "" },
        { "<b>new</b>", "<b>new</b>" },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void An_absent_text_keeps_the_label_and_an_empty_one_clears_it(string? text, string shown)
    {
        var label = ViewScene.Child(_root, "Label").With(new Label { Text = "template" });
        var chest = ViewScene.Child(_root, "ChestLabel").With(new Label { Text = "template" });
        var timerLabel = ViewScene.Child(_root, "TimerLabel").With(new Label { Text = "template" });
        ViewScene.Child(_root, "Text").With(new SimpleUiText { _text = label }).SetState(new SimpleUiText.ViewData(text!, false));
        ViewScene.Child(_root, "Chest").With(new ChestNotificationView { Text = chest }).SetState(new ChestNotificationView.ViewData { Text = text });
        // The timer starts with the template text and is then edited in place, so its case covers
        // the callback route while the other two views cover SetState.
        var record = new SimpleUiTimer.ViewData("template", false);
        ViewScene.Child(_root, "Timer").With(new SimpleUiTimer { _text = timerLabel }).SetState(record);
        _scene.Host.Step();
        record.Text = text!;
        // The view attaches this callback when it receives the record, so it can be called only
        // after SetState. No frame follows, so the label must change at once.
        record.Dirtied!();

        Assert.Equal([shown, shown, shown], new[] { label.Text, chest.Text, timerLabel.Text });
    }

    /// <summary>
    /// Each flag adds the bonus of 30 to the normal 100, so both together give 160.
    /// </summary>
    [Theory]
    [InlineData(false, false, 100f)]
    [InlineData(true, false, 130f)]
    [InlineData(false, true, 130f)]
    [InlineData(true, true, 160f)]
    public void A_row_is_as_high_as_its_flags_ask_and_keeps_its_width(bool massUpgrade, bool eventActive, float height)
    {
        var rowNode = ViewScene.Child(_root, "Row", 0, 0, 250, 40);
        var row = ViewScene.Child(_root, "View").With(new DynamicHeightView { _transform = rowNode.Transform, _heightNormal = 100, _BonusHeight = 30 });
        row.SetState(new DynamicHeightView.ViewData { MassUpgradeRow = massUpgrade, EventActiveRow = eventActive });
        row.Render();
        // The row was created 250 wide and 40 high; the width is untouched and the old height does
        // not enter the sum.
        Assert.Equal(new Vector2(250, height), rowNode.Transform.SizeDelta);
    }

    [Fact]
    public void The_toggle_view_switches_its_two_nodes_and_never_itself()
    {
        var on = ViewScene.Child(_root, "On");
        var off = ViewScene.Child(_root, "Off");
        var toggle = ViewScene.Child(_root, "Toggle").With(new SimpleToggleView { _on = on, _off = off });
        // Returning to true at the end covers the switch in both directions, not just the first
        // assignment.
        foreach (var state in new[] { true, false, true })
        {
            toggle.SetState(new SimpleToggleView.ViewData { On = state });
            _scene.Host.Step();
            Assert.Equal((state, !state, true), (on.ActiveSelf, off.ActiveSelf, toggle.Node.ActiveSelf));
        }
    }

    [Fact]
    public void Progress_and_slider_take_the_percentage_and_a_slider_render_raises_no_value_event()
    {
        var fill = ViewScene.Child(_root, "Fill").With(new Image { Type = ImageType.Filled });
        var slider = ViewScene.Child(_root, "Slider").With(new Slider());
        var moved = 0;
        // Attached before the render, so a value written with notification would be counted.
        slider.OnValueChanged.AddListener(_ => moved++);
        ViewScene.Child(_root, "Bar").With(new SimpleUiProgressBar { _image = fill }).SetState(new SimpleUiProgressBar.ViewData(0.25f, false));
        ViewScene.Child(_root, "SliderView").With(new SimpleUiSlider { _slider = slider }).SetState(new SimpleUiSlider.ViewData(0.75f, false));
        _scene.Host.Step();
        Assert.Equal((0.25f, 0.75f, 0), (fill.FillAmount, slider.Value, moved));
    }

    [Fact]
    public void Empty_view_records_compare_by_their_two_flags_and_a_constructed_one_is_never_the_default()
    {
        Assert.Equal(new EmptyView.ViewData(false), new EmptyView.ViewData(false));
        Assert.NotEqual(default, new EmptyView.ViewData(false));
        Assert.NotEqual(new EmptyView.ViewData(true), new EmptyView.ViewData(false));
        // A constructed record folds 1 * 397 ^ flag, giving 397 for false and 397 ^ 1 = 396 for
        // true. The default value lacks that leading 1 and hashes to 0.
        Assert.Equal((397, 396, 0), (new EmptyView.ViewData(false).GetHashCode(), new EmptyView.ViewData(true).GetHashCode(), default(EmptyView.ViewData).GetHashCode()));

        var view = ViewScene.Child(_root, "Part").With(new EmptyView());
        view.SetState(new EmptyView.ViewData(true));
        // Visibility follows the flag inside SetState, without waiting for a frame.
        Assert.False(view.Node.ActiveSelf);
        view.SetState(new EmptyView.ViewData(false));
        Assert.True(view.Node.ActiveSelf);
    }

    /// <summary>
    /// A sprite has an effect only on an image, a material on either kind of graphic. A plain
    /// texture or a missing asset leaves the target as it was.
    /// </summary>
    public static TheoryData<string, string, string> LinkerCases => new()
    {
        // target, asset, what the target shows afterwards
        { "image", "sprite", "sprite Default" },
        { "image", "material", "- GreyOut" },
        { "image", "texture", "- Default" },
        { "image", "none", "- Default" },
        { "raw image", "sprite", "- Default" },
        { "raw image", "material", "- GreyOut" },
    };

    [Theory]
    [MemberData(nameof(LinkerCases))]
    public void An_image_linker_gives_sprites_to_images_and_materials_to_the_drawn_graphic(string target, string asset, string shown)
    {
        var texture = new Texture(4, 4);
        var sprite = Sprite.Create(texture, new Kiln.Mathematics.Rect(0, 0, 4, 4));
        Graphic graphic = target == "image" ? ViewScene.Child(_root, "Target").With(new Image()) : ViewScene.Child(_root, "Target").With(new RawImage());
        var linker = new ImageLinker { AssetName = "icon", Image = graphic };
        // The "none" case falls through to null, so a missing asset must be accepted without an
        // exception.
        linker.SetAsset(asset switch { "sprite" => sprite, "material" => UiMaterial.GreyOut, "texture" => texture, _ => null });
        Assert.Equal(shown, Describe(graphic));

        // Clearing takes the sprite off an image and the material off any other graphic.
        var material = graphic.Material;
        linker.Clear();
        Assert.Equal(target == "image" ? $"- {material}" : "- Default", Describe(graphic));
    }

    /// <summary>
    /// Gives sprite presence and material as one string, so a table row can state both. A raw image
    /// has no sprite and shows "-" there in each case.
    /// </summary>
    private static string Describe(Graphic graphic) => $"{((graphic as Image)?.Sprite != null ? "sprite" : "-")} {graphic.Material}";

    [Fact]
    public void A_shadowed_text_writes_both_labels_or_the_one_it_has_and_an_outline_is_set_once_at_creation()
    {
        var shadow = ViewScene.Child(_root, "Shadow").With(new Label());
        var text = ViewScene.Child(_root, "Text").With(new Label());
        var both = ViewScene.Child(_root, "Both").With(new KilnTextWithFakeShadow { _text = text, _shadow = shadow });
        both.TrySetText("12");
        // Shares the shadow label with the first widget but has no main label, so writing 13
        // changes the shadow and leaves 12 in the text.
        var shadowOnly = ViewScene.Child(_root, "ShadowOnly").With(new KilnTextWithFakeShadow { _shadow = shadow });
        shadowOnly.text = "13";
        Assert.Equal(("12", "13"), (text.Text, shadow.Text));

        var outlined = ViewScene.Child(_root, "Outlined");
        var label = outlined.With(new Label());
        var changer = outlined.With(new UiOutlineChanger { _color = new Kiln.Mathematics.Rgba32(255, 0, 0) });
        var bare = ViewScene.Child(_root, "Bare").With(new UiOutlineChanger());
        _scene.Host.Step();
        // Changed after the first frame and expected to have no effect: the label still shows the
        // 0.3 applied at creation.
        changer._outlineThickness = 0.9f;
        _scene.Host.Step();
        // The byte colour 255, 0, 0 arrives as the float colour 1, 0, 0 with full alpha.
        Assert.Equal((new Kiln.Mathematics.Color(1, 0, 0, 1), 0.3f), (label.OutlineColor, label.OutlineWidth));
        // Without a label on its node the changer finds nothing to outline and must get through
        // the frames regardless.
        Assert.Null(bare._text);
    }

    [Fact]
    public void The_diagnostic_label_logs_its_refreshes_and_reports_layout_and_rectangle_changes_each_frame()
    {
        var label = ViewScene.Child(_root, "Glyphs").With(new FakeGlyphset { Text = "abc" });
        _scene.Host.Step();
        // Reading the layout makes the label compute it, so the following frame starts with
        // nothing outstanding and both flags are false.
        _ = label.TextLayout;
        _scene.Host.Step();
        Assert.Equal((false, false), (label.IsSoDirty, label.Changed));

        // Opened only once the label has settled, so messages from its creation stay out of the
        // exact list compared below.
        using var log = new LogCapture();
        label.SetAllDirty();
        label.SetTextLayoutDirty();
        label.CalculateLayoutInputHorizontal();
        label.CalculateLayoutInputVertical();
        label.Transform.SizeDelta = new Vector2(300, 40);
        _scene.Host.Step();
        Assert.Equal(["IMSODIRTY", "LAYOUT DIRTY", "LAYOUT CalculateLayoutInputHorizontal", "LAYOUT CalculateLayoutInputHorizontal"], log.Messages.Select(m => m.Message));
        Assert.Equal((true, true), (label.IsSoDirty, label.Changed));
    }

    /// <summary>
    /// Takes the place of the system's launcher, so no browser is opened and a test can read which
    /// links got through.
    /// </summary>
    private sealed class RecordingLauncher : IUrlLauncher
    {
        public List<string> Opened { get; } = [];

        public bool Launch(Uri url)
        {
            // AbsoluteUri is the normalised form, which adds a slash to a bare host; the accepted
            // links in the table carry a path and so come back unchanged.
            Opened.Add(url.AbsoluteUri);
            return true;
        }
    }

    /// <summary>
    /// Only http and https links are passed on. Other schemes, a relative path and text that is no
    /// address are dropped without an error. The last row has an acceptable link but arrives as
    /// player text, so its tag is not parsed at all.
    /// </summary>
    public static TheoryData<string, bool, string?> LinkCases => new()
    {
        { "https://example.com/help", false, "https://example.com/help" },
        { "http://example.com/news?id=4", false, "http://example.com/news?id=4" },
        { "file:///etc/passwd", false, null },
        { "javascript:alert(1)", false, null },
        { "/terms", false, null },
        { "::not a link::", false, null },
        // a player's name carrying a link tag shows as text and opens nothing
        { "https://example.com/evil", true, null },
    };

    [Theory]
    [MemberData(nameof(LinkCases))]
    public void A_link_click_reaches_the_opener_only_for_web_links(string link, bool playerText, string? opened)
    {
        var node = ViewScene.Child(_root, "Link", 20, 100, 400, 80);
        var label = node.With(new Label { FontSize = 24 });
        var markup = $"<link=\"{link}\">read this</link>";
        // The same markup goes through either setter, so the setter alone decides whether it
        // becomes a link.
        if (playerText) label.TrySetPlayerText(markup);
        else label.TrySetText(markup);
        var launcher = new RecordingLauncher();
        node.With(new OpenHyperLink { _textGlyphset = label, _urlOpener = new UrlOpener(launcher) });
        _scene.Host.Step();

        // Aims at the link's box or, where the markup stayed plain text, at a glyph in the middle,
        // so the click hits visible text in both cases.
        _scene.Host.ClickAt(LinkCentre(label, "read"));
        Assert.Equal(opened is null ? [] : [opened], launcher.Opened);
    }

    [Fact]
    public void A_click_beside_the_link_opens_nothing()
    {
        var node = ViewScene.Child(_root, "Link", 20, 100, 400, 80);
        var label = node.With(new Label { FontSize = 24, Text = "<link=\"https://example.com\">here</link>" });
        var launcher = new RecordingLauncher();
        node.With(new OpenHyperLink { _textGlyphset = label, _urlOpener = new UrlOpener(launcher) });
        _scene.Host.Step();
        // The offset is smaller than the label's half size of 200 by 40, so the click lands on the
        // label but to the side of its one short word.
        _scene.Host.ClickAt(HeadlessHost.ScreenCenterOf(node) + new Vector2(150, -30));
        Assert.Empty(launcher.Opened);
    }

    /// <summary>The screen point in the middle of the label's first link, or of its text when it has none.</summary>
    private static Vector2 LinkCentre(Label label, string _)
    {
        // Link boxes and glyphs are positioned within the label's layout, so they have to be
        // converted before they can serve as a click point.
        var layout = label.TextLayout;
        var rect = label.Transform.Rect;
        float x, y;
        if (layout.LinkBoxes.Count > 0)
        {
            var box = layout.LinkBoxes[0];
            (x, y) = ((box.Left + box.Right) / 2, (box.Top + box.Bottom) / 2);
        }
        else
        {
            // Without a link the middle glyph is used, which needs at least one glyph. The 2 added
            // to its left edge moves the point into the glyph.
            var glyph = layout.Glyphs[layout.Glyphs.Count / 2];
            (x, y) = (glyph.X + 2, glyph.Top + glyph.Size / 2);
        }
        // Layout heights count down from the top edge while the rectangle counts upwards, so y is
        // subtracted from YMax and x is added to XMin.
        var world = label.Transform.TransformPoint(new Vector3(rect.XMin + x, rect.YMax - y, 0));
        return new Vector2(world.X, world.Y);
    }
}
