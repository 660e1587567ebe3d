using Wired;

namespace Vessa.Navigation;

/// <summary>The pager's window: the scroll view gets the scroll record, the activation view the activity record.</summary>
public sealed class SectionWindow : WiredWindow<SectionController, SectionWindow.ViewData>
{
    public struct ViewData
    {
        public SectionScrollView.ViewData SectionScrollViewData;
        public SectionActivationView.ViewData SectionViewData;
    }

    public SectionScrollView? ScrollView;

    public SectionActivationView? ActivationView;

    public override void SetState(ViewData state)
    {
        ScrollView?.SetState(state.SectionScrollViewData);
        if (state.SectionViewData != null) ActivationView?.SetState(state.SectionViewData);
    }
}
