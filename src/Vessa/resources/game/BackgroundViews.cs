using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.resources;
using qmx.core.ui;
using Vessa.Configs;

namespace Vessa.Resources;

/// <summary>
/// The attack scene's background: an enemy level as two static halves or as an instance of its
/// animated village. It holds one reference on the level it shows and gives it back (ending its
/// registration) when the level changes or the view is disabled; a delivery for another level is
/// dropped, so a late answer cannot show the previous village.
/// </summary>
public sealed class UnitedAttackBackgroundView : UIView<UnitedAttackBackgroundView.ViewData>, ISpriteListener<UnitedSceneBackgroundAsset, int>
{
    public Image? BackgroundTop;
    public Image? BackgroundBot;
    public Node? AnimatedHolder;
    public UnitedSceneBackgroundLoader? _unitedSceneBackgroundLoader;

    public override void SetState(ViewData data)
    {
        if (data.Equals(State)) return;
        ClearAsset();
        base.SetState(data);
        State = data;
        _unitedSceneBackgroundLoader?.Load(data.LocationLevel, QueuePriority.High, this);
    }

    public void OnRetrieved(UnitedSceneBackgroundAsset value, int level, CacheResult result)
    {
        if (!result.Success || !State.IsSet || level != State.LocationLevel) return;
        switch (value.Type)
        {
            case BackgroundAssetType.Static:
                if (value.Top.IsAlive() && !ReferenceEquals(BackgroundTop?.Sprite, value.Top)) BackgroundTop.TrySetSprite(value.Top);
                if (value.Bottom.IsAlive() && !ReferenceEquals(BackgroundBot?.Sprite, value.Bottom)) BackgroundBot.TrySetSprite(value.Bottom);
                BackgroundTop.TrySetSceneNodeActive(true);
                BackgroundBot.TrySetSceneNodeActive(true);
                DestroyAnimated();
                break;
            case BackgroundAssetType.Dynamic:
                SetImagesOff();
                DestroyAnimated();
                if (value.Animated is { } template && AnimatedHolder.IsAlive() && AnimatedHolder!.Scene is { } scene) scene.Instantiate(template, AnimatedHolder);
                break;
        }
    }

    /// <summary>Gives back the shown level's reference and empties the picture.</summary>
    public void ClearAsset()
    {
        if (State.IsSet) _unitedSceneBackgroundLoader?.ReturnReference(State.LocationLevel, this);
        if (BackgroundTop.IsAlive()) BackgroundTop!.Sprite = null;
        if (BackgroundBot.IsAlive()) BackgroundBot!.Sprite = null;
        DestroyAnimated();
    }

    public void Clear()
    {
        ClearAsset();
        State = default;
    }

    public override void Render() { }

    protected override void OnDisable()
    {
        base.OnDisable();
        Clear();
    }

    private void SetImagesOff()
    {
        if (BackgroundTop.IsAlive()) BackgroundTop!.Sprite = null;
        if (BackgroundBot.IsAlive()) BackgroundBot!.Sprite = null;
        BackgroundTop.TrySetSceneNodeActive(false);
        BackgroundBot.TrySetSceneNodeActive(false);
    }

    private void DestroyAnimated()
    {
        if (!AnimatedHolder.IsAlive()) return;
        for (var i = AnimatedHolder!.ChildCount - 1; i >= 0; i--) KilnObject.Destroy(AnimatedHolder.GetChild(i));
    }

    public readonly struct ViewData : IEquatable<ViewData>
    {
        private readonly bool _isSet;

        public ViewData(int locationLevel)
        {
            LocationLevel = locationLevel;
            _isSet = true;
        }

        public int LocationLevel { get; }

        /// <summary>Made by the constructor; the default value shows nothing.</summary>
        public bool IsSet => _isSet;

        public bool Equals(ViewData other) => LocationLevel == other.LocationLevel && _isSet == other._isSet;

        public override bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override int GetHashCode() => LocationLevel ^ (_isSet.GetHashCode() * 397);
    }
}

/// <summary>
/// The player's own village on the home screen, two halves for the record's level. A missing sprite
/// never replaces a shown one, so the previous level stays until the new halves arrive; halves of a
/// level the view no longer shows are dropped. It keeps the references it borrows.
/// </summary>
public sealed class TwoPartBackgroundView : ObjectUIView<TwoPartBackgroundView.ViewData>, ISpriteListener<BackgroundResponse, BackgroundID>
{
    public UnitedStaticBackgroundLoader? _backgroundLoader;
    public Image? _topBackground;
    public Image? _bottomBackground;

    public override void Render()
    {
        if (State is not { } state || _backgroundLoader is null) return;
        _backgroundLoader.Load(BackgroundID.Home(state.Level, BackgroundPosition.Top), QueuePriority.High, this);
        _backgroundLoader.Load(BackgroundID.Home(state.Level, BackgroundPosition.Bottom), QueuePriority.High, this);
    }

    public void OnRetrieved(BackgroundResponse value, BackgroundID key, CacheResult result)
    {
        if (!result.Success || State is not { } state || key.Level != state.Level || key.Location != BackgroundLocation.Home) return;
        var image = key.Position switch
        {
            BackgroundPosition.Bottom => _bottomBackground,
            BackgroundPosition.Top => _topBackground,
            _ => null,
        };
        if (value.Sprite.IsAlive() && image.IsAlive() && !ReferenceEquals(image!.Sprite, value.Sprite)) image.TrySetSprite(value.Sprite);
    }

    public sealed class ViewData : IDirty
    {
        public ViewData(int level) => Level = level;

        public int Level { get; set; }

        public Action? Dirtied { get; set; }
    }
}

/// <summary>One half of an enemy village; it holds at most one reference and gives it back on change and on disable.</summary>
public sealed class VillageBackgroundView : UIView<VillageBackgroundView.ViewData>, ISpriteListener<BackgroundResponse, BackgroundID>
{
    public enum Background
    {
        VillageTop = 0,
        VillageBottom = 1,
        Sorvel = 2,
    }

    public Image? _image;
    public Background BackgroundType;
    public UnitedStaticBackgroundLoader? _backgroundLoader;

    /// <summary>The half the view holds a reference on.</summary>
    public BackgroundID? AssetKey { get; private set; }

    public override void SetState(ViewData data)
    {
        base.SetState(data);
        if (IsDirty) DoRender();
    }

    public void DoRender()
    {
        var position = BackgroundType == Background.VillageBottom ? BackgroundPosition.Bottom : BackgroundPosition.Top;
        var id = BackgroundID.Enemy(State.Level, position);
        if (AssetKey is { } held)
        {
            if (held == id) return;
            ClearAsset();
        }
        AssetKey = id;
        _backgroundLoader?.Load(id, QueuePriority.High, this);
    }

    public void ClearAsset()
    {
        if (AssetKey is { } held) _backgroundLoader?.ReturnReference(held, this);
        AssetKey = null;
        if (_image.IsAlive()) _image!.Sprite = null;
    }

    public void OnRetrieved(BackgroundResponse value, BackgroundID key, CacheResult result)
    {
        if (!result.Success || value.Asset.ID.Level != State.Level) return;
        if (value.Sprite.IsAlive() && _image.IsAlive() && !ReferenceEquals(_image!.Sprite, value.Sprite)) _image.TrySetSprite(value.Sprite);
    }

    public override void Render() { }

    protected override void OnDisable()
    {
        base.OnDisable();
        ClearAsset();
        State = default;
    }

    public readonly struct ViewData : IEquatable<ViewData>
    {
        private readonly bool _isSet;

        public ViewData(int level)
        {
            Level = level;
            _isSet = true;
        }

        public int Level { get; }

        public bool Equals(ViewData other) => Level == other.Level && _isSet == other._isSet;

        public override bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override int GetHashCode() => Level ^ (_isSet.GetHashCode() * 397);
    }
}
