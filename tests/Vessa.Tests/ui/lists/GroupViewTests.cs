/*
 * Checks how a group view deals a list of records out to a fixed set of element views, and how a
 * reward view shows a disabled record. The constructor puts four counting elements under one
 * group, and xUnit creates a new instance for each test case, so no state carries over. The tests
 * call SetState and then look at two things that can differ: the node's active state, and the flag
 * left by the last SetActive, which IsActive answers.
 */
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.Tests.Ui.Views;
using Vessa.UI;

namespace Vessa.Tests.Ui.Lists;

/// <summary>
/// Compares by value with Disabled included, so a disabled Item(1) differs from a clear one, while
/// two clear ones are equal. The default Id of 0 marks an element that received no record, which is
/// why the tests number from 1.
/// </summary>
public record struct Item(int Id) : IViewData
{
    public bool Disabled { get; set; }
}

public class GroupViewTests
{
    private readonly ViewScene _scene = new();
    private readonly UIGroupView<Item> _group;
    private readonly List<CountingView<Item>> _elements = [];

    public GroupViewTests()
    {
        var (root, _) = _scene.Window();
        var node = ViewScene.Child(root, "Group");
        _group = node.With(new UIGroupView<Item>());
        for (var i = 0; i < 4; i++)
        {
            var element = ViewScene.Child(node, $"E{i}").With(new CountingView<Item>());
            _elements.Add(element);
            _group.Elements.Add(element);
        }
    }

    /// <summary>
    /// Reads each node's own state, so elements under a hidden group can still count as shown.
    /// </summary>
    private bool[] Shown() => [.. _elements.Select(e => e.Node.ActiveSelf)];

    public static TheoryData<int?, bool, int[], bool[]> Lengths => new()
    {
        // count (null: no list), group shown, element states (0: untouched), elements shown
        { null, false, [0, 0, 0, 0], [true, true, true, true] },
        { 0, false, [0, 0, 0, 0], [true, true, true, true] },
        { 2, true, [1, 2, 0, 0], [true, true, false, false] },
        { 4, true, [1, 2, 3, 4], [true, true, true, true] },
        { 5, true, [1, 2, 3, 4], [true, true, true, true] },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void A_list_fills_the_elements_in_order_cuts_the_rest_and_hides_the_spare_ones(int? count, bool groupShown, int[] states, bool[] shown)
    {
        var list = count is { } c ? Enumerable.Range(1, c).Select(i => new Item(i)).ToList() : null;
        _group.SetState(list);
        Assert.Equal(groupShown, _group.Node.ActiveSelf);
        Assert.Equal(states, _elements.Select(e => e.State.Id));
        // For no list and for an empty one the nodes stay as built, all active. With count 0,
        // IsActive is nevertheless false for all four, because no SetActive call has set the flag.
        Assert.Equal(shown, Shown());
        // Spare elements are hidden through their own SetActive, which records the flag.
        for (var i = count ?? 4; i < 4; i++) Assert.False(_elements[i].IsActive());
    }

    [Fact]
    public void An_empty_list_hides_only_the_group_and_a_later_list_shows_it_again()
    {
        _group.SetState([new Item(1), new Item(2)]);
        _group.SetState([]);
        Assert.False(_group.Node.ActiveSelf);
        // The elements keep what the first list left: two shown and two spare ones hidden.
        Assert.Equal([true, true, false, false], Shown());
        _group.SetState([new Item(3)]);
        Assert.True(_group.Node.ActiveSelf);
        Assert.Equal(3, _elements[0].State.Id);
    }

    [Fact]
    public void A_disabled_record_hides_its_element_until_a_clear_one_comes_and_an_equal_record_still_shows_it()
    {
        _group.SetState([new Item(1) { Disabled = true }, new Item(2)]);
        Assert.Equal([false, true, false, false], Shown());
        _group.SetState([new Item(1), new Item(2)]);
        Assert.Equal([true, true, false, false], Shown());

        // An element hidden by other means reappears though its view ignores the equal record.
        _scene.Host.Step();
        // Read after a step, so renders still pending from the earlier lists are already counted
        // and an increase could only come from the equal record.
        var renders = _elements[1].Renders;
        _elements[1].Node.SetActive(false);
        _group.SetState([new Item(1), new Item(2)]);
        Assert.True(_elements[1].Node.ActiveSelf);
        _scene.Host.Step();
        Assert.Equal(renders, _elements[1].Renders);
    }

    [Fact]
    public void IsActive_answers_the_last_SetActive_not_the_node()
    {
        Assert.False(_group.IsActive());
        _group.SetActive(false);
        _group.SetState([new Item(1)]);
        // SetState wakes the node without touching the flag, so the node is active while IsActive
        // still answers false.
        Assert.True(_group.Node.ActiveSelf);
        Assert.False(_group.IsActive());
        _group.SetActive(true);
        Assert.True(_group.IsActive());
    }

    [Fact]
    public void A_disabled_reward_hides_its_icon_and_amount_but_still_takes_the_sprite_text_and_colour()
    {
        var (root, _) = _scene.Window("Rewards");
        var node = ViewScene.Child(root, "Reward");
        var icon = ViewScene.Child(node, "Icon").With(new Image());
        var amount = ViewScene.Child(node, "Amount").With(new Label { Color = Color.White });
        var view = node.With(new RewardView { _icon = icon, _amount = amount });
        var sprite = Sprite.Create(new Texture(4, 4), new Rect(0, 0, 4, 4));

        // The label starts out white, so finding red later proves that the colour is applied even
        // though the record is disabled.
        view.SetState(new RewardView.ViewData { Amount = "+500", Icon = sprite, Colored = true, TextColor = Color.Red, Disabled = true });
        view.Render();
        Assert.Same(sprite, icon.Sprite);
        Assert.Equal("+500", amount.Text);
        Assert.Equal(Color.Red, amount.Color);
        Assert.False(icon.Enabled);
        Assert.False(amount.Enabled);

        // Absent values keep what is shown; an uncoloured record leaves the colour.
        view.SetState(new RewardView.ViewData { Amount = null, Icon = null });
        view.Render();
        Assert.Same(sprite, icon.Sprite);
        Assert.Equal("+500", amount.Text);
        Assert.Equal(Color.Red, amount.Color);
        // The second record leaves Disabled at false, which is enough to bring both parts back
        // even though it carries no new text or sprite.
        Assert.True(icon.Enabled && amount.Enabled);
    }
}
