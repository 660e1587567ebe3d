/*
 * Draws an opponent card from its view data and reports presses and the end of its animation to
 * the enclosing window. Render refreshes the counters each time, but goes through DrawUser only
 * when the user object changes. DrawUser asks the loader for the picture, which is either set at
 * once or delivered later through OnRetrieved; both paths end in SetPicture, which checks that it
 * still belongs to the current user. The last drawn user and the last requested picture id are
 * remembered between renders to support this.
 */
using System.Globalization;
using System.Numerics;
using Kiln.Animation;
using Kiln.Diagnostics;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.resources;
using qmx.core.ui;
using qmx.strategy.localization;
using Vessa.Data;
using Vessa.Resources;
using Vessa.UI;

namespace Vessa.Attack.Victims;

/// <summary>
/// An opponent card: name, picture, coins and wins. Pressing the card sends "BACKGROUND" with the
/// point where the info panel should open; the end of the card's animation sends "VICTIM_CHANGED".
/// </summary>
public class VictimView : UIView<VictimView.ViewData>, ISpriteListener<FacebookImageAsset, string>
{
    public const string BackgroundEvent = "BACKGROUND";
    public const string VictimChangedEvent = "VICTIM_CHANGED";
    public const string WinKey = "WinX";
    public static readonly int ShowTrigger = Animator.StringToHash("Show");

    public struct ViewData : IViewData, IEquatable<ViewData>
    {
        public bool Disabled { get; set; }
        public UserData? User;
        public long Coins;
        public int Win;
        public bool NewOpponent;
        public bool Wanted;
        public bool WantedLocked;
        public Vector2 ScreenPosition;

        /// <summary>
        /// Users are compared by reference, so editing a UserData in place leaves two states equal;
        /// a different object with the same content makes them differ.
        /// </summary>
        public readonly bool Equals(ViewData other) =>
            Disabled == other.Disabled && ReferenceEquals(User, other.User) && Coins == other.Coins && Win == other.Win &&
            NewOpponent == other.NewOpponent && Wanted == other.Wanted && WantedLocked == other.WantedLocked &&
            ScreenPosition == other.ScreenPosition;

        public override readonly bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override readonly int GetHashCode() =>
            HashCode.Combine(Disabled, User, Coins, Win, NewOpponent, Wanted, WantedLocked, ScreenPosition);
    }

    public Animator? _animator;
    public Label? _name;
    public Label? _coins;
    public Label? _winText;
    public Node? _winPanel;
    public RawImage? _picture;
    public Node? _advertMarker;
    public ButtonDelegate? _button;
    public FbImageLoader? _fbImageLoader;
    public GameSettings.Settings? _settings;

    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    private readonly Action _onClick;
    /// <summary>
    /// The user object DrawUser last handled; Render compares against it by reference.
    /// </summary>
    private UserData? _drawnUser;
    /// <summary>
    /// The id this card last asked the loader for, kept so that its listener can be removed when
    /// another user is drawn.
    /// </summary>
    private string? _requestedId;

    /// <summary>
    /// One delegate is kept for the card's lifetime, so Render removes and adds the very same
    /// listener without allocating a new one.
    /// </summary>
    public VictimView() => _onClick = OnClick;

    public override void Render()
    {
        var state = State;
        // The trigger is set on each render whose state still has NewOpponent, not just on the
        // first.
        if (state.NewOpponent && _animator.IsAlive()) _animator!.SetTrigger(ShowTrigger);
        _winText.TrySetText(Localization.SafeFormat(Localize(WinKey), WinKey, state.Win));
        // A single win shows no panel: Win 1 hides it, Win 2 shows it.
        _winPanel.TrySetActive(state.Win > 1);
        _coins.TrySetText(state.Coins.PrettyString());
        // A null user draws nothing, leaving the previous name and picture in place.
        if (state.User != null && !ReferenceEquals(state.User, _drawnUser)) DrawUser(state.User);
        if (_button.IsAlive())
        {
            // Removing before adding keeps one registration however often the card renders; adding
            // alone could make one press dispatch several events.
            _button!.RemoveListener(_onClick);
            _button.AddListener(_onClick);
        }
    }

    private void DrawUser(UserData user)
    {
        _drawnUser = user;
        _name.TrySetPlayerText(user.Name);
        if (_fbImageLoader != null)
        {
            // Stops listening for the previous user's picture before asking for the new one. When
            // the id is unchanged the listener is left alone.
            if (_requestedId != null && !string.Equals(_requestedId, user.FbId, StringComparison.Ordinal)) _fbImageLoader.RemoveListener(_requestedId, this);
            _requestedId = user.FbId;
            // True means the picture is already at hand and is set here; otherwise it comes
            // through OnRetrieved.
            if (_fbImageLoader.GetOrRequestAsync(user.FbId, QueuePriority.High, this, out var asset)) SetPicture(asset);
        }
        var state = State;
        // All three conditions must hold: a friend who is neither wanted nor locked gets the
        // marker and a live button, while a stranger or a wanted target gets neither.
        var enabled = !state.WantedLocked && user.Relationship != UserRelationshipStatus.Stranger && !state.Wanted;
        _advertMarker.TrySetActive(enabled);
        if (_button.IsAlive()) _button!.Enabled = enabled;
    }

    public void OnRetrieved(FacebookImageAsset value, string key, CacheResult result)
    {
        // A failed load leaves the current picture untouched.
        if (result.Success) SetPicture(value);
    }

    /// <summary>A picture of a user the card no longer shows is dropped.</summary>
    public void SetPicture(FacebookImageAsset value)
    {
        if (string.Equals(State.User?.FbId, value.FbID, StringComparison.Ordinal)) _picture.TrySetTexture(value.Image);
    }

    public void OnClick()
    {
        var window = FindWindow();
        if (window == null) return;
        // ViewData is a struct, so this is a copy: the position set below travels with the event
        // and does not alter the card's State.
        var data = State;
        data.ScreenPosition = NameCenter() + (_settings?.InfoPanelOffset ?? Vector2.Zero);
        window.EventDispatcher.Dispatch(new UIEventArgs(data, null, BackgroundEvent));
    }

    /// <summary>Called when the card's animation has played out.</summary>
    public void AnimationFinished() => FindWindow()?.EventDispatcher.Dispatch(new UIEventArgs(State, null, VictimChangedEvent));

    /// <summary>
    /// Takes the centre of the name label's rectangle into world space and drops the depth. Without
    /// a live label the result is zero, so the panel point is then the configured offset alone.
    /// </summary>
    private Vector2 NameCenter()
    {
        if (!_name.IsAlive()) return Vector2.Zero;
        var rect = _name!.Transform;
        var world = rect.TransformPoint(new Vector3(rect.Rect.Center, 0));
        return new Vector2(world.X, world.Y);
    }
}
