/*
 * Drives buttons, toggles and a slider on a headless canvas with simulated pointer input and
 * checks the listener calls, tints, sprites and anchors that result. Make builds the controls,
 * each with an Image on the same node as its target graphic. Input set through Host.Input takes
 * effect when the host is stepped, whereas Click and DragFrom are checked without a further step.
 */
using System.Numerics;
using Kiln.Controls;
using Kiln.Tests.UI;
using Kiln.UI;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;

namespace Kiln.Tests.Controls;

public class ButtonToggleSliderTests
{
    private readonly UiScene _scene = new();

    /// <summary>
    /// The image is set as TargetGraphic, the one the control tints or whose sprite it swaps. The
    /// new() constraint is there because the control is created here.
    /// </summary>
    private (Node Node, T Control, Image Image) Make<T>(Node parent, string name, float x, float y, float w = 200, float h = 80) where T : Selectable, new()
    {
        var node = UiScene.Place(parent, name, x, y, w, h);
        var image = UiScene.With(node, new Image());
        var control = UiScene.With(node, new T());
        control.TargetGraphic = image;
        return (node, control, image);
    }

    [Theory]
    [InlineData("interactable", 1)]
    [InlineData("not interactable", 0)]
    [InlineData("in a group that is not interactable", 0)]
    [InlineData("disabled", 0)]
    public void A_button_runs_its_click_listeners_only_while_interactable(string state, int clicks)
    {
        var root = _scene.Canvas();
        var holder = UiScene.Place(root, "holder", 0, 0, 540, 960);
        var (node, button, _) = Make<Button>(holder, "button", 100, 100);
        var count = 0;
        button.OnClick.AddListener(() => count++);
        // "interactable" has no case of its own: the button stays as it was made and serves as the
        // control sample.
        switch (state)
        {
            case "not interactable": button.Interactable = false; break;
            // The group sits on the parent and the button's own Interactable stays true, so the
            // block has to come down from above.
            case "in a group that is not interactable": holder.AddComponent(new CanvasGroup { Interactable = false }); break;
            case "disabled": button.Enabled = false; break;
        }

        _scene.Host.Click(node);

        Assert.Equal(clicks, count);
    }

    [Fact]
    public void The_colour_transition_tints_the_target_for_each_state_and_leaves_its_own_colour_alone()
    {
        var root = _scene.Canvas();
        var (node, button, image) = Make<Button>(root, "button", 100, 100);
        image.Color = new Color(0.2f, 0.4f, 0.6f);
        // With a fade of 0 the tint reaches its colour at once, so a single step before each check
        // is enough.
        button.Colors = StateColors.Default with { PressedColor = Color.Red, DisabledColor = Color.Gray, HighlightedColor = Color.Green, FadeDuration = 0 };
        var host = _scene.Host;
        host.Step();

        host.Input.MoveTo(Kiln.Testing.HeadlessHost.ScreenCenterOf(node));
        host.Step();
        Assert.Equal(Color.Green, image.TintColor);
        host.Input.Press(Kiln.Testing.HeadlessHost.ScreenCenterOf(node));
        host.Step();
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(Color.Red, image.TintColor);
        host.Input.Release();
        host.Step();
        button.Interactable = false;
        // There is no step before this check: setting Interactable must change the tint straight
        // away.
        Assert.Equal(Color.Gray, image.TintColor);
        // The tint is kept apart from Color, so going through the states leaves the image's own
        // colour as it was set.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), image.Color);
    }

    [Fact]
    public void The_sprite_transition_swaps_the_sprite_while_pressed_and_puts_the_own_one_back()
    {
        var root = _scene.Canvas();
        var (node, button, image) = Make<Button>(root, "button", 100, 100);
        var own = Sprite.Create(new Texture(4, 4), new Rect(0, 0, 4, 4));
        var pressed = Sprite.Create(new Texture(4, 4), new Rect(0, 0, 4, 4));
        image.Sprite = own;
        button.Transition = Transition.SpriteSwap;
        // Only the pressed state gets a sprite. After the release the state has none, so the image
        // must go back to the sprite it had.
        button.StateSprites = new StateSprites(null, pressed, null, null);
        var host = _scene.Host;
        host.Step();

        host.Input.Press(Kiln.Testing.HeadlessHost.ScreenCenterOf(node));
        host.Step();
        Assert.Same(pressed, image.Sprite);
        host.Input.Release();
        host.Step();
        Assert.Same(own, image.Sprite);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_report_each_change()
    {
        var root = _scene.Canvas();
        var group = root.AddComponent(new ToggleGroup()) as ToggleGroup;
        var (aNode, a, _) = Make<Toggle>(root, "a", 0, 0);
        var (bNode, b, _) = Make<Toggle>(root, "b", 0, 100);
        var check = UiScene.With(UiScene.Place(aNode, "check", 0, 0, 20, 20), new Image());
        a.Graphic = check;
        a.Group = group;
        b.Group = group;
        // Turned on before the listeners are added, so this change is not in the list.
        a.IsOn = true;
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add($"a={v}"));
        b.OnValueChanged.AddListener(v => changes.Add($"b={v}"));
        var host = _scene.Host;

        host.Click(bNode);
        // The order counts: the toggle that goes off reports before the one that comes on.
        Assert.Equal(["a=False", "b=True"], changes);
        Assert.False(check.Enabled);

        host.Click(bNode); // the one that is on stays on
        Assert.True(b.IsOn);
        Assert.Equal(2, changes.Count);

        group!.AllowSwitchOff = true;
        host.Click(bNode);
        Assert.False(b.IsOn);
        Assert.False(group.AnyTogglesOn());

        a.SetIsOnWithoutNotify(true);
        // Two changes came from the first click and one from switching b off. The silent set adds
        // none, yet it still has to show the check mark.
        Assert.Equal(3, changes.Count);
        Assert.True(check.Enabled);
    }

    [Fact]
    public void A_slider_follows_the_pointer_along_its_track_and_moves_its_fill_and_handle()
    {
        var root = _scene.Canvas();
        var (node, slider, _) = Make<Slider>(root, "slider", 100, 100, 300, 40);
        var fill = UiScene.Place(node, "fill", 0, 0, 0, 0);
        // With no size of its own the fill is spanned by its anchors alone, and those are what the
        // slider moves.
        fill.Transform.SizeDelta = Vector2.Zero;
        slider.FillRect = fill.Transform;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        var host = _scene.Host;
        host.Step();

        // Press a quarter of the way along (x 175 of 100..400), then drag to the far end and beyond.
        host.DragFrom(new Vector2(175, 960 - 120), new Vector2(400, 0), frames: 2);

        // The press lies (175 - 100) / 300 = 0.25 along the track, which is 2.5 on the range 0 to
        // 10. Pointer y counts up from the bottom, so 960 - 120 is the middle of a slider laid out
        // from 100 to 140.
        Assert.Equal(2.5f, values[0], 3);
        // The drag ends at x 575, well past the track's end at 400, and the value is held at the
        // maximum.
        Assert.Equal(10f, slider.Value);
        Assert.Equal(new Vector2(1, 1), fill.Transform.AnchorMax);

        slider.WholeNumbers = true;
        slider.NormalizedValue = 0.33f;
        // 0.33 of the range is 3.3, which whole numbers round to 3.
        Assert.Equal(3f, slider.Value);
        slider.SetValueWithoutNotify(7);
        Assert.Equal(0.7f, fill.Transform.AnchorMax.X, 4);
        // Press and drag gave three values and the rounded 3 was the fourth. SetValueWithoutNotify
        // moved the fill to 7 / 10 but reported nothing.
        Assert.Equal(4, values.Count);
    }
}
