using Kiln.Rendering;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>
/// The link between a named asset of an object storage and the component that shows it: a sprite
/// goes to an image target, a material to the graphic drawn on the target's node; other assets are
/// ignored.
/// </summary>
[Serializable]
public class ImageLinker
{
    /// <summary>Name of the asset that belongs on the target.</summary>
    public string AssetName = string.Empty;

    /// <summary>An image, or any component whose node carries a drawn graphic.</summary>
    public Component? Image;

    public string LocalAddress = string.Empty;

    public void SetAsset(object? asset)
    {
        if (Image is Image image)
        {
            if (asset == null) return;
            if (asset is Sprite sprite)
            {
                image.TrySetSprite(sprite);
                return;
            }
        }
        if (asset == null) return;
        if (asset is UiMaterial material) Renderer()?.TrySetMaterial(material);
    }

    public void Clear()
    {
        if (!Image.IsAlive()) return;
        if (Image is Image image) image.Sprite = null;
        else if (Renderer() is { } renderer) renderer.Material = UiMaterial.Default;
    }

    private Graphic? Renderer() => Image.IsAlive() ? Image!.Node.GetComponent<Graphic>() : null;
}
