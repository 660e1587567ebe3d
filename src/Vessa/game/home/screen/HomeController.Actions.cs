/*
 * Answers the home screen's input and signals: moving through the friend carousel, starting
 * attacks, inviting, typing chat and taking in arriving messages. The handlers work on the card
 * records in _state.NewFriendData.EntryData, change them in place and invoke Dirtied on what
 * changed. Free, training and random attacks run under one lock with a time limit:
 * StartAttackLoading takes it, and StopAttackLoading or OnLoadingTimedOut gives it back. A random
 * attack takes two steps, OnAttackRandom asking for an opponent and OnRandomVictimReady attacking
 * the one that arrives. _selectedIndex ties navigation to chat, since an arriving message marks
 * the selected friend's chat as read.
 */
using System.Collections.ObjectModel;
using Vessa.Attack;
using Vessa.Commerce;
using Vessa.Data;
using Vessa.Net;
using Vessa.Social.Chat;
using Vessa.UI;

namespace Vessa.Navigation;

public sealed partial class HomeController
{
    /// <summary>
    /// The custom input name that, while the tutorial holds it, makes both navigation buttons do
    /// nothing.
    /// </summary>
    public const string BlockFriendScrollInput = "BlockFriendScroll";
    public const int InviteTutorialTask = 5;

    // ---- navigation ----

    private bool NavigationBlocked() => _tutorial.HasCustomInput(BlockFriendScrollInput) || _mutex.IsLocked() || _isScrolling;

    private void OnNextFriend()
    {
        var count = _state.NewFriendData.EntryData.Count;
        // With 5 cards, index 4 is the last and goes no further. An empty list gives count - 1 =
        // -1 and returns here too, before Math.Clamp below would throw on a maximum under its
        // minimum.
        if (NavigationBlocked() || _selectedIndex >= count - 1) return;
        TryHandleTutorial(TutorialHook.Swipe);
        _selectedIndex = Math.Clamp(_selectedIndex + 1, 0, count - 1);
        UpdateFriendNavigationButtons();
        // While the invitation step of the tutorial runs, "next" goes straight to the invitation card.
        var target = _tutorial is Tutorial t && t.IsTaskActive(InviteTutorialTask) ? count - 1 : _selectedIndex;
        // On the invitation step the focus may jump several cards while _selectedIndex moved by
        // one; OnFocusUpdated then stores the index it is given.
        _homeWindow?.FocusTo(target);
    }

    private void OnPreviousFriend()
    {
        if (NavigationBlocked() || _selectedIndex <= 0) return;
        TryHandleTutorial(TutorialHook.Swipe);
        // The index moves before the window is told, so a focus report for this same card finds it
        // already selected and raises no second Swipe.
        _selectedIndex = Math.Clamp(_selectedIndex - 1, 0, _state.NewFriendData.EntryData.Count - 1);
        UpdateFriendNavigationButtons();
        _homeWindow?.FocusTo(_selectedIndex);
    }

    /// <summary>
    /// Has the last word on the selection: whatever index is reported here replaces the one the
    /// buttons set, and navigation is no longer held back by _isScrolling.
    /// </summary>
    private void OnFocusUpdated(int index)
    {
        _isScrolling = false;
        if (index != _selectedIndex) TryHandleTutorial(TutorialHook.Swipe);
        _selectedIndex = index;
        TryHandleTutorial(TutorialHook.Refresh);
        // Max keeps the clamp's range valid when the list is empty, where CurrentIndex becomes 0.
        _state.NewFriendData.CurrentIndex = Math.Clamp(_selectedIndex, 0, Math.Max(0, _state.NewFriendData.EntryData.Count - 1));
        UpdateFriendNavigationButtons();
    }

    // ---- attacks ----

    private bool AttackRefused() => _mutex.IsLocked() || _loading;

    private void OnAttack(FriendButtonView.ViewData button)
    {
        // Resolved once, before any waiting, so the video's callback attacks the same friend even
        // if the carousel was rebuilt while it played.
        var userId = UserIdOf(button);
        switch (button.Type)
        {
            case FriendButtonType.Attack:
            case FriendButtonType.Revenge:
                if (AttackRefused() || userId == null) return;
                button.Loading = true;
                button.Dirtied?.Invoke();
                // The lock and the time limit are set before the request, so an answer that comes
                // during the call finds them in place and can end them.
                StartAttackLoading();
                _attackService.AttackVictim(userId);
                break;
            case FriendButtonType.RewardedAttack:
            case FriendButtonType.RewardedRevenge:
                if (userId == null) return;
                // Asked before the button is set to loading, so a refusal leaves nothing to undo.
                if (!_adRewardedService.IsAdTypeAvailable(AttackAgainAdType))
                {
                    _alertService.RewardedNotAvailable();
                    return;
                }
                button.Loading = true;
                button.Dirtied?.Invoke();
                // The first callback carries out the attack; the second only takes the loading
                // look back.
                _adRewardedService.ShowRewardedVideo(AttackAgainAdType, AdRedeemType.Action, () =>
                {
                    button.Loading = false;
                    button.Dirtied?.Invoke();
                    // This path does not pass through StartAttackLoading, which closes open chat
                    // inputs for the free attacks.
                    EndTyping();
                    _attackService.AttackVictim(userId);
                    _victimService.ResetLastAttack(userId);
                }, () =>
                {
                    button.Loading = false;
                    button.Dirtied?.Invoke();
                }, -1);
                break;
        }
    }

    /// <summary>
    /// Same lock and time limit as a free attack on a friend, but no loading flag is set on the
    /// card.
    /// </summary>
    private void OnAttackTraining(HomeFriendEntry.ViewData entry)
    {
        if (AttackRefused()) return;
        StartAttackLoading();
        if (entry.EntryType == HomeFriendEntryType.TrainingBuddy) _attackService.AttackTrainingBuddy();
    }

    private void OnAttackRandom(HomeFriendEntry.ViewData entry)
    {
        if (AttackRefused()) return;
        entry.Loading = true;
        entry.Dirtied?.Invoke();
        StartAttackLoading();
        if (entry.EntryType != HomeFriendEntryType.RandomBuddy) return;
        // Must be set before the call: if the ready signal came during it, OnRandomVictimReady
        // would take the opponent as unasked for and drop it.
        _randomRequested = true;
        // The callback only ends the card's loading look. The attack itself starts from the ready
        // signal.
        _attackService.TryAttackRandomVictim(_ =>
        {
            entry.Loading = false;
            entry.Dirtied?.Invoke();
        });
    }

    private void OnRandomVictimReady(AttackRandomVictimReadySignal signal)
    {
        // Only the random card's own request starts an attack; an opponent nobody here asked for starts nothing.
        var requested = _randomRequested;
        // Cleared ahead of every exit, so one request is used up by one signal and a second signal
        // starts nothing.
        _randomRequested = false;
        if (signal.Victim == null || string.IsNullOrEmpty(signal.Victim.UserId))
        {
            // No opponent was found. Loading ends only if the random card asked, because otherwise
            // the lock may belong to an attack on someone else.
            if (requested) StopAttackLoading();
            return;
        }
        if (!requested) return;
        // The lock stays held from here on: finding the opponent is only half of the loading, and
        // StopAttackLoading or the time limit ends it.
        _attackService.AttackVictim(signal.Victim.UserId);
        _attackService.ResetRandomBuddy();
        if (_playerDataService.GetPlayerData(out var profile)) profile.GameCache.NumberOfRandomGames++;
    }

    /// <summary>An attack is being prepared: the lock for 30 s, and the refusal of further attack buttons until it is ready or the lock's time runs out.</summary>
    private void StartAttackLoading()
    {
        EndTyping();
        _loading = true;
        _mutex.Acquire(AttackLockSeconds);
        // The countdown starts afresh. With a 30 s limit, a timer left from 20 s earlier would end
        // this loading after only 10 s. Cancelling relies on passing the same stored delegate that
        // Delay was given.
        _async.CancelCallback(_loadingTimedOut);
        _async.Delay(TimeSpan.FromSeconds(AttackLockSeconds), _loadingTimedOut);
    }

    /// <summary>
    /// Undoes StartAttackLoading and forgets a pending random request. Loading flags on cards and
    /// buttons are not touched here.
    /// </summary>
    private void StopAttackLoading()
    {
        _mutex.Release();
        _loading = false;
        _randomRequested = false;
        _async.CancelCallback(_loadingTimedOut);
    }

    /// <summary>
    /// The lock frees itself after its time; an attack that was never readied (a preload that never ends,
    /// an opponent whose list refresh failed) ends its loading with it, so the buttons answer again.
    /// </summary>
    private void OnLoadingTimedOut()
    {
        // If the loading has already ended, the lock may have a new holder and must not be
        // released.
        if (!_loading) return;
        _loading = false;
        _randomRequested = false;
        _mutex.Release();
        // Nothing records which card started the attack, so all are swept: the random card keeps
        // its flag on the entry, a friend's card on its button. Only records that change are
        // redrawn.
        foreach (var entry in _state.NewFriendData.EntryData)
        {
            if (entry.Loading)
            {
                entry.Loading = false;
                entry.Dirtied?.Invoke();
            }
            if (entry.ButtonData.Loading)
            {
                entry.ButtonData.Loading = false;
                entry.ButtonData.Dirtied?.Invoke();
            }
        }
    }

    /// <summary>The friend a button belongs to, by its card; a record from elsewhere by its own user.</summary>
    private string? UserIdOf(FriendButtonView.ViewData button)
    {
        // Compared by reference, so a button record from before a rebuild matches no card and
        // falls through to its own user. A card whose id is empty falls through as well.
        foreach (var entry in _state.NewFriendData.EntryData)
            if (ReferenceEquals(entry.ButtonData, button) && entry.FriendVictim?.User?.UserId is { Length: > 0 } id) return id;
        return string.IsNullOrEmpty(button.User?.UserId) ? null : button.User!.UserId;
    }

    // ---- info and invite ----

    private void OnInfo(FriendButtonView.ViewData button)
    {
        if (_mutex.IsLocked() || UserIdOf(button) is not { } userId) return;
        _orchestrator.Open<InfoPanelController>(userId);
    }

    private void OnInvite()
    {
        if (_mutex.IsLocked()) return;
        // The result is ignored: the carousel returns to the last card, the invitation, either
        // way. The count is read when the callback runs, so a rebuild in between does no harm.
        _facebookDataProvider.InviteFriends(_ => _homeWindow?.FocusTo(_state.NewFriendData.EntryData.Count - 1));
        _tutorial.TutorialStepCompleted("InviteFriend");
    }

    // ---- chat input ----

    private void OnChatPressed(FriendEntryChatView.ViewData chat)
    {
        if (!chat.ChatUnlocked)
        {
            _alertController.ShowAlert(Localize("ChatLockedAlert"), AlertType.Normal);
            return;
        }
        // One button does both jobs: the first press opens the input, the next one sends and
        // closes it.
        switch (chat.InputState)
        {
            case FriendEntryChatView.InputState.Idle:
                Typing = true;
                chat.InputState = FriendEntryChatView.InputState.Typing;
                chat.Dirtied?.Invoke();
                break;
            case FriendEntryChatView.InputState.Typing:
                Typing = false;
                // The friend just written to keeps its place in the carousel.
                _friendsService.SortFriends = false;
                var data = ChatData.Default();
                // Taken over before chat.Message is emptied below; a null text goes out as an
                // empty one.
                data.MessageData.Message = chat.Message ?? string.Empty;
                _chatService.SendMessage(true, chat.ChatBuddyChatId, data, null);
                chat.Message = string.Empty;
                chat.InputState = FriendEntryChatView.InputState.Idle;
                chat.Dirtied?.Invoke();
                break;
        }
    }

    /// <summary>Closes any open chat input without sending, as losing its focus does.</summary>
    public void EndTyping()
    {
        foreach (var entry in _state.NewFriendData.EntryData)
        {
            if (entry.ChatData is not { InputState: FriendEntryChatView.InputState.Typing } chat) continue;
            chat.Message = string.Empty;
            chat.InputState = FriendEntryChatView.InputState.Idle;
            chat.Dirtied?.Invoke();
        }
        // Reset even when no open input was found, since a rebuild replaces the card records with
        // idle ones and would otherwise leave the flag standing.
        Typing = false;
    }

    // ---- arriving messages ----

    private void OnMessageReceived(AfterMessageReceivedRequestSignal signal)
    {
        ChatData data;
        string senderId, chatId;
        var received = signal.MessageReceivedData;
        // A manual signal carries its chat data ready made; any other carries JSON to be parsed.
        // Missing ids become empty strings, which the check below turns away.
        if (signal.Manual)
        {
            data = signal.ManualChatData;
            senderId = signal.SenderUserId;
            chatId = signal.ChatId;
        }
        else
        {
            data = ChatService.ChatDataFromJson(received?.Message);
            senderId = received?.SenderUserId ?? string.Empty;
            chatId = received?.ChatId ?? string.Empty;
        }
        if (!string.IsNullOrEmpty(chatId) && _victimService.GetVictimByChatId(chatId, out var friend))
        {
            // A failure while updating the card is logged and goes no further, so the read mark
            // after it is still set.
            try
            {
                AddArrivedMessage(signal, data, senderId, friend);
            }
            catch (Exception e)
            {
                LogUpdateError(e);
            }
        }
        CheckIfViewingChat();
    }

    private void AddArrivedMessage(AfterMessageReceivedRequestSignal signal, ChatData data, string senderId, FriendVictim friend)
    {
        var mine = _playerDataService.GetPlayerData(out var profile) && SameId(profile.UserData?.UserId, senderId);
        var time = signal.Manual || signal.MessageReceivedData == null ? ServerTime.Now : ProfileClock.FromUnixSeconds(signal.MessageReceivedData.Timestamp);
        FindFriendEntry(friend.User?.UserId, out var entry);
        var messages = friend.MessageViewDatas;
        // The end of sending turns the waiting row into a finished one with its final time instead
        // of adding a second row. Rows no longer loading are passed over, and without a match
        // nothing is added.
        if (signal.ProcessType == MessageProcessType.DoneLoading)
        {
            for (var i = messages.Count - 1; i >= 0; i--)
            {
                var row = messages[i];
                if (!row.SharedViewData.Loading || !ChatService.CheckIfSameMessage(data, row.ChatMessageData, row.ChatAttackData, row.BattleOutcomeData)) continue;
                row.SharedViewData.Date = time;
                row.SharedViewData.Loading = false;
                row.Dirtied?.Invoke();
            }
        }
        else
        {
            // Goes into the collection that BuildChatPanel wrapped for the card, so the panel gets
            // the row without a rebuild. A Loading message is added in its waiting state and
            // settled later by DoneLoading.
            messages.Add(ChatMessageEntryView.ViewData.From(data, mine, ServerTime.Now, signal.ProcessType == MessageProcessType.Loading, friend.User?.Name));
        }
        // A friend without a card keeps the message in the collection; there is just nothing to
        // redraw.
        if (entry == null) return;
        var chat = entry.ChatData;
        // With exactly one row the panel gets a new group over the same collection. Later rows
        // reach it through the collection alone.
        if (chat != null && messages.Count == 1)
        {
            chat.ObservableChat = new ChatObservableGroupView.ViewData { Initialized = true, ChatMessageEntryData = new ReadOnlyObservableCollection<ChatMessageEntryView.ViewData>(messages) };
            chat.Dirtied?.Invoke();
        }
        SetInfoView(entry.InfoViewData, friend);
        SetButtonView(entry.ButtonData, friend);
        entry.Dirtied?.Invoke();
        // An attack also changes hits and scores, so the nested views are redrawn too; other
        // messages redraw the card only.
        if (ChatService.GetChatType(data) == ChatType.AttackNotification)
        {
            entry.ButtonData.Dirtied?.Invoke();
            entry.InfoViewData.Dirtied?.Invoke();
            entry.InfoViewData.TodaysBest.Dirtied?.Invoke();
            entry.InfoViewData.TotalHits.Dirtied?.Invoke();
        }
        // Works in one direction and once per card record: after ChatUnlocked is set, later
        // messages skip this.
        if (chat != null && !chat.ChatUnlocked && _chatService.IsFriendChatUnlocked(friend))
        {
            _friendsService.TryAddNewMatch(friend);
            chat.ChatUnlocked = true;
            chat.Dirtied?.Invoke();
            CheckForPopups();
        }
    }

    /// <summary>
    /// Any arriving message marks the selected friend's chat as read while Home shows: the player is looking
    /// at it. On another section the carousel is out of sight, and the chat section's badge must stay.
    /// </summary>
    private void CheckIfViewingChat()
    {
        if (_currentScreenType.Type != UiPrefabType.Home) return;
        var entries = _state.NewFriendData.EntryData;
        // The training, random and invitation cards have no FriendVictim, so with one of them
        // selected nothing is marked as read.
        if (_selectedIndex < 0 || _selectedIndex >= entries.Count || entries[_selectedIndex].FriendVictim is not { } friend) return;
        friend.LastViewedChat = ProfileClock.ToUnixSeconds(ServerTime.Now);
        friend.NewMessageCount = 0;
        // Comes after the friend's own count is zeroed, so the total can take that in.
        _chatService.UpdateNewMessageCount();
    }
}
