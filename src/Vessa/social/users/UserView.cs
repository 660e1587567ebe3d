using System.Numerics;
using Kiln.Controls;
using Kiln.Injection;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.resources;
using qmx.core.ui;
using Vessa.Data;
using Vessa.Resources;
using Vessa.UI;

namespace Vessa.Social;

/// <summary>
/// A user's name, portrait and wanted mark; its info button asks for the user's info panel next to
/// the name. Names are other players' text and are shown escaped. A portrait that arrives after the
/// view was given another user is dropped.
/// </summary>
public class UserView : UIView<UserView.ViewData>, ISpriteListener<FacebookImageAsset, string>
{
    public const string EventOpenInfo = "OPEN_INFO";
    public const string RaidSuffix = "'s";

    public struct ViewData : IViewData
    {
        public UserData? User;
        public bool UpdatePortrait;
        public bool IsWanted;
        public bool IsRaid;
        /// <summary>Where the info panel opens, in world space; set by the view when its button is pressed.</summary>
        public Vector2 ScreenPosition;
        public bool Disabled { get; set; }
    }

    public Button? _openInfoButton;
    public Label? _name;
    public Node? _wantedPanel;
    public RawImage? _portrait;
    /// <summary>How far from the name's centre the info panel opens.</summary>
    public Vector2 _infoPanelOffset;
    [Inject(Optional = true)] public FbImageLoader? _fbImageLoader;

    private string? _requestedId;

    protected override void DoSetUp(IUIWindow? window)
    {
        base.DoSetUp(window);
        _openInfoButton.TrySubscribe(this, InfoState, EventOpenInfo);
    }

    /// <summary>A copy of the state that places the info panel at the name, moved by the offset.</summary>
    public ViewData InfoState()
    {
        var state = State;
        state.ScreenPosition = NameCentre() + _infoPanelOffset;
        return state;
    }

    public override void Render()
    {
        var state = State;
        if (state.User is not { } user) return;
        _wantedPanel.TrySetActive(state.IsWanted);
        _name.TrySetPlayerText(user.GetName() + (state.IsRaid ? RaidSuffix : string.Empty));
        RequestPortrait(user.FbId);
    }

    public void OnRetrieved(FacebookImageAsset value, string key, CacheResult result)
    {
        if (!result.Success || State.User is not { } user || !string.Equals(user.FbId, value.FbID, StringComparison.Ordinal)) return;
        if (_portrait.IsAlive()) _portrait!.Texture = value.Image;
    }

    private void RequestPortrait(string? fbId)
    {
        if (_fbImageLoader == null) return;
        if (_requestedId != null && !string.Equals(_requestedId, fbId, StringComparison.Ordinal)) _fbImageLoader.RemoveListener(_requestedId, this);
        _requestedId = string.IsNullOrWhiteSpace(fbId) ? null : fbId;
        if (_requestedId != null && _fbImageLoader.GetOrRequestAsync(_requestedId, QueuePriority.High, this, out var asset))
            OnRetrieved(asset, _requestedId, new CacheResult(true));
    }

    private Vector2 NameCentre()
    {
        if (!_name.IsAlive()) return Vector2.Zero;
        Span<Vector3> corners = stackalloc Vector3[4];
        _name!.Node.Transform.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        return new Vector2(centre.X, centre.Y);
    }
}
