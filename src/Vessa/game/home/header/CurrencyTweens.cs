using System.Globalization;
using Kiln.Injection;
using Kiln.Json;
using Kiln.Runtime;
using Kiln.Signals;
using Vessa.Attack.Arenas;
using Vessa.Data;
using Vessa.Progression;
using Vessa.Telemetry;
using Vessa.UI;
using Wired;

namespace Vessa.HeaderBar;

/// <summary>
/// The star count the header shows. Losses show at once; a gain shows "+N" on the trophy, holds the
/// counter for <see cref="HoldSeconds"/>, then counts up over <see cref="CountSeconds"/>; once the count
/// ends, a new arena reached opens the arena map's unlock animation, whose close raises the arena level
/// through the arena service's shared action. The post-attack screen freezes the counter while it pays.
/// </summary>
public sealed class CurrencyTweens : ITickable, IGameInitializable
{
    public const float HoldSeconds = 0.25f;
    public const float CountSeconds = 1.2f;
    public const string UnlockedArenaKey = "UnlockedArena";
    public const string UnlockedArenaFormat = "new level:{0}";

    private readonly PlayerDataService _playerDataService;
    private readonly SignalBus _signal;
    private readonly ArenaService _arenaService;
    private readonly UiOrchestrator _orchestrator;
    private readonly EventQueue _eventQueue;
    private readonly Func<float> _deltaTime;

    private bool _sequenceRunning;
    private float _sequenceTime;
    private long _from;
    private long _to;
    private bool _starsAnimating;
    private bool _initialized;

    [Inject]
    public CurrencyTweens(PlayerDataService playerDataService, SignalBus signal, ArenaService arenaService, UiOrchestrator orchestrator, EventQueue eventQueue, Engine engine)
        : this(playerDataService, signal, arenaService, orchestrator, eventQueue, () => engine.Time.DeltaTime) { }

    public CurrencyTweens(PlayerDataService playerDataService, SignalBus signal, ArenaService arenaService, UiOrchestrator orchestrator, EventQueue eventQueue,
        Func<float> deltaTime)
    {
        _playerDataService = playerDataService;
        _signal = signal;
        _arenaService = arenaService;
        _orchestrator = orchestrator;
        _eventQueue = eventQueue;
        _deltaTime = deltaTime;
    }

    /// <summary>The star count the header shows.</summary>
    public int StarDisplayValue { get; set; }

    /// <summary>While set the counter does not move; the post-attack screen sets it while it pays out stars.</summary>
    public bool StarDisplayFrozen { get; set; }

    public bool StarsAnimating => _starsAnimating;

    public void GameInitialized(PlayerData playerData)
    {
        if (playerData?.Currencies == null) return;
        StarDisplayValue = ClampToInt(playerData.Currencies.Stars);
        _initialized = true;
    }

    public void Tick()
    {
        if (!_playerDataService.GetPlayerData(out var profile) || profile.Currencies == null) return;
        if (_sequenceRunning)
        {
            Advance(profile, _deltaTime());
            return;
        }
        if (!_initialized || StarDisplayFrozen) return;
        var stars = ClampToInt(profile.Currencies.Stars);
        if (stars < StarDisplayValue)
        {
            StarDisplayValue = stars;
            return;
        }
        if (stars == StarDisplayValue) return;
        StarDisplayValue = Math.Max(StarDisplayValue, 0);
        _starsAnimating = true;
        _from = StarDisplayValue;
        _to = stars;
        _sequenceTime = 0f;
        _sequenceRunning = true;
        if (_signal.IsDeclared<StartStarAnimationSignal>()) _signal.Fire(new StartStarAnimationSignal((int)(_to - _from)));
    }

    private void Advance(PlayerData profile, float delta)
    {
        _sequenceTime += delta;
        var counted = _sequenceTime - HoldSeconds;
        if (counted <= 0f) return;
        if (counted < CountSeconds)
        {
            StarDisplayValue = (int)(_from + (_to - _from) * (counted / CountSeconds));
            return;
        }
        _sequenceRunning = false;
        _starsAnimating = false;
        StarDisplayValue = Math.Max(ClampToInt(profile.Currencies.Stars), 0);
        // One unlock animation at a time: a star change while the map shows it opens no second map.
        if (_orchestrator.IsControllerOpen(UiPrefabType.Map)) return;
        if (!_arenaService.IsNewArenaUnlocked(out var newLevel)) return;
        _orchestrator.Open<MapController>(new MapController.AnimationParameters { NewLevel = newLevel, OnAnimationDone = () => AfterArenaLevelUp(newLevel) });
        _eventQueue.Enqueue(UnlockedArenaKey, new JsonNode(string.Format(CultureInfo.InvariantCulture, UnlockedArenaFormat, newLevel)));
    }

    /// <summary>The unlock animation closed: the arena level rises to the new arena (once) and the arena-completed signal fires.</summary>
    public void AfterArenaLevelUp(int newLevel) => _arenaService.CompleteArena(newLevel);

    private static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
