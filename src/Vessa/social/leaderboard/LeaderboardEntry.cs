using qmx.core.ui;

namespace Vessa.Social;

/// <summary>
/// The leaderboard row view. Its record has no equality of its own: two rows are equal only when
/// they are the same object. The row's parts (regular and friend rows) come with the leaderboard.
/// </summary>
public class LeaderboardEntry : ObjectUIView<LeaderboardEntry.ViewData>
{
    public class ViewData : IViewData, IDirty
    {
        public bool Disabled { get; set; }
        public Action? Dirtied { get; set; }
    }

    public override void Render() { }
}
