using System.Numerics;
using Kiln.Animation;
using Kiln.Diagnostics;
using Kiln.Scenes;
using Kiln.Controls;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Rendering;
using Kiln.Text;
using Kiln.UI;

namespace qmx.core.ui;

/// <summary>
/// The null-safe setters through which views write to engine components: each writes only when the
/// component is present (set and not destroyed) and the value differs, and never logs or fails.
/// Markup in a text passes through unchanged; text that a player wrote goes through
/// <see cref="TrySetPlayerText"/>.
/// </summary>
public static class KilnUiExtensions
{
    public static void TrySetText(this Label? label, string? text)
    {
        if (!label.IsAlive() || text == null) return;
        if (string.Equals(label!.Text, text, StringComparison.Ordinal)) return;
        label.Text = text;
    }

    /// <summary>
    /// Shows text that a player wrote (names, messages) exactly as typed: on a rich label its markup
    /// is escaped, so it can neither open a link nor change sizes or colours.
    /// </summary>
    public static void TrySetPlayerText(this Label? label, string? text)
    {
        if (!label.IsAlive() || text == null) return;
        label.TrySetText(label!.RichText ? RichText.Escape(text) : text);
    }

    public static void TrySetColor(this Graphic? graphic, Color color)
    {
        if (!graphic.IsAlive() || graphic!.Color == color) return;
        graphic.Color = color;
    }

    public static void TrySetSprite(this Image? image, Sprite? sprite)
    {
        if (!image.IsAlive() || !sprite.IsAlive() || ReferenceEquals(image!.Sprite, sprite)) return;
        image.Sprite = sprite;
    }

    public static void TrySetMaterial(this Graphic? graphic, UiMaterial material)
    {
        if (!graphic.IsAlive() || graphic!.Material == material) return;
        graphic.Material = material;
    }

    /// <summary>The shown texture is let go of before the new one is set.</summary>
    public static void TrySetTexture(this RawImage? rawImage, Texture? texture)
    {
        if (!rawImage.IsAlive() || !texture.IsAlive() || ReferenceEquals(rawImage!.Texture, texture)) return;
        if (rawImage.Texture != null) rawImage.Texture = null;
        rawImage.Texture = texture;
    }

    /// <summary>Compares the node's own flag: a node hidden only by its parent counts as active.</summary>
    public static void TrySetActive(this Node? node, bool state)
    {
        if (!node.IsAlive() || node!.ActiveSelf == state) return;
        node.SetActive(state);
    }

    public static bool TryGetActive(this Node? node) => node.IsAlive() && node!.ActiveSelf;

    public static void TrySetSceneNodeActive(this Component? component, bool state)
    {
        if (!component.IsAlive()) return;
        component!.Node.TrySetActive(state);
    }

    public static void TrySetInteractable(this Selectable? control, bool state)
    {
        if (!control.IsAlive() || control!.Interactable == state) return;
        control.Interactable = state;
    }

    public static void TrySetAnchoredPosition(this RectTransform? rect, float x, float y)
    {
        if (!IsPresent(rect)) return;
        var position = new Vector2(x, y);
        if (rect!.AnchoredPosition == position) return;
        rect.AnchoredPosition = position;
    }

    /// <summary>Sets the world rotation from Euler angles in degrees (x, y, z).</summary>
    public static void TrySetRotation(this RectTransform? rect, float x, float y, float z)
    {
        if (!IsPresent(rect)) return;
        const float toRadians = MathF.PI / 180f;
        var world = Quaternion.CreateFromYawPitchRoll(y * toRadians, x * toRadians, z * toRadians);
        // Compared as rotations: angles that name the same rotation (0 and 360) are equal.
        if (MathF.Abs(Quaternion.Dot(rect!.Rotation, world)) >= 1f - 1e-6f) return;
        var parent = rect.Parent;
        rect.LocalRotation = parent == null ? world : Quaternion.Concatenate(world, Quaternion.Inverse(parent.Rotation));
    }

    private static bool IsPresent(RectTransform? rect) => rect != null && rect.Node.IsAlive();
}
