using Kiln.Injection;
using Kiln.Signals;
using Vessa.App;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Resources;
using Vessa.Social;
using Wired;

namespace Vessa.Navigation;

/// <summary>
/// The data-driven tutorial: the configuration's chain of tasks, each a list of steps, and the
/// player's place in it (task, step, completed) in the profile. Screens report the ids of the actions
/// the player performs; the id the current step waits for moves the player on. Screens also ask
/// whether the current step blocks input or names a custom input. Besides the chain there are unique
/// tutorials, one-off hints remembered by key. A stored place that names no task or step (a changed
/// table, a reset) moves on to the next task that exists, or finishes the tutorial when none is left,
/// so a player is never held in a tutorial that cannot advance. Main thread only.
/// </summary>
public sealed class Tutorial : ITutorial, IInitializable, IGameInitializable
{
    public const string UPGRADE_TUTORIAL = "UpgradeTutorial";

    private readonly SignalBus _signals;
    private readonly GameSettings.Settings _settings;
    private readonly PlayerDataService _playerDataService;
    private readonly GameConfigService _gameConfigService;
    private TutorialStep? _currentStep;
    private TutorialPointer? _currentPointer;
    private IDisposable? _friendsOnce;
    private static readonly TutorialFinishedSignal Finished = new();

    /// <summary>Set by screens that want the overlay out of the way; every completed step clears it.</summary>
    public bool HideTutorial;

    public Tutorial(SignalBus signals, GameSettings.Settings settings, PlayerDataService playerDataService, GameConfigService gameConfigService)
    {
        _signals = signals;
        _settings = settings;
        _playerDataService = playerDataService;
        _gameConfigService = gameConfigService;
    }

    /// <summary>The extra pointer chosen for the current step, or none.</summary>
    public TutorialPointer? SelectedPointer => _currentPointer;

    public void Initialize()
    {
        if (!_signals.IsDeclared<FriendListUpdatedSignal>()) return;
        _friendsOnce = _signals.SubscribeOnce<FriendListUpdatedSignal>(_ => SetCurrentTaskStep());
    }

    public void GameInitialized(PlayerData playerData)
    {
        var status = playerData?.Tutorial;
        if (status == null) return;
        // Task 1 belongs to a profile's very first start only.
        if (status.TaskId == 1) status.TaskId = 2;
        SetCurrentTaskStep();
    }

    public bool IsTutorialCompleted()
    {
        if (!_playerDataService.GetPlayerData(out var profile)) return false;
        return _settings.DisableTutorial || profile.Tutorial == null || profile.Tutorial.Completed;
    }

    /// <summary>None when completed; else the current step, which may be none.</summary>
    public TutorialStep? GetCurrentStep() => IsTutorialCompleted() ? null : _currentStep;

    public bool IsInputBlocked() => !IsTutorialCompleted() && _currentStep is { BlockInput: true };

    public bool HasCustomInput(string custom)
    {
        if (IsTutorialCompleted() || _currentStep == null) return false;
        var inputs = _currentStep.CustomInput;
        if (inputs == null || inputs.Count == 0) return false;
        for (var i = 0; i < inputs.Count; i++)
        {
            if (string.Equals(inputs[i], custom, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public void TryHideTutorial(bool hide) => HideTutorial = hide;

    /// <summary>Finds the current step from the stored place, first moving a place that names nothing on.</summary>
    public void SetCurrentTaskStep()
    {
        if (!TryGetStatus(out var status, out var tasks)) return;
        if (!Settle(status, tasks)) return;
        if (FindTask(tasks, status.TaskId) is { } task) _currentStep = FindStep(task, status.StepId);
    }

    /// <summary>Moves the player on when <paramref name="buttonId"/> is the id the current step waits for.</summary>
    public void TutorialStepCompleted(string buttonId)
    {
        if (!TryGetStatus(out var status, out var tasks)) return;
        if (!Settle(status, tasks)) return;
        var task = FindTask(tasks, status.TaskId);
        if (task == null) return;
        if (_currentStep == null) SetCurrentTaskStep();
        if (_currentStep == null || !string.Equals(_currentStep.ButtonId, buttonId, StringComparison.Ordinal)) return;
        status.StepId += 1;
        if (status.StepId >= (task.Steps?.Count ?? 0))
        {
            status.StepId = 0;
            status.TaskId += 1;
        }
        _currentStep = null;
        _currentPointer = null;
        HideTutorial = false;
        SetCurrentTaskStep();
    }

    /// <summary>Selects the last extra pointer of the current step whose id is <paramref name="name"/>; no match clears the selection.</summary>
    public void TryUsePointer(string name)
    {
        if (IsTutorialCompleted()) return;
        _currentPointer = null;
        var extra = _currentStep?.ExtraPointer;
        if (extra == null) return;
        for (var i = extra.Count - 1; i >= 0; i--)
        {
            if (extra[i] != null && string.Equals(extra[i].ID, name, StringComparison.Ordinal))
            {
                _currentPointer = extra[i].Pointer;
                return;
            }
        }
    }

    /// <summary>The selected extra pointer; false, with a new empty pointer, when none is selected.</summary>
    public bool GetTutorialPointer(out TutorialPointer pointer)
    {
        pointer = _currentPointer ?? new TutorialPointer();
        return _currentPointer != null;
    }

    /// <summary>True without a profile, once the tutorial is completed, or when task <paramref name="taskId"/> lies behind the player.</summary>
    public bool IsStepCompleted(int taskId)
    {
        if (!_playerDataService.GetPlayerData(out var profile) || IsTutorialCompleted()) return true;
        return profile.Tutorial != null && taskId < profile.Tutorial.TaskId;
    }

    public bool IsTaskActive(int taskId) =>
        _playerDataService.GetPlayerData(out var profile) && !IsTutorialCompleted() && profile.Tutorial != null && profile.Tutorial.TaskId == taskId;

    public bool IsUniqueTutorialCompleted(string key) =>
        _playerDataService.GetPlayerData(out var profile) && profile.GameCache?.UniqueTutorialsDone != null && profile.GameCache.UniqueTutorialsDone.Contains(key);

    public void CompleteUniqueTutorial(string key)
    {
        if (!_playerDataService.GetPlayerData(out var profile) || profile.GameCache == null) return;
        profile.GameCache.UniqueTutorialsDone ??= [];
        if (!profile.GameCache.UniqueTutorialsDone.Contains(key)) profile.GameCache.UniqueTutorialsDone.Add(key);
    }

    /// <summary>A profile whose tutorial runs (status present and not completed), a loaded configuration and its tasks (possibly none).</summary>
    private bool TryGetStatus(out TutorialStatusCache status, out IReadOnlyList<TutorialTask> tasks)
    {
        status = null!;
        tasks = [];
        if (!_playerDataService.GetPlayerData(out var profile) || profile.Tutorial == null || profile.Tutorial.Completed) return false;
        // Without a configuration nothing is known about the tasks yet: the place must not be judged.
        if (!_gameConfigService.GetGameConfig(out var config)) return false;
        status = profile.Tutorial;
        if (config.TutorialTasks != null) tasks = Tasks(config.TutorialTasks);
        return true;
    }

    private static List<TutorialTask> Tasks(qmx.core.repositories.NativeRepository<TutorialTask, int> repository)
    {
        var list = new List<TutorialTask>(repository.Count);
        for (var i = 0; i < repository.Count; i++) list.Add(repository[i]);
        return list;
    }

    /// <summary>
    /// Makes the stored place name an existing task and step: a task id that names no task moves to the
    /// first task with a higher id, a step id that names no step of its task to the next task, both at
    /// step 0. With no task left the tutorial completes (the signal fires once). False when it completed.
    /// </summary>
    private bool Settle(TutorialStatusCache status, IReadOnlyList<TutorialTask> tasks)
    {
        while (true)
        {
            var task = FindTask(tasks, status.TaskId);
            if (task != null && FindStep(task, status.StepId) != null) return true;
            var next = NextTaskAfter(tasks, status.TaskId);
            if (next == null)
            {
                Complete(status);
                return false;
            }
            status.TaskId = next.TaskId;
            status.StepId = 0;
        }
    }

    private void Complete(TutorialStatusCache status)
    {
        status.Completed = true;
        _currentStep = null;
        _currentPointer = null;
        _friendsOnce?.Dispose();
        if (_signals.IsDeclared<TutorialFinishedSignal>()) _signals.Fire(Finished);
    }

    /// <summary>The first task of the table with this id.</summary>
    private static TutorialTask? FindTask(IReadOnlyList<TutorialTask> tasks, int taskId)
    {
        for (var i = 0; i < tasks.Count; i++)
        {
            if (tasks[i] != null && tasks[i].TaskId == taskId) return tasks[i];
        }
        return null;
    }

    /// <summary>The task with the lowest id above <paramref name="taskId"/>.</summary>
    private static TutorialTask? NextTaskAfter(IReadOnlyList<TutorialTask> tasks, int taskId)
    {
        TutorialTask? next = null;
        for (var i = 0; i < tasks.Count; i++)
        {
            var task = tasks[i];
            if (task != null && task.TaskId > taskId && (next == null || task.TaskId < next.TaskId)) next = task;
        }
        return next;
    }

    private static TutorialStep? FindStep(TutorialTask task, int stepId)
    {
        var steps = task.Steps;
        if (steps == null) return null;
        for (var i = 0; i < steps.Count; i++)
        {
            if (steps[i] != null && steps[i].StepsId == stepId) return steps[i];
        }
        return null;
    }
}
