using System.Globalization;
using Kiln.Animation;
using Kiln.Diagnostics;
using qmx.core.extensions;
using qmx.strategy.localization;
using Vessa.Configs;
using Vessa.Data;
using Vessa.UI;
using Wired;

namespace Vessa.Progression;

/// <summary>
/// The mission chain: the player works on one mission at a time (<c>GameCache.MissionId</c>, from 1);
/// each finished attack may add progress, and a mission whose progress reaches its objective opens
/// the congratulation popup, is marked unredeemed until its reward is claimed, and the chain moves on.
/// Fills and animates the mission widget.
/// </summary>
public sealed class MissionService : IGameInitializable
{
    public const float ProgressAnimationLength = 0.5f;
    public const string UnrecognizedObjective = "Unrecognized mission objective";
    public const string AttackKey = "AchievementAttack";
    public const string RevengeKey = "AchievementRevenge";
    public const string StarsKey = "AchievementStars";
    public const string PercentageKey = "AchievementPercentage";

    private readonly PlayerDataService _playerDataService;
    private readonly GameConfigService _gameConfigService;
    private readonly UiOrchestrator _uiOrchestrator;
    private readonly ProgressionTweens _tweens;
    private int _maxMissionId;
    private MissionData? _missionData;
    private bool _initialized;
    private ProgressionTweens.Tween? _progressTween;

    public MissionService(PlayerDataService playerDataService, GameConfigService gameConfigService, UiOrchestrator uiOrchestrator, ProgressionTweens tweens)
    {
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
        _gameConfigService = gameConfigService ?? throw new ArgumentNullException(nameof(gameConfigService));
        _uiOrchestrator = uiOrchestrator ?? throw new ArgumentNullException(nameof(uiOrchestrator));
        _tweens = tweens ?? throw new ArgumentNullException(nameof(tweens));
    }

    /// <summary>Where the texts come from; the localization seam unless a host sets its own table.</summary>
    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    /// <summary>The popup parameter of both mission popups.</summary>
    public sealed class MissionCongratsParameters
    {
        public int MissionId;
        public Action? Callback;
    }

    public void GameInitialized(PlayerData playerData)
    {
        if (_initialized || !_gameConfigService.GetMaxMissionId(out var max)) return;
        _initialized = true;
        _maxMissionId = max;
        if (playerData?.GameCache is { MissionId: 0 } cache) cache.MissionId = 1;
    }

    /// <summary>
    /// Fills <paramref name="widget"/> (made when none) for the current mission. True with the widget
    /// disabled once every mission is done; false without a profile, without the mission's row, or for
    /// an objective type the game does not know. The results are not read.
    /// </summary>
    public bool TrySetWidgetData(ref MissionWidgetView.ViewData? widget, IMissionResults? results)
    {
        if (!_playerDataService.GetPlayerData(out var profile)) return false;
        widget ??= new MissionWidgetView.ViewData();
        var cache = profile.GameCache;
        if (cache.MissionId > MaxMissionId())
        {
            widget.Disabled = true;
            return true;
        }
        if (!_gameConfigService.GetMissionData(cache.MissionId, out var row))
        {
            widget.Disabled = true;
            return false;
        }
        if (!ObjectiveKey(row.ObjectiveType, out var key))
        {
            Log.Error(UnrecognizedObjective);
            widget.Disabled = true;
            return false;
        }
        widget.Disabled = false;
        widget.ObjectiveTextViewData = new SimpleUiText.ViewData(" " + Localization.SafeFormat(Localize(key), key, row.ObjectiveAmount), false);
        SetProgress(widget, Fraction(cache.MissionProgress, row.ObjectiveAmount));
        _missionData = row;
        return true;
    }

    /// <summary>Whether these results would change the stored progress.</summary>
    public bool WillMissionProgressIncrease(IMissionResults results) =>
        _playerDataService.GetPlayerData(out var profile) && AddResultsToCurrentMissionProgress(results) != profile.GameCache.MissionProgress;

    /// <summary>
    /// Animates <paramref name="widget"/> from the stored progress to the progress these results give
    /// (over 0.5 s, OutQuad, clamped to a full bar), running <paramref name="setState"/> on every step,
    /// then applies the progress as <see cref="AddResultsAndShowPopupIfNeeded"/> does. Call it after a
    /// <see cref="TrySetWidgetData"/> for the same mission.
    /// </summary>
    public void AddProgressAndAnimateWidget(MissionWidgetView.ViewData widget, IMissionResults results, Action? setState, Action? finished)
    {
        if (!_playerDataService.GetPlayerData(out var profile)) return;
        _progressTween?.Kill();
        var amount = CurrentRow(profile)?.ObjectiveAmount ?? 0;
        var start = Math.Clamp(Fraction(profile.GameCache.MissionProgress, amount), 0f, 1f);
        var end = Math.Clamp(Fraction(AddResultsToCurrentMissionProgress(results), amount), 0f, 1f);
        _progressTween = _tweens.Start(start, end, ProgressAnimationLength, Ease.OutQuad, value =>
        {
            SetProgress(widget, (float)value);
            setState?.Invoke();
        }, () => OnProgressBarAnimationFinished(results, finished));
    }

    /// <summary>The end of the widget's animation: the progress is applied.</summary>
    public void OnProgressBarAnimationFinished(IMissionResults results, Action? finished)
    {
        _progressTween = null;
        AddResultsAndShowPopupIfNeeded(results, finished);
    }

    /// <summary>
    /// Stores the progress these results give. Below the objective the finished callback runs; at or
    /// above it the mission completes: its id is marked unredeemed before anything else (so a
    /// congratulation request the window service drops loses no reward), the congratulation popup is
    /// asked for with the callback, and the chain moves to the next mission from 0.
    /// </summary>
    public void AddResultsAndShowPopupIfNeeded(IMissionResults results, Action? finished)
    {
        if (!_playerDataService.GetPlayerData(out var profile)) return;
        var cache = profile.GameCache;
        var row = CurrentRow(profile);
        cache.MissionProgress = AddResultsToCurrentMissionProgress(results);
        if (row == null || cache.MissionProgress < row.ObjectiveAmount)
        {
            finished?.Invoke();
            return;
        }
        var id = cache.MissionId;
        if (!cache.UnredeemedMissionRewards.Contains(id)) cache.UnredeemedMissionRewards.Add(id);
        _uiOrchestrator.Open<MissionCongratsController>(new MissionCongratsParameters { MissionId = id, Callback = finished });
        cache.MissionProgress = 0;
        cache.MissionId = id + 1;
    }

    /// <summary>Offers the congratulation of the first unredeemed mission, and then of each next one in turn; true when one was asked for.</summary>
    public bool CheckForUnredeemedMissionRewards()
    {
        if (!_playerDataService.GetPlayerData(out var profile) || profile.GameCache.UnredeemedMissionRewards.Count == 0) return false;
        var id = profile.GameCache.UnredeemedMissionRewards[0];
        _uiOrchestrator.Open<MissionCongratsController>(new MissionCongratsParameters { MissionId = id, Callback = () => CheckForUnredeemedMissionRewards() });
        return true;
    }

    /// <summary>The progress the current mission would have after these results; 0 without a profile or past the last mission.</summary>
    public int AddResultsToCurrentMissionProgress(IMissionResults results)
    {
        if (!_playerDataService.GetPlayerData(out var profile)) return 0;
        var cache = profile.GameCache;
        if (cache.MissionId > MaxMissionId() || CurrentRow(profile) is not { } row) return 0;
        var progress = cache.MissionProgress;
        switch (row.ObjectiveType)
        {
            case MissionData.ObjType.attacks: return results.IsRevenge ? progress : progress + 1;
            case MissionData.ObjType.revenges: return results.IsRevenge ? progress + 1 : progress;
            case MissionData.ObjType.stars: return results.Stars > 0 ? progress + results.Stars : progress;
            case MissionData.ObjType.percentattack: return results.Precision;
            default:
                Log.Error(UnrecognizedObjective);
                return 0;
        }
    }

    /// <summary>"{0}%" of a fraction, rounded to a whole percent with halves to even.</summary>
    public static string PercentageText(float fraction) =>
        string.Format(CultureInfo.InvariantCulture, "{0}%", Math.Round((double)fraction * 100d, MidpointRounding.ToEven));

    /// <summary>Progress over the objective; an objective of 0 or less counts as reached (a full bar, not a division by zero).</summary>
    public static float Fraction(int progress, int objective)
    {
        if (objective <= 0) return 1f;
        return progress == 0 ? 0f : (float)progress / objective;
    }

    private static void SetProgress(MissionWidgetView.ViewData widget, float fraction)
    {
        widget.ProgressBarViewData = new SimpleUiProgressBar.ViewData(fraction, false);
        widget.ProgressSliderViewData = new SimpleUiSlider.ViewData(fraction, false);
        widget.PercentageTextViewData = new SimpleUiText.ViewData(PercentageText(fraction), false);
        widget.Dirtied?.Invoke();
    }

    private static bool ObjectiveKey(MissionData.ObjType type, out string key)
    {
        key = type switch
        {
            MissionData.ObjType.attacks => AttackKey,
            MissionData.ObjType.revenges => RevengeKey,
            MissionData.ObjType.stars => StarsKey,
            MissionData.ObjType.percentattack => PercentageKey,
            _ => string.Empty,
        };
        return key.Length > 0;
    }

    /// <summary>The largest mission id, read again while the configuration was missing at initialisation.</summary>
    private int MaxMissionId()
    {
        if (!_initialized && _gameConfigService.GetMaxMissionId(out var max)) return max;
        return _maxMissionId;
    }

    /// <summary>The row of the current mission: the one the widget was last filled for when it is that mission's.</summary>
    private MissionData? CurrentRow(PlayerData profile)
    {
        var id = profile.GameCache.MissionId;
        if (_missionData is { } remembered && remembered.Id == id) return remembered;
        return _gameConfigService.GetMissionData(id, out var row) ? row : null;
    }
}
