/*
 * Chooses between two panels, an invitation and a log-in, from the Login flag of its record. Both
 * share one button, subscribed in DoSetUp under one event name, so whoever handles the click has
 * to look at Login to tell the two cases apart.
 */
using Kiln.Controls;
using Kiln.Scenes;
using qmx.core.ui;

namespace Vessa.Social;

/// <summary>Stands in for an empty friends list: the invitation, or the log-in when the player has no social log-in.</summary>
public class LeaderboardInviteView : UIView<LeaderboardInviteView.ViewData>
{
    public const string EventInviteFriendsFb = "INVITE_FB_FRIENDS";

    public struct ViewData : IViewData, IEquatable<ViewData>
    {
        public bool Login;
        public bool Disabled { get; set; }

        public ViewData(bool disabled, bool login)
        {
            Disabled = disabled;
            Login = login;
        }

        /// <summary>
        /// Compares by value over both fields; a field added later belongs here and in GetHashCode,
        /// or records differing only in it count as equal.
        /// </summary>
        public readonly bool Equals(ViewData other) => Disabled == other.Disabled && Login == other.Login;

        public override readonly bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(Disabled, Login);
    }

    public Button? _inviteButton;
    public Node? _invite;
    public Node? _login;

    protected override void DoSetUp(IUIWindow? window) => _inviteButton.TrySubscribe<ViewData>(this, EventInviteFriendsFb, UIEvents.CLICK);

    public override void Render()
    {
        _login.TrySetActive(State.Login);
        _invite.TrySetActive(!State.Login);
    }
}
