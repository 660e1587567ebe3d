/*
 * Fills a compact row from its record and keeps its picture in step with the player shown. Render
 * writes the texts, medal and portrait, then RequestPicture asks the loader for the picture, which
 * arrives through OnRetrieved at once or later. A click stores a screen position in the record and
 * dispatches it through the window's event dispatcher.
 */
using System.Numerics;
using Kiln.Controls;
using Kiln.Injection;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.resources;
using qmx.core.ui;
using Vessa.Data;
using Vessa.Resources;

namespace Vessa.Social;

/// <summary>
/// The compact leaderboard row of other screens: rank and medal, picture, name and stars. A tap sends
/// "ENTRY CLICKED" with the record, whose <c>ScreenPosition</c> then says where to open the player's
/// information. The name is another player's text and is shown escaped.
/// </summary>
public class SmallLeaderboardEntry : ObjectUIView<SmallLeaderboardEntry.ViewData>, ISpriteListener<FacebookImageAsset, string>
{
    public const string EntryClicked = "ENTRY CLICKED";

    public class ViewData : IViewData, IDirty
    {
        public Texture? Portrait;
        public UserData User = UserData.Empty;
        public int Position;
        public int TicketCount;
        public bool Me;
        public bool Disabled { get; set; }
        public Action? Dirtied { get; set; }
        public Vector2 ScreenPosition;
    }

    public RawImage? _playerImage;
    public Node? _mePanel;
    public Label? _playerName;
    public Label? _position;
    public Label? _ticketCount;
    public Image? _medal;
    public Sprite? _goldMedal;
    public Sprite? _silverMedal;
    public Sprite? _bronzeMedal;
    public Button? _button;
    public Vector2 _infoPanelPosition;
    [Inject(Optional = true)] public FbImageLoader? _fbImageLoader;

    /// <summary>
    /// The id this row last asked the loader for, null when none; needed to remove the right
    /// listener when the player changes.
    /// </summary>
    private string? _requestedId;

    protected override void DoSetUp(IUIWindow? window)
    {
        if (_button.IsAlive()) _button!.OnClick.AddListener(OnClicked);
    }

    public void OnClicked()
    {
        var state = State;
        var window = FindWindow();
        if (state == null || window == null) return;
        // Computed at the click and written before the dispatch, so handlers read where the row is
        // now.
        state.ScreenPosition = NameCentre() + _infoPanelPosition;
        window.EventDispatcher.Dispatch(new UIEventArgs(state, UIEvents.CLICK, EntryClicked));
    }

    public override void Render()
    {
        var state = State;
        if (state == null) return;
        _playerName.TrySetPlayerText(state.User?.Name ?? string.Empty);
        // Position 0 means unranked and shows no number.
        _position.TrySetText(state.Position == 0 ? string.Empty : state.Position.PrettyString());
        _ticketCount.TrySetText(state.TicketCount.PrettyString());
        _mePanel.TrySetActive(state.Me);
        // Set before RequestPicture, which may replace it within the same render.
        if (_playerImage.IsAlive()) _playerImage!.Texture = state.Portrait;
        // Ranks 1 to 3 pick a medal; any other, such as 4, gives null and hides the medal's node.
        var medal = state.Position switch { 1 => _goldMedal, 2 => _silverMedal, 3 => _bronzeMedal, _ => null };
        _medal.TrySetSceneNodeActive(medal != null);
        if (medal != null) _medal.TrySetSprite(medal);
        RequestPicture(state.User?.FbId);
    }

    public void OnRetrieved(FacebookImageAsset value, string key, CacheResult result)
    {
        // A reply can arrive after the row has moved on to another player, so it is used only if
        // its id matches the current one.
        if (!result.Success || State?.User == null || !string.Equals(State.User.FbId, value.FbID, StringComparison.Ordinal)) return;
        if (_playerImage.IsAlive()) _playerImage!.Texture = value.Image;
    }

    private void RequestPicture(string? fbId)
    {
        if (_fbImageLoader == null) return;
        // Going from id "a" to "b" drops the listener for "a" first; an unchanged id keeps its
        // listener.
        if (_requestedId != null && !string.Equals(_requestedId, fbId, StringComparison.Ordinal)) _fbImageLoader.RemoveListener(_requestedId, this);
        _requestedId = string.IsNullOrWhiteSpace(fbId) ? null : fbId;
        // A picture available immediately takes the same path as a late one, including the id
        // check.
        if (_requestedId != null && _fbImageLoader.GetOrRequestAsync(_requestedId, this, out var asset)) OnRetrieved(asset, _requestedId, new CacheResult(true));
    }

    private Vector2 NameCentre()
    {
        // Without a live label the result is zero, so the position sent is _infoPanelPosition
        // alone.
        if (!_playerName.IsAlive()) return Vector2.Zero;
        Span<Vector3> corners = stackalloc Vector3[4];
        _playerName!.Node.Transform.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        return new Vector2(centre.X, centre.Y);
    }
}
