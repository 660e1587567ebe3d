/*
 * Exercises small result-screen views outside the composed game. The view tests build bare nodes,
 * assign the view's fields by hand, then call SetState followed by Render and read back texts,
 * colours and active flags. The drop-down test also needs a window, input and a delayed callback,
 * so it runs in a ViewScene with its own host. Column building and the loot record are plain data
 * and need no nodes.
 */
using Kiln.Json;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.UI;
using qmx.core.extensions;
using Vessa.Attack;
using Vessa.Social.Messenger;
using Vessa.Tests.Ui.Views;

namespace Vessa.Tests.Game.Attack;

/// <summary>The post-attack screen's small views on their own: reward rows, the action button sets, the text columns and the loot record.</summary>
public sealed class AttackResultViewsTests
{
    private readonly HeadlessHost _host = new(0.05f);

    /// <summary>
    /// Columns are amount, special, expected text and a colour name. Only amounts above zero get a
    /// plus, so 0 gives "-0" in the negative colour; the special flag changes the colour but not
    /// the sign.
    /// </summary>
    public static TheoryData<long, bool, string, string> RewardRows => new()
    {
        { -5, false, "-5", "negative" },
        { 20, false, "+20", "positive" },
        { 0, false, "-0", "negative" },
        { 1234567, false, "+" + 1234567L.PrettyString(), "positive" },
        { -3, true, "-3", "special" },
        { 150, true, "+150", "special" },
    };

    [Theory]
    [MemberData(nameof(RewardRows))]
    public void A_reward_row_shows_its_sign_and_amount_in_the_colour_of_its_sign_or_as_special(long amount, bool special, string text, string colour)
    {
        var label = new Label();
        var node = _host.CreateNode("Row");
        node.AddComponent(label);
        var row = new AttackRewardView { _amount = label };
        node.AddComponent(row);
        row.SetState(new AttackRewardView.ViewData(amount, special, null, false));
        row.Render();
        Assert.Equal(text, label.Text);
        // The name is mapped to the view's own colour properties, so retuning a colour does not
        // break the test, while picking the wrong one does.
        var expected = colour switch { "negative" => row.NegativeColor, "positive" => row.PositiveColor, _ => row.SpecialColor };
        Assert.Equal(expected, label.Color);
    }

    /// <summary>
    /// The last row casts an undefined number: it still shows the regular group, with neither
    /// attack nor revenge, whereas None shows nothing.
    /// </summary>
    public static TheoryData<ButtonActionType, bool, bool, bool, bool, bool, bool> ActionFaces => new()
    {
        // regular, rewarded, attack, revenge, claim, chat set
        { ButtonActionType.None, false, false, false, false, false, false },
        { ButtonActionType.Attack, true, false, true, false, false, false },
        { ButtonActionType.Revenge, true, false, false, true, false, false },
        { ButtonActionType.RewardedAttack, false, true, true, false, false, false },
        { ButtonActionType.RewardedRevenge, false, true, false, true, false, false },
        { ButtonActionType.ChatAttack, true, false, true, false, false, true },
        { ButtonActionType.ChatRevenge, true, false, false, true, false, true },
        { ButtonActionType.ChatRewardedAttack, false, true, true, false, false, true },
        { ButtonActionType.ChatRewardedRevenge, false, true, false, true, false, true },
        { ButtonActionType.Claim, false, false, false, false, true, false },
        { (ButtonActionType)42, true, false, false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(ActionFaces))]
    public void The_action_buttons_show_the_groups_of_their_type(ButtonActionType action, bool regular, bool rewarded, bool attack, bool revenge, bool claim, bool chat)
    {
        var root = _host.CreateNode("Actions");
        // Creates a named node under the shared root, so that each group has its own active flag
        // to read back.
        Node Child(string name)
        {
            var child = new Node(name);
            root.Add(child);
            return child;
        }
        var extra = new Label();
        Child("Extra").AddComponent(extra);
        var view = new ActionButtonView
        {
            _regularGroup = Child("Regular"), _rewardedGroup = Child("Rewarded"), _attack = [Child("Attack"), Child("RewardedAttack")],
            _revenge = [Child("Revenge"), Child("RewardedRevenge")], _claim = Child("Claim"), _extraCoins = [extra], _baseSet = Child("Base"),
            _chatSet = Child("Chat"), _chatRegular = Child("ChatRegular"), _chatRewarded = Child("ChatRewarded"), _chatAttack = Child("ChatAttack"), _chatRevenge = Child("ChatRevenge"),
        };
        root.AddComponent(view);
        // The extra text is supplied for every action, so an empty label below means the view
        // withheld it.
        view.SetState(new ActionButtonView.ViewData { Action = action, Extra = true, ExtraCoinsText = "+40" });
        view.Render();

        Assert.Equal((regular, rewarded, claim), (view._regularGroup.ActiveSelf, view._rewardedGroup.ActiveSelf, view._claim.ActiveSelf));
        Assert.All(view._attack, n => Assert.Equal(attack, n!.ActiveSelf));
        Assert.All(view._revenge, n => Assert.Equal(revenge, n!.ActiveSelf));
        // Exactly one of the two sets is active, even for None, which gets the base set.
        Assert.Equal((chat, !chat), (view._chatSet.ActiveSelf, view._baseSet.ActiveSelf));
        // The chat groups follow the action even when the chat set is hidden: Attack expects the
        // chat regular and attack nodes on. ActiveSelf is the node's own flag.
        Assert.Equal((regular && action != ButtonActionType.None, rewarded, attack, revenge),
            (view._chatRegular.ActiveSelf, view._chatRewarded.ActiveSelf, view._chatAttack.ActiveSelf, view._chatRevenge.ActiveSelf));
        // Just the four revenge types show "+40"; attack, claim, None and the undefined value
        // leave the text empty.
        var isRevenge = action is ButtonActionType.Revenge or ButtonActionType.RewardedRevenge or ButtonActionType.ChatRevenge or ButtonActionType.ChatRewardedRevenge;
        Assert.Equal(isRevenge ? "+40" : string.Empty, extra.Text);
    }

    [Fact]
    public void A_result_pair_colours_its_scores_by_the_winner_and_its_drop_down_closes_itself_after_2_seconds()
    {
        var scene = new Vessa.Tests.Ui.Views.ViewScene();
        var (root, window) = scene.Window();
        // The drop-down's delayed close is queued on this processor, whose pending count is
        // checked further down.
        var async = scene.Host.CreateNode("Async").With(new Vessa.App.AsyncProcessor());
        var button = Vessa.Tests.Ui.Views.ViewScene.Button(root, "Open");
        var dropDown = Vessa.Tests.Ui.Views.ViewScene.Child(root, "DropDown", 0, 300);
        dropDown.SetActive(false);
        Label mine = new(), theirs = new();
        Vessa.Tests.Ui.Views.ViewScene.Child(root, "Mine").AddComponent(mine);
        Vessa.Tests.Ui.Views.ViewScene.Child(root, "Theirs").AddComponent(theirs);
        var view = root.With(new AttackResultView { _myScore = mine, _enemyScore = theirs, _button = button, _dropDown = dropDown, _async = async });
        // The window is handed over and a frame stepped before any click is sent.
        view.SetUp(window);
        scene.Host.Step();

        view.SetState(new AttackResultView.ViewData("80%", "-", true, false));
        view.Render();
        Assert.Equal((view.WinnerColor, view.DefaultColor), (mine.Color, theirs.Color));
        // Same view, winner reversed: both labels must be recoloured, so a colour left over from
        // the first render would fail.
        view.SetState(new AttackResultView.ViewData(" ", "90%", false, false));
        view.Render();
        Assert.Equal((view.DefaultColor, view.WinnerColor), (mine.Color, theirs.Color));

        scene.Host.Click(button.Node);
        Assert.True(dropDown.ActiveSelf);
        // Just beyond the 2 second delay, so the close must have run by itself.
        scene.Host.StepSeconds(2.1);
        Assert.False(dropDown.ActiveSelf);
        // Opened and closed by hand: the pending close goes with it.
        scene.Host.Click(button.Node);
        scene.Host.Click(button.Node);
        Assert.False(dropDown.ActiveSelf);
        // A close left pending would fire later and could shut a drop-down that had since been
        // opened again.
        Assert.Equal(0, async.PendingCallbackCount);
        scene.Host.Click(button.Node);
        // Deactivating the view closes an open drop-down at once, with no frame stepped.
        root.SetActive(false);
        Assert.False(dropDown.ActiveSelf);
    }

    /// <summary>
    /// Pairs fill up first and a remainder gets its own column: 5 texts give t0 t1, t2 t3 and t4.
    /// No texts give no columns, not an empty one.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new[] { 1 })]
    [InlineData(4, new[] { 2, 2 })]
    [InlineData(5, new[] { 2, 2, 1 })]
    public void Preset_texts_fill_columns_of_two_in_table_order(int count, int[] columns)
    {
        var items = Enumerable.Range(0, count).Select(i => new MessengerTextItemView.ViewData("t" + i, false)).ToList();
        var built = MessengerSelectorView.Columns(items);
        Assert.Equal(columns, built.Select(c => c.TextItems.Count));
        // Flattening the columns must return the very same sequence, so nothing is dropped,
        // repeated or reordered.
        Assert.Equal(items, built.SelectMany(c => c.TextItems));
    }

    [Fact]
    public void The_loot_record_reads_both_amounts_tolerantly_and_writes_nothing()
    {
        var serializer = new AttackRewardData.Serializer();
        // The first amount needs 64 bits; the second is text and reads as 0 without spoiling the
        // first.
        var read = serializer.Deserialize(JsonNode.Parse("{\"LootShielded\":12345678901,\"LootVictory\":\"x\"}"));
        Assert.Equal((12345678901L, 0L), (read.LootShielded, read.LootVictory));
        Assert.Equal((0L, 0L), (serializer.Deserialize(JsonNode.Parse("{}")).LootShielded, serializer.Deserialize(JsonNode.Parse("{}")).LootVictory));
        var target = JsonNode.NewObject();
        // The record being written holds a nonzero amount, so the empty object shows that
        // Serialize skips it, not that there was nothing to write.
        serializer.Serialize(read, target);
        Assert.Equal("{}", target.ToJson());
    }
}
