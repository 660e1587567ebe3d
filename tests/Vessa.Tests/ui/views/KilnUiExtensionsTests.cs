/*
 * Checks the Try setters for labels, images, buttons, nodes and transforms: a value is written
 * when both target and value are present, and the call does nothing otherwise. Targets are built
 * under one window root, and some are destroyed first, because a destroyed component is still a
 * non-null reference yet has to count as missing. Assertions read the component back, so an
 * ignored call shows up as the earlier or default value.
 */
using System.Numerics;
using Kiln.Controls;
using Kiln.Mathematics;
using Kiln.Rendering;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.Tests.Ui.Views;

public class KilnUiExtensionsTests
{
    private readonly ViewScene _scene = new();
    private readonly Node _root;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so nodes added under this root
    /// are not seen by other cases.
    /// </summary>
    public KilnUiExtensionsTests() => (_root, _) = _scene.Window();

    /// <summary>
    /// Destroys the component only after it is attached and still returns the reference, which
    /// gives a test a target that is not null but no longer alive.
    /// </summary>
    private T Make<T>(T component, bool destroyed = false) where T : Component
    {
        var made = ViewScene.Child(_root, typeof(T).Name).With(component);
        if (destroyed) KilnObject.Destroy(made);
        return made;
    }

    /// <summary>
    /// Null means no value and keeps "old", while an empty string is a value and clears the label.
    /// The last row has a valid text but a destroyed label, so "old" stays.
    /// </summary>
    [Theory]
    [InlineData("old", "new", false, "new")]
    [InlineData("old", null, false, "old")]
    [InlineData("old", "", false, "")]
    [InlineData("old", "<b>new</b>", false, "<b>new</b>")]
    [InlineData("old", "new", true, "old")]
    public void TrySetText_writes_a_present_text_to_a_present_label_markup_and_all(string before, string? text, bool destroyed, string after)
    {
        var label = Make(new Label { Text = before }, destroyed);
        label.TrySetText(text);
        Assert.Equal(after, label.Text);
        ((Label?)null).TrySetText("ignored");
    }

    [Theory]
    [InlineData("<link=\"https://evil.example\">free coins</link>")]
    [InlineData("<size=300%>LOUD</size> & <color=red>red</color>")]
    [InlineData("plain name")]
    public void Player_text_shows_exactly_as_typed_on_a_rich_label_and_opens_no_link(string typed)
    {
        // The two labels take different paths to the same result: the rich one must neutralise the
        // markup, while the plain one must store the text unchanged, with no escape characters
        // added.
        var rich = Make(new Label { RichText = true });
        var plain = ViewScene.Child(_root, "Plain").With(new Label { RichText = false });

        rich.TrySetPlayerText(typed);
        plain.TrySetPlayerText(typed);

        Assert.Equal(typed, rich.Document.VisibleText());
        Assert.Empty(rich.Document.Links);
        Assert.Equal(typed, plain.Text); // a label that reads no markup shows the text as it is
        // Null is ignored here as well, so the typed text from before is still shown.
        rich.TrySetPlayerText(null);
        Assert.Equal(typed, rich.Document.VisibleText());
    }

    [Fact]
    public void The_graphic_setters_write_only_to_present_components_and_present_values()
    {
        var texture = new Texture(4, 4);
        var other = new Texture(4, 4);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4));

        var image = Make(new Image());
        image.TrySetColor(Color.Red);
        image.TrySetSprite(sprite);
        // A null sprite does not clear the image, so the assertion below still finds the first
        // sprite.
        image.TrySetSprite(null);
        image.TrySetMaterial(UiMaterial.GreyOut);
        Assert.Equal((Color.Red, sprite, UiMaterial.GreyOut), (image.Color, image.Sprite, image.Material));

        var gone = Make(new Image(), destroyed: true);
        gone.TrySetColor(Color.Red);
        gone.TrySetSprite(sprite);
        // White and no sprite are what a new Image starts with, so neither write reached the
        // destroyed one.
        Assert.Equal((Color.White, (Sprite?)null), (gone.Color, gone.Sprite));

        var raw = Make(new RawImage());
        raw.TrySetTexture(texture);
        raw.TrySetTexture(null);
        Assert.Same(texture, raw.Texture);
        raw.TrySetTexture(other);
        Assert.Same(other, raw.Texture);
        KilnObject.Destroy(texture);
        raw.TrySetTexture(texture); // a destroyed texture counts as missing
        Assert.Same(other, raw.Texture);
    }

    [Fact]
    public void The_active_setters_compare_the_nodes_own_flag()
    {
        var parent = ViewScene.Child(_root, "Parent");
        var child = ViewScene.Child(parent, "Child");
        parent.SetActive(false);

        Assert.True(child.TryGetActive()); // hidden only through its parent: its own flag is on
        child.TrySetActive(false); // so hiding it is a change, kept when the parent shows again
        parent.SetActive(true);
        Assert.False(child.ActiveSelf);
        Assert.False(((Node?)null).TryGetActive());

        var label = ViewScene.Child(_root, "Labelled").With(new Label());
        label.TrySetSceneNodeActive(false);
        Assert.False(label.Node.ActiveSelf);
        KilnObject.Destroy(label);
        // The node itself is still alive, but the call goes through a destroyed label and is
        // dropped, so the node stays hidden.
        label.TrySetSceneNodeActive(true);
        Assert.False(label.Node.ActiveSelf);

        var button = Make(new Button());
        button.TrySetInteractable(false);
        Assert.False(button.Interactable);
    }

    [Fact]
    public void The_transform_setters_place_and_turn_in_world_space()
    {
        var parent = ViewScene.Child(_root, "Turned");
        // The parent's turn makes world and local rotation differ. Without it the test could not
        // tell which of the two the setter writes.
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var node = ViewScene.Child(parent, "Node");

        node.Transform.TrySetAnchoredPosition(12, -4);
        node.Transform.TrySetRotation(0, 0, 90);

        Assert.Equal(new Vector2(12, -4), node.Transform.AnchoredPosition);
        var expected = Quaternion.CreateFromYawPitchRoll(0, 0, MathF.PI / 2);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1 instead of comparing the components.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, node.Transform.Rotation)) > 0.99999f);
        // The world angle of 90 less the parent's 30 leaves 60 as the local angle.
        Assert.Equal(60f, node.Transform.LocalEulerAngles.Z, 3);
        ((RectTransform?)null).TrySetRotation(1, 2, 3);
    }
}
