/*
 * Holds the header's window and four of the views inside it: player, unlimited attack, stars and
 * invitation. A controller passes one ViewData to HeaderWindow.SetState, which hands each piece to
 * the view that HeaderTemplate stored in the matching field, and each view writes its piece to
 * labels, images and nodes in Render. Presses go the other way, as named events that the views
 * subscribe in DoSetUp. Two things reach views outside this path: pictures from the image loader
 * come to HeaderUserView, and the star signal comes to HeaderTrophyAnimationView.
 */
using Kiln.Injection;
using Kiln.Scenes;
using Kiln.Signals;
using Kiln.UI;
using qmx.core.resources;
using qmx.core.ui;
using Vessa.Data;
using Vessa.Progression;
using Vessa.Resources;
using Vessa.UI;
using Wired;

namespace Vessa.HeaderBar;

public class HeaderWindow : WiredWindow<HeaderController, HeaderWindow.ViewData>
{
    /// <summary>
    /// Carries the state of the whole header. Pieces left unset hold their default value and are
    /// still passed on by SetState, so fill in every piece each time, not just the one that
    /// changed.
    /// </summary>
    public struct ViewData
    {
        /// <summary>
        /// This piece is a class, so it is null when unset; HeaderUserView reads it through null
        /// checks and then keeps what it last showed.
        /// </summary>
        public HeaderUserView.ViewData UserViewData;
        public SimpleUiText.ViewData CoinsData;
        public SimpleUiText.ViewData ExperienceTextData;
        public SimpleUiProgressBar.ViewData ExperienceProgressData;
        public SimpleUiText.ViewData ExperienceProgressTextData;
        public EmptyView.ViewData AdditionalPanelData;
        public SimpleUiButton.ViewData MenuButtonData;
        public SimpleUiButton.ViewData PlusCoinsButtonData;
        public HeaderUnlimitedAttackView.ViewData UnlimitedAttackData;
        public SimpleUiButton.ViewData StarProgressButtonData;
        public MissionWidgetView.ViewData MissionWidgetData;
        public SimpleUiSortingChanger.ViewData CoinsDisplaySortingChangerData;
        public InviteFriendsBadgeView.ViewData InviteFriendsBadge;
        public HeaderTrophyAnimationView.ViewData TrophyAnimationData;
    }

    /// <summary>
    /// HeaderTemplate.Build fills these view fields. SetState skips any that are null, so a layout
    /// may leave parts out.
    /// </summary>
    public HeaderUserView? _userView;
    public SimpleUiText? _coins;
    public SimpleUiText? _experienceText;
    public SimpleUiProgressBar? _experienceProgress;
    public SimpleUiText? _experienceProgressText;
    public EmptyView? _additionalPanel;
    public SimpleUiButton? _menuButton;
    public SimpleUiButton? _plusCoins;
    public SimpleUiButton? _starsProgressButton;
    public HeaderUnlimitedAttackView? _unlimitedAttackBadge;
    public MissionWidgetView? _missionWidget;
    public SimpleUiSortingChanger? _coinsDisplaySortingChanger;
    public InviteFriendsBadgeView? _inviteFriendsBadge;
    public HeaderTrophyAnimationView? _trophyAnimationView;

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        _userView?.SetState(state.UserViewData);
        _coins?.SetState(state.CoinsData);
        _experienceText?.SetState(state.ExperienceTextData);
        _experienceProgress?.SetState(state.ExperienceProgressData);
        _experienceProgressText?.SetState(state.ExperienceProgressTextData);
        _additionalPanel?.SetState(state.AdditionalPanelData);
        _menuButton?.SetState(state.MenuButtonData);
        _plusCoins?.SetState(state.PlusCoinsButtonData);
        _unlimitedAttackBadge?.SetState(state.UnlimitedAttackData);
        _starsProgressButton?.SetState(state.StarProgressButtonData);
        _missionWidget?.SetState(state.MissionWidgetData);
        _coinsDisplaySortingChanger?.SetState(state.CoinsDisplaySortingChangerData);
        _inviteFriendsBadge?.SetState(state.InviteFriendsBadge);
        _trophyAnimationView?.SetState(state.TrophyAnimationData);
    }
}

/// <summary>
/// The player's name and picture. The name is the player's own text from the social network, so it is
/// shown through the player-text setter: markup in it is escaped, never drawn. A picture arriving for
/// another id than the one shown now is dropped.
/// </summary>
public class HeaderUserView : ObjectUIView<HeaderUserView.ViewData>, ISpriteListener<FacebookImageAsset, string>
{
    /// <summary>
    /// A class record can be changed in place, after which it no longer tells what was shown
    /// before. That is why the view remembers the last name and id in fields of its own.
    /// </summary>
    public sealed class ViewData : IViewData, IDirty
    {
        public UserData? User;
        public bool Disabled { get; set; }
        public Action? Dirtied { get; set; }
    }

    /// <summary>
    /// Without a loader the name is still shown, and no picture is requested.
    /// </summary>
    [Inject(Optional = true)] public FbImageLoader? _fbImageLoader;
    public Label? _name;
    public RawImage? _portrait;

    private string? _requestedId;
    /// <summary>
    /// Starts as null, which differs even from an empty name, so the first Render with a user
    /// always writes the label.
    /// </summary>
    private string? _shownName;

    public override void Render()
    {
        var user = State?.User;
        if (user == null) return;
        var name = user.Name ?? string.Empty;
        if (!string.Equals(name, _shownName, StringComparison.Ordinal))
        {
            _shownName = name;
            _name.TrySetPlayerText(name);
        }
        var id = user.FbId ?? string.Empty;
        // Stops repeated renders from asking again for a picture already requested. When the id
        // changes from "1" to "2", the listener for "1" is removed first, then "2" is stored and
        // requested.
        if (_fbImageLoader == null || id.Length == 0 || string.Equals(id, _requestedId, StringComparison.Ordinal)) return;
        if (_requestedId != null) _fbImageLoader.RemoveListener(_requestedId, this);
        _requestedId = id;
        // A picture that is at hand is shown at once; otherwise it comes later through
        // OnRetrieved. Both ways end in Show, so both get the same checks.
        if (_fbImageLoader.GetOrRequestAsync(id, QueuePriority.High, this, out var asset)) Show(asset);
    }

    public void OnRetrieved(FacebookImageAsset value, string key, CacheResult result)
    {
        if (result.Success) Show(value);
    }

    private void Show(FacebookImageAsset asset)
    {
        // Compares with the user in the current state, not with the requested id, because the
        // state may have moved on while the picture loaded. The portrait may also be gone by then.
        if (!string.Equals(asset.FbID, State?.User?.FbId, StringComparison.Ordinal) || !_portrait.IsAlive()) return;
        _portrait.TrySetTexture(asset.Image);
        // Hidden until a picture arrives, so a missing one shows the frame, not a white square.
        _portrait!.Enabled = asset.Image != null;
    }
}

/// <summary>The unlimited-attack badge: its countdown while active, the offer to get more while not.</summary>
public class HeaderUnlimitedAttackView : UIView<HeaderUnlimitedAttackView.ViewData>
{
    public const string EventUnlimitedClicked = "MORE_UNLIMITED_ATTACKS";

    public struct ViewData : IViewData, IEquatable<ViewData>
    {
        public string TimeLeft;
        public bool Active;
        public bool Disabled { get; set; }

        /// <summary>
        /// Equals and GetHashCode must cover the same fields. A field added to the record but not
        /// here would let two different states count as equal.
        /// </summary>
        public readonly bool Equals(ViewData other) =>
            Active == other.Active && Disabled == other.Disabled && string.Equals(TimeLeft, other.TimeLeft, StringComparison.Ordinal);

        public override readonly bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(TimeLeft, Active, Disabled);
    }

    public Label? _timer;
    public Node? _activePanel;
    public Node? _inactivePanel;
    public ButtonDelegate? _button;

    protected override void DoSetUp(IUIWindow? window) => _button.TrySubscribe(window, EventUnlimitedClicked);

    /// <summary>
    /// The countdown is written even when inactive, which does not show, since its label sits
    /// inside the active panel.
    /// </summary>
    public override void Render()
    {
        _timer.TrySetText(State.TimeLeft);
        _activePanel.TrySetActive(State.Active);
        _inactivePanel.TrySetActive(!State.Active);
    }
}

/// <summary>
/// The star counter with its progress toward the next arena. When stars are won it shows "+N" and plays
/// its "Add" animation while the counter catches up.
/// </summary>
public class HeaderTrophyAnimationView : UIView<HeaderTrophyAnimationView.ViewData>
{
    public const string EventStarsButtonClick = "STARS_CLICKED";
    public const string AddTrigger = "Add";
    public const string ResetTrigger = "Reset";

    public struct ViewData : IEquatable<ViewData>
    {
        public string Amount;
        public float Progress;

        /// <summary>
        /// Float.Equals treats NaN as equal to NaN, unlike ==, so a record always equals an exact
        /// copy of itself.
        /// </summary>
        public readonly bool Equals(ViewData other) => Progress.Equals(other.Progress) && string.Equals(Amount, other.Amount, StringComparison.Ordinal);

        public override readonly bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(Amount, Progress);
    }

    public Label? _amount;
    public Image? _progress;
    public Label? _amountAdded;
    public ButtonDelegate? _button;
    public Kiln.Animation.Animator? _animator;
    [Inject(Optional = true)] public SignalBus? _signal;

    /// <summary>
    /// Kept so that OnDestroy can end the subscription; otherwise the bus could go on calling a
    /// destroyed view. Stays null when there is no bus or the signal is not declared.
    /// </summary>
    private IDisposable? _subscription;

    protected override void DoSetUp(IUIWindow? window)
    {
        _button.TrySubscribe(window, EventStarsButtonClick);
        if (_signal != null && _signal.IsDeclared<StartStarAnimationSignal>()) _subscription = _signal.Subscribe<StartStarAnimationSignal>(OnStarAnimation);
    }

    public override void Render()
    {
        _amount.TrySetText(State.Amount);
        if (_progress.IsAlive()) _progress!.FillAmount = State.Progress;
    }

    /// <summary>How long "+N" stays without an animator to take it away: the hold and the count.</summary>
    public const double AddedSeconds = CurrencyTweens.HoldSeconds + CurrencyTweens.CountSeconds;

    /// <summary>
    /// NaN means that no hide is pending. Zero would not do, since it is a valid clock time.
    /// </summary>
    private double _hideAddedAt = double.NaN;

    public override void Update()
    {
        base.Update();
        // The NaN test has to be explicit: any comparison with NaN is false, so the time check
        // alone would fall through and hide the label on every update.
        if (double.IsNaN(_hideAddedAt) || Now() < _hideAddedAt) return;
        _hideAddedAt = double.NaN;
        _amountAdded.TrySetSceneNodeActive(false);
    }

    /// <summary>
    /// A new win replaces the one on show instead of adding to it: 5 and then 3 reads "+3". Without
    /// an animator it also restarts the wait, so the label stays for the full AddedSeconds after
    /// the latest win.
    /// </summary>
    public void OnStarAnimation(StartStarAnimationSignal signal)
    {
        _amountAdded.TrySetText("+" + signal.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _amountAdded.TrySetSceneNodeActive(true);
        // With no animator, Update takes the label away once the clock reaches this deadline. With
        // one, the deadline is left alone and the "Add" animation is in charge.
        if (!_animator.IsAlive())
        {
            _hideAddedAt = Now() + AddedSeconds;
            return;
        }
        _animator!.Enabled = true;
        _animator.SetTrigger(AddTrigger);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!_animator.IsAlive()) return;
        _animator!.Enabled = true;
        _animator.SetTrigger(ResetTrigger);
    }

    /// <summary>
    /// The reset is triggered while the animator is still enabled, and only then is it switched
    /// off. OnEnable switches it on and resets again, so a win interrupted by hiding the header
    /// does not resume.
    /// </summary>
    protected override void OnDisable()
    {
        if (_animator.IsAlive())
        {
            _animator!.SetTrigger(ResetTrigger);
            _animator.Enabled = false;
        }
        base.OnDisable();
    }

    protected override void OnDestroy() => _subscription?.Dispose();

    /// <summary>
    /// Both the deadline and its check read this clock, so they stay comparable. It gives 0 while
    /// the node is in no scene.
    /// </summary>
    private double Now() => Node.Scene?.Engine.Time.Time ?? 0d;
}

/// <summary>The invitation badge: the coins a friend's invitation brings, and a button to the invitation popup.</summary>
public class InviteFriendsBadgeView : UIView<InviteFriendsBadgeView.ViewData>
{
    public const string EventOpenInviteFriends = "INVITE_FRIENDS_POP";

    public struct ViewData : IViewData, IEquatable<ViewData>
    {
        public string Coins;
        public bool Disabled { get; set; }

        public readonly bool Equals(ViewData other) => Disabled == other.Disabled && string.Equals(Coins, other.Coins, StringComparison.Ordinal);

        public override readonly bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(Coins, Disabled);
    }

    /// <summary>
    /// This is the badge button's own caption, handed over by HeaderTemplate, so Render replaces
    /// the whole text of the button. The amount arrives as finished text and is not formatted here.
    /// </summary>
    public Label? _coins;
    public ButtonDelegate? _button;

    protected override void DoSetUp(IUIWindow? window) => _button.TrySubscribe(this, EventOpenInviteFriends);

    public override void Render() => _coins.TrySetText(State.Coins);
}
