using System.Globalization;
using Kiln.Injection;
using Kiln.Rendering;
using Kiln.Resources;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.Attack;
using Vessa.Configs;
using Vessa.Data;
using Vessa.UI;
using Wired;

namespace Vessa.Progression;

/// <summary>
/// The arena map: every arena of the configuration in a scrolling list, those above the player's arena
/// greyed with the stars they need. Opened with <see cref="AnimationParameters"/> it shows a newly
/// reached arena: focused, scrolling blocked and the close button hidden until its claim, after which
/// confetti plays and "CLOSE" runs the opener's on-done action. The map itself never changes the arena.
/// </summary>
public class MapController : WiredController<MapWindow.ViewData>
{
    public const string CloseEvent = CloseButtonView.EventCloseClicked;
    public const string ClaimEvent = MapItemView.ClaimEvent;
    public const string CollectKey = "Collect";
    public const string RequirementFormat = "{0}: <size=150%><sprite name=Star><size=100%>{1}";

    [Inject] private GameConfigService _gameConfigService = null!;
    [Inject] private PlayerDataService _playerDataService = null!;
    [Inject] private UiOrchestrator _orchestrator = null!;
    [Inject(Optional = true)] private BuiltinResources? _resources = null;

    private UiMaterial _locked = UiMaterial.GreyOut;
    private UiMaterial _unlocked = UiMaterial.Default;
    private MapWindow.ViewData _state = new();
    private AnimationParameters? _animationParameters;
    private List<MapItemView.ViewData> _maps = new();

    /// <summary>The new-arena mode's parameter: the arena just reached and what runs when the map closes by "CLOSE".</summary>
    public sealed class AnimationParameters
    {
        public int NewLevel;
        public Action? OnAnimationDone;
    }

    public override UiPrefabType PrefabType => UiPrefabType.Map;

    /// <summary>Where the texts come from; the localization seam unless a host sets its own table.</summary>
    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    /// <summary>The map is open in new-arena mode.</summary>
    public bool PlayingLevelAnimation => _animationParameters != null && IsOpen();

    public MapWindow.ViewData State => _state;

    public override void Open(object? parameters)
    {
        _animationParameters = parameters as AnimationParameters;
        base.Open(parameters);
    }

    protected override void OnWindowBound()
    {
        _locked = MapMaterials.Load(_resources, MapMaterials.LockedPath, UiMaterial.GreyOut);
        _unlocked = MapMaterials.Load(_resources, MapMaterials.UnlockedPath, UiMaterial.Default);
        Window!.EventDispatcher.Subscribe(CloseEvent, OnCloseClicked);
        Window.EventDispatcher.Subscribe(ClaimEvent, OnClaim);
    }

    public override void OnOpen()
    {
        if (!_gameConfigService.GetGameConfig(out var config) || config.Arenas is null || !_playerDataService.GetPlayerData(out var profile)) return;
        var level = profile.GameCache.Level;
        var newArena = _animationParameters != null;
        var newLevel = _animationParameters?.NewLevel ?? -1;
        var arenas = config.Arenas;
        _maps = new List<MapItemView.ViewData>(arenas.Count + 2) { MapItemView.ViewData.LeadingSpacer };
        for (var i = 0; i < arenas.Count; i++)
        {
            var arena = arenas[i];
            var isNew = newArena && i == newLevel;
            var locked = i > level && !isNew;
            _maps.Add(new MapItemView.ViewData
            {
                Locked = locked,
                ArenaMaterial = locked ? _locked : _unlocked,
                Level = arena.Level,
                ArenaName = string.Format(CultureInfo.InvariantCulture, "{0}. {1}", arena.Level + 1, Localize(arena.Name ?? string.Empty)),
                NewUnlockAnimation = isNew,
                ClaimEnabled = isNew,
                RaysOn = isNew,
                RequirementData = new MapItemRequirementView.ViewData(
                    string.Format(CultureInfo.InvariantCulture, RequirementFormat, Localize(CollectKey), arena.Stars), !locked),
            });
        }
        _maps.Add(MapItemView.ViewData.TrailingSpacer);
        _state = new MapWindow.ViewData
        {
            MapDatas = _maps,
            BlockScroll = newArena,
            CloseButtonData = new CloseButtonView.ViewData(newArena),
            FocusOn = (newArena ? newLevel : level) + 1,
            StarData = new SimpleUiText.ViewData(profile.Currencies.Stars.ToString(CultureInfo.InvariantCulture), false),
            NewArenaTextData = new EmptyView.ViewData(!newArena),
            ConfettiView = new AttackConfettiView.ViewData { Animate = false, Stop = true },
        };
        Window?.SetState(_state);
    }

    /// <summary>A close by any means ends new-arena mode; only "CLOSE" runs the on-done action.</summary>
    public override void OnClose() => _animationParameters = null;

    /// <summary>The new arena's claim: every claim button goes, so it happens once per opening; the map may now scroll and close.</summary>
    private void OnClaim()
    {
        for (var i = 0; i < _maps.Count; i++)
        {
            if (_maps[i].ClaimEnabled) _maps[i] = _maps[i] with { NewUnlockAnimation = false, ClaimEnabled = false };
        }
        _state.NewArenaTextData = new EmptyView.ViewData(true);
        _state.CloseButtonData = new CloseButtonView.ViewData(false);
        _state.BlockScroll = false;
        _state.ConfettiView.Animate = true;
        Window?.SetState(_state);
        _state.ConfettiView.Dirtied?.Invoke();
    }

    private void OnCloseClicked()
    {
        var done = _animationParameters?.OnAnimationDone;
        _animationParameters = null;
        done?.Invoke();
        _orchestrator.Close<MapController>();
    }
}
