/*
 * Spreads the map's record over its child views. MapController fills one record in OnOpen, then on
 * a claim edits that same object and sends it again, so SetState runs for both and passes on each
 * part.
 */
using Kiln.Injection;
using Kiln.Resources;
using Kiln.Scenes;
using qmx.core.ui;
using Vessa.Attack;
using Vessa.UI;
using Wired;

namespace Vessa.Progression;

/// <summary>The map's window: the arena list, the close button, the star count, the new-arena caption and the confetti.</summary>
public class MapWindow : WiredWindow<MapController, MapWindow.ViewData>
{
    /// <summary>
    /// A class, so the controller and window share one instance: OnClaim's changes to BlockScroll
    /// or ConfettiView reach it before SetState is called again.
    /// </summary>
    public sealed class ViewData
    {
        public List<MapItemView.ViewData> MapDatas = new();
        public CloseButtonView.ViewData CloseButtonData;
        /// <summary>
        /// Position in MapDatas, where the leading spacer takes 0: arena 0 is at 1, arena 4 at 5.
        /// </summary>
        public int FocusOn;
        public bool BlockScroll;
        public SimpleUiText.ViewData StarData;
        public EmptyView.ViewData NewArenaTextData;
        public AttackConfettiView.ViewData ConfettiView = new();
    }

    public const string TextSpritesPath = "Sheets/text";

    [Inject(Optional = true)] private BuiltinResources? _resources = null;

    public MapGroupView? _list;
    public CloseButtonView? _closeButton;
    public SimpleUiText? _stars;
    public EmptyView? _newArenaText;
    public AttackConfettiView? _confetti;

    /// <summary>The requirement texts name the star sprite of the text sheet.</summary>
    protected override void OnWindowCreated()
    {
        base.OnWindowCreated();
        if (_resources == null || !_resources.TryLoad<SpriteSheet>(TextSpritesPath, out var sprites)) return;
        // Inactive items are included so that hidden requirement labels get the sheet too.
        foreach (var requirement in Node.GetComponentsInChildren<MapItemRequirementView>(includeInactive: true))
            if (requirement._text.IsAlive()) requirement._text!.Sprites = sprites;
    }

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        if (_list.IsAlive())
        {
            _list!.SetState(state.MapDatas);
            // Focus follows the list's SetState because its index counts positions in the list
            // just given.
            _list.Focus(state.FocusOn);
            _list.Settings.BlockScroll = state.BlockScroll;
        }
        _closeButton?.SetState(state.CloseButtonData);
        _stars?.SetState(state.StarData);
        _newArenaText?.SetState(state.NewArenaTextData);
        _confetti?.SetState(state.ConfettiView);
    }
}

/// <summary>The pooled list of arenas.</summary>
public class MapGroupView : UIPooledGroupViewBase<MapItemView.ViewData>
{
    public override void SetState(List<MapItemView.ViewData>? viewDatas) => States = viewDatas;
}
