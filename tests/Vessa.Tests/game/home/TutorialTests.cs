/*
 * Checks the tutorial from stored progress to what is drawn. TutorialFixture wires a real Tutorial
 * service to a profile and a task table held in memory; its Start method stores a place and lets
 * the service settle it, after which tests report button ids and read the place back. The overlay
 * tests run TutorialController over the same service and a popup rig, rebuilding its state before
 * each look. The last class checks the delayed hand by stepping time.
 */
using System.Numerics;
using Kiln.Json;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Signals;
using qmx.core.persistance;
using qmx.core.repositories;
using Vessa.App;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Resources;
using Vessa.Tests.net;
using Vessa.Tests.ui.windows;
using Vessa.UI;

namespace Vessa.Tests.game.home;

/// <summary>The tutorial service over a profile and a configuration of its own.</summary>
internal sealed class TutorialFixture
{
    /// <summary>
    /// Gives the service a bus of its own; the overlay tests use the other constructor to share the
    /// bus of their popup rig.
    /// </summary>
    public TutorialFixture(params TutorialTask[] tasks) : this(new SignalBus(), tasks) { }

    public TutorialFixture(SignalBus bus, params TutorialTask[] tasks)
    {
        Bus = bus;
        // A bus passed in from outside may already know this signal, so it is declared here only
        // if missing.
        if (!Bus.IsDeclared<TutorialFinishedSignal>()) Bus.DeclareSignal<TutorialFinishedSignal>();
        // Subscribed before the service exists, so no completion can slip past the count. Tests
        // use it to prove that the end is announced once.
        Bus.Subscribe<TutorialFinishedSignal>(_ => Finished++);
        var configs = new GameConfigService(ConfigBox, new BuiltinTextResources(new BuiltinResources(Path.GetTempPath(), new TemplateRegistry())));
        // The repository is keyed by TaskId, so ids may have gaps, as in a table of tasks 2 and 5.
        ConfigBox.Value = new GameConfig { TutorialTasks = new NativeRepository<TutorialTask, int>([.. tasks], static t => t.TaskId) };
        Profiles = new PlayerDataService(ProfileBox, configs, Bus);
        Tutorial = new Tutorial(Bus, Settings, Profiles, configs);
    }

    public SignalBus Bus { get; }
    public Box<GameConfig> ConfigBox { get; } = new();
    public Box<PlayerData> ProfileBox { get; } = new();
    public GameSettings.Settings Settings { get; } = new();
    public PlayerDataService Profiles { get; }
    public Tutorial Tutorial { get; }
    public int Finished { get; private set; }

    /// <summary>
    /// Needs a profile: before Start the box holds none, and reading this or Place would throw.
    /// </summary>
    public TutorialStatusCache Status => ProfileBox.Value!.Tutorial;

    /// <summary>Logs a profile in at the given place.</summary>
    public TutorialFixture Start(int taskId, int stepId = 0)
    {
        // Each call replaces the whole profile, so the flags and finished unique tutorials of an
        // earlier one are gone. The box is filled before GameInitialized, because the service
        // settles the stored place during that call.
        ProfileBox.Value = new PlayerData { Tutorial = new TutorialStatusCache { TaskId = taskId, StepId = stepId } };
        Tutorial.GameInitialized(ProfileBox.Value);
        return this;
    }

    /// <summary>
    /// Read from the live profile on each access, so a test sees the place as the service last left
    /// it.
    /// </summary>
    public (int TaskId, int StepId, bool Completed) Place => (Status.TaskId, Status.StepId, Status.Completed);

    public static TutorialTask Task(int id, params TutorialStep[] steps) => new() { TaskId = id, Steps = [.. steps] };

    /// <summary>
    /// The defaults describe a step on section 2, Home, with no popup and no blocking. Title and
    /// subtitle are built from the id, "T0" and "S0" for step 0, so a test can tell which step is
    /// shown.
    /// </summary>
    public static TutorialStep Step(int id, string button, bool block = false, string[]? custom = null, int section = 2, UiPrefabType popup = UiPrefabType.None,
        TutorialStepType type = TutorialStepType.PopupAndPointer, List<TutorialExtraPointerData>? extra = null) => new()
    {
        Type = type, StepsId = id, Section = section, Popup = popup, BlockInput = block, ButtonId = button,
        Info = new TutorialInfo { Title = "T" + id, Subtitle = "S" + id, X = -100, Y = 20, Width = 200, Height = 120 },
        Pointer = new TutorialPointer { X = 5, Y = 6, Width = 40, Height = 40, Rotation = 90, AnchorMinX = 0.5f, AnchorMinY = 0.2f, AnchorMaxX = 0.5f, AnchorMaxY = 0.2f },
        CustomInput = [.. custom ?? []], ExtraPointer = extra ?? [],
    };

    /// <summary>Task 2 of two steps, task 3 of three.</summary>
    public static TutorialTask[] Chain() =>
    [
        Task(2, Step(0, "A", block: true, custom: ["BlockFriendScroll"]), Step(1, "B")),
        Task(3, Step(0, "C"), Step(1, "D"), Step(2, "E")),
    ];
}

public sealed class TutorialTests
{
    /// <summary>
    /// A new profile stands at task 1, which the table lacks; the start moves it to (2, 0). Input
    /// is blocked at once because step "A" is the blocking one.
    /// </summary>
    [Fact]
    public void A_first_start_at_task_1_begins_with_task_2()
    {
        var f = new TutorialFixture(TutorialFixture.Chain()).Start(1);
        Assert.Equal((2, 0, false), f.Place);
        Assert.Equal("A", f.Tutorial.GetCurrentStep()!.ButtonId);
        Assert.True(f.Tutorial.IsInputBlocked());
        Assert.False(f.Tutorial.IsTutorialCompleted());
    }

    /// <summary>
    /// At (3, 1) the expected id is "D". "C" belongs to the step before and "d" differs in case, so
    /// neither moves the place or lifts the hiding.
    /// </summary>
    [Fact]
    public void Steps_advance_on_their_own_id_only_and_the_last_completes_once()
    {
        var f = new TutorialFixture(TutorialFixture.Chain()).Start(3, 1);
        f.Tutorial.TryHideTutorial(true);

        f.Tutorial.TutorialStepCompleted("C");
        f.Tutorial.TutorialStepCompleted("d");
        Assert.Equal((3, 1, false), f.Place);
        Assert.True(f.Tutorial.HideTutorial);

        f.Tutorial.TutorialStepCompleted("D");
        Assert.Equal((3, 2, false), f.Place);
        // Advancing also clears HideTutorial, so a new step is not kept out of sight by a request
        // made for the old one.
        Assert.False(f.Tutorial.HideTutorial);
        Assert.Equal("E", f.Tutorial.GetCurrentStep()!.ButtonId);

        f.Tutorial.TutorialStepCompleted("E");
        // After the last step the task id goes one past the table, to 4, and the step returns to 0
        // with Completed set.
        Assert.Equal((4, 0, true), f.Place);
        Assert.Equal(1, f.Finished);
        Assert.Null(f.Tutorial.GetCurrentStep());
        Assert.True(f.Tutorial.IsTutorialCompleted());
        // Once completed, neither another report nor a new settling may raise the finished signal
        // again, so the count stays at 1.
        f.Tutorial.TutorialStepCompleted("E");
        f.Tutorial.SetCurrentTaskStep();
        Assert.Equal(1, f.Finished);
    }

    [Fact]
    public void The_last_step_of_a_task_moves_to_the_next_task_at_step_0()
    {
        var f = new TutorialFixture(TutorialFixture.Chain()).Start(2, 1);
        f.Tutorial.TutorialStepCompleted("B");
        Assert.Equal((3, 0, false), f.Place);
        Assert.Equal("C", f.Tutorial.GetCurrentStep()!.ButtonId);
    }

    /// <summary>
    /// The search goes upwards from the stored id: 4 in a table of 2 and 5 gives (5, 0), dropping
    /// the stored step 1. With nothing higher, as for 7 in a table of 2 and 3, the tutorial
    /// completes and the signal is raised once.
    /// </summary>
    [Theory]
    // A task id no task has moves to the next task that exists; the debug reset's 0 starts again.
    [InlineData(new[] { 2, 3 }, 7, 0, 0, 0, true, 1)]
    [InlineData(new[] { 2, 5 }, 4, 1, 5, 0, false, 0)]
    [InlineData(new[] { 2, 3 }, 0, 0, 2, 0, false, 0)]
    // The first start's 1 → 2 with no task 2.
    [InlineData(new[] { 3 }, 1, 0, 3, 0, false, 0)]
    // A step id its task lacks moves on to the next task.
    [InlineData(new[] { 2, 3 }, 2, 9, 3, 0, false, 0)]
    [InlineData(new[] { 2 }, 2, 9, 2, 9, true, 1)]
    // No table at all.
    [InlineData(new int[0], 2, 0, 2, 0, true, 1)]
    public void A_stored_place_that_names_nothing_moves_on_or_completes(int[] taskIds, int taskId, int stepId, int expectedTask, int expectedStep, bool completed, int finished)
    {
        // Every task gets steps 0 and 1, so a stored step 9 exists in none of them, and the button
        // ids carry the task id to keep tasks apart.
        var tasks = taskIds.Select(id => TutorialFixture.Task(id, TutorialFixture.Step(0, "go" + id), TutorialFixture.Step(1, "next" + id))).ToArray();
        var f = new TutorialFixture(tasks).Start(taskId, stepId);
        Assert.Equal(completed, f.Status.Completed);
        // When the tutorial completes the stored place no longer matters, so the expected task and
        // step of those rows are not compared.
        if (!completed) Assert.Equal((expectedTask, expectedStep), (f.Status.TaskId, f.Status.StepId));
        Assert.Equal(finished, f.Finished);
        // Either way the back key and background taps work again once it completes, and a reported step advances.
        Assert.Equal(completed, f.Tutorial.IsTutorialCompleted());
        if (!completed)
        {
            // Proves that the settled place is usable: the id of its step 0 must move it to step
            // 1.
            f.Tutorial.TutorialStepCompleted("go" + expectedTask);
            Assert.Equal((expectedTask, 1), (f.Status.TaskId, f.Status.StepId));
        }
    }

    [Fact]
    public void A_reset_to_task_0_after_the_profile_is_loaded_is_settled_by_the_next_report()
    {
        var f = new TutorialFixture(TutorialFixture.Chain()).Start(2);
        // Written straight into the profile after the start, so the service is not told and task 0
        // stands until the next report.
        f.Status.TaskId = 0;
        // The id matches no step, yet the report first turns task 0 into (2, 0). It advances
        // nothing; the report of "A" then does.
        f.Tutorial.TutorialStepCompleted("nothing");
        Assert.Equal((2, 0, false), f.Place);
        f.Tutorial.TutorialStepCompleted("A");
        Assert.Equal((2, 1, false), f.Place);
    }

    [Fact]
    public void Without_a_configuration_the_stored_place_is_left_alone()
    {
        var f = new TutorialFixture(TutorialFixture.Chain());
        // Emptied before Start, since Start is where the place is settled. With a table, task 7
        // would complete the tutorial; without one it must stay, or a missing configuration would
        // cost the player their progress.
        f.ConfigBox.Value = null!;
        f.Start(7);
        Assert.Equal((7, 0, false), f.Place);
        Assert.Equal(0, f.Finished);
    }

    /// <summary>
    /// The comparison is exact: other case or a trailing space fails, and "OnFriend" is not listed
    /// on this step. The last two rows use the right key and show that a completed or disabled
    /// tutorial answers no.
    /// </summary>
    [Theory]
    [InlineData("BlockFriendScroll", false, false, true)]
    [InlineData("blockfriendscroll", false, false, false)]
    [InlineData("BlockFriendScroll ", false, false, false)]
    [InlineData("OnFriend", false, false, false)]
    [InlineData("BlockFriendScroll", true, false, false)]
    [InlineData("BlockFriendScroll", false, true, false)]
    public void A_custom_input_needs_its_exact_text_and_a_running_tutorial(string key, bool completed, bool disabled, bool expected)
    {
        var f = new TutorialFixture(TutorialFixture.Chain()).Start(2);
        f.Status.Completed = completed;
        f.Settings.DisableTutorial = disabled;
        Assert.Equal(expected, f.Tutorial.HasCustomInput(key));
        // Step 0 of task 2 blocks input, so the answer here depends on the two flags alone and not
        // on the key.
        Assert.Equal(!completed && !disabled, f.Tutorial.IsInputBlocked());
    }

    /// <summary>
    /// Two entries share one id and differ in X, so X = 2 shows that the later one was taken.
    /// </summary>
    [Fact]
    public void Extra_pointers_are_chosen_by_id_the_last_of_equal_ids_winning()
    {
        TutorialPointer Pointer(float x) => new() { X = x };
        var extra = new List<TutorialExtraPointerData> { new() { ID = "ExtraPointer", Pointer = Pointer(1) }, new() { ID = "ExtraPointer", Pointer = Pointer(2) } };
        var f = new TutorialFixture(TutorialFixture.Task(2, TutorialFixture.Step(0, "A", extra: extra))).Start(2);

        // With no pointer chosen the call returns false but still hands out a pointer object,
        // whose X is 0.
        Assert.False(f.Tutorial.GetTutorialPointer(out var none));
        Assert.Equal(0f, none.X);
        f.Tutorial.TryUsePointer("ExtraPointer");
        Assert.True(f.Tutorial.GetTutorialPointer(out var chosen));
        Assert.Equal(2f, chosen.X);
        // An empty id undoes the choice, so the lookup fails again.
        f.Tutorial.TryUsePointer("");
        Assert.False(f.Tutorial.GetTutorialPointer(out _));
    }

    [Fact]
    public void Task_and_unique_tutorial_queries_follow_the_stored_place()
    {
        var f = new TutorialFixture(TutorialFixture.Chain());
        // Without a profile every task counts as done and none as active.
        Assert.True(f.Tutorial.IsStepCompleted(3));
        Assert.False(f.Tutorial.IsTaskActive(2));
        Assert.False(f.Tutorial.IsTutorialCompleted());
        f.Start(3);
        // IsStepCompleted takes a task id, not a step id: at task 3, task 2 counts as completed
        // and task 3 as active.
        Assert.Equal((true, false, true, false), (f.Tutorial.IsStepCompleted(2), f.Tutorial.IsStepCompleted(3), f.Tutorial.IsTaskActive(3), f.Tutorial.IsTaskActive(2)));

        Assert.False(f.Tutorial.IsUniqueTutorialCompleted(Tutorial.UPGRADE_TUTORIAL));
        f.Tutorial.CompleteUniqueTutorial(Tutorial.UPGRADE_TUTORIAL);
        // The repeated call must not add a second entry; the stored list still holds the name
        // once.
        f.Tutorial.CompleteUniqueTutorial(Tutorial.UPGRADE_TUTORIAL);
        Assert.Equal([Tutorial.UPGRADE_TUTORIAL], f.ProfileBox.Value!.GameCache.UniqueTutorialsDone);
        Assert.True(f.Tutorial.IsUniqueTutorialCompleted(Tutorial.UPGRADE_TUTORIAL));
    }

    /// <summary>
    /// The order is read from inside "customSort"; one at the top level is ignored. An empty
    /// "customSort" still counts as custom sorting, with order 0.
    /// </summary>
    [Theory]
    [InlineData("{\"customSort\": {}}", 0, true)]
    [InlineData("{\"customSort\": {\"order\": 7}}", 7, true)]
    [InlineData("{\"order\": 7}", 0, false)]
    public void The_custom_sort_order_reads_the_nested_order_or_gives_0(string json, int order, bool hasSorting)
    {
        var data = new TutorialViewData { SubData = JsonNode.Parse(json) };
        Assert.Equal(order, data.GetCustomSortOrder());
        Assert.Equal(hasSorting, data.HasCustomSorting);
        Assert.Equal(0, new TutorialViewData().GetCustomSortOrder());
    }

    /// <summary>
    /// True, the text "True" and the number 1 switch the flag on; other text such as "yes" or a
    /// missing key leaves it off.
    /// </summary>
    [Theory]
    [InlineData("{\"tickets\": true}", true)]
    [InlineData("{\"tickets\": \"True\"}", true)]
    [InlineData("{\"tickets\": 1}", true)]
    [InlineData("{\"tickets\": \"yes\"}", false)]
    [InlineData("{}", false)]
    public void Highlight_flags_are_read_leniently(string json, bool expected) =>
        Assert.Equal(expected, new TutorialViewData { SubData = JsonNode.Parse(json) }.HighlightTickets);
}

/// <summary>The overlay: which step shows where, over the window service's popup queue.</summary>
[Collection(StaticNetState.Name)]
public sealed class TutorialOverlayTests : IDisposable
{
    private readonly PopupRig _rig;
    private readonly TutorialFixture _f;
    private readonly TutorialController _controller;

    public TutorialOverlayTests()
    {
        TutorialFixture? fixture = null;
        // The fixture is built in the callback because it needs the rig's bus, which exists only
        // while the rig is being constructed. The local variable carries it out, as the lambda
        // cannot assign the readonly field.
        _rig = new PopupRig(bindFirst: r => fixture = new TutorialFixture(r.Bus,
            TutorialFixture.Task(2, TutorialFixture.Step(0, "A"), TutorialFixture.Step(1, "B", popup: UiPrefabType.Settings, type: TutorialStepType.Popup),
                TutorialFixture.Step(2, "C", popup: UiPrefabType.Map, type: TutorialStepType.Pointer))));
        _f = fixture!;
        _controller = new TutorialController(_f.Tutorial, _rig.Sections, _rig.Popups);
        // Comes last, so the profile is settled at step "A" once the controller is in place.
        _f.Start(2);
    }

    public void Dispose() => _rig.Dispose();

    private (bool Popup, bool Pointer) Shown()
    {
        // The state is a snapshot, so it is rebuilt before each reading; otherwise a change just
        // made by the test would not show.
        _controller.BuildState();
        var state = _controller.State;
        // The hand can appear in either of two pointer slots, so one that is not disabled is
        // enough to count it as shown.
        return (!state.TutorialPopupData.Disabled, !state.PointerData.Disabled || !state.PointerSafeData.Disabled);
    }

    [Fact]
    public void A_step_without_a_popup_shows_on_its_section_only_with_no_popup_up_no_attack_and_not_hidden()
    {
        Assert.Equal((true, true), Shown());
        var popup = _controller.State.TutorialPopupData;
        // The step waits for an action elsewhere: its popup offers no button to skip it.
        Assert.Equal(("T0", "S0", "A", true, false), (popup.Title, popup.Subtitle, popup.ButtonId, popup.HasPosition, popup.ShowButton));
        Assert.Equal((new Vector2(-100, 20), new Vector2(200, 120), new Vector2(0.5f, 0.5f), Vector2.Zero), (popup.Position.Position, popup.Position.Size, popup.Position.AnchorMin, popup.Position.Pivot));
        var pointer = _controller.State.PointerData.Position;
        Assert.Equal((new Vector2(5, 6), new Vector2(0.5f, 0.2f), new Vector3(0, 0, 90)), (pointer.Position, pointer.AnchorMin, pointer.Rotation));
        Assert.True(_controller.State.PointerSafeData.Disabled);

        // From here one condition at a time is broken and then restored, so each hidden result has
        // a single cause. The step belongs to section 2, and 3 hides it.
        _rig.Sections.PositionIndex = 3;
        Assert.Equal((false, false), Shown());
        _rig.Sections.PositionIndex = 2;

        _f.Tutorial.TryHideTutorial(true);
        Assert.Equal((false, false), Shown());
        _f.Tutorial.TryHideTutorial(false);

        _rig.Popups.AttackingState = true;
        Assert.Equal((false, false), Shown());
        _rig.Popups.AttackingState = false;

        _rig.Open(UiPrefabType.Settings);
        // The frames let the popup become current; a step that names no popup then has to give way
        // to it.
        _rig.Host.Step(2);
        Assert.Equal((false, false), Shown());
    }

    [Fact]
    public void A_step_with_a_popup_shows_only_while_that_popup_or_sub_popup_is_current()
    {
        // Moves on to step "B", which needs the Settings popup; nothing shows until that is open.
        _f.Tutorial.TutorialStepCompleted("A");
        Assert.Equal((false, false), Shown());
        _rig.Open(UiPrefabType.Settings);
        _rig.Host.Step(2);
        Assert.Equal((true, false), Shown());
        // This step is of type Popup and is finished by its own button, unlike step "A", which
        // waits for an action elsewhere.
        Assert.True(_controller.State.TutorialPopupData.ShowButton);

        // The popup's button reports the step's own id through the window event.
        _f.Tutorial.TutorialStepCompleted(_controller.State.TutorialPopupData.ButtonId!);
        // Step "C" is now current but wants Map while Settings is still open, so nothing shows.
        // Once Map is current the Pointer type brings up the hand without the text.
        Assert.Equal((false, false), Shown());
        _rig.Open(UiPrefabType.Map);
        _rig.Host.Step(2);
        Assert.Equal((false, true), Shown());
    }
}

/// <summary>The pointing hand's delayed show.</summary>
[Collection(StaticNetState.Name)]
public sealed class TutorialPointerViewTests : IDisposable
{
    private readonly PopupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_delayed_hand_shows_after_its_delay_unless_hidden_before(bool hideAfterOneSecond, bool shown)
    {
        var node = _rig.Host.Scene.Instantiate(new DelegateTemplate(NavigationTemplates.BuildTutorial), _rig.MainView);
        var view = node.FindInDescendants("Pointer")!.GetComponent<TutorialPointerView>()!;
        // The third argument is the delay in seconds: after 1.0 the hand is still hidden, after
        // 2.0 it is past 1.5 and shown.
        view.SetState(new TutorialPointerView.ViewData(false, default, 1.5f, null));
        _rig.Host.StepSeconds(1.0);
        Assert.False(view.IsShown);
        // Hiding during the wait must cancel the pending show, otherwise the hand would appear
        // half a second later.
        if (hideAfterOneSecond) view.SetState(new TutorialPointerView.ViewData { Disabled = true });
        _rig.Host.StepSeconds(1.0);
        Assert.Equal(shown, view.IsShown);
        if (hideAfterOneSecond)
        {
            // Shown again later, it waits its delay anew.
            view.SetState(new TutorialPointerView.ViewData(false, default, 1.5f, null));
            // Only 1.0 of the new 1.5 seconds has passed, so the hand stays hidden; time from the
            // first wait must not count.
            _rig.Host.StepSeconds(1.0);
            Assert.False(view.IsShown);
        }
    }
}
