using System.Numerics;
using Kiln.Injection;
using Kiln.Input;
using Kiln.Controls;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.resources;
using qmx.core.ui;
using Platform;
using Vessa.Attack;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Social.Chat;
using Vessa.Social.Hubs;
using Vessa.UI;
using Wired;

namespace Vessa.Navigation;

/// <summary>The Home section's window: the village background and the friend carousel with its arrows.</summary>
public sealed partial class HomeWindow : WiredWindow<HomeController, HomeWindow.ViewData>
{
    public NewHomeFriendPanel? _newHomeFriendPanel;
    public TwoPartBackgroundView? _background;

    [Inject(Optional = true)] private UnitedStaticBackgroundLoader? _backgroundLoader = null;

    protected override void OnWindowCreated()
    {
        if (_background != null) _background._backgroundLoader ??= _backgroundLoader;
        base.OnWindowCreated();
    }

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        _newHomeFriendPanel?.SetState(state.NewFriendData);
        SetBackground(state.BackgroundData);
    }

    public void SetBackground(TwoPartBackgroundView.ViewData? background)
    {
        if (background != null) _background?.SetState(background);
    }

    public void FocusTo(int index) => _newHomeFriendPanel?.FocusTo(index);

    public void IgnoreScroll(bool ignore) => _newHomeFriendPanel?.IgnoreScroll(ignore);
}

/// <summary>The carousel and its two arrows; every state it is given focuses the carousel at once.</summary>
public sealed partial class NewHomeFriendPanel : UIView<NewHomeFriendPanel.ViewData>
{
    public const string EventNextPressed = "NEXT_FRIEND";
    public const string EventPreviousPressed = "PREVIOUS_FRIEND";

    public HomeFriendEntryGroup? EntryGroup;
    public ButtonDelegate? _nextVictim;
    public ButtonDelegate? _previousVictim;
    public EmptyObjectView? _nextVictimObject;
    public EmptyObjectView? _previousVictimObject;

    protected override void DoSetUp(IUIWindow? window)
    {
        _nextVictim.TrySubscribe(this, EventNextPressed);
        _previousVictim.TrySubscribe(this, EventPreviousPressed);
        EntryGroup?.SetUp(window);
        base.DoSetUp(window);
    }

    // The entry list is one list refilled in place, so an equal-looking state still carries new cards.
    public override void SetState(ViewData state)
    {
        State = state;
        _nextVictimObject?.SetState(state.NextFriendButton);
        _previousVictimObject?.SetState(state.PreviousFriendButton);
        if (EntryGroup == null) return;
        EntryGroup.SetState(state.EntryData);
        EntryGroup.Focus(state.CurrentIndex);
    }

    public override void Render() { }

    public void FocusTo(int index)
    {
        if (EntryGroup == null || State.EntryData is not { } entries || index < 0 || index >= entries.Count) return;
        EntryGroup.FocusTo(index);
    }

    public void IgnoreScroll(bool ignore) => EntryGroup?.SetIgnoreScroll(ignore);
}

/// <summary>The snapping carousel of cards; it reports "FOCUS_UPDATED" and "BEGAN_SCROLLING" through the window.</summary>
public sealed class HomeFriendEntryGroup : UISimpleDynamicGroup<HomeFriendEntry.ViewData>
{
    /// <summary>The record bound to each view, for looking at what the carousel shows.</summary>
    public HomeFriendEntry.ViewData? StateOf(int view) => Views != null && view < Views.Count && Views[view] is HomeFriendEntry entry ? entry.State : null;
}

/// <summary>
/// One card: the friend, training, random or invitation card of its record. Views are recycled while
/// the carousel scrolls, so a picture that arrives for the friend the view showed before is dropped.
/// </summary>
public sealed partial class HomeFriendEntry : ObjectUIView<HomeFriendEntry.ViewData>, ISpriteListener<FacebookImageAsset, string>, IScalingOnScroll
{
    public const string EventFbInviteButtonPressed = "FACEBOOK_INVITE";
    public const string EventAttackTrainingButtonPressed = "ATTACK TRAINING";
    public const string EventAttackRandomButtonPressed = "ATTACK RANDOM";

    public Node? _container;
    public Node? _invitePanel;
    public Node? _trainingBuddy;
    public Node? _randomBuddy;
    public Node? _friend;
    public Label? _bonusText;
    public RawImage? _portrait;
    public Label? _playerName;
    public Label? _friendOfFriendText;
    public Label? _playerNameSmall;
    public Label? _stars;
    public HomeFriendEntryInfoView? _infoView;
    public FriendEntryChatView? _chatView;
    public FriendButtonView? _buttonView;
    public ButtonDelegate? _attackTraining;
    public ButtonDelegate? _attackRandom;
    public ButtonDelegate? _facebookInvite;
    public Node? _randomLoader;
    [Inject(Optional = true)] public FbImageLoader? _fbImageLoader;
    public string? _fbId;
    public bool _wasTyping;

    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    protected override void DoSetUp(IUIWindow? window)
    {
        _chatView?.SetUp(window);
        _attackTraining.TrySubscribe(this, EventAttackTrainingButtonPressed);
        _attackRandom.TrySubscribe(this, EventAttackRandomButtonPressed);
        _facebookInvite.TrySubscribe(this, EventFbInviteButtonPressed);
        base.DoSetUp(window);
    }

    public override void Render()
    {
        if (State is not { } state) return;
        if (state.EntryType == HomeFriendEntryType.Friend)
        {
            _infoView?.SetState(state.InfoViewData);
            _buttonView?.SetState(state.ButtonData);
            _chatView?.SetState(state.ChatData);
        }
        _bonusText.TrySetText(state.BonusText);
        _invitePanel.TrySetActive(state.EntryType == HomeFriendEntryType.Invite);
        _trainingBuddy.TrySetActive(state.EntryType == HomeFriendEntryType.TrainingBuddy);
        _randomBuddy.TrySetActive(state.EntryType == HomeFriendEntryType.RandomBuddy);
        _friend.TrySetActive(state.EntryType == HomeFriendEntryType.Friend);
        _randomLoader.TrySetActive(state.Loading);
        if (state.User is { } user)
        {
            _playerName.TrySetPlayerText(user.Name ?? string.Empty);
            _playerNameSmall.TrySetPlayerText(user.Name ?? string.Empty);
            _wasTyping = false;
            SetFriendOfText(force: true);
            if (_fbImageLoader != null)
            {
                if (_fbId != null && !string.Equals(_fbId, user.FbId, StringComparison.Ordinal)) _fbImageLoader.RemoveListener(_fbId, this);
                _fbId = user.FbId;
                if (!string.IsNullOrEmpty(_fbId) && _fbImageLoader.GetOrRequestAsync(_fbId, QueuePriority.High, this, out var asset)) ShowPicture(asset);
            }
        }
        _stars.TrySetText(state.Stars.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public override void Update()
    {
        base.Update();
        if (State is { User: not null }) SetFriendOfText(force: false);
    }

    /// <summary>
    /// The line under the name: "is typing" while the friend types, else the random-game text, else up to
    /// three mutual friends. Between renders only a change of the typing state writes it again.
    /// </summary>
    private void SetFriendOfText(bool force)
    {
        var state = State!;
        if (state.FriendVictim is { } friend && friend.IsTypingUntil > ServerTime.Now)
        {
            if (!_wasTyping)
            {
                _friendOfFriendText.TrySetSceneNodeActive(true);
                _friendOfFriendText.TrySetText(Localize("IsTyping"));
            }
            _wasTyping = true;
            return;
        }
        if (!force && !_wasTyping) return;
        _wasTyping = false;
        if (state.RandomVictim)
        {
            _friendOfFriendText.TrySetSceneNodeActive(true);
            _friendOfFriendText.TrySetText(Localize("RandomGame"));
            return;
        }
        var names = state.FriendOfFriends;
        if (names == null || names.Length == 0)
        {
            _friendOfFriendText.TrySetSceneNodeActive(false);
            _friendOfFriendText.TrySetText(string.Empty);
            return;
        }
        _friendOfFriendText.TrySetSceneNodeActive(true);
        _friendOfFriendText.TrySetPlayerText(FriendOfText(names, Localize));
    }

    /// <summary>The first three names joined into "FriendOfFriends", or into "FriendOfFriendsMore" from four names on.</summary>
    public static string FriendOfText(string[] names, Func<string, string> localize)
    {
        var shown = string.Join(", ", names, 0, Math.Min(names.Length, 3));
        var format = localize(names.Length >= 4 ? "FriendOfFriendsMore" : "FriendOfFriends");
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, shown); }
        catch (FormatException) { return format; }
    }

    public void OnRetrieved(FacebookImageAsset value, string key, CacheResult result)
    {
        if (result.Success && string.Equals(key, _fbId, StringComparison.Ordinal)) ShowPicture(value);
    }

    private void ShowPicture(FacebookImageAsset asset)
    {
        if (!string.Equals(asset.FbID, _fbId, StringComparison.Ordinal) || !_portrait.IsAlive()) return;
        _portrait.TrySetTexture(asset.Image);
        _portrait!.Enabled = asset.Image != null;
    }

    /// <summary>Full size at the centre, down to two thirds from 666 units away.</summary>
    public void SetScaleBasedOnPosition(float position)
    {
        var s = ShrinkAt(position);
        if (_container.IsAlive()) _container!.Transform.LocalScale = new Vector3(1f - s, 1f - s, 1f - s);
    }

    public static float ShrinkAt(float position) => Math.Clamp(MathF.Abs(position / 10f) / 100f * 0.5f, 0f, 0.333f);
}

/// <summary>The friend card's scores: battles won each, today's best, total hits, the last hit and presence.</summary>
public sealed partial class HomeFriendEntryInfoView : ObjectUIView<HomeFriendEntryInfoView.ViewData>
{
    public Label? _myScore;
    public Label? _friendScore;
    public AttackScoreView? _todaysBest;
    public AttackScoreView? _totalHits;
    public Label? _lastAttackText;
    public Label? _lastAttackResult;
    public Node? _lastAttackPanel;
    public Node? _noAttackPanel;
    public Node? _onlineIndicator;

    public override void SetState(ViewData? state)
    {
        if (state == null) return;
        _todaysBest?.SetState(state.TodaysBest);
        _totalHits?.SetState(state.TotalHits);
        base.SetState(state);
    }

    public override void Render()
    {
        if (State is not { } state) return;
        _myScore.TrySetText(state.MyScore);
        _friendScore.TrySetText(state.FriendScore);
        // "{name}'s last attack": the name is the friend's; the score beside it is ours, with our colour.
        _lastAttackText.TrySetPlayerText(state.LastAttackText);
        _lastAttackResult.TrySetText(state.LastAttackResult);
        _lastAttackPanel.TrySetActive(state.HasLastAttack);
        _noAttackPanel.TrySetActive(!state.HasLastAttack);
        _onlineIndicator.TrySetActive(state.IsOnline);
    }
}

/// <summary>The friend card's attack button in one of its four looks, with the free-attack timer and the info button.</summary>
public sealed partial class FriendButtonView : ObjectUIView<FriendButtonView.ViewData>
{
    public const string EventAttackButtonPressed = "ATTACK";
    public const string EventInfoButtonPressed = "INFO";

    public Node? _attack;
    public Node? _revenge;
    public Node? _rewardedAttack;
    public Node? _rewardedRevenge;
    public ButtonDelegate? _attackButton;
    public ButtonDelegate? _infoButton;
    public Label? _timeLeft;
    public Node? _loader;
    public Label[] _extraCoins = [];

    protected override void DoSetUp(IUIWindow? window)
    {
        _attackButton.TrySubscribe(this, EventAttackButtonPressed);
        _infoButton.TrySubscribe(this, EventInfoButtonPressed);
        base.DoSetUp(window);
    }

    public override void Render()
    {
        if (State is not { } state) return;
        // Attack looks leave the bonus texts as they were.
        if (state.Type is FriendButtonType.Revenge or FriendButtonType.RewardedRevenge)
        {
            foreach (var text in _extraCoins)
            {
                text.TrySetSceneNodeActive(state.Extra);
                text.TrySetText(state.ExtraCoinsText);
            }
        }
        _attack.TrySetActive(state.Type == FriendButtonType.Attack);
        _revenge.TrySetActive(state.Type == FriendButtonType.Revenge);
        _rewardedAttack.TrySetActive(state.Type == FriendButtonType.RewardedAttack);
        _rewardedRevenge.TrySetActive(state.Type == FriendButtonType.RewardedRevenge);
        _timeLeft.TrySetText(state.TimeLeft);
        _loader.TrySetActive(state.Loading);
    }
}

/// <summary>
/// The friend card's chat: the conversation, and a one-line input opened by the chat button. Ending the
/// edit sends what was typed only when Enter ended it; any other end (a tap elsewhere) sends nothing.
/// </summary>
public sealed partial class FriendEntryChatView : ObjectUIView<FriendEntryChatView.ViewData>
{
    public const string EventChatPressed = "CHAT_BUTTON_PRESSED";

    public ChatObservableGroupView? _observableGroupView;
    public ButtonDelegate? _chatButton;
    public Node? _chatLocked;
    public Node? _chatUnlocked;
    public InputField? _chatInputField;
    [Inject(Optional = true)] public ChatService? _chatService;
    [Inject(Optional = true)] public ChatConnectionService? _chatConnection;
    /// <summary>The on-screen keyboard, opened with the field and closed with it.</summary>
    [Inject(Optional = true)] public IScreenKeyboard? _mobileKeys;
    public bool _connect;

    // Set while the view itself closes the field, whose end of editing is then no player's doing.
    private bool _closing;
    // This card opened the keyboard: every card renders its idle state, only the one typing closes it.
    private bool _keysOpen;

    protected override void DoSetUp(IUIWindow? window)
    {
        _observableGroupView?.SetUp(window);
        _chatButton.TrySubscribe(this, EventChatPressed);
        _chatButton?.AddListener(() => _connect = true);
        if (_chatInputField.IsAlive())
        {
            _chatInputField!.OnEndEdit.AddListener(OnEndEdit);
            _chatInputField.OnValueChanged.AddListener(OnValueChanged);
        }
        base.DoSetUp(window);
    }

    public override void Render()
    {
        if (State is not { } state) return;
        _observableGroupView?.SetState(state.ObservableChat);
        _chatLocked.TrySetActive(!state.ChatUnlocked);
        _chatUnlocked.TrySetActive(state.ChatUnlocked);
        if (!_chatInputField.IsAlive()) return;
        if (state.InputState == InputState.Typing)
        {
            // Opened with an empty text; later renders while typing keep what is typed.
            if (!_chatInputField!.Node.ActiveSelf) _chatInputField.SetTextWithoutNotify(string.Empty);
            _chatInputField.Node.TrySetActive(true);
            if (!_chatInputField.IsFocused) _chatInputField.ActivateInputField();
            if (!_keysOpen && _mobileKeys != null)
            {
                _mobileKeys.Open(string.Empty);
                _keysOpen = true;
            }
            return;
        }
        _closing = true;
        try
        {
            if (_chatInputField!.IsFocused) _chatInputField.DeactivateInputField();
            _chatInputField.SetTextWithoutNotify(string.Empty);
            _chatInputField.Node.TrySetActive(false);
            if (_keysOpen)
            {
                _keysOpen = false;
                _mobileKeys?.Close();
            }
        }
        finally
        {
            _closing = false;
        }
    }

    private void OnValueChanged(string text)
    {
        if (string.IsNullOrEmpty(text) || State is not { } state) return;
        if (_connect)
        {
            _chatService?.TryOpenChat(state.ChatBuddyChatId);
            _connect = false;
        }
        var filtered = text;
        ChatService.FilterEmojis(ref filtered);
        if (!string.Equals(filtered, text, StringComparison.Ordinal)) _chatInputField!.SetTextWithoutNotify(filtered);
        _chatService?.TrySendUpdateTyping(state.ChatBuddyChatId);
        // Typing counts as activity: the chat stays joined while the player writes.
        _chatConnection?.UpdateConnectionActivity(state.ChatBuddyChatId);
    }

    private void OnEndEdit(string text)
    {
        if (_closing || State is not { InputState: InputState.Typing } state) return;
        var input = Engine?.Events.CurrentInput;
        var submitted = (input != null && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)))
            || (_keysOpen && _mobileKeys?.Status == ScreenKeyboardStatus.Done);
        state.Message = submitted ? text ?? string.Empty : string.Empty;
        FindWindow()?.EventDispatcher.Dispatch(new UIEventArgs(state, null, EventChatPressed));
    }
}
