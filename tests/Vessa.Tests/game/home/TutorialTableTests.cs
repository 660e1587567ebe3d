using Kiln.Resources;
using qmx.core.persistance;
using qmx.strategy.localization;
using Vessa.Configs;
using Vessa.Navigation;
using Vessa.UI;

namespace Vessa.Tests.game.home;

/// <summary>The tutorial table as shipped in the game configuration.</summary>
public sealed class TutorialTableTests
{
    private static readonly string ContentFolder = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The action ids the screens report.</summary>
    private static readonly string[] Hooks = ["AttackRealFriend", "AttackFriend", "ToHome", "ChooseFriends", "GoToInviteFriends", "InviteFriend", "InviteUnlock"];

    /// <summary>The custom inputs the screens ask about.</summary>
    private static readonly string[] CustomInputs = ["BlockFriendScroll", "OnFriend", "OnInvite", "AttackRequired", "CantAttackAgain", "NoHomeAnimation"];

    private static GameConfig Shipped()
    {
        var path = Path.Combine(ContentFolder, GameConfigSerialized.ResourceName + ".json");
        Assert.True(GameConfigSerialized.TryParse(File.ReadAllText(path), path, out var config));
        return config.GetConfig();
    }

    private static Localization English()
    {
        var l = new Localization(new BuiltinTextResources(new BuiltinResources(ContentFolder, new TemplateRegistry())), "English");
        l.Initialize();
        return l;
    }

    [Fact]
    public void The_shipped_tutorial_is_a_chain_of_valid_steps_from_task_2()
    {
        var config = Shipped();
        var english = English();
        var prefabs = new UiPrefabData();
        var tasks = Enumerable.Range(0, config.TutorialTasks.Count).Select(i => config.TutorialTasks[i]).ToList();

        Assert.Equal((1, 0, false), (config.DefaultSave.Tutorial.TaskId, config.DefaultSave.Tutorial.StepId, config.DefaultSave.Tutorial.Completed));
        Assert.Equal(Enumerable.Range(2, tasks.Count), tasks.Select(t => t.TaskId));
        foreach (var task in tasks)
        {
            Assert.Equal(Enumerable.Range(0, task.Steps.Count), task.Steps.Select(s => s.StepsId));
            foreach (var step in task.Steps)
            {
                var where = $"task {task.TaskId} step {step.StepsId}";
                Assert.True(step.Section is >= 0 and < 5, where + ": section " + step.Section);
                Assert.True(step.Popup == UiPrefabType.None || Enum.IsDefined(step.Popup) && (prefabs.Popups.Contains(step.Popup) || prefabs.SubPopups.Contains(step.Popup)), where + ": popup " + step.Popup);
                Assert.True(Hooks.Contains(step.ButtonId) || step.Type == TutorialStepType.Popup && !string.IsNullOrEmpty(step.ButtonId), where + ": button " + step.ButtonId);
                Assert.All(step.CustomInput, c => Assert.Contains(c, CustomInputs));
                Assert.All(new[] { step.Info.Title, step.Info.Subtitle }.Where(k => !string.IsNullOrEmpty(k)), k => Assert.True(english.Contains(k), where + ": no text for " + k));
                Assert.All(step.ExtraPointer, p => Assert.NotNull(p.Pointer));
            }
        }

        // The chain teaches what the game has: the training attack, the way home, a friend, the invitation card.
        var buttons = tasks.SelectMany(t => t.Steps).Select(s => s.ButtonId).ToList();
        Assert.Equal(["AttackFriend", "ToHome", "ChooseFriends", "AttackRealFriend", "GoToInviteFriends", "InviteFriend"], buttons.Where(Hooks.Contains));
        Assert.Contains(tasks.Single(t => t.TaskId == 5).Steps, s => s.ButtonId == "GoToInviteFriends");
        // A step's prompt shows where its action starts: the swipe to a friend from the training card, the
        // arrow to the invitation card from any other card. Hidden there, it would never be read.
        var steps = tasks.SelectMany(t => t.Steps).ToList();
        Assert.DoesNotContain("OnFriend", steps.Single(s => s.ButtonId == "ChooseFriends").CustomInput);
        Assert.DoesNotContain("OnInvite", steps.Single(s => s.ButtonId == "GoToInviteFriends").CustomInput);
        // The welcome leaves the pager free once it is read.
        Assert.True(tasks[0].Steps[0].BlockInput);
        Assert.False(tasks[0].Steps[1].BlockInput);
    }

    [Fact]
    public void The_navigation_screens_find_every_text_they_name()
    {
        var english = English();
        var keys = Enumerable.Range(0, 5).SelectMany(i => new[] { NavigationTexts.SectionTitleKey(PagerSections.At(i)), NavigationTexts.FooterLabelKey(PagerSections.At(i)) })
            .Append(NavigationTexts.TutorialOkKey);
        Assert.Equal([], keys.Where(k => !english.Contains(k)).ToArray());
    }
}
