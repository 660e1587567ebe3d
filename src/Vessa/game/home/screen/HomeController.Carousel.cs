/*
 * Builds the cards of the friend carousel and keeps their buttons current.
 * UpdateFriendsAllViewData creates new records for the whole list, filling each friend's card
 * through SetInfoView, SetButtonView and BuildChatPanel, and then brings the selection back into
 * range. Between rebuilds, UpdateAllFriendsActionButtons changes the existing button records each
 * frame, with the countdown and bonus texts cached so that they are formatted only on a change.
 * The chat collection made here is shared with the friend, which is how arriving messages reach a
 * card without a rebuild.
 */
using System.Collections.ObjectModel;
using System.Globalization;
using qmx.core.extensions;
using qmx.core.pools;
using Vessa.Attack;
using Vessa.Attack.Victims;
using Vessa.Data;
using Vessa.Net;
using Vessa.Social.Chat;

namespace Vessa.Navigation;

public sealed partial class HomeController
{
    /// <summary>
    /// What the cached bonus text was made from. Null and int.MinValue stand for "nothing yet", so
    /// the first call formats.
    /// </summary>
    private string? _extraCoinsFormat;
    private int _extraCoinsMultiplier = int.MinValue;
    private string _extraCoinsText = string.Empty;

    /// <summary>Rebuilds the carousel in place: [training opponent] · friends (blocked left out) · random opponent · invitation.</summary>
    public void UpdateFriendsAllViewData()
    {
        var entries = _state.NewFriendData.EntryData;
        // Borrowed from the pool and given back in the finally block, so no card may keep the list
        // itself, only the friends in it.
        var friends = ListPool<FriendVictim>.Allocate();
        var hadProfile = _playerDataService.GetPlayerData(out var profile);
        var trainingAdded = false;
        try
        {
            _friendsService.GetAllFriends(friends, includeBlocked: false, skipRandom: false);
            entries.Clear();
            // The last message of the first friend in the list, which is read before any card is
            // built.
            if (friends.Count > 0 && friends[0].ChatMessages.Count > 0) _latestUserMessage = friends[0].ChatMessages[^1].Timestamp;

            var number = 0;
            // The training card shows only while a loaded profile has no attacks. Without a
            // profile it is left out.
            if (hadProfile && profile.GameStats.TotalAttacks <= 0)
            {
                entries.Add(new HomeFriendEntry.ViewData { Index = 0, EntryType = HomeFriendEntryType.TrainingBuddy });
                trainingAdded = true;
                // Index follows the place in the list. With the training card and 3 friends:
                // training 0, friends 1 to 3, random 4, invitation 5.
                number = 1;
            }
            foreach (var friend in friends)
            {
                entries.Add(new HomeFriendEntry.ViewData
                {
                    Index = number++,
                    Stars = friend.Stars,
                    User = friend.GetUser(),
                    FriendOfFriends = friend.FriendOfFriends,
                    FriendVictim = friend,
                    RandomVictim = friend.FriendType == FriendType.Random,
                    EntryType = HomeFriendEntryType.Friend,
                    InfoViewData = SetInfoView(new HomeFriendEntryInfoView.ViewData(), friend),
                    ButtonData = SetButtonView(new FriendButtonView.ViewData(), friend),
                    ChatData = BuildChatPanel(friend),
                });
            }
            // These two cards are added whatever the friend list holds, so entries.Count - 1 is at
            // least 1 and the clamps below have a valid range.
            entries.Add(new HomeFriendEntry.ViewData { Index = number, EntryType = HomeFriendEntryType.RandomBuddy });
            entries.Add(new HomeFriendEntry.ViewData
            {
                Index = number + 1,
                EntryType = HomeFriendEntryType.Invite,
                BonusText = Format(Localize("InviteAndGet"), _levelService.GetCurrentInviteBonus()),
            });
        }
        finally
        {
            ListPool<FriendVictim>.Free(friends);
        }

        // The training card went: the selection moves back one so the same friend stays selected.
        if (!trainingAdded && _trainingBuddyWasAdded) _selectedIndex = Math.Clamp(_selectedIndex - 1, 0, entries.Count - 1);
        // Kept for the next rebuild, which moves the selection only on the change from shown to
        // gone.
        _trainingBuddyWasAdded = trainingAdded;
        // The list may have become shorter: a selection of 7 with 5 cards left becomes 4, the
        // invitation.
        _selectedIndex = Math.Clamp(_selectedIndex, 0, entries.Count - 1);
        _state.NewFriendData.CurrentIndex = _selectedIndex;
        // Sending a chat message switches sorting off. Switching it on here, after the friends
        // were fetched, limits that to a single rebuild.
        _friendsService.SortFriends = true;
    }

    /// <summary>
    /// Turns the friend's stored messages into rows, none of them loading, and opens the panel with
    /// its input idle.
    /// </summary>
    private FriendEntryChatView.ViewData BuildChatPanel(FriendVictim friend)
    {
        var messages = new ObservableCollection<ChatMessageEntryView.ViewData>();
        var name = friend.User?.Name;
        foreach (var message in friend.ChatMessages)
            messages.Add(ChatMessageEntryView.ViewData.From(message.ChatData, message.Mine, ProfileClock.FromUnixSeconds(message.Timestamp), false, name));
        // The friend and the panel share this one collection: AddArrivedMessage adds to it here,
        // and the panel reads it through its read-only wrapper. Replacing it on one side only
        // would cut the card off from new messages.
        friend.MessageViewDatas = messages;
        return new FriendEntryChatView.ViewData
        {
            ChatBuddyChatId = friend.User?.ChatId ?? string.Empty,
            InputState = FriendEntryChatView.InputState.Idle,
            ChatUnlocked = _chatService.IsFriendChatUnlocked(friend),
            ObservableChat = new ChatObservableGroupView.ViewData { Initialized = true, ChatMessageEntryData = new ReadOnlyObservableCollection<ChatMessageEntryView.ViewData>(messages) },
        };
    }

    /// <summary>Fills the score panel of a friend: last hit, battle scores, today's best and total hits, presence.</summary>
    public HomeFriendEntryInfoView.ViewData SetInfoView(HomeFriendEntryInfoView.ViewData info, FriendVictim friend)
    {
        // Both branches set the same three values, so a record that is filled again keeps nothing
        // from an earlier hit.
        if (friend.GetLastHit(out var hit))
        {
            var score = hit.Precision.FormatScore();
            if (hit.MyAttack)
            {
                info.LastAttackText = Localize("MyLastAttack");
                // White marks the player's own hit; the friend's is shown in red below.
                info.LastAttackResult = "<color=#FFFFFF>" + score + "</color>";
            }
            else
            {
                // The name is the friend's own text: the view shows this line as player text, markup escaped.
                info.LastAttackText = (friend.User?.Name ?? string.Empty) + "'s " + Localize("LastAttack");
                info.LastAttackResult = "<color=#FF4747>" + score + "</color>";
            }
            info.HasLastAttack = true;
        }
        else
        {
            info.LastAttackText = string.Empty;
            info.LastAttackResult = string.Empty;
            info.HasLastAttack = false;
        }
        info.MyScore = friend.MyScore.ToString(CultureInfo.InvariantCulture);
        info.FriendScore = friend.FriendScore.ToString(CultureInfo.InvariantCulture);
        friend.GetHighscoreResult(out var myHigh, out var enemyHigh);
        info.TodaysBest.MyScore = myHigh.FormatScore();
        info.TodaysBest.EnemyScore = enemyHigh.FormatScore();
        // Compared on the numbers, not the formatted texts. A tie counts as a win, so 95 to 95
        // sets Win, and the total hits below follow the same rule.
        info.TodaysBest.Win = myHigh >= enemyHigh;
        info.TotalHits.MyScore = friend.MyTotalHits.PrettyString();
        info.TotalHits.EnemyScore = friend.FriendTotalHits.PrettyString();
        info.TotalHits.Win = friend.MyTotalHits >= friend.FriendTotalHits;
        info.IsOnline = friend.IsOnline;
        return info;
    }

    /// <summary>Fills a friend's attack button as the card is built; a revenge on the timer shows its rewarded look until the next frame.</summary>
    public FriendButtonView.ViewData SetButtonView(FriendButtonView.ViewData button, FriendVictim friend)
    {
        var waiting = _victimService.GetNextAttackTimeSpan(friend, out var left);
        button.TimeLeft = waiting ? TimeLeftText(button, left) : string.Empty;
        // Seconds are never below 0 in TimeLeftText, so -1 matches none and the next wait is sure
        // to format its text.
        if (!waiting) button.TimeLeftSeconds = -1;
        var revenge = friend.AttackState == AttackState.Revenge;
        // Two questions give four types: revenge or not, and timer running or not. A revenge with
        // time left becomes RewardedRevenge, and without it Revenge.
        button.Type = revenge
            ? waiting ? FriendButtonType.RewardedRevenge : FriendButtonType.Revenge
            : waiting ? FriendButtonType.RewardedAttack : FriendButtonType.Attack;
        button.ExtraCoinsText = Format("Coins x{0}", _settings.PerfectRevengeCoinRewardMultiplier);
        // Only a hit by the friend with a precision of exactly 100 earns the extra. The player's
        // own perfect hit does not.
        button.Extra = friend.GetLastHit(out var hit) && !hit.MyAttack && hit.Precision == 100;
        button.User = friend.GetUser();
        button.Loading = false;
        return button;
    }

    /// <summary>Every frame: each friend's button against the free-attack timer; a revenge is always offered free here.</summary>
    public void UpdateAllFriendsActionButtons()
    {
        var entries = _state.NewFriendData.EntryData;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry.EntryType != HomeFriendEntryType.Friend) continue;
            var button = entry.ButtonData;
            // The friend is looked up again by id, so the button follows the victim service's
            // current record and not the one the card was built with. An unknown friend gets the
            // plain attack.
            if (entry.FriendVictim?.User?.UserId is not { } userId || !_victimService.GetVictim(userId, out var friend))
            {
                button.Type = FriendButtonType.Attack;
            }
            else
            {
                var revenge = friend.AttackState == AttackState.Revenge;
                var waiting = false;
                var left = TimeSpan.Zero;
                // The timer is not asked for a revenge, so waiting stays false and the type below
                // comes out as Revenge even where SetButtonView had set RewardedRevenge.
                if (!revenge) waiting = _victimService.GetNextAttackTimeSpan(friend, out left);
                if (waiting) button.TimeLeft = TimeLeftText(button, left);
                else
                {
                    button.TimeLeft = string.Empty;
                    button.TimeLeftSeconds = -1;
                }
                if (friend.GetLastHit(out var hit))
                {
                    button.Extra = !hit.MyAttack && hit.Precision == 100;
                    button.ExtraCoinsText = ExtraCoinsText();
                }
                button.Type = waiting ? FriendButtonType.RewardedAttack : revenge ? FriendButtonType.Revenge : FriendButtonType.Attack;
            }
            // Invoked on each pass, changed or not; the caching in the two text methods keeps the
            // frame's work small.
            button.Dirtied?.Invoke();
        }
    }

    /// <summary>"Free attack in MM:SS"; formatted only when the whole second changes.</summary>
    private string TimeLeftText(FriendButtonView.ViewData button, TimeSpan left)
    {
        // Rounded up: the last second shows "00:01", not "00:00" while the attack is not free yet.
        var seconds = Math.Max(0, (int)Math.Ceiling(left.TotalSeconds));
        // The text check matters for a record that has none yet: its stored seconds could match by
        // chance and an empty text would be returned.
        if (seconds == button.TimeLeftSeconds && button.TimeLeft.Length > 0) return button.TimeLeft;
        button.TimeLeftSeconds = seconds;
        // 125.2 s left is rounded up to 126 and shows "02:06". Minutes do not roll over into
        // hours, so 3600 s shows "60:00".
        var clock = (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
        return Format(Localize("HomeFreeAttackIn"), clock);
    }

    private string ExtraCoinsText()
    {
        var format = Localize("ExtraCoins");
        _gameConfigService.GetPerfectRevengeCoinRewardMultiplier(out var multiplier);
        // The format is compared by reference, which costs less than comparing text for each
        // friend in each frame. An equal string in a new instance only leads to one more
        // formatting.
        if (!ReferenceEquals(format, _extraCoinsFormat) || multiplier != _extraCoinsMultiplier)
        {
            _extraCoinsFormat = format;
            _extraCoinsMultiplier = multiplier;
            _extraCoinsText = Format(format, multiplier);
        }
        return _extraCoinsText;
    }

    private void UpdateFriendNavigationButtons()
    {
        var panel = _state.NewFriendData;
        // With 6 cards, index 5 disables "next" and index 0 disables "previous". This sets only
        // the buttons' state: OnNextFriend and OnPreviousFriend check the range themselves.
        panel.NextFriendButton.Disabled = _selectedIndex + 1 == panel.EntryData.Count;
        panel.PreviousFriendButton.Disabled = _selectedIndex == 0;
        panel.NextFriendButton.Dirtied?.Invoke();
        panel.PreviousFriendButton.Dirtied?.Invoke();
    }
}
