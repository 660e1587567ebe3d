using Kiln.Injection;
using System.Numerics;
using Kiln.Rendering;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.resources;
using qmx.core.ui;
using Vessa.Configs;
using Vessa.Resources;
using Vessa.UI;

namespace Vessa.Progression;

/// <summary>
/// One arena of the map: its village picture (the top half of its enemy village, low quality, greyed
/// while locked), its name, the lock, the stars it needs, the claim button of a newly reached arena and
/// the rays behind it. A spacer item shows nothing and takes half the room, so the first and last
/// arenas can be scrolled to the middle.
/// </summary>
public class MapItemView : UIView<MapItemView.ViewData>, ISpriteListener<BackgroundResponse, BackgroundAsset>
{
    public const string ClaimEvent = "CLAIM";
    public const string UnlockTrigger = "Unlock";

    public record struct ViewData
    {
        public bool Locked;
        public string ArenaName;
        public UiMaterial ArenaMaterial;
        public bool NewUnlockAnimation;
        public bool ClaimEnabled;
        public MapItemRequirementView.ViewData RequirementData;
        public bool Spacer;
        public bool RaysOn;
        public int Level;

        // The list finds a view's record by equality: the two spacers must not be equal.
        public static ViewData LeadingSpacer => new() { Spacer = true, Level = -1 };

        public static ViewData TrailingSpacer => new() { Spacer = true, Level = -2 };
    }

    public Image? _image;
    public Label? _name;
    public Node? _lockedIcon;
    public Kiln.Animation.Animator? _animator;
    public ButtonDelegate? _claimButton;
    public MapItemRequirementView? _requirement;
    public Node? _content;
    public Node? _rays;
    [Inject(Optional = true)] public BackgroundLoader? _backgroundLoader;

    /// <summary>The picture the view holds a reference on.</summary>
    public BackgroundAsset? PictureKey { get; private set; }

    protected override void DoSetUp(IUIWindow? window)
    {
        var view = this;
        _claimButton?.AddListener(() => (window ?? view.FindWindow())?.EventDispatcher.Dispatch(new UIEventArgs(view.State, null, ClaimEvent)));
    }

    public override void SetState(ViewData state)
    {
        _requirement?.SetState(state.RequirementData);
        base.SetState(state);
    }

    public override void Render()
    {
        var state = State;
        if (state.Spacer)
        {
            _content.TrySetActive(false);
            if (Node.Parent != null) Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            ReturnPicture();
            return;
        }
        _content.TrySetActive(true);
        Transform.LocalScale = Vector3.One;
        if (_animator.IsAlive()) _animator!.Enabled = state.NewUnlockAnimation;
        _image.TrySetMaterial(state.ArenaMaterial);
        _name.TrySetText(state.ArenaName);
        _lockedIcon.TrySetActive(state.Locked);
        if (_claimButton.IsAlive()) _claimButton!.Node.SetActive(state.ClaimEnabled);
        if (state.NewUnlockAnimation && _animator.IsAlive()) _animator!.SetTrigger(UnlockTrigger);
        RequestPicture(BackgroundAsset.LQ(BackgroundID.Enemy(state.Level, BackgroundPosition.Top)));
        _rays.TrySetActive(state.RaysOn);
    }

    public void OnRetrieved(BackgroundResponse value, BackgroundAsset key, CacheResult result)
    {
        if (!result.Success || PictureKey != key || !value.Sprite.IsAlive()) return;
        _image.TrySetSprite(value.Sprite);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ReturnPicture();
    }

    private void RequestPicture(BackgroundAsset key)
    {
        if (PictureKey == key) return;
        ReturnPicture();
        PictureKey = key;
        if (_backgroundLoader == null) return;
        if (_backgroundLoader.GetOrRequestAsync(key, QueuePriority.High, this, out var loaded) && loaded.Sprite.IsAlive()) _image.TrySetSprite(loaded.Sprite);
    }

    private void ReturnPicture()
    {
        if (PictureKey is { } held) _backgroundLoader?.ReturnReference(held, this);
        PictureKey = null;
        if (_image.IsAlive()) _image!.Sprite = null;
    }
}

/// <summary>The stars a locked arena needs; hidden while disabled.</summary>
public class MapItemRequirementView : UIView<MapItemRequirementView.ViewData>
{
    public record struct ViewData(string Requirement, bool Disabled) : IViewData
    {
        public bool Disabled { get; set; } = Disabled;
    }

    public Label? _text;

    public override void Render() => _text.TrySetText(State.Requirement);
}
