namespace Kiln.Rendering;

/// <summary>How a graphic's pixels are shaded.</summary>
public enum UiMaterial
{
    /// <summary>Texture times vertex colour.</summary>
    Default,
    /// <summary>The disabled look: the texture's luminance, then the vertex colour.</summary>
    GreyOut,
}
