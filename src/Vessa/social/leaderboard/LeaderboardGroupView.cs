using qmx.core.ui;

namespace Vessa.Social;

/// <summary>The pooled list of leaderboard rows.</summary>
public class LeaderboardEntryGroup : UISimpleGroupPooled<LeaderboardEntry.ViewData>
{
}

/// <summary>Holds the row list: a record hands its rows to the pooled list, which shows the first ones.</summary>
public class LeaderboardGroupView : UIView<LeaderboardGroupView.ViewData>
{
    public struct ViewData : IViewData, IEquatable<ViewData>
    {
        public List<LeaderboardEntry.ViewData> EntryDatas;
        public bool Disabled { get; set; }

        public readonly bool Equals(ViewData other) => Disabled == other.Disabled && ReferenceEquals(EntryDatas, other.EntryDatas);

        public override readonly bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(Disabled, EntryDatas);
    }

    public LeaderboardEntryGroup? EntryGroup;

    public override void SetState(ViewData state)
    {
        EntryGroup?.SetState(state.EntryDatas);
        base.SetState(state);
    }

    public override void Render() { }
}
