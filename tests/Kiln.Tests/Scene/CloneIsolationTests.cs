/*
 * Copies nodes that carry controls with Instantiate, then changes or triggers the copy and checks
 * that the source is unaffected. One test covers the event objects of a button and a slider, the
 * other the text of a label that has already been laid out.
 */
using Kiln.Controls;
using Kiln.Testing;
using Kiln.Tests.UI;
using Kiln.UI;
using Kiln.Scenes;

namespace Kiln.Tests.Scene;

/// <summary>A copy made from a template node (a list item, say) must not share state with it.</summary>
public class CloneIsolationTests
{
    [Fact]
    public void A_copied_control_starts_with_its_own_empty_events()
    {
        var host = new HeadlessHost();
        var item = host.CreateNode("item");
        var button = item.AddComponent<Button>();
        var slider = item.AddComponent<Slider>();
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add("template"));

        var copy = host.Scene.Instantiate(item).GetComponent<Button>()!;
        Assert.NotSame(button.OnClick, copy.OnClick);
        Assert.Equal(0, copy.OnClick.ListenerCount);
        Assert.NotSame(slider.OnValueChanged, copy.GetComponent<Slider>()!.OnValueChanged);
        copy.OnClick.AddListener(() => clicks.Add("copy"));

        button.OnClick.Invoke();
        copy.OnClick.Invoke();
        // Each Invoke adds one word. With a shared event, the first call alone would have added
        // both.
        Assert.Equal(["template", "copy"], clicks);
    }

    [Fact]
    public void A_copied_label_keeps_its_own_text()
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        var item = UiScene.Place(main, "Item", 0, 0, 200, 40);
        var label = UiScene.With(item, new Label { Text = "one", FontSize = 10 });
        // The frame builds the label's document and layout before the copy is made, so the copy is
        // taken from a label already in use.
        scene.Frame();
        Assert.Equal("one", label.Document.VisibleText());

        var copy = scene.Host.Scene.Instantiate(item, main).GetComponent<Label>()!;
        copy.Text = "two";
        scene.Frame();

        Assert.Equal("one", label.Document.VisibleText());
        Assert.Equal("two", copy.Document.VisibleText());
        // The word "one" gives three glyphs. If the copy's three also landed in this layout, the
        // sum would be 6.
        Assert.Equal(3, label.TextLayout.Lines.Sum(l => l.GlyphCount));
    }
}
