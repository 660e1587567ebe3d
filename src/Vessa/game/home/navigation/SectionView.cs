using Kiln.Animation;
using Kiln.Particles;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Wired;

namespace Vessa.Navigation;

/// <summary>A child of a section page that wants to know whether its page is on screen.</summary>
public interface ISectionFocus
{
    bool IsFocused { set; }
}

/// <summary>
/// One section page: brings its subtree to life while its activity bit is set (or a long jump is under
/// way) and puts it to sleep otherwise: animators, canvases, particles and the masks those canvases
/// hide, and from the second switch on the per-frame work of its views and windows.
/// </summary>
public sealed class SectionView : UIView<SectionView.ViewData>
{
    public struct ViewData : IEquatable<ViewData>
    {
        /// <summary>The activity mask.</summary>
        public int CurrentPos;
        public bool GoingToSection;
        public bool IsSet;

        public readonly bool Equals(ViewData other) => CurrentPos == other.CurrentPos && GoingToSection == other.GoingToSection && IsSet == other.IsSet;

        public override readonly bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(CurrentPos, GoingToSection, IsSet);
    }

    /// <summary>The section's activity bit number: Shop 0, Armory 1, Home 2, Leaderboard 3, Chat 4.</summary>
    public int _position;

    private Node? _child;
    private ISectionFocus? _isFocusedView;
    private bool _once;
    private bool _wasActive;

    // Reused on every switch: a page coming into view during a drag must not allocate.
    private readonly List<Animator> _animators = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<UIView> _views = [];
    private readonly List<IEnableUpdate> _windows = [];
    private readonly List<ParticleSystem> _particles = [];
    private readonly List<RectMask> _masks = [];

    public bool IsSectionActive => _wasActive;

    /// <summary>Whether the section with bit <paramref name="bit"/> lives under this record.</summary>
    public static bool IsActiveFor(ViewData data, int bit) => (data.CurrentPos & (1 << bit)) != 0 || data.GoingToSection;

    protected override void DoSetUp(IUIWindow? window)
    {
        _child = Node.ChildCount > 0 ? Node.GetChild(0) : null;
        _isFocusedView = Node.GetComponentInChildren<ISectionFocus>(includeInactive: true);
        Switch(false);
    }

    public override void Render()
    {
        if (!State.IsSet) return;
        var active = IsActiveFor(State, _position);
        if (active == _wasActive) return;
        Switch(active);
    }

    private void Switch(bool active)
    {
        _wasActive = active;
        if (_isFocusedView != null) _isFocusedView.IsFocused = active;

        _animators.Clear();
        Node.GetComponentsInChildren(_animators, includeInactive: true);
        for (var i = 0; i < _animators.Count; i++) _animators[i].Enabled = active;
        _canvases.Clear();
        Node.GetComponentsInChildren(_canvases, includeInactive: true);
        for (var i = 0; i < _canvases.Count; i++) _canvases[i].Enabled = active;

        if (_once)
        {
            _views.Clear();
            Node.GetComponentsInChildren(_views, includeInactive: true);
            for (var i = 0; i < _views.Count; i++)
            {
                if (!ReferenceEquals(_views[i], this)) _views[i].SkipUpdate = !active;
            }
            _windows.Clear();
            Node.GetComponentsInChildren(_windows, includeInactive: true);
            for (var i = 0; i < _windows.Count; i++) _windows[i].EnableUpdate(active);
        }
        _once = true;

        _particles.Clear();
        Node.GetComponentsInChildren(_particles, includeInactive: true);
        for (var i = 0; i < _particles.Count; i++)
        {
            if (active) _particles[i].Play(false);
            else _particles[i].Pause(false);
        }
        _masks.Clear();
        Node.GetComponentsInChildren(_masks, includeInactive: true);
        for (var i = 0; i < _masks.Count; i++)
        {
            // A page without a canvas of its own is still drawn while asleep, off screen: a mask switched
            // off there would let what it clips (the home carousel's far cards) spill over the page on
            // screen and take its taps. Only a mask under a switched-off canvas may sleep too.
            if (!active && !UnderPageCanvas(_masks[i].Node)) continue;
            _masks[i].Enabled = active;
        }
    }

    private bool UnderPageCanvas(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            for (var i = 0; i < _canvases.Count; i++)
            {
                if (ReferenceEquals(_canvases[i].Node, n)) return true;
            }
            if (ReferenceEquals(n, Node)) break;
        }
        return false;
    }

    /// <summary>The page's first child: the section's window.</summary>
    public Node? Child => _child;
}
