using Kiln.Controls;
using Kiln.Injection;
using Kiln.Mathematics;
using Kiln.Rendering;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.resources;
using qmx.core.ui;
using Vessa.Resources;
using Vessa.UI;

namespace Vessa.Social;

/// <summary>
/// One leaderboard row: rank with a medal for the first three, picture, name, stars, the player's own
/// row in its colour; the regular part in the Local and Global tabs, the friend part with its attack
/// buttons in the Friends tab; or the invitation that ends the friends list. Rows are recycled while
/// the list scrolls, so everything a record shows is written on every render. Names are other
/// players' text and are shown escaped.
/// </summary>
public class LeaderboardEntry : ObjectUIView<LeaderboardEntry.ViewData>, ISpriteListener<FacebookImageAsset, string>
{
    public const string EventInvitePressed = "INVITE_FRIEND";
    public const string EventAttackPressed = "ATTACK_FRIEND";
    public const string EventRewardedAttackPressed = "REWARDED_ATTACK_FRIEND";
    public const string EventClaimDaily = "CLAIM_DAILY_REWARD";

    /// <summary>Positions above this show as <see cref="FarPosition"/>: the list holds only the first hundred.</summary>
    public const int MaxShownPosition = 100;
    public const string FarPosition = "...";
    public const int MaxNameLength = 11;
    public const string CutMark = "..";

    /// <summary>A row record: compared by reference only, it is the same row while the list lives.</summary>
    public class ViewData : IViewData, IDirty
    {
        public string UserId = string.Empty;
        public string Name = string.Empty;
        public string FbId = string.Empty;
        public int Position;
        /// <summary>The stars shown.</summary>
        public long TicketCount;
        /// <summary>This is the invitation row at the end of the friends list.</summary>
        public bool InviteFriendPanel;
        /// <summary>The part shown in the Local and Global tabs.</summary>
        public EmptyView.ViewData RegularView;
        public LeaderboardFriendView.ViewData FriendView = new();
        /// <summary>The player's own row.</summary>
        public bool Me;
        public string InviteText = string.Empty;
        public Action? Dirtied { get; set; }
        public bool Disabled { get; set; }
    }

    public RawImage? _playerImage;
    public Image? _panelImage;
    public Label? _playerName;
    public Label? _position;
    public Label? _ticketCount;
    public Image? _medal;
    public Color _meColor = new(1f, 0.85f, 0.45f);
    public Button? _inviteButton;
    public Button? _attackButton;
    public Button? _rewardedAttackButton;
    public Button? _claimButton;
    public Label? _inviteText;
    public Node? _invitePanel;
    public EmptyView? _regularView;
    public LeaderboardFriendView? _friendView;
    public Sprite? _goldMedal;
    public Sprite? _silverMedal;
    public Sprite? _bronzeMedal;
    [Inject(Optional = true)] public FbImageLoader? _fbImageLoader;

    private string? _requestedId;

    protected override void DoSetUp(IUIWindow? window)
    {
        base.DoSetUp(window);
        _inviteButton.TrySubscribe(this, EventInvitePressed);
        _attackButton.TrySubscribe(this, EventAttackPressed);
        _rewardedAttackButton.TrySubscribe(this, EventRewardedAttackPressed);
        _claimButton.TrySubscribe(this, EventClaimDaily);
    }

    public override void SetState(ViewData? state)
    {
        if (state != null)
        {
            _regularView?.SetState(state.RegularView);
            _friendView?.SetState(state.FriendView);
        }
        base.SetState(state);
    }

    public override void Render()
    {
        var state = State;
        if (state == null) return;
        if (state.InviteFriendPanel)
        {
            _invitePanel.TrySetActive(true);
            _inviteText.TrySetText(state.InviteText);
            return;
        }
        _invitePanel.TrySetActive(false);
        _position.TrySetText(PositionText(state));
        _ticketCount.TrySetText(state.TicketCount.PrettyString(1000));
        _panelImage.TrySetColor(state.Me ? _meColor : Color.White);
        var medal = MedalOf(state.Position);
        _medal.TrySetSceneNodeActive(medal != null);
        if (medal != null) _medal.TrySetSprite(medal);
        _playerName.TrySetPlayerText(ShownName(state.Name));
        ShowPicture(state.FbId);
    }

    /// <summary>The rank as shown: "..." for the player beyond the listed places.</summary>
    public static string PositionText(ViewData state) =>
        state.Me && state.Position > MaxShownPosition ? FarPosition : state.Position.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The first <see cref="MaxNameLength"/> characters and "..", or the name as it is; a blank name shows nothing.</summary>
    public static string ShownName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return string.Empty;
        return name.Length > MaxNameLength ? string.Concat(name.AsSpan(0, MaxNameLength), CutMark) : name;
    }

    public Sprite? MedalOf(int position) => position switch
    {
        1 => _goldMedal,
        2 => _silverMedal,
        3 => _bronzeMedal,
        _ => null,
    };

    public void OnRetrieved(FacebookImageAsset value, string key, CacheResult result)
    {
        if (result.Success) ShowTexture(value);
    }

    private void ShowPicture(string? fbId)
    {
        if (_requestedId != null && _fbImageLoader != null && !string.Equals(_requestedId, fbId, StringComparison.Ordinal))
            _fbImageLoader.RemoveListener(_requestedId, this);
        if (string.IsNullOrWhiteSpace(fbId))
        {
            _requestedId = null;
            _playerImage.TrySetSceneNodeActive(false);
            return;
        }
        _playerImage.TrySetSceneNodeActive(true);
        if (_fbImageLoader == null) return;
        _requestedId = fbId;
        if (_fbImageLoader.GetOrRequestAsync(fbId, this, out var asset)) ShowTexture(asset);
    }

    // A picture that arrives for a player the recycled row no longer shows is dropped.
    private void ShowTexture(FacebookImageAsset value)
    {
        if (State == null || State.InviteFriendPanel || !string.Equals(State.FbId, value.FbID, StringComparison.Ordinal)) return;
        if (!_playerImage.IsAlive()) return;
        _playerImage!.Texture = value.Image;
        // Without a default avatar there is nothing to show until the picture comes.
        _playerImage.TrySetSceneNodeActive(value.Image != null);
    }
}
