using Kiln.Injection;
using Kiln.Json;
using Kiln.Signals;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.Data;
using Vessa.Resources;
using Vessa.Telemetry;
using Vessa.UI;
using Vessa.Wallet;
using Wired;

namespace Vessa.Progression;

/// <summary>
/// The level-up popup: shows the new level and up to three prizes, and pays them when it closes (on
/// every close, so a popup closed by other means still pays). Only its own "CLOSE" event closes it.
/// </summary>
public class LevelUpCongratsController : WiredController<LevelUpCongratsWindow.ViewData>
{
    public const string LevelupRewardsEvent = "LevelupRewards";
    public const int SlotCount = 3;

    [Inject] private UiOrchestrator _orchestrator = null!;
    [Inject] private IconService _iconService = null!;
    [Inject] private PlayerCurrencyService _playerCurrencyService = null!;
    [Inject] private LevelService _levelService = null!;
    [Inject] private PlayerDataService _playerDataService = null!;
    [Inject] private EventQueue _eventQueue = null!;
    [Inject] private SignalBus _signalBus = null!;

    private int _levelNumber;
    private List<PlayerCurrency> _prizes = new();
    private LevelUpCongratsWindow.ViewData _state = LevelUpCongratsWindow.ViewData.Empty();

    public override UiPrefabType PrefabType => UiPrefabType.LevelUpCongrats;

    /// <summary>The level the popup shows and pays.</summary>
    public int LevelNumber => _levelNumber;

    /// <summary>The window record as last built.</summary>
    public LevelUpCongratsWindow.ViewData State => _state;

    public override void Open(object? parameters)
    {
        if (parameters is int level)
        {
            _levelNumber = level;
            _prizes = _levelService.GetPrizeList(level);
            var rewards = new RewardView.ViewData[SlotCount];
            for (var i = 0; i < SlotCount; i++) rewards[i] = new RewardView.ViewData { Disabled = true };
            for (var i = 0; i < _prizes.Count && i < SlotCount; i++)
            {
                var prize = _prizes[i];
                rewards[i] = new RewardView.ViewData { Amount = prize.Count.PrettyString(), Icon = _iconService.GetIcon(prize.Type), Disabled = false };
            }
            _state = new LevelUpCongratsWindow.ViewData(new LevelUpCongratsView.ViewData(new SimpleUiText.ViewData(((long)level).PrettyString(), false), rewards));
        }
        base.Open(parameters);
    }

    protected override void OnWindowBound() => Window!.EventDispatcher.Subscribe(CloseButtonView.EventCloseClicked, OnCloseClicked);

    public override void OnOpen() => Window?.SetState(_state);

    /// <summary>Pays the prizes of the level shown, records them and marks the level collected.</summary>
    public override void OnClose()
    {
        var items = new List<EventQueueEvents.CurrencyItem>(_prizes.Count);
        foreach (var prize in _prizes)
        {
            _playerCurrencyService.TryDeposit(prize, CurrencyOperationContext.LeveledUp(_levelNumber));
            items.Add(new EventQueueEvents.CurrencyItem { Type = (int)prize.Type, Amount = prize.Count });
        }
        var record = new EventQueueEvents.LevelupRewards { Level = _levelNumber, Items = items };
        _eventQueue.Enqueue(LevelupRewardsEvent, new JsonNode(JsonUtility.ToJson(record)));
        if (_playerDataService.GetPlayerData(out var profile)) profile.GameCache.LastLevelRewardCollectedFor = _levelNumber;
        // Paid once per opening: a second close report of the same visit pays nothing.
        _prizes = new List<PlayerCurrency>();
    }

    private void OnCloseClicked()
    {
        if (_signalBus.IsDeclared<AfterLevelUpSeen>()) _signalBus.Fire(new AfterLevelUpSeen());
        _orchestrator.Close<LevelUpCongratsController>();
    }
}
