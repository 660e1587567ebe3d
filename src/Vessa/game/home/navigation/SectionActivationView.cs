using qmx.core.ui;

namespace Vessa.Navigation;

/// <summary>Hands the pager's activity mask to the five section views whenever it is stored or its owner says it changed.</summary>
public sealed class SectionActivationView : UIView<SectionActivationView.ViewData>
{
    /// <summary>
    /// The visible sections (a mask of activity bits) and whether a long jump keeps all of them alive.
    /// The owner changes it in place and invokes <see cref="UpdateState"/>; equality looks at the two values only.
    /// </summary>
    public sealed class ViewData : IUpdatableState, IEquatable<ViewData>
    {
        public int Active;
        public bool GoingToSection;

        public Action? UpdateState { get; set; }

        public bool Equals(ViewData? other) => other != null && Active == other.Active && GoingToSection == other.GoingToSection;

        public override bool Equals(object? obj) => Equals(obj as ViewData);

        public override int GetHashCode() => HashCode.Combine(Active, GoingToSection);
    }

    /// <summary>The five section views.</summary>
    public List<SectionView> _sectionViews = [];

    private readonly Action _push;

    public SectionActivationView() => _push = Push;

    public override void SetState(ViewData state)
    {
        state.UpdateState = _push;
        base.SetState(state);
        Push();
    }

    public override void Render() => Push();

    private void Push()
    {
        var state = State;
        if (state == null) return;
        var data = new SectionView.ViewData { CurrentPos = state.Active, GoingToSection = state.GoingToSection, IsSet = true };
        for (var i = 0; i < _sectionViews.Count; i++) _sectionViews[i].SetState(data);
    }
}
