using qmx.core.ui;

namespace Vessa.UI;

/// <summary>A fixed row of prizes.</summary>
public class RewardViewGroup : UIGroupView<RewardView.ViewData>;
