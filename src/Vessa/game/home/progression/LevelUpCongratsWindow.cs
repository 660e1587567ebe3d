/*
 * Passes the level-up popup's record down from controller to widgets. The controller builds it in
 * Open and hands it over in OnOpen; the window forwards it to the view, which fills the level text
 * and the prize slots by index.
 */
using qmx.core.ui;
using Vessa.UI;
using Wired;

namespace Vessa.Progression;

/// <summary>The level-up popup's window: it hands its record to its one view.</summary>
public class LevelUpCongratsWindow : WiredWindow<LevelUpCongratsController, LevelUpCongratsWindow.ViewData>
{
    public readonly record struct ViewData(LevelUpCongratsView.ViewData LevelUpCongratsViewData)
    {
        public static ViewData Empty() => new(LevelUpCongratsView.ViewData.Empty());
    }

    public LevelUpCongratsView? _view;

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        _view?.SetState(state.LevelUpCongratsViewData);
    }
}

/// <summary>The level number and the three prize slots; it draws nothing itself.</summary>
public class LevelUpCongratsView : UIView<LevelUpCongratsView.ViewData>
{
    public readonly record struct ViewData(SimpleUiText.ViewData LevelNumberTextData, RewardView.ViewData[] RewardsData)
    {
        /// <summary>
        /// Gives three default slots; a plain default record would leave RewardsData null, and
        /// SetState would throw on its Length once a slot is wired.
        /// </summary>
        public static ViewData Empty() => new(default, new RewardView.ViewData[LevelUpCongratsController.SlotCount]);
    }

    public SimpleUiText? _levelNumber;
    public RewardView[] _rewards = [];

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        _levelNumber?.SetState(state.LevelNumberTextData);
        // The shorter array sets the bound: with two wired slots and three records, the third
        // record is not shown.
        for (var i = 0; i < _rewards.Length && i < state.RewardsData.Length; i++) _rewards[i]?.SetState(state.RewardsData[i]);
    }

    public override void Render() { }
}
