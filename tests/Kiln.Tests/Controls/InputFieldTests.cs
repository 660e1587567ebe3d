/*
 * Drives an input field in a headless scene through simulated clicks, keys and typing, then checks
 * its text, caret, selection and raised events. Each test calls Make, which builds a canvas with a
 * background, the field and its label, and hooks listeners that append to the shared _events list.
 * Tests that type click the field first, because the keys go to the focused field. Tests that
 * compare events either clear the list after their setup or fill the field without notifying, so
 * the expected list holds just the step under test.
 */
using System.Numerics;
using Kiln.Controls;
using Kiln.Input;
using Kiln.Tests.UI;
using Kiln.UI;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.Tests.Controls;

public class InputFieldTests
{
    private readonly UiScene _scene = new();
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this log and the scene start
    /// empty every time.
    /// </summary>
    private readonly List<string> _events = [];

    /// <summary>
    /// A limit of 0 means no limit. The background goes in before the field, so the field lies on
    /// top of it and wins clicks where the two overlap.
    /// </summary>
    private (Node Node, InputField Field, Label Label) Make(ContentType type = ContentType.Standard, LineType lines = LineType.SingleLine, int limit = 0)
    {
        var root = _scene.Canvas();
        UiScene.Place(root, "background", 0, 0, 540, 960).AddComponent(new Image());
        var node = UiScene.Place(root, "field", 20, 100, 500, 60);
        node.AddComponent(new Image());
        var text = UiScene.Place(node, "text", 0, 0, 500, 60);
        // The label has to exist before the field, whose initializer takes it as TextComponent.
        // With RaycastTarget off, presses fall through the text to the field's own image.
        var label = UiScene.With(text, new Label { FontSize = 20, RaycastTarget = false });
        var field = UiScene.With(node, new InputField { TextComponent = label, ContentType = type, LineType = lines, CharacterLimit = limit });
        // Each entry holds the event's argument as well as its name, so one list comparison checks
        // both the order of events and the text each one carried.
        field.OnValueChanged.AddListener(v => _events.Add("changed " + v));
        field.OnEndEdit.AddListener(v => _events.Add("end " + v));
        field.OnSubmit.AddListener(v => _events.Add("submit " + v));
        field.OnSelected.AddListener(v => _events.Add("select " + v));
        field.OnDeselected.AddListener(v => _events.Add("deselect " + v));
        return (node, field, label);
    }

    [Fact]
    public void Typing_inserts_at_the_caret_and_backspace_and_delete_remove_around_it()
    {
        var (node, field, label) = Make();
        var host = _scene.Host;
        host.Click(node);
        Assert.True(field.IsFocused);

        // After "helo" the caret is at 4. Left moves it to 3, and "l" goes in between "hel" and
        // "o", leaving the caret at 4.
        host.Type("helo");
        host.PressKey(Key.Left);
        host.Type("l");
        Assert.Equal("hello", field.Text);
        Assert.Equal("hello", label.Text);
        Assert.Equal(4, field.CaretPosition);

        // Backspace at the end takes the "o" before the caret, and Delete at the start takes the
        // "h" after it: "hello" becomes "hell", then "ell".
        host.PressKey(Key.End);
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Home);
        host.PressKey(Key.Delete);
        Assert.Equal("ell", field.Text);
        Assert.Equal(0, field.CaretPosition);
    }

    [Fact]
    public void Typing_over_a_selection_replaces_it()
    {
        var (node, field, _) = Make();
        var host = _scene.Host;
        host.Click(node);
        host.Type("hello");
        // Shift keeps the anchor at 5 while the caret steps back to 3, so the selection covers
        // "lo".
        host.PressKey(Key.Left, Key.LeftShift);
        host.PressKey(Key.Left, Key.LeftShift);
        Assert.Equal("lo", field.SelectedText);

        // The "p" replaces the selected "lo", which also ends the selection, so "!" is simply
        // added after it.
        host.Type("p!");
        Assert.Equal("help!", field.Text);

        host.PressKey(Key.A, Key.LeftControl);
        host.PressKey(Key.Backspace);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Cut_and_paste_go_through_the_clipboard_and_the_limit()
    {
        var (node, field, _) = Make(limit: 8);
        var host = _scene.Host;
        host.Click(node);
        host.Type("abcdef");
        host.PressKey(Key.A, Key.LeftControl);
        host.PressKey(Key.X, Key.LeftControl);
        Assert.Equal("", field.Text);
        Assert.Equal("abcdef", host.Input.ClipboardText);

        // The first paste gives 6 characters. The second has room for 8 - 6 = 2 more, so it is cut
        // to "ab" instead of being refused as a whole.
        host.PressKey(Key.V, Key.LeftControl);
        host.PressKey(Key.V, Key.LeftControl);
        Assert.Equal("abcdefab", field.Text);
    }

    [Fact]
    public void The_character_limit_holds_for_typing_and_for_set_text()
    {
        var (node, field, _) = Make(limit: 5);
        _scene.Host.Click(node);
        _scene.Host.Type("abcdefg");
        Assert.Equal("abcde", field.Text);

        field.Text = "123456789";
        Assert.Equal("12345", field.Text);
        // Lowering the limit trims the text already in the field, without waiting for the next
        // edit.
        field.CharacterLimit = 3;
        Assert.Equal("123", field.Text);
    }

    /// <summary>
    /// The rows mix allowed characters with ones that are refused because of their place. An
    /// integer takes a minus only at the front, and a decimal takes one point. A name gets a
    /// capital at each word start, lower case elsewhere, one space between words and one
    /// apostrophe. An address drops the second "@" and a dot that follows a dot.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a-3", "-123")]
    [InlineData(ContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(ContentType.Alphanumeric, "a b_c1é", "abc1")]
    [InlineData(ContentType.Pin, "12ab34", "1234")]
    [InlineData(ContentType.Name, "john  o'ne'IL", "John O'neil")]
    [InlineData(ContentType.EmailAddress, "a@b@c..d e", "a@bc.de")]
    [InlineData(ContentType.Standard, "tab\there\u0001", "tabhere")]
    public void Each_content_type_lets_only_its_characters_in(ContentType type, string typed, string expected)
    {
        var (node, field, _) = Make(type);
        _scene.Host.Click(node);
        // One character per call, like real key presses, so each is judged against the text
        // accepted so far.
        foreach (var ch in typed) _scene.Host.Type(ch.ToString());
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Passwords_show_as_asterisks()
    {
        var (node, field, label) = Make(ContentType.Password);
        _scene.Host.Click(node);
        _scene.Host.Type("s3cret");
        // The mask is applied to the label alone. Text keeps the real characters, one for each
        // asterisk.
        Assert.Equal("s3cret", field.Text);
        Assert.Equal("******", label.Text);
    }

    [Fact]
    public void Enter_ends_the_edit_and_submits_and_the_field_lets_go()
    {
        var (node, field, _) = Make();
        var host = _scene.Host;
        host.Click(node);
        host.Type("hi");
        // Drops the select and changed entries from the click and the typing, so only what Enter
        // raises is compared.
        _events.Clear();

        host.PressKey(Key.Enter);

        Assert.Equal(["end hi", "deselect hi", "submit hi"], _events);
        Assert.False(field.IsFocused);
        Assert.Null(host.Events.CurrentSelected);
    }

    [Fact]
    public void Escape_puts_the_text_back_and_keeps_the_back_key_from_windows()
    {
        var (node, field, _) = Make();
        // This is the text present when the edit begins, and so the one Escape has to restore. The
        // click lands far right of its three characters, which puts the caret at the end.
        field.Text = "old";
        var host = _scene.Host;
        host.Click(node);
        host.Type("new");
        Assert.Equal("oldnew", field.Text);
        _events.Clear();

        var backSeen = false;
        // The key is queued on Input and the frame is stepped by hand, so the hook is already in
        // place during the frame that handles Escape. The |= keeps a true value from any update.
        host.Input.PressKey(Key.Escape);
        using (host.Engine.AddHook(FramePhase.Update, () => backSeen |= host.Events.BackKeyPressed)) host.Step();

        Assert.Equal("old", field.Text);
        // Putting the old text back counts as a change and is reported before the edit ends.
        Assert.Equal(["changed old", "end old", "deselect old"], _events);
        Assert.False(backSeen);
    }

    [Fact]
    public void Set_text_without_notify_raises_nothing_while_the_setter_reports_the_change()
    {
        var (_, field, label) = Make();
        field.SetTextWithoutNotify("quiet");
        Assert.Empty(_events);
        // The label follows the text even when no event is raised.
        Assert.Equal("quiet", label.Text);
        field.Text = "loud";
        Assert.Equal(["changed loud"], _events);
    }

    [Fact]
    public void Selecting_and_leaving_the_field_raise_select_end_edit_and_deselect()
    {
        var (node, field, _) = Make();
        // Filling the field silently keeps a "changed x" entry out of the expected list.
        field.SetTextWithoutNotify("x");
        var host = _scene.Host;

        host.Click(node);
        host.ClickAt(new Vector2(270, 100)); // on the background
        Assert.Equal(["select x", "end x", "deselect x"], _events);
    }

    [Fact]
    public void A_multi_line_field_takes_enter_as_a_new_line_and_moves_between_lines()
    {
        var (node, field, _) = Make(lines: LineType.MultiLineNewline);
        var host = _scene.Host;
        host.Click(node);
        host.Type("ab");
        host.PressKey(Key.Enter);
        host.Type("cd");
        Assert.Equal("ab\ncd", field.Text);
        Assert.True(field.IsFocused);

        // The caret is at index 5, column 2 of the second line. Up keeps the column, which is
        // index 2, the end of "ab". Home then goes to the start of that line.
        host.PressKey(Key.Up);
        Assert.Equal(2, field.CaretPosition);
        host.PressKey(Key.Home);
        host.Type(">");
        Assert.Equal(">ab\ncd", field.Text);
    }

    [Fact]
    public void A_press_places_the_caret_at_the_nearest_character_boundary()
    {
        var (node, field, _) = Make();
        field.SetTextWithoutNotify("abcdef");
        var host = _scene.Host;
        host.Step();
        // Fixed-width test font: 10 units per character at size 20; the field starts at x 20.
        host.ClickAt(new Vector2(20 + 31, 960 - 130));
        // The press was 31 units into the text, or 3.1 characters, so the nearest boundary is 3.
        // Screen y counts up from the bottom, which is why the field's middle, 130 below the top,
        // was given as 960 - 130.
        host.Type("|");
        Assert.Equal("abc|def", field.Text);
    }
}
