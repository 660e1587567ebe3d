using Kiln.Scenes;
using System.Numerics;
using Kiln.Animation;
using Kiln.Injection;
using Kiln.Json;
using Kiln.Resources;
using Kiln.Signals;
using qmx.core.extensions;
using qmx.strategy.localization;
using qmx.core.ui;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Resources;
using Vessa.Telemetry;
using Vessa.UI;
using Vessa.Wallet;
using Wired;

namespace Vessa.Progression;

/// <summary>
/// The reward popup of a completed mission (a sub-popup closed by the back key and a background tap).
/// Claiming splashes coins, raises the header's coin counter above the popup and counts the coins up
/// for two seconds; the count's end pays the reward, once per mission, whether or not the popup is
/// still open. Every close runs the opener's callback.
/// </summary>
public class MissionRewardsController : WiredController<MissionRewardsWindow.ViewData>
{
    public const string ClaimEvent = MissionCongratsController.ClaimEvent;
    public const string CloseEvent = "CLOSE MISSION REWARDS";
    public const string SubtitleKey = "MissionRewardSubtitle";
    public const string CoinsKey = "Coins";
    public const string CompletedMissionEvent = "CompletedMission";
    public const float CountSeconds = 2f;
    public const int SplashSortingOrder = 1500;

    [Inject] private GameConfigService _gameConfigService = null!;
    [Inject] private IconService _iconService = null!;
    [Inject] private PlayerCurrencyService _playerCurrencyService = null!;
    [Inject] private EventQueue _eventQueue = null!;
    [Inject] private PlayerDataService _playerDataService = null!;
    [Inject] private SignalBus _signalBus = null!;
    [Inject] private UiOrchestrator _orchestrator = null!;
    [Inject] private ProgressionTweens _tweens = null!;

    private int _missionId;
    private int _lastClaimedMissionId = -1;
    private int _coinSplashIndex = 100;
    private MissionService.MissionCongratsParameters? _parameters;
    private ProgressionTweens.Tween? _sequence;
    private bool _once;
    private long _rewardCoins;
    private MissionRewardsView.ViewData _state = MissionRewardsView.ViewData.Empty();

    public override UiPrefabType PrefabType => UiPrefabType.MissionRewards;

    /// <summary>Where the texts come from; the localization seam unless a host sets its own table.</summary>
    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    public MissionRewardsView.ViewData State => _state;

    /// <summary>The coin count as the claim's count has reached it; the final count once paid.</summary>
    public double CountedCoins { get; private set; }

    /// <summary>The coin count is being counted up towards a claim.</summary>
    public bool Counting => _sequence is { IsActive: true };

    public override void Open(object? parameters)
    {
        if (parameters is MissionService.MissionCongratsParameters mission)
        {
            if (mission.MissionId > 0)
            {
                _parameters = mission;
                _missionId = mission.MissionId;
                _state = _state with
                {
                    MainTitleSimpleUiTextData = new SimpleUiText.ViewData(Localization.SafeFormat(Localize(MissionCongratsController.TitleKey), MissionCongratsController.TitleKey, _missionId), false),
                    SubTitleSimpleUiTextData = new SimpleUiText.ViewData(Localize(SubtitleKey), false),
                    ClaimButtonViewData = new SimpleUiButton.ViewData(ClaimEvent, false),
                    CloseButtonViewData = new SimpleUiButton.ViewData(CloseEvent, true),
                };
            }
            if (!_gameConfigService.GetMissionData(_missionId, out var row))
            {
                // Nothing to pay: the request is given back, so the popup slot empties and the flow goes on.
                _parameters = mission;
                _orchestrator.Close<MissionRewardsController>();
                RunCallback();
                return;
            }
            _rewardCoins = row.RewardCoins;
            var items = new List<MissionRewardItemView.ViewData>(1);
            if (_rewardCoins > 0)
                items.Add(new MissionRewardItemView.ViewData(_rewardCoins.PrettyString() + " " + Localize(CoinsKey), _iconService.GetIcon(CurrencyType.Coins)));
            _state = _state with { RewardGroupData = items };
        }
        else _parameters = null;
        Window?.SetState(new MissionRewardsWindow.ViewData(_state));
        _sequence?.Kill();
        _sequence = null;
        _once = false;
        base.Open(parameters);
    }

    protected override void OnWindowBound()
    {
        Window!.EventDispatcher.Subscribe(ClaimEvent, OnClaimClicked);
        Window.EventDispatcher.Subscribe(CloseEvent, () => _orchestrator.Close<MissionRewardsController>());
    }

    public override void OnClose() => RunCallback();

    private void OnClaimClicked()
    {
        if (_once) return;
        _state = _state with { ClaimButtonViewData = new SimpleUiButton.ViewData(ClaimEvent, true) };
        PushState();
        if (_rewardCoins <= 0)
        {
            Claim();
            return;
        }
        _once = true;
        FireSorting(true);
        SplashCoins();
        var from = (double)_playerCurrencyService.GetCount(CurrencyType.Coins);
        // Counted in double and paid when the count completes: a float count cannot land on every
        // whole number above 2^24, so waiting for it to equal the final count could wait forever.
        _sequence = _tweens.Start(from, from + _rewardCoins, CountSeconds, Ease.Linear, value => CountedCoins = value, Claim);
    }

    private void SplashCoins()
    {
        var spawn = new AnimationSpawn(-1, SplashSortingOrder + _coinSplashIndex, Vector2.Zero);
        _coinSplashIndex++;
        _state = _state with { CoinAnimationData = new CoinAnimView.ViewData([spawn]) };
        PushState();
    }

    /// <summary>Pays the reward of the mission shown, once per mission id, and closes the popup.</summary>
    private void Claim()
    {
        var id = _missionId;
        if (id == _lastClaimedMissionId)
        {
            // Paid already: only the popup goes.
            _orchestrator.Close<MissionRewardsController>();
            return;
        }
        _lastClaimedMissionId = id;
        FireSorting(false);
        _orchestrator.Close<MissionRewardsController>();
        if (!_gameConfigService.GetMissionData(id, out var row)) return;
        if (row.RewardCoins > 0)
            _playerCurrencyService.TryDeposit(new PlayerCurrency(CurrencyType.Coins, row.RewardCoins), CurrencyOperationContext.MissionCompleted(id));
        if (_playerDataService.GetPlayerData(out var profile)) profile.GameCache.UnredeemedMissionRewards.Remove(id);
        CountedCoins = _playerCurrencyService.GetCount(CurrencyType.Coins);
        var record = new EventQueueEvents.MissionComplete { Type = id, Coins = row.RewardCoins };
        _eventQueue.Enqueue(CompletedMissionEvent, new JsonNode(JsonUtility.ToJson(record)));
    }

    private void RunCallback()
    {
        var callback = _parameters?.Callback;
        _parameters = null;
        callback?.Invoke();
    }

    private void FireSorting(bool on)
    {
        if (_signalBus.IsDeclared<ChangeSortingSignal>()) _signalBus.Fire(new ChangeSortingSignal(SimpleUiSortingChanger.Type.CoinsDisplay, on));
    }

    private void PushState() => Window?.SetState(new MissionRewardsWindow.ViewData(_state));
}

/// <summary>The reward popup's window: it hands its record to its one view.</summary>
public class MissionRewardsWindow : WiredWindow<MissionRewardsController, MissionRewardsWindow.ViewData>
{
    public readonly record struct ViewData(MissionRewardsView.ViewData Main);

    [Inject(Optional = true)] private IconService? _icons = null;

    public MissionRewardsView? _view;

    /// <summary>Flies the coin splash; its coins take the coin icon once the window exists.</summary>
    public qmx.strategy.animation.UIAnimationView? _flights;

    protected override void OnWindowCreated()
    {
        base.OnWindowCreated();
        if (_flights.IsAlive() && _icons?.GetIcon(CurrencyType.Coins) is { } coin) _flights!.GoldPrefab = AnimationTemplates.CoinFlight(coin);
    }

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        _view?.SetState(state.Main);
    }
}

/// <summary>The rewards, the two titles, the claim and close buttons and the coin splash.</summary>
public class MissionRewardsView : UIView<MissionRewardsView.ViewData>
{
    public record struct ViewData(
        List<MissionRewardItemView.ViewData> RewardGroupData,
        SimpleUiText.ViewData MainTitleSimpleUiTextData,
        SimpleUiText.ViewData SubTitleSimpleUiTextData,
        SimpleUiButton.ViewData ClaimButtonViewData,
        SimpleUiButton.ViewData CloseButtonViewData,
        CoinAnimView.ViewData CoinAnimationData)
    {
        public static ViewData Empty() => new([], default, default, new SimpleUiButton.ViewData(MissionRewardsController.ClaimEvent, false),
            new SimpleUiButton.ViewData(MissionRewardsController.CloseEvent, true), default);
    }

    public MissionRewardItemViewGroup? _rewards;
    public SimpleUiText? _title;
    public SimpleUiText? _subtitle;
    public SimpleUiButton? _claimButton;
    public SimpleUiButton? _closeButton;
    public CoinAnimView? _coins;

    public override void Render()
    {
        var state = State;
        _rewards?.SetState(state.RewardGroupData);
        _title?.SetState(state.MainTitleSimpleUiTextData);
        _subtitle?.SetState(state.SubTitleSimpleUiTextData);
        _claimButton?.SetState(state.ClaimButtonViewData);
        _closeButton?.SetState(state.CloseButtonViewData);
        if (state.CoinAnimationData.IsSet) _coins?.SetState(state.CoinAnimationData);
    }
}

/// <summary>One reward line: its caption and its icon.</summary>
public class MissionRewardItemView : UIView<MissionRewardItemView.ViewData>
{
    public readonly record struct ViewData(string Title, Sprite? Icon);

    public Kiln.UI.Label? _amount;
    public Kiln.UI.Image? _icon;

    public override void Render()
    {
        _amount.TrySetText(State.Title);
        _icon.TrySetSprite(State.Icon);
        if (_icon.IsAlive()) _icon!.Enabled = State.Icon != null;
    }
}

/// <summary>The fixed group of reward lines.</summary>
public class MissionRewardItemViewGroup : UIGroupView<MissionRewardItemView.ViewData>;
