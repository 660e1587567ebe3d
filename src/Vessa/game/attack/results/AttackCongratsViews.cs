/*
 * Shows the outcome of an attack: an animated star bar, an animated revenge duel bar, the revenge
 * result with its reward rows, the coins won, and the buttons and offers that follow. Data comes
 * in as ViewData through SetState, and Render writes it to labels, images and nodes; parent views
 * pass nested records on to child views. For the two bars Render stores the goal, Update starts
 * the tween, its steps move the bar and its end fires a signal. Enabling a bar sets it back to 0.
 * Without an injected ProgressionTweens, the bars and the sliding panel go straight to their end
 * values.
 */
using System.Globalization;
using System.Numerics;
using Kiln.Animation;
using Kiln.Injection;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Signals;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.App;
using Vessa.Configs;
using Vessa.Progression;
using Vessa.UI;

namespace Vessa.Attack;

/// <summary>
/// The post-attack star bar: the fill runs from 0 to the shot's place on the bar over 2 s while the
/// percentage counts through the stars it passes; the end (or a bar at 0, on the next frame) sends
/// <see cref="AttackCongratsAnimationFinishedSignal"/>. Also carries the opponent's name and the hit badge.
/// </summary>
public partial class AttackCongratsView : UIView<AttackCongratsView.ViewData>
{
    /// <summary>
    /// The time covers the whole run whatever its length, so a fill to 0.3 moves more slowly than a
    /// fill to 0.9.
    /// </summary>
    public const float FillSeconds = 2f;

    /// <summary>
    /// Places of the three stars on the bar's 0 to 1 scale. StepFill picks one by ScoresBeaten and
    /// pairs it with the entry of StarPercentages at the same index, so both must keep the same
    /// order.
    /// </summary>
    public static readonly float[] StarPositions = [AimingFormulas.StarPositionA, AimingFormulas.StarPositionB, AimingFormulas.StarPositionC];

    public record struct ViewData : IViewData
    {
        public int Percentage;
        public float Progress;
        public StarCalcData CalcData;
        public string EnemyName;
        public List<string> ScorePercentages;
        public AttackHitResponseView.ViewData AttackHitResponse;
        public bool Disabled { get; set; }
    }

    public Label? _percentage;
    public Image? _fill;
    public Label? _enemyName;
    public Label?[] _scorePercentages = [];
    public AttackHitResponseView? _hit;

#pragma warning disable CS0649 // set by the container
    [Inject(Optional = true)] private ProgressionTweens? _tweens;
    [Inject(Optional = true)] private SignalBus? _signals;
#pragma warning restore CS0649

    /// <summary>
    /// The goal, taken from Progress on a 0 to 1 scale. Update compares it with _shownAmount, and
    /// any difference while no tween is active starts a fill.
    /// </summary>
    private float _realAmount;
    private float _shownAmount;
    private bool _finishNextFrame;
    private ProgressionTweens.Tween? _tween;

    public float ShownAmount => _shownAmount;

    /// <summary>
    /// The hit badge gets its record here, not in Render. A null record leaves the badge with what
    /// it showed before.
    /// </summary>
    public override void SetState(ViewData state)
    {
        if (state.AttackHitResponse != null) _hit?.SetState(state.AttackHitResponse);
        base.SetState(state);
    }

    public override void Render()
    {
        var state = State;
        _realAmount = state.Progress;
        // After enabling, a goal of 0 already equals the shown amount, so Update would start no
        // fill and the finished signal would never come from EndFill. This mark makes Update send
        // it instead.
        if (state.Progress == 0f) _finishNextFrame = true;
        _enemyName.TrySetPlayerText(state.EnemyName);
        var scores = state.ScorePercentages;
        if (scores == null) return;
        // The shorter of the two lists sets the limit: extra scores are dropped, and labels
        // without a score keep their text.
        for (var i = 0; i < scores.Count && i < _scorePercentages.Length; i++) _scorePercentages[i].TrySetText(scores[i]);
    }

    protected override void OnEnable()
    {
        // Going back to 0 makes the shown amount differ from a goal above 0, which is what lets
        // Update replay the fill on each showing.
        _shownAmount = 0f;
        SetFill(0f);
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        // Stops a running fill and puts the bar at its final place. With shown and goal equal,
        // nothing is left for Update to start until OnEnable sets the bar to 0 again.
        _tween?.Kill();
        _tween = null;
        _realAmount = State.Progress;
        _shownAmount = _realAmount;
        SetFill(_realAmount);
    }

    /// <summary>
    /// The mark is tested before base.Update and the fill is started only when it is not set, so a
    /// frame either finishes a bar at 0 or may start a fill, not both.
    /// </summary>
    public override void Update()
    {
        // A mark set by this frame's render is honoured on the next frame.
        if (_finishNextFrame)
        {
            _finishNextFrame = false;
            _percentage.TrySetText(State.Percentage.FormatScore());
            Finished();
        }
        else if (_tween is not { IsActive: true } && _shownAmount != _realAmount) StartFill();
        base.Update();
    }

    private void StartFill()
    {
        _tween?.Kill();
        var state = State;
        var calc = state.CalcData;
        // The count starts from the lower of the start percentage and the shot's own, so a start
        // of 40 with a shot of 35 shows 35%.
        _percentage.TrySetText(Percent(Math.Min((int)calc.StartPercentage, state.Percentage)));
        var from = _shownAmount;
        var to = _realAmount;
        if (_tweens == null)
        {
            // Runs the same two callbacks the tween would, so the label, the fill and the finished
            // signal end up the same without any animation.
            StepFill(to);
            EndFill();
            return;
        }
        _tween = _tweens.Start(from, to, FillSeconds, Ease.Linear, v => StepFill((float)v), EndFill);
    }

    /// <summary>
    /// Called with each tween value v, the bar's place from 0 to 1. It moves the fill first, then
    /// works out the percentage to show, because the returns below skip only the label.
    /// </summary>
    private void StepFill(float v)
    {
        var state = State;
        _shownAmount = v;
        SetFill(v);
        var calc = state.CalcData;
        // With fewer than three star percentages there is nothing to count through, so the label
        // shows the final percentage from the first step.
        if (calc.StarPercentages == null || calc.StarPercentages.Length < 3)
        {
            _percentage.TrySetText(Percent(state.Percentage));
            return;
        }
        // Once the label shows the final percentage it stays there, while the fill runs on to its
        // goal.
        if (_percentage.IsAlive() && _percentage!.Text == Percent(state.Percentage)) return;
        // Chooses the value the count heads for and the bar place where it is reached: the next
        // star not yet beaten, or the end of the bar once three are beaten. Other counts give
        // position 0, which the next line turns into 0 and so avoids dividing by zero.
        var (target, position) = calc.ScoresBeaten switch
        {
            0 => (calc.StarPercentages[0], StarPositions[0]),
            1 => (calc.StarPercentages[1], StarPositions[1]),
            2 => (calc.StarPercentages[2], StarPositions[2]),
            3 => ((int)calc.EndPercentage, 1f),
            _ => (0, 0f),
        };
        // Linear from StartPercentage at v = 0 to target at v = position. With start 20, target
        // 100 and position 1, v = 0.5 gives 20 + 0.5 * 80 / 1 = 60; a shot of 55 would still show
        // 55%.
        var shown = position > 0f ? (int)(calc.StartPercentage + v * (target - calc.StartPercentage) / position) : 0;
        // The count never runs past the shot's own percentage.
        _percentage.TrySetText(Percent(Math.Min(shown, state.Percentage)));
    }

    /// <summary>
    /// Writes the exact goal and percentage, since the last step may have been cut to a whole
    /// number. Setting the shown amount to the goal also keeps Update from starting the fill again.
    /// </summary>
    private void EndFill()
    {
        _tween = null;
        _shownAmount = _realAmount;
        SetFill(_realAmount);
        _percentage.TrySetText(Percent(State.Percentage));
        Finished();
    }

    private void Finished()
    {
        // Without a bus, or with the signal undeclared, the bar ends silently.
        if (_signals != null && _signals.IsDeclared<AttackCongratsAnimationFinishedSignal>()) _signals.Fire(new AttackCongratsAnimationFinishedSignal());
    }

    private void SetFill(float v)
    {
        if (_fill.IsAlive()) _fill!.FillAmount = v;
    }

    /// <summary>
    /// StepFill compares the label's text with this result to tell whether the count has arrived,
    /// so labels it tests must be written in the same format.
    /// </summary>
    internal static string Percent(int value) => string.Format(CultureInfo.InvariantCulture, "{0}%", value);
}

/// <summary>
/// The revenge duel bar: the player's bar runs to the shot's precision in stages (to 50, to 90, to the
/// end), changing colour once it passes the opponent's score, then sends
/// <see cref="RevengeProgressTweenDone"/> once per showing.
/// </summary>
public class AttackRevengeProgressView : UIView<AttackRevengeProgressView.ViewData>
{
    /// <summary>
    /// Progress and EnemyScore are on a 0 to 100 scale, unlike the 0 to 1 Progress of
    /// AttackCongratsView; they are divided by 100 where the bars are set. A null EnemyText keeps
    /// Update from starting the bar.
    /// </summary>
    public record struct ViewData(float Progress, string EnemyText, int EnemyScore, bool Disabled) : IViewData
    {
        public bool Disabled { get; set; } = Disabled;
    }

    public Image? _fill;
    public RectTransform? _playerSlider;
    public Image? _handle;
    public RectTransform? _enemySlider;
    public Label? _enemyText;
    public Label? _enemyScore;
    public Label? _playerScore;
    public float FiftyPercentTweenTime = 0.6f;
    public float NintyPercentTweenTime = 0.6f;
    public float HundredPercentTweenTime = 0.4f;
    public Color PassedColor = new(0.3f, 0.85f, 0.35f, 1f);
    public Color StartColor = new(0.9f, 0.75f, 0.2f, 1f);
    public float EndAnimationDelay = 0.5f;

#pragma warning disable CS0649 // set by the container
    [Inject(Optional = true)] private ProgressionTweens? _tweens;
    [Inject(Optional = true)] private SignalBus? _signals;
#pragma warning restore CS0649

    private float _realAmount;
    private int _shownAmount;
    /// <summary>
    /// Set by Done and cleared only in OnEnable. While it is set Update starts nothing, so a later
    /// change of Progress does not run the bar or send the signal again during the same showing.
    /// </summary>
    private bool _done;
    private ProgressionTweens.Tween? _tween;

    /// <summary>The targets of the stages run since the bar was last shown.</summary>
    public List<float> StageTargets { get; } = [];

    public int ShownAmount => _shownAmount;

    public override void Render()
    {
        var state = State;
        _realAmount = state.Progress;
        SetSlider(_enemySlider, state.EnemyScore / 100f);
        _enemyScore.TrySetText(AttackCongratsView.Percent(state.EnemyScore));
        _enemyText.TrySetPlayerText(state.EnemyText);
        // Writes the amount reached so far, not the goal, so a render in the middle of a stage
        // does not give the result away.
        _playerScore.TrySetText(AttackCongratsView.Percent(_shownAmount));
    }

    protected override void OnEnable()
    {
        _shownAmount = 0;
        _done = false;
        StageTargets.Clear();
        SetBar(0f);
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        _tween?.Kill();
        _tween = null;
        var progress = State.Progress;
        // Leaves the bar at its final place without calling Done, so hiding the view early sends
        // no signal from here.
        SetBar(progress / 100f);
        _shownAmount = (int)progress;
        _playerScore.TrySetText(AttackCongratsView.Percent(_shownAmount));
        // StepStage only ever changes to PassedColor and OnEnable sets no colours, so this is
        // where the next showing gets its start colour back.
        _handle.TrySetColor(StartColor);
        _fill.TrySetColor(StartColor);
    }

    public override void Update()
    {
        base.Update();
        if (_done || State.EnemyText == null || _tween is { IsActive: true }) return;
        // A bar to 0 has nothing to run: it is done at once, and only once.
        if (_realAmount <= 0f) Done();
        else if (_shownAmount != _realAmount) NextStage();
    }

    /// <summary>
    /// Picks the next stage from the amount already shown. A goal of 95 runs to 50, 90 and 95; a
    /// goal of 72 runs to 50 and 72; a goal of 30 needs one stage. Each stage has its own time, so
    /// the speed differs between them.
    /// </summary>
    private void NextStage()
    {
        float target, seconds;
        var d = _shownAmount;
        if (d < 50) (target, seconds) = (MathF.Min(_realAmount, 50f), FiftyPercentTweenTime);
        else if (d == 50) (target, seconds) = (MathF.Min(_realAmount, 90f), NintyPercentTweenTime);
        else if (d <= 90) (target, seconds) = (_realAmount, HundredPercentTweenTime);
        else return;
        StageTargets.Add(target);
        if (_tweens == null)
        {
            StepStage(target);
            StageEnded();
            return;
        }
        _tween = _tweens.Start(d, target, seconds, Ease.Linear, v => StepStage((float)v), StageEnded);
    }

    private void StepStage(float v)
    {
        _shownAmount = (int)v;
        SetBar(v / 100f);
        // Reaching the opponent's score is enough, so a tie also takes the passed colour: against
        // 60, the change comes at 60 and not at 61.
        if (_shownAmount >= State.EnemyScore)
        {
            _handle.TrySetColor(PassedColor);
            _fill.TrySetColor(PassedColor);
        }
        _playerScore.TrySetText(AttackCongratsView.Percent(_shownAmount));
    }

    private void StageEnded()
    {
        // Cleared before NextStage, which stores the following stage's tween in the same field;
        // clearing it afterwards would lose that tween.
        _tween = null;
        if (_shownAmount != _realAmount)
        {
            NextStage();
            return;
        }
        Done();
    }

    private void Done()
    {
        _done = true;
        _shownAmount = (int)_realAmount;
        SetBar(_realAmount / 100f);
        if (_signals != null && _signals.IsDeclared<RevengeProgressTweenDone>()) _signals.Fire(new RevengeProgressTweenDone(EndAnimationDelay));
    }

    private void SetBar(float v)
    {
        if (_fill.IsAlive()) _fill!.FillAmount = v;
        SetSlider(_playerSlider, v);
    }

    /// <summary>
    /// Puts both anchors at the same x, so the marker sits at that fraction of its parent's width;
    /// y is kept. Values outside 0 to 1 are clamped, so a score of 130 stands at the right end. A
    /// null or dead slider is skipped.
    /// </summary>
    internal static void SetSlider(RectTransform? slider, float v)
    {
        if (slider?.Node.IsAlive() != true) return;
        v = Math.Clamp(v, 0f, 1f);
        slider!.AnchorMin = new Vector2(v, slider.AnchorMin.Y);
        slider.AnchorMax = new Vector2(v, slider.AnchorMax.Y);
    }
}

/// <summary>The revenge result: its title coloured by the outcome, and both sides with their rewards.</summary>
public class AttackCongratsRevengeView : UIView<AttackCongratsRevengeView.ViewData>
{
    /// <summary>
    /// Tie is 0, so a record left at its default is coloured as a tie.
    /// </summary>
    public enum Result
    {
        Tie = 0,
        Win = 1,
        Lose = 2,
    }

    public record struct ViewData(Result ResultType, string Title, AttackRevengePlayerView.ViewData MyData, AttackRevengePlayerView.ViewData OpponentData, bool Disabled) : IViewData
    {
        public bool Disabled { get; set; } = Disabled;
    }

    public Label? _result;
    public AttackRevengePlayerView? _me;
    public AttackRevengePlayerView? _opponent;
    public Color WinColor = new(0.3f, 0.85f, 0.35f, 1f);
    public Color LoseColor = new(0.9f, 0.3f, 0.3f, 1f);
    public Color TieColor = new(0.95f, 0.8f, 0.3f, 1f);

    public override void Render()
    {
        var state = State;
        // The title is shown as given and is not derived from ResultType, so the caller has to
        // keep the two in agreement.
        _result.TrySetText(state.Title);
        _me?.SetState(state.MyData);
        _opponent?.SetState(state.OpponentData);
        switch (state.ResultType)
        {
            case Result.Tie: _result.TrySetColor(TieColor); break;
            case Result.Win: _result.TrySetColor(WinColor); break;
            case Result.Lose: _result.TrySetColor(LoseColor); break;
        }
    }
}

/// <summary>One side of a revenge result: its percentage, the opponent's name and the reward rows.</summary>
public class AttackRevengePlayerView : UIView<AttackRevengePlayerView.ViewData>
{
    public record struct ViewData(bool Me, bool Double, string Percentage, string Name, List<AttackRewardView.ViewData> RewardData);

    public Node? _double;
    public Label? _percentage;
    public Label? _name;
    public AttackRewardGroup? _rewards;

    public override void Render()
    {
        var state = State;
        if (_double.IsAlive()) _double!.SetActive(state.Double);
        _percentage.TrySetText(state.Percentage);
        // The name is written only for the opponent; on the player's own side the label keeps its
        // text.
        if (!state.Me) _name.TrySetPlayerText(state.Name);
        _rewards?.SetState(state.RewardData);
    }
}

/// <summary>A reward row: "+" or the dash, the amount grouped by thousands, coloured by its sign (or as special).</summary>
public class AttackRewardView : UIView<AttackRewardView.ViewData>
{
    public const string DashString = "-";

    public record struct ViewData(long RewardAmount, bool Special, Sprite? Icon, bool Disabled) : IViewData
    {
        public bool Disabled { get; set; } = Disabled;
    }

    public Label? _amount;
    public Image? _icon;
    public Color PositiveColor = new(0.3f, 0.85f, 0.35f, 1f);
    public Color NegativeColor = new(0.9f, 0.3f, 0.3f, 1f);
    public Color SpecialColor = new(1f, 0.8f, 0.2f, 1f);

    /// <summary>
    /// The sign is written separately from the absolute amount, so a negative number does not get a
    /// second minus. Zero counts as not positive: it gets the dash here and NegativeColor in
    /// Render, unless it is special.
    /// </summary>
    public static string Text(long amount) => (amount > 0 ? "+" : DashString) + (amount < 0 ? -amount : amount).PrettyString();

    public override void Render()
    {
        var state = State;
        _amount.TrySetText(Text(state.RewardAmount));
        _amount.TrySetColor(state.Special ? SpecialColor : state.RewardAmount > 0 ? PositiveColor : NegativeColor);
        if (_icon.IsAlive() && state.Icon.IsAlive()) _icon!.Sprite = state.Icon;
    }
}

/// <summary>A fixed group of reward rows.</summary>
public class AttackRewardGroup : UIGroupView<AttackRewardView.ViewData>;

/// <summary>Compact leaderboard rows in a snapping carousel.</summary>
public class AttackLeaderboardPanel : UISimpleDynamicGroup<Vessa.Social.SmallLeaderboardEntry.ViewData>;

/// <summary>A fixed set of compact leaderboard rows; a row whose record is disabled is hidden.</summary>
public class AttackLeaderboardSimpleGroup : UIGroupView<Vessa.Social.SmallLeaderboardEntry.ViewData>;

/// <summary>The coins won: the row takes the amount of the record before this one, so it trails a counting prize by a frame.</summary>
public class AttackStarRewardView : UIView<AttackStarRewardView.ViewData>
{
    public record struct ViewData(AttackRewardView.ViewData CoinAmount, bool PrizeView, bool Disabled) : IViewData
    {
        public bool Disabled { get; set; } = Disabled;
    }

    public AttackRewardView? _reward;
    public Node? _prize;

    public override void SetState(ViewData state)
    {
        // State is still the previous record here, because base.SetState comes after. With amounts
        // 10, 20 and 30 the row gets nothing, then 10, then 20; a default previous record is
        // skipped so that the first call shows no false zero.
        if (!EqualityComparer<ViewData>.Default.Equals(State, default)) _reward?.SetState(State.CoinAmount);
        base.SetState(state);
    }

    public override void Render()
    {
        if (_prize.IsAlive()) _prize!.SetActive(State.PrizeView);
    }
}

/// <summary>The attack-again, rewarded attack-again and rewarded defence buttons, with their loaders.</summary>
public class AttackCongratsAttackButtonView : UIView<AttackCongratsAttackButtonView.ViewData>
{
    public record struct ViewData(SimpleUiButton.ViewData AttackButton, SimpleUiButton.ViewData RewardedAttack, SimpleUiButton.ViewData RewardedDefenceButton, bool Loading);

    public SimpleUiButton? _attack;
    public SimpleUiButton? _rewardedAttack;
    public SimpleUiButton? _rewardedDefence;
    public Node?[] _loaders = [];

    public override void Render()
    {
        var state = State;
        _attack?.SetState(state.AttackButton);
        _rewardedAttack?.SetState(state.RewardedAttack);
        _rewardedDefence?.SetState(state.RewardedDefenceButton);
        foreach (var loader in _loaders)
        {
            if (loader.IsAlive()) loader!.SetActive(state.Loading);
        }
    }
}

/// <summary>
/// The home button with the upgrade offer on a panel that slides in from the left: 2.5 s after an
/// <see cref="ViewData.Animate"/> render it moves to its place over 0.5 s (at once in the tutorial).
/// </summary>
public class AttackSlideButtonView : ObjectUIView<AttackSlideButtonView.ViewData>
{
    public const float SlideDelay = 2.5f;
    public const float SlideSeconds = 0.5f;
    /// <summary>
    /// The x at which the panel waits out of place; its resting x is 0.
    /// </summary>
    public const float HiddenX = -900f;

    public sealed class ViewData : IDirty, IViewData
    {
        public SimpleUiButton.ViewData AttackButtonData;
        public AttackUpgradeButtonView.ViewData UpgradeViewData = new();
        public bool Animate;
        public bool Tutorial;
        public bool Loading;
        public bool Disabled { get; set; }
        public Action? Dirtied { get; set; }
    }

    public SimpleUiButton? _home;
    public AttackUpgradeButtonView? _upgrade;
    public RectTransform? _slide;
    public Node? _loader;

#pragma warning disable CS0649 // set by the container
    [Inject(Optional = true)] private ProgressionTweens? _tweens;
#pragma warning restore CS0649

    private ProgressionTweens.Tween? _sequence;

    /// <summary>Where the sliding panel is, along x.</summary>
    public float SlideX => _slide?.Node.IsAlive() == true ? _slide!.AnchoredPosition.X : 0f;

    public override void SetState(ViewData? state)
    {
        if (state != null)
        {
            _home?.SetState(state.AttackButtonData);
            _upgrade?.SetState(state.UpgradeViewData);
        }
        base.SetState(state);
    }

    protected override void OnEnable()
    {
        // In the tutorial the panel starts in place, so a later animated render has no distance to
        // cover. Otherwise it waits at HiddenX until a render with Animate set moves it.
        SetX(State is { Tutorial: true } ? 0f : HiddenX);
        base.OnEnable();
    }

    public override void Render()
    {
        var state = State;
        if (state == null) return;
        _home?.SetState(state.AttackButtonData);
        if (_loader.IsAlive()) _loader!.SetActive(state.Loading);
        if (!state.Animate) return;
        // Another animated render drops the running slide and starts a new one, with the full wait
        // again, from wherever the panel is now.
        _sequence?.Kill();
        if (_tweens == null)
        {
            SetX(0f);
            return;
        }
        var start = SlideX;
        // One tween over the wait and the move: the panel holds still for the first 2.5 s.
        const float total = SlideDelay + SlideSeconds;
        // Running linearly from 0 to total over total seconds makes t the elapsed time, which the
        // step below relies on; another ease would distort both the wait and the move.
        _sequence = _tweens.Start(0d, total, total, Ease.Linear, t =>
        {
            // Negative during the wait and so clamped to 0. From -900, t = 2.75 gives 0.25 / 0.5 =
            // 0.5 and x = -450; t = 3 gives 1 and x = 0.
            var moved = Math.Clamp(((float)t - SlideDelay) / SlideSeconds, 0f, 1f);
            SetX(start + (0f - start) * moved);
        }, () => _sequence = null);
    }

    private void SetX(float x)
    {
        if (_slide?.Node.IsAlive() == true) _slide!.AnchoredPosition = new Vector2(x, _slide.AnchoredPosition.Y);
    }
}

/// <summary>The weapon-upgrade offer: its cost and the power it adds (highlighted), paid with coins or an advert.</summary>
public class AttackUpgradeButtonView : ObjectUIView<AttackUpgradeButtonView.ViewData>
{
    /// <summary>
    /// The leading space separates the current power from the added one: "120" and "+15" become
    /// "120 &lt;color=#B6FF19&gt;+15&lt;/color&gt;".
    /// </summary>
    public const string AddedPowerOpen = " <color=#B6FF19>";
    public const string AddedPowerClose = "</color>";

    public sealed class ViewData : IDirty, IViewData
    {
        public SimpleUiButton.ViewData UpgradeButtonData;
        public bool AdsState;
        public string CostTitle = string.Empty;
        public string CurrentPower = string.Empty;
        public string AddedPower = string.Empty;
        public bool Disabled { get; set; }
        public Action? Dirtied { get; set; }
    }

    public SimpleUiButton? _button;
    public Label? _cost;
    public Label? _power;
    public Node? _normalState;
    public Node? _adsState;

    public override void SetState(ViewData? state)
    {
        if (state != null) _button?.SetState(state.UpgradeButtonData);
        base.SetState(state);
    }

    public override void Render()
    {
        var state = State;
        if (state == null) return;
        _button?.SetState(state.UpgradeButtonData);
        _cost.TrySetText(state.CostTitle);
        _power.TrySetText(state.CurrentPower + AddedPowerOpen + state.AddedPower + AddedPowerClose);
        // The two nodes get opposite values, so one flag swaps the coin and advert looks.
        if (_normalState.IsAlive()) _normalState!.SetActive(!state.AdsState);
        if (_adsState.IsAlive()) _adsState!.SetActive(state.AdsState);
    }
}

/// <summary>The unlimited-attacks offer: its amount, price and time left; the button asks for "BUY_UNLIMITED_ATTACKS".</summary>
public class AttackCongratsUnlimitedAttackView : UIView<AttackCongratsUnlimitedAttackView.ViewData>
{
    public const string EventBuyUnlimitedAttacks = "BUY_UNLIMITED_ATTACKS";

    public record struct ViewData(string Amount, string TimeLeft, bool Active, CommerceTarget ProductId, Vessa.Commerce.ShopPriceGroupView.ViewData Price, bool Disabled) : IViewData
    {
        public bool Disabled { get; set; } = Disabled;
    }

    public Label? _amount;
    public Label? _timeLeft;
    public Vessa.Commerce.ShopPriceGroupView? _price;
    public Node? _activePanel;
    public Node? _inactivePanel;
    public ButtonDelegate? _button;

    private readonly Action _onClick;

    public AttackCongratsUnlimitedAttackView() => _onClick = OnClick;

    protected override void DoSetUp(IUIWindow? window)
    {
        if (!_button.IsAlive()) return;
        // Removing the listener first keeps a repeated set-up from adding it twice, which would
        // send the event twice for one press.
        _button!.RemoveListener(_onClick);
        _button.AddListener(_onClick);
    }

    public override void Render()
    {
        var state = State;
        _amount.TrySetText(state.Amount);
        _timeLeft.TrySetText(state.TimeLeft);
        _price?.SetState(state.Price);
        if (_activePanel.IsAlive()) _activePanel!.SetActive(state.Active);
        if (_inactivePanel.IsAlive()) _inactivePanel!.SetActive(!state.Active);
    }

    /// <summary>
    /// Sends the current State along, so the receiver can read the ProductId of the offer that was
    /// pressed. Outside a window nothing is sent.
    /// </summary>
    public void OnClick() => FindWindow()?.EventDispatcher.Dispatch(new UIEventArgs(State, null, EventBuyUnlimitedAttacks));
}

/// <summary>The extra-coins advert button; pressing it sends "COINS_REWARDED".</summary>
public class AttackCoinsAdRewardView : UIView<AttackCoinsAdRewardView.ViewData>
{
    public const string EventCoinsRewarded = "COINS_REWARDED";

    public record struct ViewData(string Title, bool Disabled) : IViewData
    {
        public bool Disabled { get; set; } = Disabled;
    }

    public Label? _title;
    public ButtonDelegate? _button;

    private readonly Action _onClick;

    public AttackCoinsAdRewardView() => _onClick = OnClick;

    protected override void DoSetUp(IUIWindow? window)
    {
        if (!_button.IsAlive()) return;
        _button!.RemoveListener(_onClick);
        _button.AddListener(_onClick);
    }

    public override void Render() => _title.TrySetText(State.Title);

    /// <summary>
    /// The event carries no data; its name alone tells the receiver what was pressed.
    /// </summary>
    public void OnClick() => FindWindow()?.EventDispatcher.Dispatch(new UIEventArgs(null, null, EventCoinsRewarded));
}

/// <summary>The coin counter; while it counts its animator pulses, and stopping it stops the collect sound.</summary>
public class AttackCongratsCoinsView : UIView<AttackCongratsCoinsView.ViewData>
{
    /// <summary>
    /// Must match the name of a bool parameter in the animator's controller.
    /// </summary>
    public const string CountParameter = "Count";

    public record struct ViewData(long Count, bool EnableCountingAnimation);

    public Label? _count;
    public Animator? _animator;

#pragma warning disable CS0649 // set by the container
    [Inject(Optional = true)] private IAudioController? _audio;
#pragma warning restore CS0649

    public override void Render()
    {
        var state = State;
        // The view does no counting of its own: the number moves only as new records bring a new
        // Count.
        _count.TrySetText(state.Count.PrettyString());
        if (_animator.IsAlive() && _animator!.Controller != null) _animator.SetBool(CountParameter, state.EnableCountingAnimation);
        // Runs on every render with the flag off, not only when counting has just ended. The view
        // never starts the sound itself.
        if (!state.EnableCountingAnimation) _audio?.StopSound(Vessa.App.AudioController.CollectReward);
    }
}
