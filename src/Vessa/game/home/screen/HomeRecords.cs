/*
 * Holds the data that the Home controller fills and the Home views draw, each record nested in the
 * partial class of its view. HomeWindow.ViewData contains the panel's data, the panel's data
 * contains the card list, and each card contains its info, chat and button records. The window and
 * panel types are structs and are copied on a push; the cards and their parts are classes, so an
 * in-place change is seen by controller and view alike. Dirtied announces such a change.
 */
using Vessa.Attack;
using Vessa.Data;
using Vessa.Resources;
using Vessa.Social.Chat;
using Vessa.UI;
using qmx.core.ui;

namespace Vessa.Navigation;

/// <summary>
/// None marks the absence of a card: the controller answers it when the selected index is outside
/// the list.
/// </summary>
public enum HomeFriendEntryType
{
    None = 0,
    Friend = 1,
    TrainingBuddy = 2,
    RandomBuddy = 3,
    Invite = 4,
}

/// <summary>
/// The two Rewarded values are the advert variants of the two plain ones; the template builds one
/// button look for each value except None.
/// </summary>
public enum FriendButtonType
{
    None = 0,
    Attack = 1,
    Revenge = 2,
    RewardedAttack = 3,
    RewardedRevenge = 4,
}

public partial class HomeWindow
{
    /// <summary>
    /// A default value has a null card list; the controller's constructor fills it before the first
    /// push.
    /// </summary>
    public struct ViewData
    {
        public NewHomeFriendPanel.ViewData NewFriendData;
        public TwoPartBackgroundView.ViewData? BackgroundData;
    }
}

public partial class NewHomeFriendPanel
{
    public struct ViewData
    {
        /// <summary>The carousel in display order; one list for the controller's lifetime, refilled in place.</summary>
        public List<HomeFriendEntry.ViewData> EntryData;
        public bool ScrollFocus;
        /// <summary>
        /// Separate from the controller's own selected index; a refill that brings a newer message
        /// sets it to 0.
        /// </summary>
        public int CurrentIndex;
        public EmptyObjectView.ViewData NextFriendButton;
        public EmptyObjectView.ViewData PreviousFriendButton;
    }
}

public partial class HomeFriendEntry
{
    /// <summary>One card of the carousel; two records are the same card when their places are.</summary>
    public sealed class ViewData : IViewData, IDirty, IEquatable<ViewData>
    {
        public int Index;
        public UserData? User;
        public string[]? FriendOfFriends;
        /// <summary>
        /// Online changes find their card through this victim's user, not through User, so a
        /// friend's card needs both.
        /// </summary>
        public FriendVictim? FriendVictim;
        public int Stars;
        public bool RandomVictim;
        public string BonusText = string.Empty;
        public HomeFriendEntryType EntryType;
        public HomeFriendEntryInfoView.ViewData InfoViewData = new();
        /// <summary>
        /// May be null, unlike the info and button records, so check it before use.
        /// </summary>
        public FriendEntryChatView.ViewData? ChatData;
        public FriendButtonView.ViewData ButtonData = new();
        public bool Loading;

        public Action? Dirtied { get; set; }
        public bool Disabled { get; set; }

        /// <summary>
        /// Compares the place only: two records with Index 2 are equal even with different users.
        /// Equality therefore cannot reveal changed content; Dirtied has to.
        /// </summary>
        public bool Equals(ViewData? other) => other is not null && other.Index == Index;

        public override bool Equals(object? obj) => Equals(obj as ViewData);

        /// <summary>
        /// Follows the mutable Index, so a record must not change its place while it is a key in a
        /// hashed collection.
        /// </summary>
        public override int GetHashCode() => Index;
    }
}

public partial class HomeFriendEntryInfoView
{
    public sealed class ViewData : IViewData, IDirty
    {
        public string MyScore = string.Empty;
        public string FriendScore = string.Empty;
        public AttackScoreView.ViewData TodaysBest = new();
        public AttackScoreView.ViewData TotalHits = new();
        public string LastAttackText = string.Empty;
        public string LastAttackResult = string.Empty;
        public bool HasLastAttack;
        public bool IsOnline;

        public Action? Dirtied { get; set; }
        public bool Disabled { get; set; }
    }
}

public partial class FriendButtonView
{
    public sealed class ViewData : IViewData, IDirty
    {
        public UserData? User;
        /// <summary>
        /// Rewritten when the whole seconds differ from TimeLeftSeconds, which starts at -1 so that
        /// even a first value of 0 counts as a change.
        /// </summary>
        public string TimeLeft = string.Empty;
        public FriendButtonType Type;
        /// <summary>Shows the perfect-revenge coin bonus.</summary>
        public bool Extra;
        public string ExtraCoinsText = string.Empty;
        public bool Loading;

        /// <summary>The whole seconds <see cref="TimeLeft"/> was written for, so an unchanged second is not formatted again.</summary>
        internal int TimeLeftSeconds = -1;

        public Action? Dirtied { get; set; }
        public bool Disabled { get; set; }
    }
}

public partial class FriendEntryChatView
{
    public enum InputState
    {
        Idle = 0,
        Typing = 1,
    }

    public sealed class ViewData : IViewData, IDirty
    {
        public ChatObservableGroupView.ViewData ObservableChat = new();
        public InputState InputState;
        public string ChatBuddyChatId = string.Empty;
        /// <summary>What the player typed, set when the edit ends.</summary>
        public string Message = string.Empty;
        public bool ChatUnlocked;

        public Action? Dirtied { get; set; }
        public bool Disabled { get; set; }
    }
}
