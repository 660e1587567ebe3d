using Kiln.UI;
using qmx.core.resources;
using qmx.core.ui;

namespace Vessa.Resources;

/// <summary>
/// Shows one user's profile picture (the default avatar until it arrives), or the training-buddy
/// image instead. A picture that arrives for an id the view no longer shows is dropped.
/// </summary>
public class FbImageView : UIView<FbImageView.ViewData>, ISpriteListener<FacebookImageAsset, string>
{
    public RawImage? _userImage;
    public Image? _trainingBuddy;
    public FbImageLoader? _fbImageLoader;

    private string? _requestedId;

    public override void Render()
    {
        var state = State;
        _userImage.TrySetSceneNodeActive(!state.TrainingBuddy);
        if (_trainingBuddy is not null) _trainingBuddy.TrySetSceneNodeActive(state.TrainingBuddy);
        if (state.TrainingBuddy || _fbImageLoader is null) return;
        // The id shown before no longer needs its picture held for this view.
        if (_requestedId is not null && !string.Equals(_requestedId, state.FbId, StringComparison.Ordinal)) _fbImageLoader.RemoveListener(_requestedId, this);
        _requestedId = state.FbId;
        if (_fbImageLoader.GetOrRequestAsync(state.FbId, this, out var asset)) SetTexture(asset);
    }

    public void OnRetrieved(FacebookImageAsset value, string key, CacheResult result)
    {
        if (result.Success) SetTexture(value);
    }

    public void SetTexture(FacebookImageAsset value)
    {
        if (string.Equals(State.FbId, value.FbID, StringComparison.Ordinal)) _userImage.TrySetTexture(value.Image);
    }

    public struct ViewData : IViewData
    {
        public string FbId;
        public bool TrainingBuddy;

        public ViewData(string fbId, bool trainingBuddy = false)
        {
            FbId = fbId;
            TrainingBuddy = trainingBuddy;
            Disabled = false;
        }

        public bool Disabled { get; set; }
    }
}
