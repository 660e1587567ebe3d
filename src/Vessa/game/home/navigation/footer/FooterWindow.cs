/*
 * Hands the footer's record on to its child views, skipping the ones that are not set. The
 * controller pushes a record on each update through SetState, which first checks the strip's size
 * and then forwards each part. SizeStrip also runs at window creation, and writes only when the
 * footer's width has changed.
 */
using System.Numerics;
using Kiln.Scenes;
using Wired;

namespace Vessa.Navigation;

/// <summary>The footer's window: the five buttons, the highlight strip, the bar itself and the two badges.</summary>
public sealed class FooterWindow : WiredWindow<FooterController, FooterWindow.ViewData>
{
    public struct ViewData
    {
        /// <summary>
        /// Borrowed from a pool: the controller frees the list once SetState returns, so read it
        /// only during that call.
        /// </summary>
        public List<FooterView.ViewData>? FooterData;
        public FooterBackgroundView.ViewData BackgroundData;
        public FooterAllView.ViewData AllData;
        public BuildNotificationView.ViewData ArmoryNotificationData;
        public BuildNotificationView.ViewData ChatNotificationData;
    }

    public FooterRow? Buttons;
    public FooterBackgroundView? _backgroundView;
    public FooterAllView? _allView;
    public RectTransform? _footerRect;
    public RectTransform? _scrollingImageRect;
    public BuildNotificationView? _chatNotification;
    public BuildNotificationView? _armoryNotification;

    private ViewData _state;
    /// <summary>
    /// Starts negative so that the first measured width, even zero, counts as a change.
    /// </summary>
    private float _sizedForWidth = -1f;

    public ViewData State => _state;

    protected override void OnWindowCreated()
    {
        SizeStrip();
        base.OnWindowCreated();
    }

    public override void SetState(ViewData state)
    {
        _state = state;
        // A resized window keeps the strip one button wide.
        SizeStrip();
        Buttons?.SetState(state.FooterData);
        _backgroundView?.SetState(state.BackgroundData);
        _allView?.SetState(state.AllData);
        _chatNotification?.SetState(state.ChatNotificationData);
        _armoryNotification?.SetState(state.ArmoryNotificationData);
    }

    private void SizeStrip()
    {
        if (_footerRect == null || _scrollingImageRect == null) return;
        var width = _footerRect.Size.X;
        if (width == _sizedForWidth) return;
        _sizedForWidth = width;
        // With five sections, a 700 wide footer gives a 140 wide strip; the height is kept.
        _scrollingImageRect.SizeDelta = new Vector2(width / PagerSections.Count, _scrollingImageRect.SizeDelta.Y);
    }
}
